/*
 * Checks the whole path from chart text to the FumenData a play reads: measures, tempo, start
 * times, node route, hold filling, counts and errors. Most tests go through Analyze or Lines,
 * which run a fresh FumenAnalyzer on a text. Three lead-in measures come before the chart's own,
 * so index 3 is the first written measure in each per-measure list. A measure lasts 240 / BPM
 * seconds, which is 2 s at the default 120. The last tests cover the asynchronous entry point and
 * the GCD and LCM helpers.
 */
using System.Globalization;
using CsCheck;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Core;

public sealed class FumenAnalyzerTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as the test framework creates an instance per test, so a count of
    /// messages starts from zero.
    /// </summary>
    private readonly CaptureLogSink log = new();

    public void Dispose() => log.Dispose();

    private static FumenData Analyze(string chart, float bpm = 120f, float offset = 0f) =>
        new FumenAnalyzer().Analyze(ChartSource.ForText(chart, bpm, offset));

    private static FumenData Lines(params string[] lines) => Analyze(string.Join("\n", lines));

    /// <summary>
    /// Expands to eight measures: three of lead-in, the taps, a hold written over two lines, the
    /// delay, the flicks and an empty one.
    /// </summary>
    private const string WORKED_EXAMPLE = "#BPM 120\n1010,\n3000\n0004,\n#DELAY 0.5\n#CROSS_CW\n2020,\n0000,";

    [Fact]
    public void TheWorkedExampleMeasureByMeasure()
    {
        var fumen = Analyze(WORKED_EXAMPLE);
        var hold = "3" + new string('5', 13) + "40,";

        // The hold's eight slots become sixteen positions, so its end moves from slot 7 to
        // position 14, with thirteen mids between and one empty position after it.
        Assert.Equal(["0,", "0,", "0,", "1010,", hold, "0", "2020,", "0000,"], fumen.FumenMeasureStrings);
        // One entry more than there are measures: measure i runs from node i of this list to node
        // i + 1. The cross does not bend the measure right after it (3 to 4) but the following
        // one, from 4 to the opposite node 1.
        Assert.Equal([3, 4, 5, 0, 1, 2, 3, 4, 1], fumen.NodeDestinations);
        Assert.Equal([-6f, -4f, -2f, 0f, 2f, 4f, 4.5f, 6.5f], fumen.MeasureStartTimes);
        Assert.Equal([2f, 2f, 2f, 2f, 2f, 0.5f, 2f, 2f], fumen.MeasureDurations);
        // The delay is stored as a tempo too: 240 / 0.5 s = 480.
        Assert.Equal([120f, 120f, 120f, 120f, 120f, 480f, 120f, 120f], fumen.MeasureBPMs);
        Assert.Equal(19, fumen.AllNotesCount);
        // The thirteen mids do not count for the score: 19 - 13 = 6.
        Assert.Equal(6, fumen.ScoreNotesCount);
        Assert.Equal([0, 0, 0, 2, 15, 0, 2, 0], fumen.NotesCountThisMeasure);
        // Notes before each measure, with the total as a ninth entry, so the notes of measure i
        // are those from entry i up to, but not including, entry i + 1.
        Assert.Equal([0, 0, 0, 0, 2, 17, 17, 19, 19], fumen.NotesCountUpToMeasure);
    }

    [Fact]
    public void TheWorkedExampleNoteByNote()
    {
        var fumen = Analyze(WORKED_EXAMPLE);
        // The hold's measure starts at 2 s and a sixteenth of it lasts 0.125 s, so the mids run
        // from 2.125 to 3.625 and the end falls on 3.75.
        var mids = Enumerable.Range(1, 13).Select(i => 2f + i * 0.125f);
        float[] times = [0f, 1f, 2f, .. mids, 3.75f, 4.5f, 5.5f];
        NoteType[] types = [NoteType.TAP, NoteType.TAP, NoteType.HOLD_START, .. Enumerable.Repeat(NoteType.HOLD_MID, 13),
            NoteType.HOLD_END, NoteType.FLICK, NoteType.FLICK];

        Assert.Equal(times, fumen.NoteBeatTimes);
        Assert.Equal(types, fumen.NoteTypes);
    }

    [Theory]
    [InlineData("1000,\r\n\r\n0100,\r\n", 2)]
    [InlineData("1000,\r\r0100,", 2)]
    [InlineData("\n\n1000,\n\n", 1)]
    public void LineBreaksOfEveryKindAndBlankLinesAreSkipped(string chart, int measures)
    {
        // The 3 is the lead-in. A blank line counted as a measure, or a bare carriage return not
        // seen as a break, would change the sum.
        Assert.Equal(3 + measures, Analyze(chart).MeasureCount);
    }

    [Fact]
    public void ASpaceAfterTheCommaIsNoMeasureEndAndJoinsTheNextMeasure()
    {
        // Runs only the first stage, to show the joined text itself; the full analysis refuses
        // this same chart with an error.
        var analyzer = new FumenAnalyzer();
        analyzer.Load(ChartSource.ForText("1010, \n0001,", 120f, 0f), 0);

        var info = analyzer.AnalyzeFumenInfo();

        Assert.Equal("1010, 0001,", info.fumenMeasureStrings[3]);
        // Three lead-in measures and a single joined one.
        Assert.Equal(4, info.measureBPMs.Length);
    }

    [Fact]
    public void ADirectiveBetweenTheLinesOfAMeasureAppliesToThatMeasure()
    {
        var fumen = Lines("1000", "#BPM 60", "0001,");

        // The tempo also covers the slots written above the directive: the measure is timed as a
        // whole once its comma is reached, here 240 / 60 = 4 s.
        Assert.Equal("10000001,", fumen.FumenMeasureStrings[3]);
        Assert.Equal(60f, fumen.MeasureBPMs[3]);
        Assert.Equal(4f, fumen.MeasureDurations[3]);
    }

    [Fact]
    public void TempoBeforeTheFirstMeasureLeavesTheLeadInAtTheSongTempo()
    {
        var fumen = Analyze("#BPM 240\n1000,", bpm: 120f, offset: 0.25f);

        Assert.Equal([120f, 120f, 120f, 240f], fumen.MeasureBPMs);
        // A positive offset moves the chart earlier: its first measure starts at -0.25, and three
        // lead-in measures of 2 s put the beginning at -6.25. At the chart's own 240 BPM the
        // lead-in would be only 3 s long.
        Assert.Equal(-6.25f, fumen.MeasureStartTimes[0]);
        Assert.Equal(-0.25f, fumen.MeasureStartTimes[3]);
    }

    [Fact]
    public void ADelayIsAnEmptyMeasureWithoutSlotsThatTakesANodeStep()
    {
        var fumen = Lines("#DELAY 0.5", "1000,");

        // There is no comma here, unlike an empty measure that the chart wrote out as "0,".
        Assert.Equal("0", fumen.FumenMeasureStrings[3]);
        Assert.Equal(480f, fumen.MeasureBPMs[3]);
        Assert.Equal(0.5f, fumen.MeasureDurations[3]);
        // The delay itself goes from node 0 to 1, so the tap's measure runs from 1 to 2.
        Assert.Equal([3, 4, 5, 0, 1, 2], fumen.NodeDestinations);
        Assert.Equal(0.5f, fumen.NoteBeatTimes[0]);
    }

    // Node routes: each row is the chart's lines and the start nodes of its measures, then the end node.
    [Theory]
    [InlineData("#CROSS_CW|0,|0,|0,", "0 1 4 5")]
    [InlineData("#CROSS_CCW|0,|0,|0,|0,", "0 1 4 3 2")]
    [InlineData("0,|#WARP 0|0,|0,", "0 1 0 1")]
    [InlineData("0,|#WARP 1|0,|0,", "0 1 1 2")]
    [InlineData("#WARP 3|#DELAY 1|0,", "0 3 4")]
    [InlineData("0,|0,|0,|0,|0,|0,|0,", "0 1 2 3 4 5 0 1")]
    public void TheRouteOfTheJudgeFrame(string lines, string nodes)
    {
        // A measure normally ends one node further, with 0 after 5. A warp sets the end of the
        // next measure, and a delay counts as one: "#WARP 3|#DELAY 1|0," goes 0 to 3 during the
        // delay, then 3 to 4. After either cross the first measure is plain and the second jumps
        // to the opposite node; from there CW counts up (4, 5) and CCW counts down (4, 3, 2).
        var fumen = Lines(lines.Split('|'));

        Assert.Equal(nodes.Split(' ').Select(int.Parse), fumen.NodeDestinations.Skip(3));
    }

    [Fact]
    public void AWarpToTheNodeWhereTheMeasureStartsWarnsAndStillHappens()
    {
        var fumen = Lines("0,", "#WARP 1", "0,", "0,");

        // Skips the lead-in and the first measure's start, which leaves a measure that both starts
        // and ends at node 1, and then one to node 2.
        Assert.Equal([1, 1, 2], fumen.NodeDestinations.Skip(4));
        Assert.Equal(1, log.Count(LogLevel.Info, FumenAnalyzer.WARP_TO_CURRENT_NODE_LOG));
    }

    // Hold conversion: a measure as written and as converted.
    [Theory]
    [InlineData("34,", "3555555540000000,")]
    [InlineData("300000000004,", "300500500500500500500500500500500500500500004000,")]
    [InlineData("1020,", "1020,")]
    [InlineData("3000000000000004,", "3555555555555554,")]
    [InlineData("3140,", "3555555540000000,")]
    public void HoldsAreFilledWithAMidOnEverySixteenth(string measure, string converted)
    {
        // A measure with a hold is spread over the least common multiple of its slot count and 16.
        // "34," becomes 16 positions with the end at 8. "3140," loses its tap, since a mid
        // overwrites whatever lies inside the hold. "1020," has no hold and keeps its four slots.
        var fumen = Lines(measure);

        Assert.Equal(converted, fumen.FumenMeasureStrings[3]);
    }

    [Fact]
    public void TwelveSlotsBecomeFortyEightPositionsAndTheMidJustBeforeTheEndGoes()
    {
        var fumen = Lines("300000000004,");

        Assert.Equal(13, fumen.NoteTypes.Count(t => t == NoteType.HOLD_MID));
        // With 48 positions a sixteenth is 3 and a written slot is 4, so mids fall on 3, 6 and so
        // on up to 39. The next, 42, is less than a sixteenth before the end at 11 * 4 = 44 and is
        // dropped.
        Assert.Equal('0', fumen.FumenMeasureStrings[3][42]);
        Assert.Equal('4', fumen.FumenMeasureStrings[3][44]);
    }

    [Fact]
    public void AHoldOverSeveralMeasuresFillsTheMeasuresBetween()
    {
        var fumen = Lines("0030,", "0000,", "1,", "0400,");

        // The start in slot 2 of 4 lands on position 8. Later measures have a mid on their first
        // position too, and the tap in "1," is overwritten like one inside a single measure.
        Assert.Equal("0000000035555555,", fumen.FumenMeasureStrings[3]);
        Assert.Equal(new string('5', 16) + ",", fumen.FumenMeasureStrings[4]);
        Assert.Equal(new string('5', 16) + ",", fumen.FumenMeasureStrings[5]);
        Assert.Equal("5555400000000000,", fumen.FumenMeasureStrings[6]);
        Assert.Equal(1, fumen.NoteTypes.Count(t => t == NoteType.HOLD_START));
        Assert.DoesNotContain(NoteType.TAP, fumen.NoteTypes);
    }

    [Fact]
    public void AChartWithoutNotesAnalysesToZeroCounts()
    {
        var fumen = Lines("#BPM 90", "0000,", "0,");

        Assert.Equal(0, fumen.AllNotesCount);
        Assert.Equal(0, fumen.ScoreNotesCount);
        Assert.Empty(fumen.NoteBeatTimes);
    }

    // The play reads the record every frame: a read must neither copy (garbage per frame) nor
    // hand out something a reader could change under the others.
    [Fact]
    public void ReadingTheRecordCopiesNothingAndNothingReadCanChangeIt()
    {
        var fumen = Analyze(WORKED_EXAMPLE);
        // Static, so it captures nothing and adds no allocation of its own to the count.
        static float ReadAll(FumenData f) =>
            f.MeasureBPMs[3] + f.FumenMeasureStrings[3].Length + f.NodeDestinations[3] + f.NotesCountThisMeasure[3]
            + f.NotesCountUpToMeasure[3] + f.MeasureStartTimes[3] + f.MeasureDurations[3] + f.NoteBeatTimes[3] + (int)f.NoteTypes[3];
        // This first call also gets one-time costs out of the way before the allocations are
        // counted.
        var expected = ReadAll(fumen);

        // Counts this thread alone, so tests running beside this one cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sum = 0f;
        for (var i = 0; i < 100; i++)
        {
            sum += ReadAll(fumen);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An exact comparison holds because the values are whole numbers or eighths, which a float
        // of this size adds without rounding.
        Assert.Equal(expected * 100, sum);
        Assert.Same(fumen.NoteBeatTimes, fumen.NoteBeatTimes);
        // The cast gets past the read-only type. A bare array behind the property would accept the
        // write, while a read-only wrapper throws.
        Assert.Throws<NotSupportedException>(() => ((IList<float>)fumen.NoteBeatTimes)[0] = 99f);
        Assert.Throws<NotSupportedException>(() => ((IList<string>)fumen.FumenMeasureStrings)[3] = "changed");
        Assert.Throws<NotSupportedException>(() => ((IList<NoteType>)fumen.NoteTypes)[0] = NoteType.FLICK);
        Assert.Equal(0f, fumen.NoteBeatTimes[0]);
        Assert.Equal("1010,", fumen.FumenMeasureStrings[3]);
        Assert.Equal(NoteType.TAP, fumen.NoteTypes[0]);
    }

    // A bad line says which line (as an editor numbers them) and why.
    [Theory]
    [InlineData("1000,\n#BPM\n1000,", 2, "#BPM", "#BPM needs a tempo in beats per minute; the line has none")]
    [InlineData("#BPM fast\n1000,", 1, "#BPM fast", "#BPM needs a tempo in beats per minute; \"fast\" is not a number")]
    [InlineData("1000,\r\n\r\n#BPM 120,5\r\n", 3, "#BPM 120,5", "#BPM needs a tempo in beats per minute; \"120,5\" is not a number")]
    [InlineData("#BPM  120\n1000,", 1, "#BPM  120", "#BPM needs a tempo in beats per minute; \"\" is not a number")]
    [InlineData("#BPM 0\n1000,", 1, "#BPM 0", "#BPM needs a tempo in beats per minute; it must be more than 0, not 0")]
    [InlineData("#DELAY\n1000,", 1, "#DELAY", "#DELAY needs a length in seconds; the line has none")]
    [InlineData("#DELAY NaN\n1000,", 1, "#DELAY NaN", "#DELAY needs a length in seconds; \"NaN\" is not a number")]
    [InlineData("#WARP\n1000,", 1, "#WARP", "#WARP needs the node (0 to 5) the next measure ends at; the line has none")]
    [InlineData("#WARP 2.5\n1000,", 1, "#WARP 2.5", "#WARP needs the node (0 to 5) the next measure ends at; \"2.5\" is not a whole number")]
    [InlineData("#WARP 6\n1000,", 1, "#WARP 6", "#WARP needs the node (0 to 5) the next measure ends at; there is no node 6")]
    [InlineData("1000,\n10x0,", 2, "10x0,", "'x' is not a slot character (0 to 5)")]
    [InlineData("1010, \n0001,", 2, "0001,", "a ',' or a space inside a measure; a measure line must end with its ',' (is there a space after one?)")]
    [InlineData("1000,\n3000,\n0000,", 2, "3000,", "a hold starts here ('3') and is never closed by a '4'")]
    [InlineData("1000,\n0040,", 2, "0040,", "a hold end ('4') without a hold start ('3') before it; a hold must last at least a sixteenth of a measure")]
    [InlineData("00000000000000000000000000000034,", 1, "00000000000000000000000000000034,", "a hold end ('4') without a hold start ('3') before it; a hold must last at least a sixteenth of a measure")]
    public void ABadChartIsAnErrorNamingItsLine(string chart, int lineNumber, string line, string reason)
    {
        var error = Assert.Throws<ChartFormatException>(() => Analyze(chart));

        // Lines count from 1, blank ones included. A hold never closed is reported at its start,
        // but a comma followed by a space only at the line that completes the joined measure. A
        // hold shorter than a sixteenth gets the same reason as an end without a start.
        Assert.Equal(lineNumber, error.LineNumber);
        Assert.Equal(line, error.Line);
        Assert.Equal(reason, error.Reason);
    }

    // A tempo or delay the single-precision clock cannot count: measures of Infinity or 0 s, or
    // measures too short (or a clock too far on) to move the next start, gave notes at NaN,
    // Infinity or all at one time. The error names the line that set the length.
    [Theory]
    [InlineData("1000,\n#BPM 1e-38\n1000,", 120f, 0f, 2, "#BPM 1e-38", "a measure at this tempo would last Infinity s")]
    [InlineData("1000,\n#BPM 3.4e38\n1000,", 120f, 0f, 2, "#BPM 3.4e38", "a measure at this tempo lasts only 7.0588238E-37 s; starting at 2 s it would end where it starts")]
    [InlineData("1000,\n#DELAY 1e-45\n1000,", 120f, 0f, 2, "#DELAY 1e-45", "the delay would last 0 s")]
    [InlineData("1000,\n#DELAY 3e38\n1000,", 120f, 0f, 2, "#DELAY 3e38", "after the delay, at 3E+38 s, a measure of the song's tempo (2 s) would end where it starts")]
    [InlineData("#DELAY 3e38", 120f, 0f, 1, "#DELAY 3e38", "after the delay, at 3E+38 s, a measure of the song's tempo (2 s) would end where it starts")]
    [InlineData("11111,", 2.4e-36f, 0f, 1, "11111,", "this measure lasts 1E+38 s, so long that its notes would fall at Infinity s")]
    [InlineData("1000,", 1e-45f, 0f, 0, "", "the song's tempo 1E-45 and offset 0 s: a lead-in measure would last Infinity s")]
    [InlineData("1000,", 120f, 1e30f, 0, "", "the song's tempo 120 and offset 1E+30 s: a lead-in measure lasts only 2 s; starting at -1E+30 s it would end where it starts")]
    public void ATimeTheClockCannotCountIsAnErrorNamingItsLine(string chart, float bpm, float offset, int lineNumber, string line, string reason)
    {
        var error = Assert.Throws<ChartFormatException>(() => Analyze(chart, bpm, offset));

        Assert.Equal(lineNumber, error.LineNumber);
        Assert.Equal(line, error.Line);
        Assert.Equal(reason, error.Reason);
    }

    // Whatever an author writes, the analysis ends in a chart the play can run (every note at a
    // finite time, none before the one numbered before it) or in a chart error, nothing else.
    [Fact]
    public void AnyChartTextGivesPlayableTimesOrAChartError()
    {
        // Written in the invariant culture, because a decimal comma from the machine's language
        // would turn good numbers into chart errors.
        static string Text(float value) => value.ToString("R", CultureInfo.InvariantCulture);
        var number = Gen.Frequency<string>(
            (6, Gen.Float[1f, 1000f].Select(Text)),
            (2, Gen.OneOf("1e-38", "3.4e38", "1e-45", "3e38", "1e-36", "8e-37", "0.001", "1e7", "0", "-1", "")),
            (1, Gen.Float.Select(Text))); // every float: NaN, infinities, negatives and subnormals too
        // Empty slots are four in seven. Hold characters are left to the lines below, since
        // scattered at random they would make nearly every chart an error.
        var slots = Gen.Char["0000112"];
        var line = Gen.Frequency<string>(
            (8, slots.Array[1, 16].Select(s => new string(s) + ",")),
            (1, slots.Array[1, 8].Select(s => new string(s))),
            (2, Gen.Int[0, 14].Select(gap => "3" + new string('0', gap) + "4,")),
            (1, Gen.OneOf("3000,", "0004,", "3", "04,")),
            (2, number.Select(v => "#BPM " + v)),
            (1, number.Select(v => "#DELAY " + v)),
            (1, Gen.Int[0, 5].Select(n => "#WARP " + n)),
            (1, Gen.OneOf("#CROSS_CW", "#CROSS_CCW", "# comment", "")));

        Gen.Select(line.Array[0, 24], Gen.Float[30f, 300f], Gen.Float[-3f, 3f]).Sample((lines, bpm, offset) =>
        {
            FumenData fumen;
            try
            {
                fumen = Analyze(string.Join("\n", lines), bpm, offset);
            }
            catch (ChartFormatException)
            {
                return;
            }

            var times = fumen.NoteBeatTimes;
            for (var n = 0; n < times.Count; n++)
            {
                Assert.True(float.IsFinite(times[n]), $"note {n} at {times[n]}");
                // Equal times are allowed, as notes may fall together once rounded to a float.
                Assert.True(n == 0 || times[n] >= times[n - 1], $"note {n} at {times[n]} before note {n - 1} at {(n == 0 ? 0 : times[n - 1])}");
            }
        }, seed: "0N0XIzNsQ0O2", iter: 400, threads: 1);
    }

    [Fact]
    public void NumbersMeanTheSameWhateverTheMachinesLanguage()
    {
        var before = CultureInfo.CurrentCulture;
        // German takes the dot as a group separator, so "150.5" read in the current culture would
        // become 1505.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var fumen = Lines("#BPM 150.5", "#DELAY 0.25", "1,");

            Assert.Equal(150.5f, fumen.MeasureBPMs[4]);
            Assert.Equal(0.25f, fumen.MeasureDurations[3]);
        }
        finally
        {
            // The thread goes on to run other tests, which must not inherit the German culture.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public async Task AnalyzeMapDataWaitsForTheMusicAndKeepsItWithTheOffsetAndDifficulty()
    {
        var clip = AudioClip.Create("music", new float[480], 1, AudioSystem.OUTPUT_RATE);
        // The charts differ in their note count, so the two notes below prove that difficulty 1
        // took the second one.
        var song = new ChartSource(150f, 0.1f, ["1,", "11,"], _ => Task.FromResult<AudioClip?>(clip));

        var fumen = await new FumenAnalyzer().AnalyzeMapData(song, 1, CancellationToken.None);

        Assert.Same(clip, fumen.BGM);
        Assert.Equal(0.1f, fumen.Offset);
        Assert.Equal(1, fumen.MapDifficulty);
        Assert.Equal(2, fumen.AllNotesCount);
    }

    [Theory]
    [InlineData(4, 12, 8)]
    [InlineData(4, 12, 16)]
    [InlineData(16, 16, 16)]
    [InlineData(5, 0, 5)]
    [InlineData(-2, 4, -6)]
    public void GcdAndLcmOfWholeNumbers(int gcd, int a, int b)
    {
        // The last row pins the sign: C#'s remainder takes the sign of its left operand, so 4 and
        // -6 end at -2, and the multiple is then 24 / -2 = -12. A zero leaves the other number as
        // divisor and gives a multiple of 0. The pair 12 and 16 gives the 48 positions of a
        // twelve-slot hold measure.
        Assert.Equal(gcd, MathUtils.GetGCD(a, b));
        Assert.Equal(a == 0 || b == 0 ? 0 : Math.Abs(a * b) / gcd, MathUtils.GetLCM(a, b));
    }
}
