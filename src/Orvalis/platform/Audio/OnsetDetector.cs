namespace Orvalis.Platform;

/// <summary>
/// Finds where sounds start in decoded audio. A long-window spectral flux under the air band (log
/// magnitudes, each bin compared with its neighbourhood a little earlier, so a held note's vibrato
/// is no onset) finds the attacks; peaks of the flux above a moving average are kept. Each is then
/// placed on a short-window envelope of the bins that rose with it, at the start of its rise rather
/// than at the flux peak, which a long window smears tens of milliseconds late or early.
/// </summary>
public static class OnsetDetector
{
    // Long enough to tell a lead's new pitch from the bass and pad under it.
    private const int FRAME = 2048;
    private const int HOP = 240;

    // Frames (10 s of audio at 48 kHz) between two looks at the cancellation token and two progress reports.
    private const int FRAMES_PER_CHECK = 2000;

    // The flux that finds the attacks counts bins up to here only. Over it lies the hiss of the
    // noise drums and of the master's clipper, which a song's tone shelf turns down; a hat or
    // snare is found by its body under it, so a shelf does not take attacks away.
    private const double MAX_FLUX_HERTZ = 11000;

    // Frames back that a frame is compared with.
    private const int LAG = 2;

    // Turns magnitudes (full-scale sine = 1) into loudness-like values, so a quiet lead over a loud kick still counts.
    private const double COMPRESSION = 1000;

    private const double PEAK_WINDOW_SECONDS = 0.020;
    private const double AVERAGE_BEFORE_SECONDS = 0.050;
    private const double AVERAGE_AFTER_SECONDS = 0.030;
    private const double MIN_GAP_SECONDS = 0.030;

    // How far above its moving average a peak must stand, in units of the song's median flux.
    private const double THRESHOLD_OVER_MEDIAN = 0.5;

    // The envelope an onset is placed on: a frame of about 5 ms, every half millisecond.
    private const int SHORT_FRAME = 256;
    private const int SHORT_HOP = 24;

    // Where, around the flux peak, the attack is looked for.
    private const double BACK_SECONDS = 0.060;
    private const double FORWARD_SECONDS = 0.040;

    // The onset is where the envelope has climbed this share of the way from the quiet before the
    // attack to its top: low enough to sit at the attack's start, high enough to stand clear of the
    // noise of the sounds under it.
    private const double RISE_FRACTION = 0.25;

    // A fall below that level shorter than this is inside one attack (a clap's bursts), not between two.
    private const double MAX_DIP_SECONDS = 0.006;

    // ... as long as it stays above this share of the rise: a deeper fall is the end of a sound.
    private const double DIP_FRACTION = 0.1;

    /// <summary>Onset times in seconds from the start of <paramref name="clip"/>, in order.</summary>
    public static double[] Detect(AudioClip clip) => Detect(Mono(clip), clip.Frequency);

    /// <summary>Onset times in seconds from the start of <paramref name="mono"/>, in order.</summary>
    public static double[] Detect(ReadOnlySpan<float> mono, int rate) => Analyze(mono, rate).Onsets;

    /// <summary>
    /// The onsets of <paramref name="mono"/> with how hard each struck, and the flux they were
    /// found on, for what reads the music's pulse from them. Checks <paramref name="ct"/> as it
    /// goes and tells the share of the audio it has been through to <paramref name="progress"/>.
    /// </summary>
    public static OnsetEnvelope Analyze(ReadOnlySpan<float> mono, int rate, CancellationToken ct = default, IProgress<double>? progress = null)
    {
        var framesPerSecond = rate / (double)HOP;
        var frameZero = -FRAME / 2 / (double)rate;
        if (mono.Length == 0)
        {
            return new OnsetEnvelope([], [], [], framesPerSecond, frameZero);
        }

        var spectra = new Spectra(FRAME, rate);
        var flux = Flux(mono, spectra, ct, progress);
        var peaks = PickPeaks(flux, rate);
        var shortSpectra = new Spectra(SHORT_FRAME, rate);
        var onsets = new double[peaks.Count];
        var strengths = new double[peaks.Count];
        for (var i = 0; i < peaks.Count; i++)
        {
            ct.ThrowIfCancellationRequested();
            onsets[i] = Place(mono, peaks[i], spectra, shortSpectra, rate) / (double)rate;
            strengths[i] = flux[peaks[i]];
        }

        // Placing can swap two close attacks; their strengths go with them.
        Array.Sort(onsets, strengths);
        progress?.Report(1.0);
        return new OnsetEnvelope(onsets, strengths, flux, framesPerSecond, frameZero);
    }

