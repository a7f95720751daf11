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

    /// <summary>Where the block being played out started, how long it is and when it was handed over.</summary>
    public long BlockStart;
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

    public void Seek(long frame, double now)
    {
        Cursor = frame;
        Unwrapped = frame;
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
            BlockStart = Unwrapped;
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
}
