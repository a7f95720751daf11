namespace Orvalis.Platform;

/// <summary>How much louder a clip's loudest stretch is than its quietest: the RMS of each whole span of a set length.</summary>
public static class SectionLevels
{
    /// <summary>
    /// The RMS of both channels over each whole span of <paramref name="spanSeconds"/> from
    /// <paramref name="startSeconds"/>, in dB of full scale; a silent span counts at
    /// <see cref="AudioMixerGroup.SILENCE_DB"/>, so one quiet break does not make the contrast endless.
    /// </summary>
    public static double[] SpanRmsDb(AudioClip clip, double startSeconds, double spanSeconds)
    {
        var first = (int)Math.Round(Math.Max(0, startSeconds) * clip.Frequency);
        var length = (int)Math.Round(spanSeconds * clip.Frequency);
        var data = clip.Data;
        var spans = new double[length <= 0 || data.Length == 0 ? 0 : Math.Max(0, clip.Frames - first) / length];
        for (var s = 0; s < spans.Length; s++)
        {
            var sum = 0.0;
            var end = (first + (s + 1) * length) * AudioSystem.CHANNELS;
            for (var i = (first + s * length) * AudioSystem.CHANNELS; i < end; i++)
            {
                sum += data[i] * (double)data[i];
            }

            var meanSquare = sum / (length * AudioSystem.CHANNELS);
            spans[s] = Math.Max(AudioMixerGroup.SILENCE_DB, meanSquare > 0 ? 10.0 * Math.Log10(meanSquare) : double.NegativeInfinity);
        }

        return spans;
    }

    /// <summary>The loudest span's RMS minus the quietest's, in dB; 0 for a clip shorter than one span.</summary>
    public static double ContrastDb(AudioClip clip, double startSeconds, double spanSeconds)
    {
        var spans = SpanRmsDb(clip, startSeconds, spanSeconds);
        if (spans.Length == 0)
        {
            return 0;
        }

        var (lowest, highest) = (spans[0], spans[0]);
        foreach (var level in spans)
        {
            (lowest, highest) = (Math.Min(lowest, level), Math.Max(highest, level));
        }

        return highest - lowest;
    }
}
