namespace Orvalis.Platform;

/// <summary>
/// Where a clip's energy lies in frequency: the power spectrum of both channels summed over
/// Hann-windowed frames, so a band is the sum of its bins, as steep as a filter can be, with no
/// slope that lets a loud neighbour leak in.
/// </summary>
public sealed class BandEnergy
{
    // 11.7 Hz a bin at 48 kHz: fine enough for a band edge at 200 Hz.
    public const int FRAME = 4096;
    // Frames side by side, not overlapping: a hit near a frame's edge weighs less than one at its
    // centre, but over a song's hundreds of hits that is the same share of every band, and the
    // transforms, most of the time here, are halved.
    private const int HOP = FRAME;

    private readonly double[] power;
    private readonly int rate;

    private BandEnergy(double[] power, int rate)
    {
        this.power = power;
        this.rate = rate;
    }

    /// <summary>The spectrum of the whole of <paramref name="clip"/>; a last, partial frame is filled with silence.</summary>
    public static BandEnergy Of(AudioClip clip)
    {
        var fft = new Fft(FRAME);
        var window = Fft.Hann(FRAME);

        var re = new double[FRAME];
        var im = new double[FRAME];
        var power = new double[FRAME / 2 + 1];
        var data = clip.Data;
        for (var start = 0; start < clip.Frames && data.Length > 0; start += HOP)
        {
            // Left as the real part and right as the imaginary part: one transform holds both channels.
            for (var i = 0; i < FRAME; i++)
            {
                var frame = start + i;
                var inside = frame < clip.Frames;
                re[i] = inside ? data[frame * AudioSystem.CHANNELS] * window[i] : 0.0;
                im[i] = inside ? data[frame * AudioSystem.CHANNELS + 1] * window[i] : 0.0;
            }

            fft.Forward(re, im);

            // |L(k)|² + |R(k)|² = (|Z(k)|² + |Z(N - k)|²) / 2 for the transform Z of L + iR.
            for (var k = 0; k < power.Length; k++)
            {
                var mirror = (FRAME - k) & (FRAME - 1);
                power[k] += 0.5 * (re[k] * re[k] + im[k] * im[k] + re[mirror] * re[mirror] + im[mirror] * im[mirror]);
            }
        }

        return new BandEnergy(power, clip.Frequency);
    }

    /// <summary>The energy of the bins from <paramref name="fromHz"/> up to, not including, <paramref name="toHz"/>.</summary>
    public double Between(double fromHz, double toHz)
    {
        var sum = 0.0;
        for (var k = 0; k < power.Length; k++)
        {
            var hz = k * (double)rate / FRAME;
            if (hz >= fromHz && hz < toHz)
            {
                sum += power[k];
            }
        }

        return sum;
    }

    /// <summary>The energy of every bin.</summary>
    public double Total => Between(0, double.PositiveInfinity);

    /// <summary>The energy of <paramref name="from"/> Hz to <paramref name="to"/> Hz over that of <paramref name="overFrom"/> Hz to <paramref name="overTo"/> Hz, in dB.</summary>
    public double RatioDb(double from, double to, double overFrom, double overTo) => Decibels(Between(from, to), Between(overFrom, overTo));

    /// <summary>The energy of <paramref name="from"/> Hz to <paramref name="to"/> Hz over that of the whole, in dB.</summary>
    public double ShareDb(double from, double to) => Decibels(Between(from, to), Total);

    // 0 over anything is no energy at all; anything over 0 has nothing to be measured against.
    private static double Decibels(double energy, double reference) =>
        reference > 0 ? (energy > 0 ? 10.0 * Math.Log10(energy / reference) : double.NegativeInfinity) : double.NaN;
}
