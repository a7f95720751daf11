namespace Orvalis.Platform;

/// <summary>
/// Finds the tempo and the first downbeat of music at one steady tempo, from its onsets.
/// </summary>
/// <remarks>
/// The strongest lag of the autocorrelation of the onset flux gives a coarse period. It, its half
/// and its double are then each fitted to the onset times over the whole clip: first the period where the
/// onsets line up best (a comb as long as the clip is far sharper than the autocorrelation's
/// lags), then the phase where the strong onsets sit, then tempo and phase together by least
/// squares on the onsets that lie on a beat, so off-beats, swung or straight, pull on nothing.
/// The fitted grids compete on how much of the attack they hold and how many of their beats are
/// struck, which decides between half and double. The measure is then placed on the beat that
/// most often brings a kick, an accent and a change of harmony.
/// </remarks>
public static class BeatTracker
{
    public const double MIN_BPM = 60;
    public const double MAX_BPM = 240;

    /// <summary>The beats of a measure the downbeat starts.</summary>
    public const int BEATS_PER_MEASURE = 4;

    /// <summary>The share of the progress reported that finding the onsets takes: most of the work.</summary>
    public const double ONSETS_SHARE = 0.9;

    /// <summary>Under this <see cref="BeatTrack.Confidence"/> the music keeps no beat.</summary>
    public const double MIN_CONFIDENCE = 0.1;

    // Fewer struck beats than this are no pulse, whatever lines up.
    private const int MIN_STRUCK_BEATS = 8;

    // Onsets weigh as the square roots of their strength shares: the flux sums its bins, so a
    // deep kick, rising in few, would weigh next to nothing beside a clap's noise. Under this
    // share they weigh nothing: the flicker of an organ or a tremolo, a dozen a beat, is no pulse.
    private const double MIN_SHARE = 0.25;

    // The flux's own level is taken away over this, so a dense passage does not lift every lag.
    private const double NOVELTY_AVERAGE_SECONDS = 0.25;

    // Coarse periods this share apart are one.
    private const double SAME_PERIOD = 0.02;

    // How far, in autocorrelation lags, the fine period is looked for round a coarse one.
    private const double PERIOD_SEARCH_LAGS = 2.5;

    // Steps of the comb over the period, as a share of its main lobe.
    private const double PERIOD_STEP_OF_LOBE = 0.2;
    private const int MAX_PERIOD_STEPS = 4000;

    // The phase search: a step, and the spread of the kernel an onset counts with by its distance to the beat.
    private const double PHASE_STEP_SECONDS = 0.001;
    private const double PHASE_KERNEL_SECONDS = 0.012;

    // The least-squares fit takes onsets within these shares of a beat of the grid, narrowing.
    private static readonly double[] FIT_TOLERANCES = [0.15, 0.08];

    // ... and at last within this share, held between these bounds in seconds.
    private const double FINAL_TOLERANCE = 0.06;
    private const double MIN_FINAL_TOLERANCE_SECONDS = 0.015;
    private const double MAX_FINAL_TOLERANCE_SECONDS = 0.030;

    // The downbeat's cues, each against its own mean: how hard the beat strikes, how much the
    // lows rise on it (the kick), and how far the harmony moves there.
    private const double ACCENT_WEIGHT = 0.5;
    private const double KICK_WEIGHT = 1.0;
    private const double CHANGE_WEIGHT = 1.0;

    // The kick's band, heard in the frame just after the beat: how loud, not how much it rose,
    // as a long kick before the beat would hide the rise of the bass and kick on it.
    private const double KICK_HERTZ = 150;
    private const int KICK_FRAME = 2048;
    private const double LOW_COMPRESSION = 100;

    // The harmony: a longer frame in the middle of each beat, folded onto the twelve pitch classes.
    private const int CHROMA_FRAME = 4096;
    private const double CHROMA_LOW_HERTZ = 80;
    private const double CHROMA_HIGH_HERTZ = 2000;

    // Beats on each side of a beat that its harmony change compares.
    private const int CHANGE_BEATS = 2;

    /// <summary>The beat of <paramref name="clip"/> (both channels heard as one).</summary>
    public static BeatTrack Track(AudioClip clip, CancellationToken ct = default, IProgress<double>? progress = null) =>
        Track(OnsetDetector.Mono(clip), clip.Frequency, ct, progress);

