namespace Orvalis.Platform;

/// <summary>
/// Plays interleaved stereo samples faster or slower with their pitch kept, by overlap-adding
/// windowed grains of the source (waveform-similarity overlap-add). Each grain is taken near where
/// the rate says the music should be, shifted within <see cref="SEEK_FRAMES"/> to where it best
/// continues the grain before it, so that tones carry on in phase instead of beating.
/// Allocates only when made: the mixer calls it on the audio thread.
/// </summary>
public sealed class TimeStretch
{
    public const double MIN_RATE = 0.25;

    public const double MAX_RATE = 4.0;

    /// <summary>
    /// Output frames between grains: half a grain, so two Hann halves always add up to one.
    /// About 10.7 ms at the output rate, short enough that an attack keeps its edge.
    /// </summary>
    public const int HOP_FRAMES = 512;

    public const int GRAIN_FRAMES = HOP_FRAMES * 2;

    /// <summary>How far a grain may move from where the rate puts it, either way (8 ms).</summary>
    public const int SEEK_FRAMES = 384;

    // The coarse search compares every fourth frame of a mono mix; the best of it is then refined
    // frame by frame. About a fiftieth of the work of a full search, and as good on music.
    private const int COARSE_STEP = 4;

    private readonly float[] window = new float[GRAIN_FRAMES];

    // The second half of the last grain, windowed, waiting for the next grain to be added over it.
    private readonly float[] tail = new float[HOP_FRAMES * 2];

    // One hop of finished output, handed out as the caller asks for it.
    private readonly float[] ready = new float[HOP_FRAMES * 2];
    private int readyUsed = HOP_FRAMES;

    // Where the rate says the next grain belongs, in source frames.
    private double ideal;

    // Where the last grain was taken from; its natural continuation is the target the next
    // grain is matched against.
    private long previous;

    // The source frame heard at the first frame of the ready hop, and the rate it was made at.
    private double readyAt;
    private double readyRate = 1.0;

    public TimeStretch()
    {
        // A periodic Hann window: its halves, one hop apart, sum to exactly one.
        for (var i = 0; i < GRAIN_FRAMES; i++)
        {
            window[i] = (float)(0.5 - 0.5 * Math.Cos(2.0 * Math.PI * i / GRAIN_FRAMES));
        }
    }

    /// <summary>
    /// The source frame heard at the next output frame, in the source's own time: it runs on at
    /// the rate, smoothly, wherever the grains were actually taken from.
    /// </summary>
    public double Position => readyAt + (readyUsed < HOP_FRAMES ? readyUsed * readyRate : 0.0);

    /// <summary>Starts afresh at <paramref name="frame"/> of the source, as if it had always played from there.</summary>
    public void Seek(ReadOnlySpan<float> source, double frame)
    {
        ideal = frame;
        readyAt = frame;
        readyUsed = HOP_FRAMES;

        // A grain before the start that ends just where the music starts, so the first hop
        // comes out whole instead of fading in.
        var start = (long)Math.Round(frame);
        previous = start - HOP_FRAMES;
        for (var i = 0; i < HOP_FRAMES; i++)
        {
            var w = window[HOP_FRAMES + i];
            tail[i * 2] = Sample(source, (start + i) * 2) * w;
            tail[i * 2 + 1] = Sample(source, (start + i) * 2 + 1) * w;
        }
    }

    /// <summary>
    /// Writes <paramref name="output"/>'s frames (interleaved stereo) from <paramref name="source"/>
    /// at <paramref name="rate"/> source frames per output frame. Past either end of the source
    /// it plays silence; a rate outside <see cref="MIN_RATE"/>..<see cref="MAX_RATE"/> is held to it.
    /// </summary>
    public void Render(ReadOnlySpan<float> source, Span<float> output, double rate)
    {
        rate = Math.Clamp(rate, MIN_RATE, MAX_RATE);
        var frames = output.Length / 2;
        var written = 0;
        while (written < frames)
        {
            if (readyUsed == HOP_FRAMES)
            {
                NextHop(source, rate);
            }

            var count = Math.Min(HOP_FRAMES - readyUsed, frames - written);
            ready.AsSpan(readyUsed * 2, count * 2).CopyTo(output.Slice(written * 2, count * 2));
            readyUsed += count;
            written += count;
        }
    }

    private void NextHop(ReadOnlySpan<float> source, double rate)
    {
        var target = previous + HOP_FRAMES;
        var start = BestStart(source, (long)Math.Round(ideal), target);
        for (var i = 0; i < HOP_FRAMES; i++)
        {
            var rise = window[i];
            var fall = window[HOP_FRAMES + i];
            var at = (start + i) * 2;
            var next = (start + HOP_FRAMES + i) * 2;
            ready[i * 2] = tail[i * 2] + Sample(source, at) * rise;
            ready[i * 2 + 1] = tail[i * 2 + 1] + Sample(source, at + 1) * rise;
            tail[i * 2] = Sample(source, next) * fall;
            tail[i * 2 + 1] = Sample(source, next + 1) * fall;
        }

        readyAt = ideal;
        readyRate = rate;
        readyUsed = 0;
        previous = start;
        ideal += rate * HOP_FRAMES;
    }

    // The start near the ideal one whose first half looks most like the continuation of the
    // last grain: normalised cross-correlation, coarse over the whole seek range, then fine.
    private static long BestStart(ReadOnlySpan<float> source, long near, long target)
    {
        // The ideal start is the one to beat, so that where nothing matches (silence) time holds.
        var best = near;
        var bestScore = Similarity(source, near, target, COARSE_STEP);
        for (var offset = -SEEK_FRAMES; offset <= SEEK_FRAMES; offset += COARSE_STEP)
        {
            var score = Similarity(source, near + offset, target, COARSE_STEP);
            if (score > bestScore)
            {
                (best, bestScore) = (near + offset, score);
            }
        }

        var coarse = best;
        bestScore = Similarity(source, coarse, target, 1);
        for (var offset = 1 - COARSE_STEP; offset < COARSE_STEP; offset++)
        {
            var score = Similarity(source, coarse + offset, target, 1);
            if (score > bestScore)
            {
                (best, bestScore) = (coarse + offset, score);
            }
        }

        return best;
    }

    private static double Similarity(ReadOnlySpan<float> source, long candidate, long target, int step)
    {
        double cross = 0, energy = 0;
        for (var i = 0; i < HOP_FRAMES; i += step)
        {
            var a = Mono(source, candidate + i);
            cross += a * Mono(source, target + i);
            energy += a * a;
        }

        // Silence matches nothing better than anything else; staying on the ideal start keeps time.
        return energy > 1e-12 ? cross / Math.Sqrt(energy) : 0.0;
    }

    private static float Mono(ReadOnlySpan<float> source, long frame) =>
        Sample(source, frame * 2) + Sample(source, frame * 2 + 1);

    private static float Sample(ReadOnlySpan<float> source, long index) =>
        (ulong)index < (ulong)source.Length ? source[(int)index] : 0f;
}