    /// <summary>Both channels of <paramref name="clip"/> as one.</summary>
    internal static float[] Mono(AudioClip clip)
    {
        var stereo = clip.Data;
        var mono = new float[stereo.Length / AudioSystem.CHANNELS];
        for (var i = 0; i < mono.Length; i++)
        {
            mono[i] = 0.5f * (stereo[i * 2] + stereo[i * 2 + 1]);
        }

        return mono;
    }

    // One frame's transform: a Hann window, the FFT, and the magnitudes scaled so a full-scale sine peaks near 1.
    private sealed class Spectra
    {
        private readonly Fft fft;
        private readonly double[] window;
        private readonly double[] re;
        private readonly double[] im;
        private readonly double scale;

        public Spectra(int size, int rate)
        {
            fft = new Fft(size);
            window = Fft.Hann(size);
            FluxBins = Math.Min(Bins, (int)(MAX_FLUX_HERTZ * size / rate) + 1);

            re = new double[size];
            im = new double[size];
            scale = 4.0 / size;
        }

        public int Size => fft.Size;

        public int Bins => fft.Size / 2 + 1;

        // The bins the flux counts: those up to MAX_FLUX_HERTZ.
        public int FluxBins { get; }

        // The frame centred on sample <paramref name="centre"/>; outside the audio is silence.
        public void Magnitudes(ReadOnlySpan<float> mono, int centre, Span<double> magnitudes)
        {
            var start = centre - Size / 2;
            for (var i = 0; i < Size; i++)
            {
                var at = start + i;
                re[i] = at >= 0 && at < mono.Length ? mono[at] * window[i] : 0.0;
                im[i] = 0.0;
            }

            fft.Forward(re, im);
            for (var k = 0; k < Bins; k++)
            {
                magnitudes[k] = Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
            }
        }

        public void Loudness(ReadOnlySpan<float> mono, int centre, Span<double> loudness)
        {
            Magnitudes(mono, centre, loudness);
            for (var k = 0; k < Bins; k++)
            {
                loudness[k] = Math.Log(1.0 + COMPRESSION * loudness[k]);
            }
        }
    }

    private static double[] Flux(ReadOnlySpan<float> mono, Spectra spectra, CancellationToken ct, IProgress<double>? progress)
    {
        var frames = Frames(mono.Length);
        var flux = new double[frames];
        var ring = new double[LAG + 1][];
        for (var i = 0; i < ring.Length; i++)
        {
            ring[i] = new double[spectra.Bins];
        }

        for (var t = 0; t < frames; t++)
        {
            if (t % FRAMES_PER_CHECK == 0)
            {
                ct.ThrowIfCancellationRequested();
                progress?.Report(t / (double)frames);
            }

            var now = ring[t % ring.Length];
            spectra.Loudness(mono, Centre(t), now);
            flux[t] = t < LAG ? 0.0 : Rise(now, ring[(t - LAG) % ring.Length], spectra.FluxBins, null);
        }

        return flux;
    }

    // The first frames lie wholly before the audio, so a sound at its very first sample rises like any other.
    private static int Centre(int frame) => frame * HOP - FRAME / 2;

    private static int Frames(int samples) => (samples + FRAME) / HOP + 1;

    // How much louder each of the first <paramref name="bins"/> bins is than the loudest of its
    // neighbourhood before: the sum, and each bin's share when asked.
    private static double Rise(double[] now, double[] before, int bins, double[]? perBin)
    {
        var sum = 0.0;
        var last = bins - 1;
        for (var k = 0; k <= last; k++)
        {
            var reference = Math.Max(before[k], Math.Max(before[Math.Max(0, k - 1)], before[Math.Min(last, k + 1)]));
            var rise = Math.Max(0.0, now[k] - reference);
            sum += rise;
            if (perBin is not null)
            {
                perBin[k] = rise;
            }
        }

        return sum;
    }

