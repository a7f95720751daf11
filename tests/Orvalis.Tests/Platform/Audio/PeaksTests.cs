using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>The peaks of sines whose samples miss their crests by a known amount.</summary>
public sealed class PeaksTests
{
    private const int RATE = AudioSystem.OUTPUT_RATE;

    // At a quarter of the rate, started at 45°, every sample lands at ±0.707 of the crest: 3 dB under it.
    // At 1 kHz the samples touch the crest; at 7 kHz (48000/7 samples a cycle) they all miss it a little.
    // The tone fades in and out over 10 ms: a wave that jumps from silence overshoots, as it would on a speaker.
    [Theory]
    [InlineData(0.0, 12000.0, 45.0, 0.0)]
    [InlineData(-6.0, 12000.0, 45.0, -6.0)]
    [InlineData(-6.0, 1000.0, 0.0, -6.0)]
    [InlineData(-1.0, 7000.0, 10.0, -1.0)]
    public void TheTruePeakIsTheCrestOfTheWaveBetweenTheSamples(double dbtp, double hz, double phaseDegrees, double crestDbfs)
    {
        var frames = RATE / 10;
        var amplitude = Math.Pow(10.0, crestDbfs / 20.0);
        var stereo = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var fade = Math.Min(1.0, Math.Min(i, frames - 1 - i) / (0.010 * RATE));
            var sine = Math.Sin(2 * Math.PI * hz * i / RATE + phaseDegrees * Math.PI / 180);
            stereo[i * 2] = stereo[i * 2 + 1] = (float)(amplitude * fade * sine);
        }

        Assert.Equal(dbtp, Peaks.Measure(AudioClip.Create("sine", stereo, 2, RATE)).TrueDbtp, 0.1);
    }

    [Fact]
    public void TheSamplePeakIsTheHighestSampleInDecibelsOfFullScale()
    {
        var clip = LoudnessTests.Tones((1.0, 1000.0, -6.0, true));

        Assert.Equal(-6.0, Peaks.Measure(clip).SampleDbfs, 0.01);
    }

    [Fact]
    public void SilenceHasNoPeak()
    {
        Assert.Equal(new Peaks.Figures(double.NegativeInfinity, double.NegativeInfinity), Peaks.Measure(AudioClip.Silence("quiet", 1f)));
    }
}
