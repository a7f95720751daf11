namespace Orvalis.Platform;

/// <summary>
/// One playing sound: a clip, a cursor in it, and what the position readers need to
/// interpolate between output blocks. Touched only under the audio system's lock.
/// </summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public bool Playing;
    public bool Loop;
    public float VolumeScale = 1f;

    /// <summary>Frame in the clip that plays next.</summary>
    public long Cursor;

    /// <summary>Frames played since the last seek, counting across loop wraps; equals the cursor modulo the clip length.</summary>
    public long Unwrapped;

    /// <summary>Gain applied at the end of the previous block; the next block ramps from it, so volume changes never click.</summary>
    public float LastGain = -1f;

    /// <summary>
    /// Where the block being played out started (in clip frames), how long it is (in output
    /// frames) and when it was handed over.
    /// </summary>
    public double BlockStart;
    public int BlockFrames;
    public double BlockAt;
    public double Reported;
    public double ReportedAt;

    /// <summary>
    /// When the last frame of a clip that played to its end was handed over (on the block clock),
    /// so that its tail, still in the device, is still heard after the voice stopped mixing;
    /// negative infinity while nothing has ended since the last seek.
    /// </summary>
    public double EndedAt = double.NegativeInfinity;

    // After a seek the next block starts afresh, even inside a burst of blocks.
    private bool fresh = true;

    // Made the first time the voice is slowed or sped up, on the main thread, so the audio
    // thread never allocates; kept for later changes of rate.
    private TimeStretch? stretch;
    private float[]? scratch;
    private const int SCRATCH_FRAMES = 1024;

    /// <summary>Clip frames played per output frame, with the pitch kept; 1 plays the clip's samples as they are.</summary>
    public double Rate { get; private set; } = 1.0;

    /// <summary>Whether the clip is played through the time stretch: at a rate other than 1, and never looping.</summary>
    private bool Stretched => Rate != 1.0 && !Loop && stretch is not null;

    /// <summary>Clip frames played since the last seek, fractional while stretched.</summary>
    public double Played => Stretched ? stretch!.Position : Unwrapped;

    /// <summary>Changes the rate from the next block on, going on from where the voice has got to.</summary>
    public void SetRate(double rate)
    {
        rate = Math.Clamp(rate, TimeStretch.MIN_RATE, TimeStretch.MAX_RATE);
        if (rate == Rate)
        {
            return;
        }

        var at = Played;
        if (rate != 1.0 && stretch is null)
        {
            stretch = new TimeStretch();
            scratch = new float[SCRATCH_FRAMES * AudioSystem.CHANNELS];
        }

        Rate = rate;
        Cursor = Unwrapped = (long)Math.Round(at);
        if (Stretched && Clip is { } clip)
        {
            stretch!.Seek(clip.Data, at);
        }
    }

    public void Seek(long frame, double now)
    {
        Cursor = frame;
        Unwrapped = frame;
        if (Stretched && Clip is { } clip)
        {
            stretch!.Seek(clip.Data, frame);
        }

        BlockStart = frame;
        BlockFrames = 0;
        BlockAt = now;
        Reported = frame;
        ReportedAt = now;
        EndedAt = double.NegativeInfinity;
        fresh = true;
    }

    /// <summary>
    /// Adds this voice's next block to <paramref name="buffer"/>, ramping to <paramref name="gain"/>.
    /// A block that continues a burst (<paramref name="continuesBurst"/>) lengthens the block the
    /// burst began, so the position runs on evenly through it.
    /// </summary>
    public void MixInto(Span<float> buffer, float gain, bool continuesBurst, double now)
    {
        var frames = buffer.Length / AudioSystem.CHANNELS;
        if (!continuesBurst || fresh)
        {
            BlockStart = Played;
            BlockFrames = 0;
            BlockAt = now;
            fresh = false;
        }

        if (Clip is not { } clip || !Playing)
        {
            return;
        }

        if (clip.Frames == 0)
        {
            Playing = false;
            return;
        }

        var startGain = LastGain < 0f ? gain : LastGain;
        var gainStep = (gain - startGain) / frames;
        LastGain = gain;
        if (Stretched)
        {
            MixStretched(buffer, clip, startGain, gainStep);
            return;
        }

        var data = clip.Data;
        var written = 0;
        while (written < frames)
        {
            var available = clip.Frames - Cursor;
            if (available <= 0)
            {
                if (Loop)
                {
                    Cursor = 0;
                    continue;
                }

                Playing = false;
                EndedAt = BlockAt + (BlockFrames + written) / (double)AudioSystem.OUTPUT_RATE;
                break;
            }

            var count = (int)Math.Min(available, frames - written);
            var source = (int)Cursor * 2;
            var target = written * 2;
            var g = startGain + gainStep * written;
            if (data.Length == 0)
            {
                // Silence: nothing to add, only time passing.
            }
            else if (gainStep == 0f)
            {
                for (var i = 0; i < count * 2; i++)
                {
                    buffer[target + i] += data[source + i] * g;
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    buffer[target + i * 2] += data[source + i * 2] * g;
                    buffer[target + i * 2 + 1] += data[source + i * 2 + 1] * g;
                    g += gainStep;
                }
            }

            Cursor += count;
            Unwrapped += count;
            written += count;
        }

        BlockFrames += written;
    }

    // The stretch makes the block from the clip; it runs on, silent, past the clip's end, so the
    // voice stops at the block where its position passes the last frame.
    private void MixStretched(Span<float> buffer, AudioClip clip, float startGain, float gainStep)
    {
        var frames = buffer.Length / AudioSystem.CHANNELS;
        var written = 0;
        var g = startGain;
        while (written < frames)
        {
            if (stretch!.Position >= clip.Frames)
            {
                Playing = false;
                EndedAt = BlockAt + (BlockFrames + written) / (double)AudioSystem.OUTPUT_RATE;
                break;
            }

            var count = Math.Min(SCRATCH_FRAMES, frames - written);
            var block = scratch.AsSpan(0, count * AudioSystem.CHANNELS);
            stretch.Render(clip.Data, block, Rate);
            var target = written * AudioSystem.CHANNELS;
            for (var i = 0; i < count; i++)
            {
                buffer[target + i * 2] += block[i * 2] * g;
                buffer[target + i * 2 + 1] += block[i * 2 + 1] * g;
                g += gainStep;
            }

            written += count;
        }

        Cursor = Unwrapped = (long)Math.Round(Math.Min(stretch!.Position, clip.Frames));
        BlockFrames += written;
    }
}
