using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>The loudness measure against signals whose loudness the broadcast standard states.</summary>
public sealed class LoudnessTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    [Fact]
    public void TheKWeightingAt48KilohertzIsTheStandardsTable()
    {
        var (shelf, highPass) = Loudness.KWeighting(48000);

        double[] expected = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585, -1.99004745483398, 0.99007225036621];
        double[] actual = [shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, highPass.A1, highPass.A2];
        Assert.Equal(expected, actual, (a, b) => Math.Abs(a - b) < 1e-8);
    }

    // A sine of peak P dBFS on both channels reads P LUFS near 1 kHz, where K-weighting adds what the offset takes away.
    [Theory]
    [InlineData(-23.0, 1000.0, -23.0, true)]
    [InlineData(-20.0, 997.0, -20.0, true)]
    [InlineData(-23.0, 997.0, -20.0, false)]
    public void ASteadySineReadsItsPeakLevelWhenOnBothChannels(double lufs, double hz, double peakDbfs, bool bothChannels)
    {
        var clip = Tones((20.0, hz, peakDbfs, bothChannels));

        Assert.Equal(lufs, Loudness.Measure(clip).IntegratedLufs, 0.1);
    }

    // Silence and a stretch 16 LU under the rest are gated away; only a stretch within 10 LU counts.
    [Theory]
    [InlineData(-20.0, double.NegativeInfinity)]
    [InlineData(-20.0, -36.0)]
    [InlineData(-22.0, -26.0)]
    public void QuietStretchesUnderTheGatesDoNotLowerTheLoudness(double lufs, double quietDbfs)
    {
        var clip = Tones((10.0, 1000.0, -20.0, true), (10.0, 1000.0, quietDbfs, true));

        Assert.Equal(lufs, Loudness.Measure(clip).IntegratedLufs, 0.1);
    }

    // 20 s at -20 dBFS, then 20 s at the second level. At -50 dBFS the second half is under the
    // relative gate; what is left under the loud windows is the 29 that straddle the change, the
    // 10th percentile of the 200 left falling on the one 21/30 loud (-21.5 LUFS).
    [Theory]
    [InlineData(10.0, -30.0)]
    [InlineData(20.0, -40.0)]
    [InlineData(0.0, -20.0)]
    [InlineData(1.5, -50.0)]
    public void TheRangeIsTheSpreadOfTheShortTermLoudnessThatPassesItsGates(double lu, double secondDbfs)
    {
        var clip = Tones((20.0, 1000.0, -20.0, true), (20.0, 1000.0, secondDbfs, true));

        Assert.Equal(lu, Loudness.Measure(clip).RangeLu, 0.1);
    }

    [Fact]
    public void SilenceHasNoLoudnessAndNoRange()
    {
        var figures = Loudness.Measure(AudioClip.Silence("quiet", 5f));

        Assert.Equal(new Loudness.Figures(double.NegativeInfinity, 0), figures);
    }

    /// <summary>Stretches of sine one after another: seconds, frequency, peak in dBFS (negative infinity for silence), and whether the right channel carries it too.</summary>
    internal static AudioClip Tones(params (double Seconds, double Hz, double PeakDbfs, bool BothChannels)[] stretches)
    {
        var frames = 0;
        foreach (var stretch in stretches)
        {
            frames += (int)(stretch.Seconds * RATE);
        }

        var stereo = new float[frames * 2];
        var at = 0;
        foreach (var (seconds, hz, peakDbfs, both) in stretches)
        {
            var amplitude = Math.Pow(10.0, peakDbfs / 20.0);
            for (var i = 0; i < (int)(seconds * RATE); i++, at++)
            {
                var sample = (float)(amplitude * Math.Sin(2 * Math.PI * hz * at / RATE));
                stereo[at * 2] = sample;
                stereo[at * 2 + 1] = both ? sample : 0f;
            }
        }

        return AudioClip.Create("tones", stereo, 2, RATE);
    }
}
