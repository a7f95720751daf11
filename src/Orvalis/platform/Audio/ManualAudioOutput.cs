namespace Orvalis.Platform;

/// <summary>
/// An output that renders only when told: tests hand over exact sample counts, and headless
/// runs follow the frame clock, so positions are exact and repeatable.
/// </summary>
public sealed class ManualAudioOutput : IAudioOutput
{
    private readonly float[] scratch = new float[AudioSystem.OUTPUT_RATE / 10 * AudioSystem.CHANNELS];
    private AudioRender? render;

    public string Name => "manual";

    public bool PlaysInRealTime => false;

    private int lastBlockSamples;

    /// <summary>The last block rendered, for tests that listen to the mix.</summary>
    public ReadOnlySpan<float> LastBlock => scratch.AsSpan(0, lastBlockSamples);

    /// <summary>Render up to the frame clock at the start of every frame (headless runs).</summary>
    public bool FollowsFrameClock { get; set; }

    public long FramesRendered { get; private set; }

    // Nothing to lose: the manual output has no device.
    public event Action<bool>? Lost
    {
        add { }
        remove { }
    }

    public void Start(AudioRender render) => this.render = render;

    /// <summary>Mixes <paramref name="frames"/> sample frames, in blocks of at most 0.1 s.</summary>
    public void Render(int frames)
    {
        if (render is null)
        {
            return;
        }

        while (frames > 0)
        {
            var block = Math.Min(frames, scratch.Length / AudioSystem.CHANNELS);
            var span = scratch.AsSpan(0, block * AudioSystem.CHANNELS);
            render(span);
            lastBlockSamples = span.Length;
            FramesRendered += block;
            frames -= block;
        }
    }

    /// <summary>
    /// Renders nothing for the next <paramref name="seconds"/> of output time and then goes on from
    /// where it stopped, that much behind: a device that stalled and resumed.
    /// </summary>
    public void Stall(double seconds) => stalledFrames += (long)Math.Round(seconds * AudioSystem.OUTPUT_RATE);

    private long stalledFrames;

    /// <summary>Renders up to <paramref name="seconds"/> of output time since the start, less the time it stalled.</summary>
    public void RenderUntil(double seconds)
    {
        var due = (long)Math.Floor(seconds * AudioSystem.OUTPUT_RATE) - stalledFrames - FramesRendered;
        if (due > 0)
        {
            Render((int)Math.Min(due, int.MaxValue));
        }
    }

    public void Dispose() => render = null;
}
