/*
 * Turns the command line of a windowed run into an immutable set of options. Parse walks the
 * arguments once, left to right, gathering values in locals, and stops at the first one it can't
 * accept. Its caller gets options, an error message or a request for help, wrapped in a
 * WindowOptionsParse. The rule that spans several flags is checked after the loop, so flags may
 * come in any order. A repeated flag keeps its last value, except --drop, which adds up.
 */
using Orvalis.Select;

namespace Orvalis.Desktop;

/// <summary>How a windowed run was asked to behave on the command line.</summary>
/// <param name="SongId">A song to play at once, entering the game scene instead of the title.</param>
/// <param name="AutoPlay">The automatic player plays the song.</param>
/// <param name="Drops">Files handed to the window as if dropped on it once the game listens (scripts and window tests).</param>
public sealed record WindowOptions(int? Frames, string? ScreenshotPath, int? SongId = null, Difficulty Difficulty = Difficulty.EASY, bool AutoPlay = false, IReadOnlyList<string>? Drops = null)
{
    public const string USAGE = "usage: Orvalis [--frames N] [--screenshot PATH.png] [--dev] [--song ID [--difficulty EASY|HARD] [--auto]] [--drop FILE]...";

    public static WindowOptionsParse Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null;
        int? song = null;
        // Stays null until the flag is seen, so an explicit EASY can be told from the default once
        // the loop is done.
        Difficulty? difficulty = null;
        var auto = false;
        var drops = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--frames":
                    // NumberStyles.None takes digits alone: "-5", "+5" and "1,000" fail to parse,
                    // as does a number too large for an int, which leaves 0 for the last test.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        return WindowOptionsParse.Failed("--frames needs a whole number of frames above 0.");
                    }

                    frames = n;
                    // Steps over the value; otherwise "--frames 60" would go on to fail with "60"
                    // as an unknown argument.
                    i++;
                    break;
                case "--screenshot":
                    // A word starting with "--" counts as the next flag, so "--screenshot --auto"
                    // is an error, not a file named "--auto".
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        return WindowOptionsParse.Failed("--screenshot needs the path of the PNG file to write.");
                    }

                    screenshot = args[i + 1];
                    i++;
                    break;
                case "--song":
                    // Unlike --frames, 0 passes; whether such a song exists is not checked here.
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
                    {
                        return WindowOptionsParse.Failed("--song needs the id of a song (see the songs command).");
                    }

                    song = id;
                    i++;
                    break;
                case "--difficulty":
                    // Matches the exact upper-case names, which keeps Enum.Parse below from
                    // throwing or from accepting a number such as "1".
                    if (i + 1 >= args.Count || args[i + 1] is not (nameof(Difficulty.EASY) or nameof(Difficulty.HARD)))
                    {
                        return WindowOptionsParse.Failed("--difficulty needs EASY or HARD.");
                    }

                    difficulty = Enum.Parse<Difficulty>(args[i + 1]);
                    i++;
                    break;
                case "--auto":
                    auto = true;
                    break;
                case "--drop":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        return WindowOptionsParse.Failed("--drop needs the path of a music file to import.");
                    }

                    // Resolved against the current directory now, so a later change of directory
                    // can't redirect it; the file need not exist yet.
                    drops.Add(Path.GetFullPath(args[i + 1]));
                    i++;
                    break;
                case Platform.Application.DEVELOPMENT_FLAG:
                    // The engine reads this one itself.
                    break;
                case "--help" or "-h":
                    // Later arguments go unread, but a bad one before this has already returned
                    // its error.
                    return new WindowOptionsParse(null, null, ShowHelp: true);
                default:
                    return WindowOptionsParse.Failed($"unknown argument \"{arg}\".");
            }
        }

        if (song is null && (difficulty is not null || auto))
        {
            return WindowOptionsParse.Failed("--difficulty and --auto choose how a song is played; give it with --song ID.");
        }

        // "--song 12 --auto" arrives here as song 12, EASY, AutoPlay true, with Frames,
        // ScreenshotPath and Drops null.
        return new WindowOptionsParse(new WindowOptions(frames, screenshot, song, difficulty ?? Difficulty.EASY, auto, drops.Count > 0 ? drops : null), null, ShowHelp: false);
    }
}