    /// <summary>
    /// The beat of <paramref name="mono"/> at <paramref name="rate"/>. Checks <paramref name="ct"/> as
    /// it goes and reports the share done (0 to 1) to <paramref name="progress"/>.
    /// </summary>
    public static BeatTrack Track(ReadOnlySpan<float> mono, int rate, CancellationToken ct = default, IProgress<double>? progress = null)
    {
        var onsetProgress = progress is null ? null : new ProgressSlice(progress.Report, 0, ONSETS_SHARE);
        var envelope = OnsetDetector.Analyze(mono, rate, ct, onsetProgress);
        var track = Track(envelope, mono, rate, ct);
        progress?.Report(1.0);
        return track;
    }

    private static BeatTrack Track(OnsetEnvelope envelope, ReadOnlySpan<float> mono, int rate, CancellationToken ct)
    {
        var onsets = envelope.Onsets;
        if (onsets.Length < MIN_STRUCK_BEATS)
        {
            return BeatTrack.None(0, envelope);
        }

        var weights = Weights(envelope);
        Grid? best = null;
        foreach (var coarse in CoarsePeriods(envelope))
        {
            ct.ThrowIfCancellationRequested();
            var grid = Fit(coarse, 1 / envelope.FramesPerSecond, onsets, weights);
            if (grid is not null && (best is null || grid.Score > best.Score))
            {
                best = grid;
            }
        }

        if (best is null || best.Score < MIN_CONFIDENCE || best.StruckBeats < MIN_STRUCK_BEATS)
        {
            return BeatTrack.None(best?.Score ?? 0, envelope);
        }

        var measurePhase = MeasurePhase(best, onsets, weights, mono, rate);
        var first = best.FirstStruckBeat;
        var downbeat = first + Modulo(measurePhase - first, BEATS_PER_MEASURE);
        var bpm = 60.0 / best.Period;
        return BeatTrack.Found(bpm, best.Time(downbeat), Math.Clamp(best.Score, 0, 1), envelope);
    }

    // A fitted grid: beat k at Phase + k · Period, k = 0 near the first onset.
    private sealed record Grid(double Period, double Phase, double Score, int StruckBeats, int FirstStruckBeat, int LastStruckBeat, double Tolerance)
    {
        public double Time(int beat) => Phase + beat * Period;
    }

    private static double[] Weights(OnsetEnvelope envelope)
    {
        var weights = envelope.StrengthShares();
        for (var i = 0; i < weights.Length; i++)
        {
            weights[i] = weights[i] < MIN_SHARE ? 0 : Math.Sqrt(weights[i]);
        }

        return weights;
    }

    // The period in seconds at the strongest lag of the autocorrelation of the flux above its own
    // level, with its half and its double, in the tempo range. Other peaks are left out: a swung
    // eighth makes one at a third of the beat, where a grid would hold every onset.
    private static List<double> CoarsePeriods(OnsetEnvelope envelope)
    {
        var flux = envelope.Flux;
        var fps = envelope.FramesPerSecond;
        var novelty = new double[flux.Length];
        var half = Math.Max(1, (int)(NOVELTY_AVERAGE_SECONDS * fps / 2));
        var sums = new double[flux.Length + 1];
        for (var t = 0; t < flux.Length; t++)
        {
            sums[t + 1] = sums[t] + flux[t];
        }

        for (var t = 0; t < flux.Length; t++)
        {
            var from = Math.Max(0, t - half);
            var to = Math.Min(flux.Length, t + half + 1);
            novelty[t] = Math.Max(0, flux[t] - (sums[to] - sums[from]) / (to - from));
        }

        var minLag = (int)Math.Floor(fps * 60 / MAX_BPM) - 1;
        var maxLag = (int)Math.Ceiling(fps * 60 / MIN_BPM) + 1;
        var correlation = new double[maxLag + 2];
        for (var lag = Math.Max(1, minLag - 1); lag <= maxLag + 1 && lag < novelty.Length; lag++)
        {
            var sum = 0.0;
            for (var t = 0; t + lag < novelty.Length; t++)
            {
                sum += novelty[t] * novelty[t + lag];
            }

            correlation[lag] = sum / (novelty.Length - lag);
        }

        var peaks = new List<(double Lag, double Value)>();
        for (var lag = Math.Max(2, minLag); lag <= maxLag; lag++)
        {
            var (before, at, after) = (correlation[lag - 1], correlation[lag], correlation[lag + 1]);
            if (at > 0 && at >= before && at > after)
            {
                // The top of the parabola through the three lags.
                var curve = before - 2 * at + after;
                var shift = curve < 0 ? 0.5 * (before - after) / curve : 0;
                peaks.Add((lag + shift, at));
            }
        }

        peaks.Sort((a, b) => b.Value.CompareTo(a.Value));
        var periods = new List<double>();
        if (peaks.Count > 0)
        {
            var period = peaks[0].Lag / fps;
            AddPeriod(periods, period);
            AddPeriod(periods, period / 2);
            AddPeriod(periods, period * 2);
        }

        return periods;
    }

