/*
 * Parses the custom-song command line and hands the work to a CustomSongService over the player's
 * store. Run checks the id first, then the options, and the action last, so a bad option is
 * reported before an unknown action. The exit code is 0 when done, 1 when the service throws
 * CustomSongException, and 2 for a usage error.
 */
using System.Globalization;
using Orvalis.CustomSongs;
using Orvalis.InGame;

namespace Orvalis.Commands;

/// <summary>
/// "custom rename ID --title T [--title-en T] [--json]", "custom analyse ID [--density N] [--json]" and
/// "custom remove ID": the player's own songs changed as the selection's song page changes them.
/// </summary>
public static class CustomCommand
{
    public const string USAGE = "usage: custom (rename ID --title T [--title-en T] | analyse ID [--density N] | remove ID) [--json]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // The action is args[1] and the id args[2]. NumberStyles.None takes digits alone, so "12"
        // passes while "-12" and "+12" get the same answer as a missing id.
        if (args.Count < 3 || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return Usage(error, args.Count < 2 ? "no action given" : "no song id given");
        }

        string? title = null, titleEN = null;
        var json = false;
        var density = DraftChart.DEFAULT_HARD_NOTES_PER_SECOND;
        for (var i = 3; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--json":
                    json = true;
                    break;
                // An option that does not belong to the action, or has no value after it, fails
                // its guard and reaches the default case: "custom remove 12 --title X" is refused,
                // not ignored.
                case "--title" when i + 1 < args.Count && args[1] == "rename":
                    title = args[++i];
                    break;
                case "--title-en" when i + 1 < args.Count && args[1] == "rename":
                    titleEN = args[++i];
                    break;
                case "--density" when i + 1 < args.Count && args[1] is "analyse" or "analyze":
                    if (!DraftSongAnalyser.TryParseDensity(args[++i], out density))
                    {
                        // The ++i above has already moved i onto the value, so args[i] is the
                        // refused text, not "--density".
                        return Usage(error, DraftSongAnalyser.DensityRefusal(args[i]));
                    }

                    break;
                default:
                    return Usage(error, $"unknown or incomplete argument {args[i]}");
            }
        }

        var service = new CustomSongService(CustomSongStore.Player, new DraftSongAnalyser(density));
        try
        {
            switch (args[1])
            {
                case "rename" when title is not null:
                    Answer(output, json, "custom rename", service.Rename(id, title, titleEN));
                    return 0;
                // Reached only without --title, since the case above takes the rest; --title-en
                // alone is not enough.
                case "rename":
                    return Usage(error, "rename needs --title");
                case "analyse" or "analyze":
                    Answer(output, json, "custom analyse", service.Reanalyse(id, null, CancellationToken.None));
                    return 0;
                case "remove":
                    var kept = service.Remove(id);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"custom remove: custom song {id} removed; its record, charts and grades are kept in {kept}"));
                    return 0;
                default:
                    return Usage(error, $"unknown action {args[1]}");
            }
        }
        catch (CustomSongException refused)
        {
            error.WriteLine($"custom {args[1]}: {refused.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Text returns its line without a newline, so one is added here.
    /// </summary>
    private static void Answer(TextWriter output, bool json, string verb, CustomSong song) =>
        output.Write(json ? CustomSongAnswer.Json(song) : CustomSongAnswer.Text(verb, song) + Environment.NewLine);

    private static int Usage(TextWriter error, string problem)
    {
        error.WriteLine($"custom: {problem}");
        error.WriteLine(USAGE);
        return 2;
    }
}