    private static List<int> PickPeaks(double[] flux, int rate)
    {
        var framesPerSecond = rate / (double)HOP;
        var peakWindow = (int)Math.Round(PEAK_WINDOW_SECONDS * framesPerSecond);
        var before = (int)Math.Round(AVERAGE_BEFORE_SECONDS * framesPerSecond);
        var after = (int)Math.Round(AVERAGE_AFTER_SECONDS * framesPerSecond);
        var gap = (int)Math.Round(MIN_GAP_SECONDS * framesPerSecond);

        var sums = new double[flux.Length + 1];
        for (var t = 0; t < flux.Length; t++)
        {
            sums[t + 1] = sums[t] + flux[t];
        }

        var sorted = (double[])flux.Clone();
        Array.Sort(sorted);
        var median = sorted[sorted.Length / 2];

        // Silence everywhere but a few clicks leaves a median of zero; any rise above nothing counts then.
        var delta = THRESHOLD_OVER_MEDIAN * median + 1e-9;
        var peaks = new List<int>();
        var lastPeak = int.MinValue / 2;
        for (var t = 1; t < flux.Length; t++)
        {
            var value = flux[t];
            if (value <= 0.0 || t - lastPeak < gap)
            {
                continue;
            }

            var from = Math.Max(0, t - before);
            var to = Math.Min(flux.Length, t + after + 1);
            var average = (sums[to] - sums[from]) / (to - from);
            if (value < average + delta || !IsLocalMaximum(flux, t, peakWindow))
            {
                continue;
            }

            peaks.Add(t);
            lastPeak = t;
        }

        return peaks;
    }

    // The highest in its window; of equal values the first.
    private static bool IsLocalMaximum(double[] flux, int t, int window)
    {
        for (var u = Math.Max(0, t - window); u <= Math.Min(flux.Length - 1, t + window); u++)
        {
            if (flux[u] > flux[t] || (u < t && flux[u] == flux[t]))
            {
                return false;
            }
        }

        return true;
    }

    // The sample where the attack that made the flux peak at <paramref name="frame"/> starts.
    private static int Place(ReadOnlySpan<float> mono, int frame, Spectra spectra, Spectra shortSpectra, int rate)
    {
        var centre = Centre(frame);
        var now = new double[spectra.Bins];
        var before = new double[spectra.Bins];
        var rise = new double[spectra.Bins];
        spectra.Loudness(mono, centre, now);
        spectra.Loudness(mono, centre - LAG * HOP, before);
        Rise(now, before, spectra.Bins, rise);

        // The bins that rose, gathered onto the short frame's coarser bins.
        var weights = new double[shortSpectra.Bins];
        var ratio = spectra.Size / shortSpectra.Size;
        for (var k = 0; k < rise.Length; k++)
        {
            weights[Math.Min(weights.Length - 1, (k + ratio / 2) / ratio)] += rise[k];
        }

        var back = (int)(BACK_SECONDS * rate);
        var forward = (int)(FORWARD_SECONDS * rate);
        var count = (back + forward) / SHORT_HOP + 1;
        var envelope = new double[count];
        var magnitudes = new double[shortSpectra.Bins];
        for (var i = 0; i < count; i++)
        {
            shortSpectra.Magnitudes(mono, centre - back + i * SHORT_HOP, magnitudes);
            var sum = 0.0;
            for (var j = 0; j < magnitudes.Length; j++)
            {
                sum += weights[j] * magnitudes[j];
            }

            envelope[i] = sum;
        }

        // The attack lies inside the long frame that rose; looking for its top any earlier finds the
        // louder sound before it in a fast roll, and the onset lands on that one.
        var first = Math.Max(0, (back - spectra.Size / 2) / SHORT_HOP);
        var top = first;
        for (var i = first + 1; i < count; i++)
        {
            if (envelope[i] > envelope[top])
            {
                top = i;
            }
        }

        var floor = top;
        for (var i = top - 1; i >= 0; i--)
        {
            if (envelope[i] < envelope[floor])
            {
                floor = i;
            }
        }

        // Back from the top while the envelope stays above the level, across dips too short to part
        // two sounds: a clap's bursts are one attack, which its first burst starts.
        var level = envelope[floor] + RISE_FRACTION * (envelope[top] - envelope[floor]);
        var dip = (int)(MAX_DIP_SECONDS * rate) / SHORT_HOP;
        var dipLevel = envelope[floor] + DIP_FRACTION * (envelope[top] - envelope[floor]);
        var cross = top;
        while (cross > floor)
        {
            if (envelope[cross - 1] >= level)
            {
                cross--;
                continue;
            }

            var resumed = -1;
            for (var i = cross - 2; i >= Math.Max(floor, cross - 1 - dip) && envelope[i + 1] >= dipLevel; i--)
            {
                if (envelope[i] >= level)
                {
                    resumed = i;
                    break;
                }
            }

            if (resumed < 0)
            {
                break;
            }

            cross = resumed;
        }

        return Math.Max(0, centre - back + cross * SHORT_HOP);
    }
}
