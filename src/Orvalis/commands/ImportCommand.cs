using Orvalis.CustomSongs;
using Orvalis.InGame;

namespace Orvalis.Commands;

/// <summary>
/// "import FILE [--title T] [--title-en T] [--density N] [--json]": makes a song of the player's own
/// of a WAV, OGG or MP3 file, as a drop on the window does, with its draft charts (HARD at most N
/// notes a second) and a painted jacket.
/// </summary>
public static class ImportCommand
{
    public const string USAGE = "usage: import FILE [--title T] [--title-en T] [--density N] [--json]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? file = null, title = null, titleEN = null;
        var json = false;
        var density = DraftChart.DEFAULT_HARD_NOTES_PER_SECOND;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                case "--title" when i + 1 < args.Count:
                    title = args[++i];
                    break;
                case "--title-en" when i + 1 < args.Count:
                    titleEN = args[++i];
                    break;
                case "--density" when i + 1 < args.Count:
                    if (!DraftSongAnalyser.TryParseDensity(args[++i], out density))
                    {
                        return Usage(error, DraftSongAnalyser.DensityRefusal(args[i]));
                    }

                    break;
                case var arg when !arg.StartsWith("--", StringComparison.Ordinal) && file is null:
                    file = arg;
                    break;
                default:
                    return Usage(error, $"unknown or incomplete argument {args[i]}");
            }
        }

        if (file is null)
        {
            return Usage(error, "no file given");
        }

        try
        {
            var song = new CustomSongService(CustomSongStore.Player, new DraftSongAnalyser(density)).Import(file, title, titleEN, null, CancellationToken.None);
            output.Write(json ? CustomSongAnswer.Json(song) : CustomSongAnswer.Text("import", song) + Environment.NewLine);
            return 0;
        }
        catch (CustomSongException refused)
        {
            error.WriteLine($"import: {refused.Message}");
            return 1;
        }
    }

    private static int Usage(TextWriter error, string problem)
    {
        error.WriteLine($"import: {problem}");
        error.WriteLine(USAGE);
        return 2;
    }
}