    private static void AddPeriod(List<double> periods, double period)
    {
        if (period < 60 / MAX_BPM || period > 60 / MIN_BPM)
        {
            return;
        }

        foreach (var known in periods)
        {
            if (Math.Abs(known - period) < SAME_PERIOD * known)
            {
                return;
            }
        }

        periods.Add(period);
    }

    private static Grid? Fit(double coarse, double lag, double[] onsets, double[] weights)
    {
        var span = Math.Max(1.0, onsets[^1] - onsets[0]);
        var period = CombPeriod(coarse, PERIOD_SEARCH_LAGS * lag, span, onsets, weights);
        var phase = KernelPhase(period, onsets, weights);
        foreach (var share in FIT_TOLERANCES)
        {
            (period, phase) = LeastSquares(period, phase, share * period, onsets, weights);
        }

        var tolerance = Math.Clamp(FINAL_TOLERANCE * period, MIN_FINAL_TOLERANCE_SECONDS, MAX_FINAL_TOLERANCE_SECONDS);
        (period, phase) = LeastSquares(period, phase, tolerance, onsets, weights);
        if (!double.IsFinite(period) || period < 60 / MAX_BPM * (1 - SAME_PERIOD) || period > 60 / MIN_BPM * (1 + SAME_PERIOD))
        {
            return null;
        }

        period = Math.Clamp(period, 60 / MAX_BPM, 60 / MIN_BPM);

        // Beat 0 at or just before the first onset, so beat numbers start near 0.
        phase -= Math.Floor((phase - onsets[0]) / period + 1) * period;
        return Score(period, phase, tolerance, onsets, weights);
    }

    // The period round the coarse one at which the onsets, wound onto a circle of one period,
    // pile up most on one side.
    private static double CombPeriod(double coarse, double reach, double span, double[] onsets, double[] weights)
    {
        var step = PERIOD_STEP_OF_LOBE * coarse * coarse / span;
        var steps = (int)Math.Min(MAX_PERIOD_STEPS, Math.Ceiling(reach / step));
        step = reach / Math.Max(1, steps);
        var best = coarse;
        var bestPower = -1.0;
        for (var s = -steps; s <= steps; s++)
        {
            var period = coarse + s * step;
            var (re, im) = (0.0, 0.0);
            for (var i = 0; i < onsets.Length; i++)
            {
                var angle = 2 * Math.PI * (onsets[i] - onsets[0]) / period;
                re += weights[i] * Math.Cos(angle);
                im += weights[i] * Math.Sin(angle);
            }

            var power = re * re + im * im;
            if (power > bestPower)
            {
                bestPower = power;
                best = period;
            }
        }

        return best;
    }

    // The phase at which most strength lies close to a beat: the onsets' phases in a histogram,
    // smoothed by a narrow kernel round the circle.
    private static double KernelPhase(double period, double[] onsets, double[] weights)
    {
        var bins = Math.Max(1, (int)Math.Round(period / PHASE_STEP_SECONDS));
        var histogram = new double[bins];
        for (var i = 0; i < onsets.Length; i++)
        {
            var phase = onsets[i] / period - Math.Floor(onsets[i] / period);
            histogram[(int)(phase * bins) % bins] += weights[i];
        }

        var reach = (int)Math.Ceiling(3 * PHASE_KERNEL_SECONDS / PHASE_STEP_SECONDS);
        var kernel = new double[2 * reach + 1];
        for (var d = -reach; d <= reach; d++)
        {
            var seconds = d * PHASE_STEP_SECONDS / PHASE_KERNEL_SECONDS;
            kernel[d + reach] = Math.Exp(-0.5 * seconds * seconds);
        }

        var bestBin = 0;
        var bestValue = -1.0;
        for (var b = 0; b < bins; b++)
        {
            var value = 0.0;
            for (var d = -reach; d <= reach; d++)
            {
                value += kernel[d + reach] * histogram[Modulo(b + d, bins)];
            }

            if (value > bestValue)
            {
                bestValue = value;
                bestBin = b;
            }
        }

        return (bestBin + 0.5) * period / bins;
    }

