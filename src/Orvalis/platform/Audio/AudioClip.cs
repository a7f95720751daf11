namespace Orvalis.Platform;

/// <summary>
/// Decoded sound, held as interleaved stereo float samples at the mixer's output rate so that
/// mixing is a plain sum and positions are whole sample frames.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] stereo, int frames)
    {
        Name = name;
        Data = stereo;
        Frames = frames;
    }

    public string Name { get; }

    /// <summary>Sample frames (one left and one right sample each).</summary>
    public int Frames { get; }

    public int Frequency => AudioSystem.OUTPUT_RATE;

    public float Length => Frames / (float)AudioSystem.OUTPUT_RATE;

    /// <summary>The samples; empty for a clip of silence, which plays its length without holding any.</summary>
    internal float[] Data { get; }

    /// <summary>
    /// Silence of <paramref name="seconds"/> that holds no samples: its position runs as a played
    /// clip's would, so a clock that follows it keeps time, however long it is.
    /// </summary>
    public static AudioClip Silence(string name, float seconds) =>
        new(name, [], (int)Math.Clamp(Math.Ceiling(seconds * (double)AudioSystem.OUTPUT_RATE), 0, int.MaxValue));

    /// <summary>Makes a clip from interleaved samples of any channel count and rate.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"Audio {name} has no channels.");
        }

        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Audio {name} has no sample rate.");
        }

        var stereo = ToStereo(interleaved, channels);
        if (sampleRate != AudioSystem.OUTPUT_RATE)
        {
            stereo = Resampler.Stereo(stereo, sampleRate, AudioSystem.OUTPUT_RATE);
        }

        return new AudioClip(name, stereo, stereo.Length / AudioSystem.CHANNELS);
    }

    private static float[] ToStereo(ReadOnlySpan<float> samples, int channels)
    {
        var frames = samples.Length / channels;
        var stereo = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var left = samples[f * channels];
            var right = channels > 1 ? samples[f * channels + 1] : left;
            stereo[f * 2] = left;
            stereo[f * 2 + 1] = right;
        }

        return stereo;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
