using Orvalis.Platform;

namespace Orvalis.Desktop;

public static class Program
{
    /// <summary>
    /// Cut by length, unchecked, from each command's usage text, which must therefore begin with
    /// it. Its seven characters give way to seven spaces, so the commands line up under the first
    /// usage line.
    /// </summary>
    private const string USAGE_PREFIX = "usage: ";

    /// <summary>What the executable does: the game window's options, then each command besides the game.</summary>
    public static readonly string USAGE = string.Join(
        Environment.NewLine,
        [
            WindowOptions.USAGE,
            .. new[] { Orvalis.Commands.ChartCommand.USAGE, Orvalis.Commands.SongsCommand.USAGE, Orvalis.Commands.ReplaysCommand.USAGE, Orvalis.Commands.HistoryCommand.USAGE, Orvalis.Commands.PlayOptions.USAGE, Orvalis.Commands.ContentCheckCommand.USAGE, Orvalis.Commands.MusicCommand.USAGE, Orvalis.Commands.UpdateCommand.USAGE, Orvalis.Commands.ImportCommand.USAGE, Orvalis.Commands.CustomCommand.USAGE, Orvalis.Commands.ExportCommand.USAGE }
                .Select(usage => "       Orvalis " + usage[USAGE_PREFIX.Length..]),
        ]);

    /// <summary>
    /// A tool run without a window keeps no log file, so what went wrong on its way (a damaged save
    /// set aside, a song left out) is told on its error stream. A play in a window logs there itself.
    /// </summary>
    internal static readonly ConsoleLogSink ToolErrors = new(allToError: true, least: LogLevel.Error);

    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "";
        if (command is "songs" or "replays" or "history" or "play" or "import" or "custom" or "export")
        {
            Debug.AddSink(ToolErrors);
        }

        return command switch
        {
            // The chart authors' tools ("chart ...", "play ...", "history", "content check", "update" ...) branch off here, before any
            // window opens, so they run on machines without a display.
            "chart" => Orvalis.Commands.ChartCommand.Run(args, Console.Out, Console.Error),
            "songs" => Orvalis.Commands.SongsCommand.Run(args, Console.Out, Console.Error),
            "replays" => Orvalis.Commands.ReplaysCommand.Run(args, Console.Out, Console.Error),
            "history" => Orvalis.Commands.HistoryCommand.Run(args, Console.Out, Console.Error),
            "play" => Orvalis.Commands.PlayCommand.Run(args, Console.Out, Console.Error, new WindowPlayHost(args)),
            "content" => Orvalis.Commands.ContentCheckCommand.Run(args, Console.Out, Console.Error),
            "music" => Orvalis.Commands.MusicCommand.Run(args, Console.Out, Console.Error),
            "update" => Orvalis.Commands.UpdateCommand.Run(args, Console.Out, Console.Error),
            "import" => Orvalis.Commands.ImportCommand.Run(args, Console.Out, Console.Error),
            "custom" => Orvalis.Commands.CustomCommand.Run(args, Console.Out, Console.Error),
            "export" => Orvalis.Commands.ExportCommand.Run(args, Console.Out, Console.Error),
            AudioProbe.COMMAND => AudioProbe.Run(args[1..]),
            _ => RunWindow(args),
        };
    }

    /// <summary>
    /// The window gets the whole argument list, as no command word was taken from it.
    /// </summary>
    private static int RunWindow(string[] args)
    {
        var parsed = WindowOptions.Parse(args);
        if (parsed.Error is { } error)
        {
            // Errors and their usage text go to standard error, while requested help goes to
            // standard output and counts as success.
            Console.Error.WriteLine($"Orvalis: {error}");
            Console.Error.WriteLine(USAGE);
            return ExitCode.USAGE;
        }

        if (parsed.ShowHelp)
        {
            Console.WriteLine(USAGE);
            return ExitCode.SUCCESS;
        }

        // Options is taken as non-null here, which relies on Parse setting it whenever it reports
        // neither an error nor help.
        return GameWindow.Run(parsed.Options!, args);
    }
}
