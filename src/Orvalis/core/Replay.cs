using System.Globalization;
using System.Numerics;
using System.Text;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>
/// A scripted play: the song, difficulty and timing offset it was made for, and the keys and
/// touches of the player at game-clock times (seconds, 0 = the start of the music), in rising order.
/// </summary>
/// <remarks>
/// The text format, UTF-8, one item a line; '#' starts a comment:
/// <code>
/// orvalis-replay 1
/// song 1001
/// difficulty EASY
/// offset 0
/// 1.500 key F down
/// 1.550 key F up
/// 2.000 touch 3 began 540 1400
/// 2.016 touch 3 moved 540 1300
/// 2.050 touch 3 ended
/// </code>
/// Keys are F, J (tap, hold, release), D and K (flick); touch positions are in design units (1080 × 1920).
/// A recorded play adds, before its events, <c>fps N</c> (the frame rate it ran at), <c>precision frame|1ms</c>
/// (its inputs were seen once a frame, or every millisecond between frames), <c>date</c> (UTC, ISO 8601), <c>score N</c> (once the play
/// reached its result), <c>clockjumps MS...</c> (the sound stalled or jumped by so many milliseconds
/// and the clock bridged it), <c>auto</c> (the automatic player played) and <c>rate R</c> (a practice
/// play, the song played at R times its speed; the times are the song's) and <c>section N M</c> (a practice
/// play of chart measures N to M alone, played again as one).
/// </remarks>
public sealed class Replay
{
    /// <summary>
    /// Compared with the whole line once comment and outer blanks are gone, so any other version
    /// number is refused.
    /// </summary>
    public const string HEADER = "orvalis-replay 1";
    /// <summary>
    /// Starts a comment anywhere on a line, not only at its beginning; there is no way to escape
    /// it.
    /// </summary>
    public const char COMMENT = '#';

    /// <summary>The highest frame rate a play runs at (the headless play's limit).</summary>
    public const int MAX_FPS = 1000;

    /// <summary>
    /// The keys a replay may press: the default play keys, in their roles' order. A play made with
    /// other bindings is written in these, so a replay plays alike whatever keys its player chose.
    /// </summary>
    public static readonly KeyCode[] KEYS = [KeyBindings.DEFAULT.Tap1, KeyBindings.DEFAULT.Tap2, KeyBindings.DEFAULT.Flick1, KeyBindings.DEFAULT.Flick2];

    /// <summary>
    /// Shown only in error messages; the words accepted are decided by InputPrecisionText.Parse.
    /// </summary>
    private static readonly string PRECISIONS = $"{InputPrecisionText.FRAME}|{InputPrecisionText.MILLISECOND}";

    /// <summary>
    /// How far from the middle of the design a touch may lie, in design units either way. A mouse
    /// dragged out of the window is still recorded where it went, but no screen reaches this far;
    /// past it the arithmetic of a flick would no longer stay finite.
    /// </summary>
    public const float MAX_POSITION = 1_000_000f;

    /// <summary>
    /// How long before the chart's count-in an event may come, in seconds: the clock starts at the
    /// count-in moved by the timing offset and the sound latency (at most 20 and 300 ms).
    /// </summary>
    public const float LEAD_IN_MARGIN_SECONDS = 1f;

    /// <summary>
    /// How long after the chart's end an event may come, in seconds: the play ends at the first
    /// frame past the end and records what that frame saw at its clock, however late it came.
    /// </summary>
    public const float END_MARGIN_SECONDS = 60f;

    /// <summary>
    /// The input samples a play reads in a second of its clock, at most: a thousand a second of real
    /// time (every millisecond, or the fastest frame rate), the song at its slowest practice rate,
    /// and the clock at half pace while it catches up with music that stalled; twice that again for
    /// a wide margin.
    /// </summary>
    public const int MAX_SAMPLES_PER_SECOND = (int)(4 * MAX_FPS / PracticeRate.MIN_RATE);