    // Period and phase by weighted least squares, t = phase + k · period, over the onsets within
    // <paramref name="tolerance"/> of their nearest beat; the grid given back when too few are.
    private static (double Period, double Phase) LeastSquares(double period, double phase, double tolerance, double[] onsets, double[] weights)
    {
        // Beat numbers counted from the first onset keep the sums well conditioned.
        var origin = phase + Math.Round((onsets[0] - phase) / period) * period;
        double sw = 0, sk = 0, st = 0, skk = 0, skt = 0;
        var used = 0;
        for (var i = 0; i < onsets.Length; i++)
        {
            var k = Math.Round((onsets[i] - origin) / period);
            var t = onsets[i] - origin;
            if (Math.Abs(t - k * period) > tolerance)
            {
                continue;
            }

            var w = weights[i];
            sw += w;
            sk += w * k;
            st += w * t;
            skk += w * k * k;
            skt += w * k * t;
            used++;
        }

        var determinant = sw * skk - sk * sk;
        if (used < MIN_STRUCK_BEATS || determinant <= 0)
        {
            return (period, phase);
        }

        var fitted = (sw * skt - sk * st) / determinant;
        var intercept = (st - fitted * sk) / sw;
        return (fitted, origin + intercept);
    }

    // How well a grid holds the music: the mean strength on its beats (a grid of half the beat
    // strikes every one of its own), times the share of all the strength in their span that lies
    // on them, squared (a grid of twice the beat holds every onset, but half its beats are weak).
    // Between the two, a beat with a syncopated kick off it holds more than the half beat that
    // strikes every time. And which beats it strikes.
    private static Grid Score(double period, double phase, double tolerance, double[] onsets, double[] weights)
    {
        var beats = (int)Math.Floor((onsets[^1] - phase) / period) + 2;
        var struck = new double[beats];
        for (var i = 0; i < onsets.Length; i++)
        {
            var k = (int)Math.Round((onsets[i] - phase) / period);
            if (k >= 0 && k < beats && Math.Abs(onsets[i] - (phase + k * period)) <= tolerance)
            {
                struck[k] = Math.Max(struck[k], weights[i]);
            }
        }

        var first = Array.FindIndex(struck, s => s > 0);
        var last = Array.FindLastIndex(struck, s => s > 0);
        if (first < 0)
        {
            return new Grid(period, phase, 0, 0, 0, 0, tolerance);
        }

        var onBeats = 0.0;
        var count = 0;
        for (var k = first; k <= last; k++)
        {
            onBeats += struck[k];
            count += struck[k] > 0 ? 1 : 0;
        }

        var from = phase + first * period - tolerance;
        var to = phase + last * period + tolerance;
        var all = 0.0;
        for (var i = 0; i < onsets.Length; i++)
        {
            if (onsets[i] >= from && onsets[i] <= to)
            {
                all += weights[i];
            }
        }

        var coverage = onBeats / (last - first + 1);
        var held = all > 0 ? onBeats / all : 0;
        var score = coverage * held * held;
        return new Grid(period, phase, score, count, first, last, tolerance);
    }

    // The beat (0 to 3, counted on the grid's own beat numbers) that starts the measures.
    private static int MeasurePhase(Grid grid, double[] onsets, double[] weights, ReadOnlySpan<float> mono, int rate)
    {
        var beats = grid.LastStruckBeat - grid.FirstStruckBeat + 1;
        var accent = new double[beats];
        for (var i = 0; i < onsets.Length; i++)
        {
            var k = (int)Math.Round((onsets[i] - grid.Phase) / grid.Period) - grid.FirstStruckBeat;
            if (k >= 0 && k < beats && Math.Abs(onsets[i] - grid.Time(k + grid.FirstStruckBeat)) <= grid.Tolerance)
            {
                accent[k] = Math.Max(accent[k], weights[i]);
            }
        }

        var kick = new double[beats];
        var chroma = new double[beats][];
        var kickFrame = new BandFrame(KICK_FRAME, rate);
        var chromaFrame = new BandFrame(CHROMA_FRAME, rate);
        var kickBins = Math.Max(1, (int)(KICK_HERTZ * KICK_FRAME / rate));
        var kickWidth = KICK_FRAME / (double)rate;
        for (var k = 0; k < beats; k++)
        {
            var at = grid.Time(k + grid.FirstStruckBeat);
            kick[k] = Math.Log(1 + LOW_COMPRESSION * kickFrame.Energy(mono, (int)((at + kickWidth / 2) * rate), 1, kickBins));
            chroma[k] = chromaFrame.Chroma(mono, (int)((at + grid.Period / 2) * rate), CHROMA_LOW_HERTZ, CHROMA_HIGH_HERTZ);
        }

        var change = new double[beats];
        for (var k = CHANGE_BEATS; k + CHANGE_BEATS <= beats; k++)
        {
            change[k] = 1 - Cosine(Sum(chroma, k - CHANGE_BEATS, k), Sum(chroma, k, k + CHANGE_BEATS));
        }

        var totals = new double[BEATS_PER_MEASURE];
        AddCue(totals, accent, grid.FirstStruckBeat, ACCENT_WEIGHT);
        AddCue(totals, kick, grid.FirstStruckBeat, KICK_WEIGHT);
        AddCue(totals, change, grid.FirstStruckBeat, CHANGE_WEIGHT);
        var best = 0;
        for (var m = 1; m < BEATS_PER_MEASURE; m++)
        {
            if (totals[m] > totals[best])
            {
                best = m;
            }
        }

        return best;
    }

