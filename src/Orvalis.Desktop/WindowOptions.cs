namespace Orvalis.Desktop;

/// <summary>How a windowed run was asked to behave on the command line.</summary>
public sealed record WindowOptions(int? Frames, string? ScreenshotPath)
{
    public const string USAGE = "usage: Orvalis [--frames N] [--screenshot PATH.png] [--dev]";

    public static WindowOptionsParse Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--frames":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        return WindowOptionsParse.Failed("--frames needs a whole number of frames above 0.");
                    }

                    frames = n;
                    i++;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        return WindowOptionsParse.Failed("--screenshot needs the path of the PNG file to write.");
                    }

                    screenshot = args[i + 1];
                    i++;
                    break;
                case Platform.Application.DEVELOPMENT_FLAG:
                    // The engine reads this one itself.
                    break;
                case "--help" or "-h":
                    return new WindowOptionsParse(null, null, ShowHelp: true);
                default:
                    return WindowOptionsParse.Failed($"unknown argument \"{arg}\".");
            }
        }

        return new WindowOptionsParse(new WindowOptions(frames, screenshot), null, ShowHelp: false);
    }
}