    /// <summary>The events one input sample records, at most: each play key and each finger changes once.</summary>
    public static readonly int MAX_EVENTS_PER_SAMPLE = KEYS.Length + RawInputState.MAX_POINTERS;

    /// <summary>The date header: UTC, ISO 8601 to the second.</summary>
    public const string DATE_FORMAT = "yyyy-MM-ddTHH:mm:ssZ";

    /// <summary>
    /// The kind tells which fields of an Event carry data. Key kinds use Key and leave finger 0 and
    /// a zero position; touch kinds have KeyCode.None, and only began and moved bring a position.
    /// </summary>
    public enum Kind
    {
        KeyDown,
        KeyUp,
        TouchBegan,
        TouchMoved,
        TouchEnded,
        TouchCancelled,
    }

    /// <summary>One key or touch change at game-clock time <see cref="Time"/>.</summary>
    public readonly record struct Event(double Time, Kind Kind, KeyCode Key, int FingerId, Vector2 Position, int Line);

    /// <summary>
    /// Nothing is checked or sorted here, and the list is kept as given. Rising times and matched
    /// downs and ups are enforced by Parse, so code that builds a Replay itself has to supply
    /// events that already keep those rules if the text is to be read back.
    /// </summary>
    public Replay(int songId, Difficulty difficulty, float offsetMilliseconds, IReadOnlyList<Event> events)
    {
        SongId = songId;
        Difficulty = difficulty;
        OffsetMilliseconds = offsetMilliseconds;
        Events = events;
    }

    /// <summary>The frame rate the play ran at; none in a hand-written replay.</summary>
    public int? Fps { get; init; }

    /// <summary>How finely the inputs were timed; none in a hand-written replay.</summary>
    public InputPrecision? Precision { get; init; }

    /// <summary>The final score; none for a play left before its result.</summary>
    public int? Score { get; init; }

    /// <summary>When the play was made (UTC).</summary>
    public DateTime? Date { get; init; }

    /// <summary>The stalls and jumps of the sound the play's clock bridged, in milliseconds; none for a steady play.</summary>
    public IReadOnlyList<int> ClockJumps { get; init; } = [];

    /// <summary>The automatic player played: replaying it lets the automatic player play again.</summary>
    public bool Auto { get; init; }

    /// <summary>How fast the song was played (a practice play's rate); 1 for a play at the song's own speed.</summary>
    public float Rate { get; init; } = 1f;

    /// <summary>The chart measures a section play was of; none for a play of the whole chart.</summary>
    public ChartSection? Section { get; init; }

    /// <summary>A practice play: it counted nowhere, and is played again at its rate and as its section.</summary>
    public bool IsPractice => PracticeRate.IsPractice(Rate, Section);

    public int SongId { get; }

    public Difficulty Difficulty { get; }

    /// <summary>The timing offset setting the replay was recorded with, in milliseconds.</summary>
    public float OffsetMilliseconds { get; }

    public IReadOnlyList<Event> Events { get; }

    // The lines of the text the replay was read from, so that a fault found later names its line as written.
    private string[]? source;

    /// <summary>
    /// The most events a play of a chart spanning <paramref name="seconds"/> of clock (count-in and
    /// margins included) can record.
    /// </summary>
    private static double MostEvents(double seconds) => Math.Ceiling(seconds * MAX_SAMPLES_PER_SECOND) * MAX_EVENTS_PER_SAMPLE;

