namespace Orvalis.Platform;

/// <summary>
/// How high a clip reaches: its highest sample, and the true peak, that of the wave a converter
/// rebuilds from the samples, which can rise between two of them above both (each channel
/// upsampled four times by a windowed sinc). Music mixed to a sample peak can still go over full
/// scale on a listener's speakers.
/// </summary>
public static class Peaks
{
    public const int OVERSAMPLING = 4;

    // Samples either side of the point between them that the sinc reaches: enough for the
    // interpolation to stay within 0.02 dB up to 18 kHz.
    private const int HALF_TAPS = 12;

    // Only the gaps next to a sample within 6 dB of the sample peak are looked into: a wave rises
    // 3 dB over its samples at worst in music (a tone at a quarter of the rate, sampled 45° off its
    // crest); one that doubled from both neighbours to above the loudest sample is noise at Nyquist.
    private const double NEIGHBOUR_GATE = 0.5;

    /// <summary>The taps of each point between two samples (1/4, 2/4, 3/4 of the way), over the samples from HALF_TAPS - 1 before to HALF_TAPS after.</summary>
    private static readonly double[][] PHASES = MakePhases();

    /// <summary>The sample peak in dBFS and the true peak in dBTP, both negative infinity for silence.</summary>
    public readonly record struct Figures(double SampleDbfs, double TrueDbtp);

    public static Figures Measure(AudioClip clip)
    {
        var data = clip.Data;
        var samplePeak = 0.0;
        foreach (var sample in data)
        {
            samplePeak = Math.Max(samplePeak, Math.Abs(sample));
        }

        if (samplePeak == 0)
        {
            return new Figures(double.NegativeInfinity, double.NegativeInfinity);
        }

        var peak = samplePeak;
        var gate = samplePeak * NEIGHBOUR_GATE;
        const int channels = AudioSystem.CHANNELS;
        for (var channel = 0; channel < channels; channel++)
        {
            for (var n = 0; n + 1 < clip.Frames; n++)
            {
                if (Math.Abs(data[n * channels + channel]) < gate && Math.Abs(data[(n + 1) * channels + channel]) < gate)
                {
                    continue;
                }

                // Outside the clip is silence: the taps that reach there are left out.
                var first = Math.Max(0, HALF_TAPS - 1 - n);
                var last = Math.Min(2 * HALF_TAPS, clip.Frames - n + HALF_TAPS - 1);
                var at = (n - (HALF_TAPS - 1)) * channels + channel;
                foreach (var taps in PHASES)
                {
                    var value = 0.0;
                    for (var t = first; t < last; t++)
                    {
                        value += taps[t] * data[at + t * channels];
                    }

                    peak = Math.Max(peak, Math.Abs(value));
                }
            }
        }

        return new Figures(20.0 * Math.Log10(samplePeak), 20.0 * Math.Log10(peak));
    }

    private static double[][] MakePhases()
    {
        var phases = new double[OVERSAMPLING - 1][];
        for (var p = 1; p < OVERSAMPLING; p++)
        {
            var taps = new double[2 * HALF_TAPS];
            var sum = 0.0;
            for (var t = 0; t < taps.Length; t++)
            {
                // How far the point lies from this tap's sample, in samples.
                var d = p / (double)OVERSAMPLING - (t - (HALF_TAPS - 1));
                var sinc = Math.Sin(Math.PI * d) / (Math.PI * d);
                taps[t] = sinc * (0.5 + 0.5 * Math.Cos(Math.PI * d / HALF_TAPS));
                sum += taps[t];
            }

            // Unity gain for a steady level, whatever the window took off the sinc.
            for (var t = 0; t < taps.Length; t++)
            {
                taps[t] /= sum;
            }

            phases[p - 1] = taps;
        }

        return phases;
    }
}