    // How far a cue's mean at each beat of the measure stands from its mean at all, in units of
    // its spread from beat to beat: a cue that only wavers (the harmony of one held chord) says
    // little, one that comes back on the same beat of every measure a lot.
    private static void AddCue(double[] totals, double[] cue, int firstBeat, double weight)
    {
        var sums = new double[BEATS_PER_MEASURE];
        var counts = new int[BEATS_PER_MEASURE];
        var all = 0.0;
        for (var k = 0; k < cue.Length; k++)
        {
            var m = Modulo(k + firstBeat, BEATS_PER_MEASURE);
            sums[m] += cue[k];
            counts[m]++;
            all += cue[k];
        }

        var mean = all / Math.Max(1, cue.Length);
        var variance = 0.0;
        foreach (var value in cue)
        {
            variance += (value - mean) * (value - mean);
        }

        var spread = Math.Sqrt(variance / Math.Max(1, cue.Length));
        if (spread <= 1e-12)
        {
            return;
        }

        for (var m = 0; m < BEATS_PER_MEASURE; m++)
        {
            totals[m] += counts[m] > 0 ? weight * (sums[m] / counts[m] - mean) / spread : 0;
        }
    }

    private static double[] Sum(double[][] vectors, int from, int to)
    {
        var sum = new double[vectors[from].Length];
        for (var k = from; k < to; k++)
        {
            for (var j = 0; j < sum.Length; j++)
            {
                sum[j] += vectors[k][j];
            }
        }

        return sum;
    }

    private static double Cosine(double[] a, double[] b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var j = 0; j < a.Length; j++)
        {
            ab += a[j] * b[j];
            aa += a[j] * a[j];
            bb += b[j] * b[j];
        }

        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 1;
    }

    private static int Modulo(int value, int by) => ((value % by) + by) % by;

    // One windowed frame's power spectrum, summed over a band or folded onto pitch classes.
    private sealed class BandFrame
    {
        private readonly Fft fft;
        private readonly double[] window;
        private readonly double[] re;
        private readonly double[] im;
        private readonly int rate;

        public BandFrame(int size, int rate)
        {
            fft = new Fft(size);
            window = Fft.Hann(size);
            re = new double[size];
            im = new double[size];
            this.rate = rate;
        }

        public double Energy(ReadOnlySpan<float> mono, int centre, int fromBin, int toBin)
        {
            Transform(mono, centre);
            var sum = 0.0;
            for (var k = fromBin; k <= toBin; k++)
            {
                sum += re[k] * re[k] + im[k] * im[k];
            }

            return sum;
        }

        public double[] Chroma(ReadOnlySpan<float> mono, int centre, double lowHertz, double highHertz)
        {
            Transform(mono, centre);
            var chroma = new double[12];
            var size = fft.Size;
            for (var k = Math.Max(1, (int)(lowHertz * size / rate)); k <= (int)(highHertz * size / rate); k++)
            {
                var hertz = k * rate / (double)size;
                var pitch = (int)Math.Round(12 * Math.Log2(hertz / 440.0));
                chroma[Modulo(pitch, 12)] += Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            }

            return chroma;
        }

        private void Transform(ReadOnlySpan<float> mono, int centre)
        {
            var start = centre - fft.Size / 2;
            for (var i = 0; i < fft.Size; i++)
            {
                var at = start + i;
                re[i] = at >= 0 && at < mono.Length ? mono[at] * window[i] : 0.0;
                im[i] = 0.0;
            }

            fft.Forward(re, im);
        }
    }
}
