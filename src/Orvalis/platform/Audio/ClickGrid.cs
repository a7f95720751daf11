namespace Orvalis.Platform;

/// <summary>
/// Clicks on a beat grid over the clip a source plays, a higher one on each measure's first beat.
/// They are mixed by the clip's own frames, in the same pass as the clip, so every click starts on
/// its beat's sample wherever the output's blocks fall, and stays there through seeks and loops.
/// </summary>
/// <remarks>Clicks follow a clip played at its own rate only; a slowed or hurried clip plays without them.</remarks>
public sealed class ClickGrid
{
    /// <summary>The click of the other beats, and of the first beat of a measure.</summary>
    public const double CLICK_HERTZ = 1000;
    public const double DOWNBEAT_HERTZ = 1600;

    private const double CLICK_SECONDS = 0.03;
    private const float CLICK_LEVEL = 0.6f;

    // Gone to a few hundredths of its start by the end of the click, so it never cuts off with a pop.
    private const double DECAY_PER_SECOND = 120;

    private static readonly AudioClip beatClick = Click("click", CLICK_HERTZ);
    private static readonly AudioClip downbeatClick = Click("downbeat click", DOWNBEAT_HERTZ);

    private readonly double firstFrame;
    private readonly double beatFrames;
    private readonly int beatsPerMeasure;

    // A click that began near a block's end goes on at the start of the next one.
    private AudioClip? sounding;
    private int soundingFrame;

    /// <param name="firstDownbeatSeconds">A measure's first beat, in seconds of the clip; the grid runs on both ways from it.</param>
    public ClickGrid(double bpm, double firstDownbeatSeconds, int beatsPerMeasure)
    {
        if (!(bpm > 0) || beatsPerMeasure <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bpm), bpm, "A click grid needs a tempo and a measure.");
        }

        Bpm = bpm;
        FirstDownbeatSeconds = firstDownbeatSeconds;
        firstFrame = firstDownbeatSeconds * AudioSystem.OUTPUT_RATE;
        beatFrames = 60.0 / bpm * AudioSystem.OUTPUT_RATE;
        this.beatsPerMeasure = beatsPerMeasure;
    }

    public double Bpm { get; }

    public double FirstDownbeatSeconds { get; }

    /// <summary>The clip frame beat <paramref name="beat"/> of the grid starts on (0 the first downbeat, negative before it).</summary>
    public long BeatFrame(long beat) => (long)Math.Round(firstFrame + beat * beatFrames);

    /// <summary>Whether beat <paramref name="beat"/> is a measure's first.</summary>
    public bool IsDownbeat(long beat) => ((beat % beatsPerMeasure) + beatsPerMeasure) % beatsPerMeasure == 0;

    /// <summary>Forgets a click under way, as when the clip is moved or the grid is new.</summary>
    internal void Reset() => sounding = null;

    /// <summary>
    /// Adds the clicks of the clip frames the source has just mixed into <paramref name="buffer"/>:
    /// from <paramref name="before"/> to <paramref name="after"/>, across the clip's end when it
    /// looped (<paramref name="after"/> below <paramref name="before"/>). Called under the mixer's lock.
    /// </summary>
    internal void MixInto(Span<float> buffer, long before, long after, long clipFrames, float gain)
    {
        var frames = buffer.Length / AudioSystem.CHANNELS;
        if (sounding is { } going)
        {
            sounding = null;
            Sound(buffer, going, soundingFrame, 0, frames, gain);
        }

        if (after >= before)
        {
            Beats(buffer, before, after, 0, frames, gain);
            return;
        }

        Beats(buffer, before, clipFrames, 0, frames, gain);
        Beats(buffer, 0, after, (int)(clipFrames - before), frames, gain);
    }

    // The beats that fall in clip frames [from, to), which the block holds from output frame outFrom.
    private void Beats(Span<float> buffer, long from, long to, int outFrom, int frames, float gain)
    {
        var beat = (long)Math.Floor((from - firstFrame) / beatFrames);
        for (var at = BeatFrame(beat); at < to; at = BeatFrame(++beat))
        {
            if (at >= from)
            {
                Sound(buffer, IsDownbeat(beat) ? downbeatClick : beatClick, 0, outFrom + (int)(at - from), frames, gain);
            }
        }
    }

    private void Sound(Span<float> buffer, AudioClip click, int clickFrom, int outFrom, int frames, float gain)
    {
        var count = Math.Min(click.Frames - clickFrom, frames - outFrom);
        var data = click.Data;
        for (var i = 0; i < count; i++)
        {
            var sample = data[(clickFrom + i) * 2] * gain;
            buffer[(outFrom + i) * 2] += sample;
            buffer[(outFrom + i) * 2 + 1] += sample;
        }

        if (clickFrom + count < click.Frames)
        {
            sounding = click;
            soundingFrame = clickFrom + count;
        }
    }

    private static AudioClip Click(string name, double hertz)
    {
        var samples = new float[(int)(CLICK_SECONDS * AudioSystem.OUTPUT_RATE)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (double)AudioSystem.OUTPUT_RATE;
            samples[i] = (float)(CLICK_LEVEL * Math.Sin(2 * Math.PI * hertz * t) * Math.Exp(-DECAY_PER_SECOND * t));
        }

        return AudioClip.Create(name, samples, 1, AudioSystem.OUTPUT_RATE);
    }
}
