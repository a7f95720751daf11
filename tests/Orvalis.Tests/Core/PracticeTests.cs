using Orvalis.InGame;

namespace Orvalis.Tests.Core;

/// <summary>The stretch a play went worst in, and the rate a looped practice of it goes on at.</summary>
public sealed class PracticeTests
{
    /// <summary>
    /// One tap a measure; each note's outcome in order: G/N with its error in ms (GREAT/NICE), B
    /// (BAD, 150 ms late), M (missed: never judged) or F (a failed hold, judged MISS).
    /// </summary>
    [Theory]
    [InlineData("G0 G0 G0 G0 G0 M G0 G0 G0 G0", 5, 5)]
    [InlineData("G0 G0 M B G0 M G0 G0 G0 G0", 2, 5)]
    [InlineData("G0 F G0 G0 G0 G0 G0 M G0 G0", 1, 1)]
    [InlineData("G5 M G5 G5 G5 G5 G5 M N70 G5", 7, 7)]
    [InlineData("G10 G10 G10 G10 G10 G10 N40 G10 G10 G10", 3, 6)]
    [InlineData("M M", 0, 1)]
    [InlineData("G0 G0 G0 G0 M M M M M G0", 4, 7)]
    public void TheWeakestSectionHoldsTheMostMissesAndBadsThenTheWidestErrors(string plays, int from, int to)
    {
        var outcomes = plays.Split(' ');
        var fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(string.Concat(Enumerable.Repeat("1000,\n", outcomes.Length)), 120f, 0f));
        var analysis = new PlayAnalysis(fumen);
        for (var id = 0; id < outcomes.Length; id++)
        {
            var outcome = outcomes[id];
            switch (outcome[0])
            {
                case 'G' or 'N':
                    var ms = float.Parse(outcome[1..], System.Globalization.CultureInfo.InvariantCulture);
                    analysis.Judged(id, NoteType.TAP, outcome[0] == 'G' ? JudgeResultType.GREAT : JudgeResultType.NICE);
                    analysis.Add(id, NoteType.TAP, ms / 1000f);
                    break;
                case 'B':
                    analysis.Judged(id, NoteType.TAP, JudgeResultType.BAD);
                    analysis.Add(id, NoteType.TAP, 0.15f);
                    break;
                case 'F':
                    analysis.Judged(id, NoteType.TAP, JudgeResultType.MISS);
                    break;
            }
        }

        Assert.Equal((from, to), WeakestSection.Of(analysis));
    }

    // From 0.80: clean passes climb to the song's speed and stay; more than two MISSes step back.
    [Theory]
    [InlineData("0 0 0 0 0 0", "0.85 0.9 0.95 1 1 1")]
    [InlineData("3 3 2 1 0", "0.75 0.7 0.7 0.7 0.75")]
    [InlineData("9 9 9 9 9 9 9", "0.75 0.7 0.65 0.6 0.55 0.5 0.5")]
    public void ThePracticeRateRampsWithThePasses(string misses, string rates)
    {
        var rate = PracticeRamp.START_RATE;
        var seen = new List<string>();
        foreach (var count in misses.Split(' ').Select(int.Parse))
        {
            rate = PracticeRamp.Next(rate, count);
            seen.Add(rate.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(rates, string.Join(" ", seen));
    }

    // The rate keys' steps, and the ramp from a rate the keys set: held on the steps and in the range.
    [Theory]
    [InlineData(0.8, 1, 0.85)]
    [InlineData(0.5, -1, 0.5)]
    [InlineData(1.5, 1, 1.5)]
    [InlineData(1.0, -3, 0.85)]
    public void TheRateStepsStayOnTheStepsAndInTheRange(double rate, int steps, double stepped) =>
        Assert.Equal((float)stepped, PracticeRate.Stepped(rate, steps));

    [Theory]
    [InlineData(1.2f, 0, 1.2f)]
    [InlineData(1.2f, 3, 1.15f)]
    [InlineData(0.5f, 9, 0.5f)]
    public void TheRampKeepsARateTheKeysRaisedPastTheSongsSpeed(float rate, int misses, float next) =>
        Assert.Equal(next, PracticeRamp.Next(rate, misses));
}
