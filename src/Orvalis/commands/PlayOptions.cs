/*
 * Reads the arguments of a play into an immutable record, or gives null and one sentence on what
 * is wrong, which PlayCommand prints above the usage text. Parse works in two stages: a loop takes
 * the arguments in whatever order they come and checks each value by itself, then a switch judges
 * the combination. Values whose absence matters to that second stage wait in nullable locals and
 * reach the record only at the end. Bad values travel as FormatException from the helpers to the
 * loop, which turns them into the problem text.
 */
using System.Globalization;
using Orvalis.InGame;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>What "play ..." was asked to do, read from its arguments.</summary>
public sealed record PlayOptions
{
    public const string USAGE =
        "usage: play (--song ID --difficulty EASY|HARD | --chart FILE --bpm B [--offset O] [--music AUDIO] | --replay FILE)"
        + " [--auto | --replay FILE] [--rate R] [--from-measure N] [--to-measure M] [--headless] [--fps N] [--precision frame|1ms] [--screenshot PATH.png] [--json] [--events]";

    public const int DEFAULT_FPS = 60;
    public const int MAX_FPS = Replay.MAX_FPS;

    /// <summary>
    /// Null for a chart or for a replay given alone; in the latter case the play takes the song
    /// from the replay.
    /// </summary>
    public int? SongId { get; init; }

    /// <summary>
    /// Means something only beside SongId: without --difficulty it reads EASY, and a replay given
    /// alone brings its own.
    /// </summary>
    public Difficulty Difficulty { get; init; }

    public string? ChartFile { get; init; }

    /// <summary>
    /// Zero when --bpm was not given, which Parse refuses for a chart.
    /// </summary>
    public float Bpm { get; init; }

    public float Offset { get; init; }

    /// <summary>
    /// Null lets a chart play without a music clip.
    /// </summary>
    public string? MusicFile { get; init; }

    public bool Auto { get; init; }

    /// <summary>
    /// Given alone it also names what to play; beside a song or a chart it only supplies the input.
    /// </summary>
    public string? ReplayFile { get; init; }

    public bool Headless { get; init; }

    public int Fps { get; init; } = DEFAULT_FPS;

    /// <summary>Whether <see cref="Fps"/> was asked for (--fps); else a replay's own frame rate holds.</summary>
    public bool FpsGiven { get; init; }

    /// <summary>Where the window's last frame (the result panel) is saved as a PNG.</summary>
    public string? Screenshot { get; init; }

    /// <summary>How finely the play's input is timed; none: a replay's own, else the player's setting.</summary>
    public InputPrecision? Precision { get; init; }

    public bool Json { get; init; }

    public bool Events { get; init; }

    /// <summary>How fast the song is played, its pitch kept: a practice play, which counts nowhere, at another rate than 1.</summary>
    public float Rate { get; init; } = 1f;

    /// <summary>
    /// The chart measures a section play is of (--from-measure, --to-measure; either alone runs from the
    /// start or to the end); none for the whole chart.
    /// </summary>
    public ChartSection? Section { get; init; }

    /// <summary>The options, or null with <paramref name="problem"/> saying what is wrong with the arguments.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        var options = new PlayOptions();
        // Nullable so that the checks after the loop can tell an option left out from one given
        // its default: "--offset 0" with --song is refused, though 0 is also what a missing offset
        // becomes.
        int? song = null;
        Difficulty? difficulty = null;
        string? chart = null;
        float? bpm = null;
        float? offset = null;
        int? fps = null;
        int? fromMeasure = null;
        int? toMeasure = null;
        // The command word is optional, so the list may start with "play" or directly with an
        // option. An empty list skips the loop and ends in the "say what to play" problem.
        for (var i = args.Count > 0 && args[0] == "play" ? 1 : 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's index as it reads, so the value isn't taken for the next option;
            // a case must therefore call it just once. Only a leading "--" counts as a missing
            // value, which lets "--offset -0.5" through.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException($"{arg} needs a value");
                }

