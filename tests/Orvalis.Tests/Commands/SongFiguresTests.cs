using Orvalis.Commands;
using Orvalis.Select;
using Orvalis.Tests.Platform.Audio;

namespace Orvalis.Tests.Commands;

/// <summary>A song's figures count its sections in bars of its own tempo.</summary>
public sealed class SongFiguresTests
{
    //  t:     0      8      16     24     32
    //  level  [-30 ][-10 ][-30 ][-10 ]
    // 8 bars of 4 beats last 16 s at 120 BPM, each of them half quiet, half loud; at 240 BPM 8 s, each one level.
    [Theory]
    [InlineData(0.0, 120.0)]
    [InlineData(20.0, 240.0)]
    public void TheSectionContrastIsOverEightBarsAtTheSongsTempo(double db, double bpm)
    {
        var music = SectionLevelsTests.Steps(8.0, -30.0, -10.0, -30.0, -10.0);

        Assert.Equal(db, SongFigures.Measure(1001, music, bpm, 0).SectionContrastDb, 0.01);
    }

    // A reader lines the cells up with the header: a -23 dBFS stereo sine reads -23 LUFS under "LUFS".
    [Fact]
    public void EachFigureStandsUnderItsHeading()
    {
        var figures = SongFigures.Measure(1001, LoudnessTests.Tones((10.0, 1000.0, -23.0, true)), 120, 0);

        var rows = SongFigures.Table([figures]).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(row => row.Split("  ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray();

        Assert.Equal("-23.0", rows[1][Array.IndexOf(rows[0], "LUFS")]);
    }

    // Level against estimate, and a dash where the song has no such chart.
    [Theory]
    [InlineData("14", "EASY distinct")]
    [InlineData("4/3.6", "EASY lv/est")]
    [InlineData("-", "HARD distinct")]
    [InlineData("-", "HARD lv/est")]
    public void EachChartFigureStandsUnderItsHeading(string expected, string heading)
    {
        var figures = SongFigures.Measure(1001, LoudnessTests.Tones((10.0, 1000.0, -23.0, true)), 120, 0)
            .WithCharts([new ChartFigures(Difficulty.EASY, 14, 4, 3.62)]);

        var rows = SongFigures.Table([figures]).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(row => row.Split("  ", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToArray();

        Assert.Equal(expected, rows[1][Array.IndexOf(rows[0], heading)]);
    }
}
