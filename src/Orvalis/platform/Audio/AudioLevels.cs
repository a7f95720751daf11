namespace Orvalis.Platform;

/// <summary>Where decoded audio clips, and where it falls silent between its first and its last sound.</summary>
public static class AudioLevels
{
    /// <summary>
    /// A float sample at or above this is at full scale. A single one is a peak that touched the
    /// top; two or more in a row on one channel are a flattened wave, which is clipping.
    /// </summary>
    public const float CLIP_LEVEL = 0.999f;

    /// <summary>The length of the windows whose level decides silence: short enough for a gap between two hits.</summary>
    public const double LEVEL_WINDOW_SECONDS = 0.010;

    /// <summary>A run of full-scale samples, <paramref name="Length"/> frames of them from frame <paramref name="Start"/>.</summary>
    public readonly record struct Run(int Start, int Length);

    /// <summary>A stretch below the silence level, in seconds from the start of the clip.</summary>
    public readonly record struct Span(double Start, double End)
    {
        public double Seconds => End - Start;
    }

    /// <summary>
    /// Every run of two or more full-scale samples in a row on a channel, in order of their start;
    /// runs of the two channels that overlap are one run of the frames either covers.
    /// </summary>
    public static List<Run> ClippedRuns(AudioClip clip)
    {
        var runs = new List<Run>();
        var data = clip.Data;
        for (var channel = 0; channel < AudioSystem.CHANNELS; channel++)
        {
            var start = -1;
            for (var frame = 0; frame <= clip.Frames; frame++)
            {
                var full = frame < clip.Frames && data.Length > 0 && Math.Abs(data[frame * AudioSystem.CHANNELS + channel]) >= CLIP_LEVEL;
                if (full && start < 0)
                {
                    start = frame;
                }
                else if (!full && start >= 0)
                {
                    if (frame - start > 1)
                    {
                        runs.Add(new Run(start, frame - start));
                    }

                    start = -1;
                }
            }
        }

        runs.Sort((a, b) => a.Start.CompareTo(b.Start));
        var merged = new List<Run>(runs.Count);
        foreach (var run in runs)
        {
            if (merged.Count > 0 && merged[^1] is var last && run.Start <= last.Start + last.Length)
            {
                merged[^1] = last with { Length = Math.Max(last.Length, run.Start + run.Length - last.Start) };
            }
            else
            {
                merged.Add(run);
            }
        }

        return merged;
    }

    /// <summary>
    /// The stretches between the first and the last sound where every window's level (the louder
    /// channel's RMS) stays below <see cref="AudioMixerGroup.SILENCE_DB"/>, the level the mixer
    /// treats as silence.
    /// </summary>
    public static List<Span> SilentSpans(AudioClip clip)
    {
        var window = (int)Math.Round(LEVEL_WINDOW_SECONDS * clip.Frequency);
        var count = (clip.Frames + window - 1) / window;
        var threshold = Math.Pow(10.0, AudioMixerGroup.SILENCE_DB / 20.0);
        var silent = new bool[count];
        var data = clip.Data;
        for (var w = 0; w < count; w++)
        {
            var from = w * window;
            var to = Math.Min(clip.Frames, from + window);
            double left = 0, right = 0;
            for (var frame = from; frame < to && data.Length > 0; frame++)
            {
                left += data[frame * 2] * (double)data[frame * 2];
                right += data[frame * 2 + 1] * (double)data[frame * 2 + 1];
            }

            silent[w] = Math.Sqrt(Math.Max(left, right) / (to - from)) < threshold;
        }

        var spans = new List<Span>();
        var first = Array.IndexOf(silent, false);
        var last = Array.LastIndexOf(silent, false);
        var start = -1;
        for (var w = first + 1; first >= 0 && w <= last; w++)
        {
            if (silent[w] && start < 0)
            {
                start = w;
            }
            else if (!silent[w] && start >= 0)
            {
                spans.Add(new Span(start * window / (double)clip.Frequency, w * window / (double)clip.Frequency));
                start = -1;
            }
        }

        return spans;
    }
}
