namespace Orvalis.Platform;

/// <summary>
/// Plays a clip through a mixer group: play, pause, stop, seek, loop and volume, and one-shot
/// sounds that overlap each other and the clip.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MAX_ONE_SHOTS = 32;

    private readonly Voice main = new();
    private readonly Voice[] oneShots = new Voice[MAX_ONE_SHOTS];
    private int oneShotCount;
    private float volume = 1f;
    private ClickGrid? clicks;

    public AudioSource()
    {
        for (var i = 0; i < oneShots.Length; i++)
        {
            oneShots[i] = new Voice();
        }
    }

    /// <summary>The clip of <see cref="Play"/>; changing it stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => main.Clip;
        set
        {
            lock (system.Gate)
            {
                main.Clip = value;
                main.Playing = false;
                main.Seek(0, system.Now);
            }
        }
    }

    public bool Loop
    {
        get => main.Loop;
        set => main.Loop = value;
    }

    /// <summary>0 to 1, multiplied with the group's gain.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>
    /// How fast the clip plays, with its pitch kept (1 as recorded; held to
    /// <see cref="TimeStretch.MIN_RATE"/>..<see cref="TimeStretch.MAX_RATE"/>). <see cref="Position"/>
    /// stays in the clip's own time. A looping clip and the one-shots always play as recorded.
    /// </summary>
    public double Rate
    {
        get => main.Rate;
        set
        {
            lock (system.Gate)
            {
                // The music goes on from where the mix has got to, so nothing is heard twice;
                // the blocks still in the device play out at the old rate.
                main.SetRate(value);
            }
        }
    }

    /// <summary>Clicks on a beat grid over the clip, on its own frames (a metronome over the music); none when null.</summary>
    public ClickGrid? Clicks
    {
        get => clicks;
        set
        {
            lock (system.Gate)
            {
                value?.Reset();
                clicks = value;
            }
        }
    }

    /// <summary>The clip of the latest one-shot, for tests that listen for a sound.</summary>
    internal AudioClip? LastOneShot { get; private set; }

    /// <summary>
    /// The clip is playing (one-shots aside), until its end has been heard; false while paused or
    /// stopped.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            lock (system.Gate)
            {
                return system.IsSounding(main);
            }
        }
    }

    /// <summary>Playback position of the clip in seconds; setting it seeks (clamped to the clip).</summary>
    public float Position
    {
        get
        {
            lock (system.Gate)
            {
                return (float)(WrapToClip(system.ReadFrames(main)) / AudioSystem.OUTPUT_RATE);
            }
        }
        set
        {
            lock (system.Gate)
            {
                var frames = main.Clip is { } clip ? Math.Clamp((long)Math.Round(value * (double)AudioSystem.OUTPUT_RATE), 0, clip.Frames) : 0;
                main.Seek(frames, system.Now);
                clicks?.Reset();
            }
        }
    }

    /// <summary>Plays the clip from the current position (from the start once it has played to its end).</summary>
    public void Play()
    {
        lock (system.Gate)
        {
            if (main.Clip is not { } clip)
            {
                return;
            }

            var from = main.Cursor >= clip.Frames ? 0 : main.Cursor;
            main.Seek(from, system.Now);
            main.LastGain = -1f;
            main.Playing = true;
        }
    }

    /// <summary>Stops where the listener is now; <see cref="Play"/> goes on from exactly there.</summary>
    public void Pause()
    {
        lock (system.Gate)
        {
            if (!system.IsSounding(main))
            {
                return;
            }

            var heard = (long)WrapToClip(system.ReadFrames(main));
            main.Playing = false;
            main.Seek(heard, system.Now);
        }
    }

    /// <summary>Stops the clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        lock (system.Gate)
        {
            main.Playing = false;
            main.Seek(0, system.Now);
            oneShotCount = 0;
        }
    }

    /// <summary>Plays <paramref name="clip"/> once, over whatever this source is already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null)
        {
            return;
        }

        LastOneShot = clip;
        lock (system.Gate)
        {
            if (oneShotCount == MAX_ONE_SHOTS)
            {
                // The oldest sound has had most of its say; it gives way to the new one.
                RemoveOneShot(0);
            }

            var voice = oneShots[oneShotCount++];
            voice.Clip = clip;
            voice.Loop = false;
            voice.VolumeScale = volumeScale;
            voice.LastGain = -1f;
            voice.Seek(0, system.Now);
            voice.Playing = true;
        }
    }

    /// <summary>How many of this source's one-shots are sounding <paramref name="clip"/> now.</summary>
    public int CountSounding(AudioClip clip)
    {
        lock (system.Gate)
        {
            var count = 0;
            for (var i = 0; i < oneShotCount; i++)
            {
                if (ReferenceEquals(oneShots[i].Clip, clip) && oneShots[i].Playing)
                {
                    count++;
                }
            }

            return count;
        }
    }

    private AudioSystem system => GameObject.Engine.Audio;

    protected override void Awake() => system.Register(this);

    protected override void OnDestroy() => system.Unregister(this);

    /// <summary>Adds this source's voices to the block; called by the mixer under its lock.</summary>
    internal void MixInto(Span<float> buffer, bool continuesBurst, double now)
    {
        var gain = volume * (OutputGroup ?? system.Mixer.Master).EffectiveGain;
        var before = main.Cursor;
        var playing = main.Playing;
        main.MixInto(buffer, gain, continuesBurst, now);
        if (clicks is not null && playing && main.Rate == 1.0 && main.Clip is { } clip)
        {
            clicks.MixInto(buffer, before, main.Cursor, clip.Frames, gain);
        }
        for (var i = 0; i < oneShotCount;)
        {
            var voice = oneShots[i];
            voice.MixInto(buffer, gain * voice.VolumeScale, continuesBurst, now);
            if (voice.Playing)
            {
                i++;
            }
            else
            {
                RemoveOneShot(i);
            }
        }
    }

    private void RemoveOneShot(int index)
    {
        var finished = oneShots[index];
        for (var i = index; i < oneShotCount - 1; i++)
        {
            oneShots[i] = oneShots[i + 1];
        }

        oneShots[--oneShotCount] = finished;
        finished.Clip = null;
    }

    private double WrapToClip(double frames)
    {
        if (main.Clip is not { Frames: > 0 } clip)
        {
            return 0;
        }

        return main.Loop ? frames % clip.Frames : Math.Min(frames, clip.Frames);
    }
}