    /// <summary>
    /// Refuses a replay that no play of <paramref name="fumen"/> could have recorded, with a
    /// <see cref="ReplayFormatException"/> naming the line: an event before the count-in or after the
    /// chart's end (each with its margin), or more events than its input could record.
    /// </summary>
    public void CheckAgainst(FumenData fumen)
    {
        var first = fumen.MeasureStartTimes[0] - LEAD_IN_MARGIN_SECONDS;
        var last = fumen.EndTime + END_MARGIN_SECONDS;
        var most = MostEvents(last - first);
        if (Events.Count > most)
        {
            var past = Events[(int)most];
            throw new ReplayFormatException(past.Line, LineText(past), $"a play of this chart records at most {Text(most)} events; this replay has {Events.Count}");
        }

        foreach (var e in Events)
        {
            if (!(e.Time >= first && e.Time <= last))
            {
                throw new ReplayFormatException(e.Line, LineText(e), $"the events of this chart come from {Text(first)} s to {Text(last)} s (its count-in to its end, with {Text(LEAD_IN_MARGIN_SECONDS)} s before and {Text(END_MARGIN_SECONDS)} s after)");
            }
        }
    }

    private string LineText(Event e)
    {
        if (source is not null && e.Line >= 1 && e.Line <= source.Length)
        {
            return source[e.Line - 1];
        }

        var text = new StringBuilder();
        AppendEvent(text, e);
        return text.ToString();
    }

