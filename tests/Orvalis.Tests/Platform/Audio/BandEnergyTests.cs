using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>Band energies of tones whose share of each band is known.</summary>
public sealed class BandEnergyTests
{
    // Tones 1 kHz either side of the 12 kHz edge: a gentle filter would let each leak into the other band.
    [Theory]
    [InlineData(-20.0, 11000.0, -6.0, 13000.0, -26.0)]
    [InlineData(20.0, 11000.0, -26.0, 13000.0, -6.0)]
    [InlineData(0.0, 5000.0, -12.0, 16000.0, -12.0)]
    public void TheAirOverThePresenceBandIsTheTonesLevelDifference(double db, double presenceHz, double presenceDbfs, double airHz, double airDbfs)
    {
        var bands = BandEnergy.Of(Sum((presenceHz, presenceDbfs), (airHz, airDbfs)));

        Assert.Equal(db, bands.RatioDb(12000, double.PositiveInfinity, 4000, 12000), 0.1);
    }

    // Three tones of one level: each band holds a third of the whole; a band with no tone holds none.
    [Theory]
    [InlineData(-4.77, 0.0, 200.0)]
    [InlineData(-4.77, 200.0, 4000.0)]
    [InlineData(-4.77, 4000.0, double.PositiveInfinity)]
    public void EachBandsShareOfTheWholeIsItsTonesShare(double db, double fromHz, double toHz)
    {
        var bands = BandEnergy.Of(Sum((100.0, -12.0), (1000.0, -12.0), (8000.0, -12.0)));

        Assert.Equal(db, bands.ShareDb(fromHz, toHz), 0.05);
    }

    [Fact]
    public void ABandWithNoToneHasNoShare()
    {
        var bands = BandEnergy.Of(Sum((1000.0, -12.0)));

        Assert.True(bands.ShareDb(4000, double.PositiveInfinity) < -60, $"{bands.ShareDb(4000, double.PositiveInfinity)} dB");
    }

    // Five seconds of sines added together, on both channels.
    private static AudioClip Sum(params (double Hz, double PeakDbfs)[] tones)
    {
        var frames = 5 * AudioSystem.OUTPUT_RATE;
        var stereo = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var sample = 0.0;
            foreach (var (hz, dbfs) in tones)
            {
                sample += Math.Pow(10.0, dbfs / 20.0) * Math.Sin(2 * Math.PI * hz * i / AudioSystem.OUTPUT_RATE);
            }

            stereo[i * 2] = stereo[i * 2 + 1] = (float)sample;
        }

        return AudioClip.Create("tones", stereo, 2, AudioSystem.OUTPUT_RATE);
    }
}
