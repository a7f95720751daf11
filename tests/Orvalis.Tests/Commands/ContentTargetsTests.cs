/*
 * Checks ContentTargets.Check one figure at a time, starting from a song that meets every target.
 * Each row replaces a single figure, either with the edge value, which must pass, or with one just
 * beyond it, which must give exactly one message. A null expectation stands for no message.
 */
using Orvalis.Commands;
using Orvalis.Select;

namespace Orvalis.Tests.Commands;

/// <summary>Each target holds up to its edge and is missed just past it, with one line naming the figure, its value and the target.</summary>
public sealed class ContentTargetsTests
{
    private const int SONG = 1001;

    // A song on every target, EASY on its fewest distinct measures.
    private static readonly SongFigures MEETS = new SongFigures(SONG, 120.0, -12.0, 6.0, -1.0, -0.8, -12.0, -6.0, -3.0, -15.0, 8.0)
        .WithCharts([new ChartFigures(Difficulty.EASY, ContentTargets.MIN_EASY_DISTINCT_MEASURES, 4, 3.8), new ChartFigures(Difficulty.HARD, 3, 9, 9.1)]);

    /// <summary>
    /// Song-wide misses carry the difficulty handed to Check, here HARD, while a miss in a chart's
    /// own figure carries that chart's, hence the EASY row. NaN compares false with any limit, so
    /// that row holds the check to counting an unmeasurable figure as a miss, printed as "-".
    /// </summary>
    [Theory]
    [InlineData(null, "seconds", 90.0)]
    [InlineData(null, "seconds", 150.0)]
    [InlineData("HARD length 89.9 s misses the target of 90 to 150 s", "seconds", 89.9)]
    [InlineData("HARD length 150.1 s misses the target of 90 to 150 s", "seconds", 150.1)]
    [InlineData(null, "lufs", -14.0)]
    [InlineData("HARD integrated loudness -14.1 LUFS misses the target of -14 to -11 LUFS", "lufs", -14.1)]
    [InlineData("HARD integrated loudness -10.9 LUFS misses the target of -14 to -11 LUFS", "lufs", -10.9)]
    [InlineData(null, "peak", -0.9)]
    [InlineData("HARD sample peak -0.8 dBFS misses the target of at most -0.9 dBFS", "peak", -0.8)]
    [InlineData(null, "air", -8.0)]
    [InlineData("HARD energy above 12 kHz against 4-12 kHz -7.9 dB misses the target of at most -8 dB", "air", -7.9)]
    [InlineData("HARD energy above 12 kHz against 4-12 kHz - dB misses the target of at most -8 dB", "air", double.NaN)]
    [InlineData(null, "contrast", 6.0)]
    [InlineData("HARD 8-bar contrast 5.9 dB misses the target of at least 6 dB", "contrast", 5.9)]
    [InlineData("EASY distinct measures 11 misses the target of at least 12", "easy", 11)]
    public void ATargetMissedIsOneLineNamingItsFigure(string? expected, string figure, double value)
    {
        // The with expressions copy the record, so the shared MEETS stays intact for the other
        // rows. The last arm changes only the first chart, EASY.
        var figures = figure switch
        {
            "seconds" => MEETS with { Seconds = value },
            "lufs" => MEETS with { IntegratedLufs = value },
            "peak" => MEETS with { SamplePeakDbfs = value },
            "air" => MEETS with { HighBandDb = value },
            "contrast" => MEETS with { SectionContrastDb = value },
            _ => MEETS.WithCharts([MEETS.Charts[0] with { DistinctMeasures = (int)value }, MEETS.Charts[1]]),
        };

        var lines = ContentTargets.Check(figures, Difficulty.HARD).Select(p => $"{p.Difficulty} {p.Message}");

        // Comparing the whole sequence also proves that the changed figure trips no second target.
        Assert.Equal(expected is null ? [] : [expected], lines);
    }
}