    /// <summary>Reads a replay; a <see cref="ReplayFormatException"/> naming the first line that is wrong, and why.</summary>
    public static Replay Parse(string text)
    {
        int? song = null;
        Difficulty? difficulty = null;
        float? offset = null;
        int? fps = null;
        InputPrecision? precision = null;
        int? score = null;
        DateTime? date = null;
        var auto = false;
        float? rate = null;
        ChartSection? section = null;
        int[]? clockJumps = null;
        var sawHeader = false;
        var events = new List<Event>();
        var fingers = new HashSet<int>();
        var keys = new HashSet<KeyCode>();
        var lines = text.Split('\n');
        for (var index = 0; index < lines.Length; index++)
        {
            var number = index + 1;
            var line = StripComment(lines[index]).Trim();
            if (line.Length == 0)
            {
                continue;
            }

            if (!sawHeader)
            {
                if (line != HEADER)
                {
                    throw new ReplayFormatException(number, lines[index], $"a replay begins with \"{HEADER}\"");
                }

                sawHeader = true;
                continue;
            }

            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "song":
                    Expect(words, 2, number, lines[index], "song ID");
                    song = Once(song, number, lines[index], "song") ?? Integer(words[1], number, lines[index], "a song id");
                    continue;
                case "difficulty":
                    Expect(words, 2, number, lines[index], "difficulty EASY|HARD");
                    if (difficulty is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the difficulty is given twice");
                    }

                    difficulty = words[1] switch
                    {
                        "EASY" => Select.Difficulty.EASY,
                        "HARD" => Select.Difficulty.HARD,
                        _ => throw new ReplayFormatException(number, lines[index], $"\"{words[1]}\" is not a difficulty (EASY or HARD)"),
                    };
                    continue;
                case "offset":
                    Expect(words, 2, number, lines[index], "offset MS");
                    if (offset is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the offset is given twice");
                    }

                    offset = (float)Number(words[1], number, lines[index], "an offset in milliseconds");

                    // Only an offset the settings keep was played with: one far off would move the
                    // clock so far that the play never reaches its end.
                    if (!GSVUtility.IsGosaOffset(offset.Value))
                    {
                        throw new ReplayFormatException(number, lines[index], $"the timing offset is {Text(GSVUtility.MIN_GOSA_OFFSET)} to {Text(GSVUtility.MAX_GOSA_OFFSET)} ms");
                    }

                    continue;
                case "fps":
                    Expect(words, 2, number, lines[index], "fps N");
                    fps = Once(fps, number, lines[index], "frame rate") ?? Integer(words[1], number, lines[index], "a frame rate");
                    if (fps is <= 0 or > MAX_FPS)
                    {
                        throw new ReplayFormatException(number, lines[index], $"the frame rate is 1 to {MAX_FPS} frames a second");
                    }

                    continue;
                case "precision":
                    Expect(words, 2, number, lines[index], "precision " + PRECISIONS);
                    if (precision is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the precision is given twice");
                    }

                    precision = InputPrecisionText.Parse(words[1])
                        ?? throw new ReplayFormatException(number, lines[index], $"\"{words[1]}\" is not a precision ({PRECISIONS})");
                    continue;
                case "score":
                    Expect(words, 2, number, lines[index], "score N");
                    score = Once(score, number, lines[index], "score") ?? Integer(words[1], number, lines[index], "a score");
                    if (score is < 0 or > (int)GameScoreModel.MAX_SCORE)
                    {
                        throw new ReplayFormatException(number, lines[index], $"the score is 0 to {(int)GameScoreModel.MAX_SCORE}");
                    }

                    continue;
                case "date":
                    Expect(words, 2, number, lines[index], "date " + DATE_FORMAT);
                    if (date is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the date is given twice");
                    }

                    date = DateTime.TryParseExact(words[1], DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when)
                        ? when
                        : throw new ReplayFormatException(number, lines[index], $"\"{words[1]}\" is not a UTC date ({DATE_FORMAT})");
                    continue;
                case "clockjumps":
                    if (words.Length < 2)
                    {
                        throw new ReplayFormatException(number, lines[index], "expected \"clockjumps MS...\"");
                    }

                    if (clockJumps is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the clock jumps are given twice");
                    }

                    clockJumps = words.Skip(1).Select(w => Integer(w, number, lines[index], "a jump in whole milliseconds")).ToArray();
                    continue;
                case "auto":
                    Expect(words, 1, number, lines[index], "auto");
                    if (auto)
                    {
                        throw new ReplayFormatException(number, lines[index], "auto is given twice");
                    }

                    auto = true;
                    continue;
                case "rate":
                    Expect(words, 2, number, lines[index], "rate R");
                    if (rate is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the rate is given twice");
                    }

                    rate = (float)Number(words[1], number, lines[index], "a rate");
                    if (!PracticeRate.IsChoosable(rate.Value))
                    {
                        throw new ReplayFormatException(number, lines[index],
                            $"the rate is {Text(PracticeRate.MIN_RATE)} to {Text(PracticeRate.MAX_RATE)} in steps of {Text(PracticeRate.RATE_STEP)}");
                    }

                    continue;
                case "section":
                    Expect(words, 3, number, lines[index], "section N M");
                    if (section is not null)
                    {
                        throw new ReplayFormatException(number, lines[index], "the section is given twice");
                    }

                    var part = new ChartSection(Integer(words[1], number, lines[index], "a measure"), Integer(words[2], number, lines[index], "a measure"));
                    if (part.From < 0 || part.From > part.To)
                    {
                        throw new ReplayFormatException(number, lines[index], "a section runs from a measure (from 0) to the same or a later one");
                    }

                    section = part;
                    continue;
            }

            if (song is null || difficulty is null || offset is null)
            {
                throw new ReplayFormatException(number, lines[index], "song, difficulty and offset come before the events");
            }

            var time = Number(words[0], number, lines[index], "a time in seconds, or a header (song, difficulty, offset, fps, precision, date, score, clockjumps, auto, rate, section)");
            if (events.Count > 0 && time < events[^1].Time)
            {
                throw new ReplayFormatException(number, lines[index], $"the events must be in rising time; {Text(time)} s comes after {Text(events[^1].Time)} s");
            }

            events.Add(ReadEvent(words, time, number, lines[index], fingers, keys));
        }

        if (!sawHeader)
        {
            throw new ReplayFormatException(1, "", $"the replay is empty; it begins with \"{HEADER}\"");
        }

        if (song is null || difficulty is null || offset is null)
        {
            throw new ReplayFormatException(lines.Length, "", "the replay needs song, difficulty and offset lines");
        }

