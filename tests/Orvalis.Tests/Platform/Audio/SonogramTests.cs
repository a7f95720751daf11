/*
 * Renders sines to a spectrogram and checks that the loudest row is the one the frequency scale
 * names, then that the scale's two conversions undo each other.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>A spectrogram's rows stand where their frequencies are, so a tick at 1 kHz marks what sounds at 1 kHz.</summary>
public sealed class SonogramTests
{
    private const int ROWS = 192;

    [Theory]
    [InlineData(100.0)]
    [InlineData(1000.0)]
    [InlineData(4000.0)]
    [InlineData(12000.0)]
    public void ASineIsLoudestOnTheRowOfItsFrequency(double hz)
    {
        var spectrogram = Sonogram.Of(LoudnessTests.Tones((2.0, hz, -12.0, true)), ROWS, 0.125);

        // The middle column is well away from the tone's start and end, where the level is not
        // steady.
        Assert.Equal((int)Math.Round(Sonogram.RowOf(hz, ROWS)), LoudestRow(spectrogram, spectrogram.Columns / 2));
    }

    [Theory]
    [InlineData(0.0, Sonogram.HIGH_HZ)]
    [InlineData(ROWS - 1.0, Sonogram.LOW_HZ)]
    [InlineData(57.3, 1234.5)]
    public void RowAndFrequencyAreEachOthersInverse(double row, double hz)
    {
        // The two values of a case need not correspond; each makes its own round trip, and rows
        // may be fractional.
        Assert.Equal(row, Sonogram.RowOf(Sonogram.HzOf(row, ROWS), ROWS), 6);
        Assert.Equal(hz, Sonogram.HzOf(Sonogram.RowOf(hz, ROWS), ROWS), 6);
    }

    /// <summary>
    /// On a tie the row with the lower index is kept.
    /// </summary>
    private static int LoudestRow(Sonogram spectrogram, int column)
    {
        var loudest = 0;
        for (var r = 1; r < spectrogram.Rows; r++)
        {
            loudest = spectrogram.LevelDb(column, r) > spectrogram.LevelDb(column, loudest) ? r : loudest;
        }

        return loudest;
    }
}