                return args[++i];
            }

            try
            {
                switch (arg)
                {
                    case "--song":
                        song = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : throw new FormatException("--song needs a song id");
                        break;
                    case "--difficulty":
                        // Matched exactly, so "easy" is refused.
                        difficulty = Value() switch
                        {
                            "EASY" => Select.Difficulty.EASY,
                            "HARD" => Select.Difficulty.HARD,
                            var other => throw new FormatException($"--difficulty is EASY or HARD, not \"{other}\""),
                        };
                        break;
                    case "--chart":
                        chart = Value();
                        break;
                    case "--bpm":
                        bpm = Number(Value(), arg);
                        break;
                    case "--offset":
                        offset = Number(Value(), arg);
                        break;
                    case "--music":
                        options = options with { MusicFile = Value() };
                        break;
                    case "--auto":
                        options = options with { Auto = true };
                        break;
                    case "--replay":
                        options = options with { ReplayFile = Value() };
                        break;
                    case "--headless":
                        options = options with { Headless = true };
                        break;
                    case "--fps":
                        // Zero must be refused because the headless host divides by this number to
                        // get the length of a frame.
                        fps = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= MAX_FPS
                            ? n
                            : throw new FormatException($"--fps needs a whole number of frames a second, 1 to {MAX_FPS}");
                        break;
                    case "--precision":
                        var precision = Value();
                        options = options with
                        {
                            Precision = InputPrecisionText.Parse(precision)
                                ?? throw new FormatException($"--precision is {InputPrecisionText.FRAME} or {InputPrecisionText.MILLISECOND}, not \"{precision}\""),
                        };
                        break;
                    case "--screenshot":
                        options = options with { Screenshot = Value() };
                        break;
                    case "--json":
                        options = options with { Json = true };
                        break;
                    case "--events":
                        options = options with { Events = true };
                        break;
                    case "--rate":
                        var rate = Value();
                        // Written straight to the record, as its default of 1 already means no
                        // change: "--rate 1" beside a replay passes the check below just as if it
                        // had been left out.
                        options = options with
                        {
                            Rate = PracticeRate.TryParse(rate, out var r)
                                ? (float)r
                                : throw new FormatException($"--rate needs a rate {PracticeRate.RANGE_TEXT}, not \"{rate}\""),
                        };
                        break;
                    case "--from-measure":
                        // Compared with the other end only after the loop, since the two options
                        // may come in either order.
                        fromMeasure = Measure(Value(), arg);
                        break;
                    case "--to-measure":
                        toMeasure = Measure(Value(), arg);
                        break;
                    default:
                        throw new FormatException($"unknown argument {arg}");
                }
            }
            catch (FormatException error)
            {
                problem = error.Message;
                return null;
            }
        }

        // The first matching arm wins, so the order matters: once the arm for song and chart
        // together has been passed, a song arm can count on there being no chart. A play of song 3
        // with a difficulty, --auto and --replay matches no song arm and is stopped by the --auto
        // one. Comparing the measures is false when either is null, so a single end passes, and so
        // do equal ends, which are not out of order.
        problem = (song, chart) switch
        {
            (null, null) when options.ReplayFile is null => "say what to play: --song ID --difficulty EASY|HARD, --chart FILE --bpm B, or --replay FILE",
            (null, null) when difficulty is not null => "--difficulty goes with --song; a replay names its own",
            (not null, not null) => "--song and --chart do not go together",
            (not null, _) when difficulty is null => "--song needs --difficulty EASY|HARD",
            (not null, _) when bpm is not null || offset is not null || options.MusicFile is not null => "--bpm, --offset and --music go with --chart; a song has its own",
            (null, not null) when bpm is null => "--chart needs --bpm B",
            (null, not null) when difficulty is not null => "--difficulty goes with --song",
            _ when options.Auto && options.ReplayFile is not null => "--auto and --replay do not go together",
            _ when options.Rate != 1f && options.ReplayFile is not null => "--rate goes with a play; a replay plays at its own rate",
            _ when (fromMeasure is not null || toMeasure is not null) && options.ReplayFile is not null => "--from-measure and --to-measure go with a play; a replay plays its own section",
            _ when fromMeasure > toMeasure => $"--from-measure {fromMeasure} comes after --to-measure {toMeasure}",
            _ when fps is not null && !options.Headless => "--fps goes with --headless; a window plays in real time",
            _ when options.Screenshot is not null && options.Headless => "--screenshot goes with a window, not --headless",
            _ => null,
        };

        // Runs only when the switch found nothing, which guarantees that a chart has its bpm here;
        // without that condition, reading the value could throw. It has to wait until now because
        // it weighs tempo and offset together.
        if (problem is null && chart is not null && FumenAnalyzer.LeadInProblem(bpm!.Value, offset ?? 0f) is { } timing)
        {
            problem = $"--bpm {bpm.Value.ToString(CultureInfo.InvariantCulture)} with --offset {(offset ?? 0f).ToString(CultureInfo.InvariantCulture)}: {timing}";
        }

        // Missing values get their defaults only now that the checks are done. A section with one
        // end is filled out: --from-measure 5 alone runs from 5 to TO_END, --to-measure 8 alone
        // from 0 to 8, and with neither the section stays null for the whole chart.
        return problem is null
            ? options with
            {
                SongId = song,
                Difficulty = difficulty ?? Select.Difficulty.EASY,
                ChartFile = chart,
                Bpm = bpm ?? 0f,
                Offset = offset ?? 0f,
                Fps = fps ?? DEFAULT_FPS,
                FpsGiven = fps is not null,
                Section = fromMeasure is null && toMeasure is null ? null : new ChartSection(fromMeasure ?? 0, toMeasure ?? ChartSection.TO_END),
            }
            : null;
    }

    /// <summary>
    /// Plain digits only, so a sign, a space or a number too large for an int is refused, and the
    /// result is 0 or more.
    /// </summary>
    private static int Measure(string text, string arg) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new FormatException($"{arg} needs a chart measure, a whole number from 0, not \"{text}\"");

    /// <summary>
    /// Takes a sign, a decimal point and an exponent, so "1.5e2" is 150, whatever the machine's
    /// culture. "NaN" and "Infinity" parse as floats too, hence the separate test for a finite
    /// value. Range is not judged here: zero and negative numbers pass.
    /// </summary>
    private static float Number(string text, string arg) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"{arg} needs a number, not \"{text}\"");
}