        return new Replay(song.Value, difficulty.Value, offset.Value, events)
        {
            Fps = fps,
            Precision = precision,
            Score = score,
            Date = date,
            Auto = auto,
            Rate = rate ?? 1f,
            Section = section,
            ClockJumps = clockJumps ?? [],
            source = lines,
        };
    }

    /// <summary>The replay as text that <see cref="Parse"/> reads back to the same replay.</summary>
    public string ToText()
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(HEADER).Append('\n');
        text.Append(inv, $"song {SongId}\n");
        text.Append(inv, $"difficulty {Difficulty}\n");
        text.Append(inv, $"offset {OffsetMilliseconds.ToString("R", inv)}\n");
        if (Fps is { } fps)
        {
            text.Append(inv, $"fps {fps}\n");
        }

        if (Precision is { } precision)
        {
            text.Append(inv, $"precision {precision.ToText()}\n");
        }

        if (Date is { } date)
        {
            text.Append(inv, $"date {date.ToUniversalTime().ToString(DATE_FORMAT, inv)}\n");
        }

        if (Score is { } score)
        {
            text.Append(inv, $"score {score}\n");
        }

        if (ClockJumps.Count > 0)
        {
            text.Append("clockjumps");
            foreach (var jump in ClockJumps)
            {
                text.Append(inv, $" {jump}");
            }

            text.Append('\n');
        }

        if (Auto)
        {
            text.Append("auto\n");
        }

        if (Rate != 1f)
        {
            text.Append(inv, $"rate {Rate.ToString("R", inv)}\n");
        }

        if (Section is { } section)
        {
            text.Append(inv, $"section {section.From} {section.To}\n");
        }

        foreach (var e in Events)
        {
            AppendEvent(text, e);
            text.Append('\n');
        }

        return text.ToString();
    }

    private static void AppendEvent(StringBuilder text, Event e)
    {
        var inv = CultureInfo.InvariantCulture;

        // Times as the single-precision clock they were read from: the text reads back as that very value.
        text.Append(((float)e.Time).ToString("R", inv));
        switch (e.Kind)
        {
            case Kind.KeyDown:
                text.Append(inv, $" key {e.Key} down");
                break;
            case Kind.KeyUp:
                text.Append(inv, $" key {e.Key} up");
                break;
            case Kind.TouchBegan:
                text.Append(inv, $" touch {e.FingerId} began {Position(e.Position)}");
                break;
            case Kind.TouchMoved:
                text.Append(inv, $" touch {e.FingerId} moved {Position(e.Position)}");
                break;
            case Kind.TouchEnded:
                text.Append(inv, $" touch {e.FingerId} ended");
                break;
            case Kind.TouchCancelled:
                text.Append(inv, $" touch {e.FingerId} cancelled");
                break;
        }
    }

    /// <summary>
    /// Two words, x then y, as ReadEvent expects them, each with enough digits to give the same
    /// float again.
    /// </summary>
    private static string Position(Vector2 p) =>
        p.X.ToString("R", CultureInfo.InvariantCulture) + " " + p.Y.ToString("R", CultureInfo.InvariantCulture);

    private static Event ReadEvent(string[] words, double time, int number, string line, HashSet<int> fingers, HashSet<KeyCode> keys)
    {
        if (words.Length < 2)
        {
            throw new ReplayFormatException(number, line, "a time is followed by \"key K down|up\" or \"touch ID began|moved X Y\" or \"touch ID ended|cancelled\"");
        }

        switch (words[1])
        {
            case "key":
            {
                Expect(words, 4, number, line, "T key K down|up");
                var key = KEYS.FirstOrDefault(k => k.ToString() == words[2]);
                if (key == KeyCode.None)
                {
                    throw new ReplayFormatException(number, line, $"\"{words[2]}\" is not a play key ({string.Join(", ", KEYS)})");
                }

                switch (words[3])
                {
                    case "down" when !keys.Add(key):
                        throw new ReplayFormatException(number, line, $"key {key} is already down");
                    case "up" when !keys.Remove(key):
                        throw new ReplayFormatException(number, line, $"key {key} is not down");
                    case "down":
                        return new Event(time, Kind.KeyDown, key, 0, Vector2.Zero, number);
                    case "up":
                        return new Event(time, Kind.KeyUp, key, 0, Vector2.Zero, number);
                    default:
                        throw new ReplayFormatException(number, line, $"\"{words[3]}\" is neither down nor up");
                }
            }

            case "touch":
            {
                if (words.Length < 4)
                {
                    throw new ReplayFormatException(number, line, "T touch ID began|moved X Y, or T touch ID ended|cancelled");
                }

                var finger = Integer(words[2], number, line, "a finger id");
                if (finger is < 0 or >= RawInputState.MAX_POINTERS)
                {
                    throw new ReplayFormatException(number, line, $"finger {finger} is not between 0 and {RawInputState.MAX_POINTERS - 1}");
                }

                switch (words[3])
                {
                    case "began" or "moved":
                    {
                        Expect(words, 6, number, line, $"T touch ID {words[3]} X Y");
                        var position = new Vector2((float)Number(words[4], number, line, "x in design units"), (float)Number(words[5], number, line, "y in design units"));
                        if (MathF.Abs(position.X) > MAX_POSITION || MathF.Abs(position.Y) > MAX_POSITION)
                        {
                            throw new ReplayFormatException(number, line, $"a touch lies within {Text(MAX_POSITION)} design units either way");
                        }

                        if (words[3] == "began" && !fingers.Add(finger))
                        {
                            throw new ReplayFormatException(number, line, $"finger {finger} is already down");
                        }

                        if (words[3] == "moved" && !fingers.Contains(finger))
                        {
                            throw new ReplayFormatException(number, line, $"finger {finger} is not down");
                        }

                        return new Event(time, words[3] == "began" ? Kind.TouchBegan : Kind.TouchMoved, KeyCode.None, finger, position, number);
                    }

                    case "ended" or "cancelled":
                        Expect(words, 4, number, line, $"T touch ID {words[3]}");
                        if (!fingers.Remove(finger))
                        {
                            throw new ReplayFormatException(number, line, $"finger {finger} is not down");
                        }

                        return new Event(time, words[3] == "ended" ? Kind.TouchEnded : Kind.TouchCancelled, KeyCode.None, finger, Vector2.Zero, number);
                    default:
                        throw new ReplayFormatException(number, line, $"\"{words[3]}\" is not a touch phase (began, moved, ended, cancelled)");
                }
            }

            default:
                throw new ReplayFormatException(number, line, $"\"{words[1]}\" is neither key nor touch");
        }
    }

    private static string StripComment(string line)
    {
        // Cuts from the first mark to the end: "1.5 key F down # late" keeps the part before the
        // mark, whose trailing blank the caller trims.
        var at = line.IndexOf(COMMENT);
        return at < 0 ? line : line[..at];
    }

    /// <summary>
    /// Returns null, never the value, so that the caller's ?? goes on to read the word; a value
    /// already present throws instead.
    /// </summary>
    private static T? Once<T>(T? value, int number, string line, string what) where T : struct =>
        value is null ? null : throw new ReplayFormatException(number, line, $"the {what} is given twice");

    /// <summary>
    /// The count covers every word on the line, the time or header word included: "1.500 key F
    /// down" has four. Too many words are refused as well as too few.
    /// </summary>
    private static void Expect(string[] words, int count, int number, string line, string shape)
    {
        if (words.Length != count)
        {
            throw new ReplayFormatException(number, line, $"the line must read \"{shape}\"");
        }
    }

    /// <summary>
    /// A leading sign is allowed, but "1.0", "1,000" and values beyond the int range are refused
    /// with the same message.
    /// </summary>
    private static int Integer(string word, int number, string line, string what) =>
        int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ReplayFormatException(number, line, $"\"{word}\" is not {what}");

    // Every number of a replay is played in single precision: one that does not fit it is not a number here.
    private static double Number(string word, int number, string line, string what) =>
        double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite((float)value)
            ? value
            : throw new ReplayFormatException(number, line, $"\"{word}\" is not {what}");

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
