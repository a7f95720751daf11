using Orvalis.InGame;

namespace Orvalis.Tests.Core;

/// <summary>Hits at known errors counted early and late, into their bins, and by node and kind of note.</summary>
public sealed class PlayAnalysisTests
{
    // Two measures from node 0 to 1, then 1 to 2. The first: a tap (note 0), a flick (1) and a hold's
    // start (2) nearer node 0, three mid notes (3 to 5), the hold's end (6) nearer node 1; the second:
    // taps (7 to 10), the first two nearer node 1, the last two nearer node 2.
    private const string CHART = "1020300040000000,\n1000100010001000,\n";

    private static PlayAnalysis Analysed(params (int Note, float ErrorMs)[] hits)
    {
        var fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(CHART, 120f, 0f));
        var analysis = new PlayAnalysis(fumen);
        foreach (var (note, error) in hits)
        {
            analysis.Add(note, fumen.NoteTypes[note], error / 1000f);
        }

        return analysis;
    }

    [Fact]
    public void HitsAtKnownErrorsGiveTheirCountsMeanSpreadBinsAndMeansByNodeAndKind()
    {
        var analysis = Analysed((0, -30f), (1, 10f), (2, 20f), (6, -60f), (7, 0f), (8, 45f), (9, 175f), (10, -200f));

        Assert.Equal(8, analysis.Hits);
        Assert.Equal((3, 4), (analysis.Early, analysis.Late));
        Assert.Equal(-5f, analysis.MeanMs!.Value, 3);
        var errors = new[] { -30.0, 10, 20, -60, 0, 45, 175, -200 };
        var spread = Math.Sqrt(errors.Select(e => (e + 5) * (e + 5)).Average());
        Assert.Equal(spread, analysis.SpreadMs!.Value, 2);

        // Bins of 10 ms from -180 ms: an error on a bin's edge counts in the bin above, beyond the ends in the end bins.
        var bins = analysis.Histogram.ToArray();
        Assert.Equal(PlayAnalysis.BINS, bins.Length);
        Assert.Equal(8, bins.Sum());
        Assert.Equal(1, bins[(int)((-30f + 180f) / 10f)]);
        Assert.Equal(1, bins[18]);
        Assert.Equal(1, bins[^1]);
        Assert.Equal(1, bins[0]);

        Assert.Equal(new[] { 3, 3, 2, 0, 0, 0 }, Enumerable.Range(0, 6).Select(analysis.NodeHits));
        Assert.Equal(0f, analysis.NodeMeanMs(0)!.Value, 3);
        Assert.Equal(-5f, analysis.NodeMeanMs(1)!.Value, 3);
        Assert.Equal((175f - 200f) / 2f, analysis.NodeMeanMs(2)!.Value, 3);
        Assert.Null(analysis.NodeMeanMs(3));

        Assert.Equal(5, analysis.KindHits(NoteType.TAP));
        Assert.Equal((-30f + 0f + 45f + 175f - 200f) / 5f, analysis.KindMeanMs(NoteType.TAP)!.Value, 3);
        Assert.Equal(10f, analysis.KindMeanMs(NoteType.FLICK));
        Assert.Equal(20f, analysis.KindMeanMs(NoteType.HOLD_START));
        Assert.Equal(-60f, analysis.KindMeanMs(NoteType.HOLD_END));
    }

    [Fact]
    public void APlayWithoutHitsHasNoMeanNorSpread()
    {
        var analysis = Analysed();

        Assert.Equal((0, 0, 0), (analysis.Hits, analysis.Early, analysis.Late));
        Assert.Null(analysis.MeanMs);
        Assert.Null(analysis.SpreadMs);
        Assert.All(analysis.Histogram.ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void TheMissesMeasuresAreThoseOfTheScoreNotesMissedOrNeverJudged()
    {
        var fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(CHART, 120f, 0f));
        var analysis = new PlayAnalysis(fumen);
        (int Note, JudgeResultType Result)[] judged = [(0, JudgeResultType.GREAT), (1, JudgeResultType.MISS), (2, JudgeResultType.GREAT), (4, JudgeResultType.MISS), (7, JudgeResultType.GREAT), (8, JudgeResultType.BAD)];
        foreach (var (note, result) in judged)
        {
            analysis.Judged(note, fumen.NoteTypes[note], result);
        }

        // The flick; the hold let go on its mid note 4, counted at its end (6); the taps 9 and 10 never judged.
        Assert.Equal([0, 0, 1, 1], analysis.MissMeasures());
    }
}
