namespace Orvalis.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : "";
        return command switch
        {
            // The chart authors' tools ("chart ..." and "play ...") branch off here, before any
            // window opens, so they run on machines without a display.
            "chart" => Orvalis.Commands.ChartCommand.Run(args, Console.Out, Console.Error),
            "songs" => Orvalis.Commands.SongsCommand.Run(args, Console.Out, Console.Error),
            "play" => Orvalis.Commands.PlayCommand.Run(args, Console.Out, Console.Error, new WindowPlayHost(args)),
            AudioProbe.COMMAND => AudioProbe.Run(args[1..]),
            _ => RunWindow(args),
        };
    }

    private static int RunWindow(string[] args)
    {
        var parsed = WindowOptions.Parse(args);
        if (parsed.Error is { } error)
        {
            Console.Error.WriteLine($"Orvalis: {error}");
            Console.Error.WriteLine(WindowOptions.USAGE);
            return ExitCode.USAGE;
        }

        if (parsed.ShowHelp)
        {
            Console.WriteLine(WindowOptions.USAGE);
            return ExitCode.SUCCESS;
        }

        return GameWindow.Run(parsed.Options!, args);
    }
}
