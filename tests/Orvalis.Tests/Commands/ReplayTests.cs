/*
 * Checks the text format of a recorded play: what Replay.Parse reads from it, which lines it
 * refuses, what ToText writes back, and how many events CheckAgainst accepts for a chart. Most
 * cases start from the one good replay below, either as it stands or with a line swapped out.
 * Refusals arrive as a ReplayFormatException that carries the line number as well as a message.
 * The event limit is tested with a generated list, since a real one of that size would fill
 * memory.
 */
using System.Collections;
using System.Numerics;
using Orvalis.Commands;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Tests.Commands;

public sealed class ReplayTests
{
    private const string GOOD = """
        # a tap, a flick by touch and a short hold
        orvalis-replay 1
        song 1001
        difficulty HARD
        offset -12.5

        0.5 key F down   # the tap
        0.55 key F up
        1 touch 3 began 540 1400
        1.016 touch 3 moved 540 1300
        1.05 touch 3 ended
        2 key J down
        2 touch 0 began 10 20
        2.5 key J up
        2.6 touch 0 cancelled
        """;

    [Fact]
    public void AReplayGivesItsSongDifficultyOffsetAndEventsInOrder()
    {
        var replay = Replay.Parse(GOOD);

        Assert.Equal((1001, Difficulty.HARD, -12.5f), (replay.SongId, replay.Difficulty, replay.OffsetMilliseconds));
        Assert.Equal(
            [Replay.Kind.KeyDown, Replay.Kind.KeyUp, Replay.Kind.TouchBegan, Replay.Kind.TouchMoved, Replay.Kind.TouchEnded,
             Replay.Kind.KeyDown, Replay.Kind.TouchBegan, Replay.Kind.KeyUp, Replay.Kind.TouchCancelled],
            replay.Events.Select(e => e.Kind));
        // Index 3 is the fourth event, but its Line is 10, because the six lines before the first
        // event count too.
        var moved = replay.Events[3];
        Assert.Equal((1.016, 3, new Vector2(540, 1300), 10), (moved.Time, moved.FingerId, moved.Position, moved.Line));
        Assert.Equal(KeyCode.J, replay.Events[5].Key);
    }

    // Each row replaces one line of the good replay (or adds one) and names the line that must be refused.
    [Theory]
    [InlineData(2, "orvalis-replay 2", 2, "begins with")]
    [InlineData(3, "song one", 3, "not a song id")]
    [InlineData(4, "difficulty NORMAL", 4, "not a difficulty")]
    [InlineData(5, "offset", 5, "offset MS")]
    [InlineData(7, "0.5 key Q down", 7, "not a play key")]
    [InlineData(8, "0.45 key F up", 8, "rising time")]
    [InlineData(8, "0.55 key F sideways", 8, "neither down nor up")]
    [InlineData(9, "1 touch 3 began 540", 9, "began X Y")]
    [InlineData(10, "1.016 touch 4 moved 540 1300", 10, "finger 4 is not down")]
    [InlineData(11, "1.05 touch 3 lifted", 11, "not a touch phase")]
    [InlineData(12, "2 key J down now", 12, "key K down|up")]
    [InlineData(13, "2 touch 99 began 10 20", 13, "finger 99")]
    [InlineData(7, "soon key F down", 7, "not a time in seconds")]
    [InlineData(7, "NaN key F down", 7, "not a time in seconds")]
    [InlineData(7, "0.5 tap F", 7, "neither key nor touch")]
    [InlineData(3, "song 1001\nsong 1002", 4, "given twice")]
    [InlineData(5, "0.1 key F down", 5, "come before the events")]
    [InlineData(5, "offset -2147483649", 5, "the timing offset is -20 to 20 ms")]
    [InlineData(5, "offset -10000000", 5, "the timing offset is -20 to 20 ms")]
    [InlineData(5, "offset 100000", 5, "the timing offset is -20 to 20 ms")]
    [InlineData(5, "offset 1e30", 5, "the timing offset is -20 to 20 ms")]
    [InlineData(5, "offset 20.5", 5, "the timing offset is -20 to 20 ms")]
    [InlineData(5, "offset NaN", 5, "not an offset")]
    [InlineData(5, "offset 1e400", 5, "not an offset")]
    [InlineData(5, "offset 0\nscore 1000001", 6, "the score is 0 to 1000000")]
    [InlineData(5, "offset 0\nscore -1", 6, "the score is 0 to 1000000")]
    [InlineData(5, "offset 0\nscore 1e30", 6, "not a score")]
    [InlineData(5, "offset 0\nfps 1001", 6, "1 to 1000 frames a second")]
    [InlineData(5, "offset 0\nprecision 2ms", 6, "not a precision")]
    [InlineData(5, "offset 0\ndate 2026-02-30T00:00:00Z", 6, "not a UTC date")]
    [InlineData(5, "offset 0\nclockjumps 30 9999999999", 6, "not a jump in whole milliseconds")]
    [InlineData(5, "offset 0\nrate 0.42", 6, "the rate is 0.5 to 1.5 in steps of 0.05")]
    [InlineData(5, "offset 0\nrate 0.8\nrate 0.8", 7, "the rate is given twice")]
    [InlineData(5, "offset 0\nsection 2", 6, "section N M")]
    [InlineData(5, "offset 0\nsection 2 one", 6, "not a measure")]
    [InlineData(5, "offset 0\nsection 3 2", 6, "to the same or a later one")]
    [InlineData(5, "offset 0\nsection -1 2", 6, "a measure (from 0)")]
    [InlineData(5, "offset 0\nsection 1 2\nsection 1 2", 7, "the section is given twice")]
    [InlineData(3, "song 2147483648", 3, "not a song id")]
    [InlineData(7, "1e39 key F down", 7, "not a time in seconds")]
    [InlineData(9, "1 touch 3 began 1e30 1400", 9, "within 1000000 design units")]
    [InlineData(10, "1.016 touch 3 moved 540 -3e38", 10, "within 1000000 design units")]
    public void AMalformedLineIsRefusedWithItsNumber(int replaced, string text, int expectedLine, string expected)
    {
        var lines = GOOD.Split('\n').ToList();
        lines[replaced - 1] = text;

        var error = Assert.Throws<ReplayFormatException>(() => Replay.Parse(string.Join('\n', lines)));

        Assert.Equal(expectedLine, error.Line);
        Assert.StartsWith($"Replay line {expectedLine} ", error.Message);
        Assert.Contains(expected, error.Message);
        // The message quotes input, so this makes sure that it still fits on a single line.
        Assert.DoesNotContain('\n', error.Message);
    }

