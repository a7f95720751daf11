/*
 * Builds charts as text, runs them through the analyzer and the estimator, and checks the result
 * in three ways: a harder chart must score above an easier one, a nearly empty chart must get the
 * lowest level, and one chart must give exact figures. In the comparisons both charts last eight
 * measures, 16 s, so length does not explain a difference.
 */
using Orvalis.InGame;

namespace Orvalis.Tests.Core;

/// <summary>The level estimate on small charts at 120 BPM, where a measure lasts 2 s.</summary>
public sealed class DifficultyEstimatorTests
{
    private static DifficultyEstimate Estimate(string chart) =>
        DifficultyEstimator.Estimate(new FumenAnalyzer().Analyze(ChartSource.ForText(chart, 120f, 0f)));

    private static string Measures(string measure, int count = 8) => string.Concat(Enumerable.Repeat(measure + ",\n", count));

    /// <summary>
    /// Some pairs change only one thing. In "notes a sixteenth apart" both charts have two notes a
    /// measure, but the gap falls from 1 s to 0.125 s.
    /// </summary>
    public static TheoryData<string, string, string> HarderCharts() => new()
    {
        { "denser: eighths over quarters", Measures("1000"), Measures("1010") },
        { "denser: sixteenths over eighths", Measures("11111111"), Measures("1111111111111111") },
        { "one busy measure in a sparse song", Measures("1000"), Measures("1000", 4) + Measures("11111111", 1) + Measures("1000", 3) },
        { "flicks over taps", Measures("1010"), Measures("2020") },
        { "holds over taps", Measures("1010"), Measures("3040") },
        { "notes a sixteenth apart", Measures("1000000010000000"), Measures("1100000000000000") },
        { "crosses of the judge frame", Measures("1010"), "#CROSS_CW\n" + Measures("1010", 4) + "#CROSS_CCW\n" + Measures("1010", 4) },
    };

    [Theory]
    [MemberData(nameof(HarderCharts))]
    public void AHarderChartGetsAHigherEstimate(string why, string easier, string harder)
    {
        var low = Estimate(easier);
        var high = Estimate(harder);

        // Value is compared because Level is coarser and could hide a small rise: the last test
        // has a Value of 2.6 at Level 3.
        Assert.True(high.Value > low.Value, $"{why}: {high.Value:0.00} is not above {low.Value:0.00}");
    }

    /// <summary>
    /// Covers one note, no note, and two notes 7 s apart, so an empty chart must also give a level.
    /// </summary>
    [Theory]
    [InlineData("1,\n")]
    [InlineData("0000,\n")]
    [InlineData("1000,\n0000,\n0000,\n0010,\n")]
    public void ANoteOrTwoIsTheLowestLevel(string chart) =>
        Assert.Equal(DifficultyEstimator.MIN_LEVEL, Estimate(chart).Level);

    //  t:     0  0.5  1  1.5  2  2.5  3  3.5  4                 7.5
    //  chart  F  T    F  T    F  T    F  T    [hold=============]
    //  node   0 -----------> 1 --(cross)--> 4 ----------> 5 ---> 0
    // The first two seconds are the busiest: two flicks and two taps, 3 weighted notes a second.
    [Fact]
    public void TheFiguresAreThoseOfTheChart()
    {
        var estimate = Estimate("#CROSS_CW\n2121,\n2121,\n3000,\n0004,\n");

        // The record compares its numbers exactly, so the two long fractions are rounded to four
        // places first. The hold runs from 4 s to 7.5 s, which gives HoldSeconds 3.5.
        Assert.Equal(
            new DifficultyEstimate(Level: 3, Value: 2.6, PeakDensity: 3.0, BusyDensity: 3.0, MeanDensity: 1.3333, ShortestGap: 0.5,
                Flicks: 4, Holds: 1, HoldSeconds: 3.5, Jumps: 1),
            estimate with { Value = Math.Round(estimate.Value, 4), MeanDensity = Math.Round(estimate.MeanDensity, 4) });
    }
}