    // A section play's replay says so, and reads back as the same section at the same rate.
    [Theory]
    [InlineData(1f, 4, 7)]
    [InlineData(0.5f, 0, 0)]
    public void ASectionPlaysReplayKeepsItsSectionThroughItsText(float rate, int from, int to)
    {
        // The events are borrowed from the good replay, while rate and section are set here. In
        // the row with rate 1 the section alone must make the play a practice; the other row takes
        // the lowest rate and a section of the single measure 0.
        var replay = new Replay(1001, Difficulty.HARD, 0f, Replay.Parse(GOOD).Events) { Rate = rate, Section = new ChartSection(from, to) };

        var text = replay.ToText();
        var back = Replay.Parse(text);

        // The line breaks on both sides make sure that the section stands on a line of its own.
        Assert.Contains($"\nsection {from} {to}\n", text);
        Assert.Equal((new ChartSection(from, to), rate, true), (back.Section, back.Rate, back.IsPractice));
    }

    [Fact]
    public void AWholePlaysReplayHasNoSection()
    {
        var replay = Replay.Parse(GOOD);

        Assert.Null(replay.Section);
        Assert.DoesNotContain("section", replay.ToText());
    }

    /// <summary>
    /// These faults belong to the replay as a whole or to its key state. In the last row both
    /// presses come at time 1, which is allowed, so the refusal is due to F being down already.
    /// </summary>
    [Theory]
    [InlineData("", "the replay is empty")]
    [InlineData("orvalis-replay 1\nsong 1\ndifficulty EASY\n", "needs song, difficulty and offset")]
    [InlineData("orvalis-replay 1\nsong 1\ndifficulty EASY\noffset 0\n1 key F down\n1 key F down\n", "already down")]
    public void AReplayThatIsNotWholeIsRefused(string text, string expected)
    {
        var error = Assert.Throws<ReplayFormatException>(() => Replay.Parse(text));

        Assert.Contains(expected, error.Message);
    }

    // The tap chart at 120 BPM spans -6 s to 4 s, so its events may come from -7 s to 64 s.
    [Fact]
    public void MoreEventsThanAPlayOfTheChartCouldRecordAreRefusedNamingTheFirstLinePastThem()
    {
        var fumen = new FumenAnalyzer().Analyze(ChartSource.ForText("1000,\n0000,\n", 120f, 0f));

        // Every millisecond of that span, each play key and ten fingers change: more than any hand.
        var busy = new Replay(-1, Difficulty.EASY, 0f, new Events(71_000 * 14));
        // This list claims over two billion events, so the check has to give up at its limit
        // instead of walking to the end.
        var endless = new Replay(-1, Difficulty.EASY, 0f, new Events(int.MaxValue));

        // The busy list has 71,000 ms times 14 changes, 994,000 events, and must pass without an
        // exception.
        busy.CheckAgainst(fumen);
        var error = Assert.Throws<ReplayFormatException>(() => endless.CheckAgainst(fumen));
        Assert.StartsWith($"Replay line {error.Line} \"", error.Message);
        Assert.InRange(error.Line, 71_000 * 14, int.MaxValue);
        Assert.Contains("records at most", error.Message);
    }

    // Key presses in rising time from -7 s, fourteen a millisecond, made as they are read.
    private sealed class Events(int count) : IReadOnlyList<Replay.Event>
    {
        public int Count => count;

        /// <summary>
        /// Integer division gives fourteen neighbours the same time: indexes 0 to 13 are at -7.000
        /// s, index 14 is at -6.999 s, and index 993,999 is at 63.999 s, still inside the span. The
        /// line number is the index plus 5, as if four header lines came first.
        /// </summary>
        public Replay.Event this[int index] => new(-7.0 + (index / 14) * 0.001, Replay.Kind.KeyDown, KeyCode.F, 0, Vector2.Zero, index + 5);

        public IEnumerator<Replay.Event> GetEnumerator()
        {
            // Yielding one event at a time keeps memory flat whatever the count is.
            for (var i = 0; i < count; i++)
            {
                yield return this[i];
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
