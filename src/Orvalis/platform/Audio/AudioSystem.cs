namespace Orvalis.Platform;

/// <summary>
/// The mixer core: every audio source's voices summed through their mixer groups into the
/// output's blocks. Sources are changed on the main thread and mixed on the output's thread,
/// both under one short lock. Playback positions count the sample frames handed to the output,
/// less what the output still holds before them, and are interpolated on a stopwatch between
/// blocks, so the game clock that reads them follows what is heard, smoothly and never backwards.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int OUTPUT_RATE = 48000;
    public const int CHANNELS = 2;

    // A reader may run ahead of the last reading by the real time between them plus this much;
    // the rest of a late block is caught up over the next readings instead of in one jump.
    private const double SLEW_ALLOWANCE_SECONDS = 0.001;

    // Devices often ask for two or three blocks back to back, then nothing for a while; blocks
    // that close together count as one, up to a device buffer's worth, so the position runs
    // on through the gap instead of leaping at each burst and standing still after it.
    private const double BURST_WINDOW_SECONDS = 0.003;
    private const int MAX_BURST_FRAMES = OUTPUT_RATE / 40;

    private readonly List<AudioSource> sources = new();
    private readonly IClock clock;
    private readonly MainThreadContext? mainThread;
    private IAudioOutput output;
    private Action<string>? deviceChanged;
    private double lastBlockAt = double.NegativeInfinity;
    private int burstFrames;

    /// <param name="clock">Times the blocks for interpolation; a stopwatch unless a test brings its own.</param>
    public AudioSystem(IAudioOutput output, MainThreadContext? mainThread = null, IClock? clock = null)
    {
        this.mainThread = mainThread;
        this.clock = clock ?? new StopwatchClock();
        Mixer = new AudioMixer(Gate);
        this.output = output;
        Attach(output);
    }

    public AudioMixer Mixer { get; }

    public IAudioOutput Output => output;

    /// <summary>Sample frames handed to the output since the start.</summary>
    public long FramesRendered { get; private set; }

    internal object Gate { get; } = new();

    internal double Now => clock.Seconds;

    /// <summary>Moves the mix to another output, as when the device has gone away.</summary>
    public void SwitchOutput(IAudioOutput replacement)
    {
        var previous = output;
        Detach(previous);
        previous.Dispose();
        lock (Gate)
        {
            output = replacement;
        }

        Attach(replacement);
    }

    internal void Register(AudioSource source)
    {
        lock (Gate)
        {
            sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source)
    {
        lock (Gate)
        {
            sources.Remove(source);
        }
    }

    /// <summary>Position in frames of <paramref name="voice"/> as heard now; call under the lock.</summary>
    internal double ReadFrames(Voice voice)
    {
        if (!output.PlaysInRealTime)
        {
            return voice.Played;
        }

        // Output frames turn into clip frames at the voice's rate: a slowed clip's position runs
        // slower through the blocks, the latency and the slew alike.
        var now = Now;
        var latency = output.LatencySeconds;
        var rate = voice.Rate;
        double handed;
        if (voice.Playing)
        {
            var sinceBlock = Math.Max(0.0, now - voice.BlockAt) * OUTPUT_RATE;
            handed = voice.BlockStart + Math.Min(sinceBlock, voice.BlockFrames) * rate;
        }
        else if (now < voice.EndedAt + latency)
        {
            // The clip has been mixed to its end, but its last blocks are still on their way out;
            // behind its last frame the blocks go on, silent, with the clock.
            handed = voice.Played + (now - voice.EndedAt) * OUTPUT_RATE * rate;
        }
        else
        {
            return voice.Played;
        }

        // What was handed over a latency ago is what leaves the device now. Before the voice's
        // first sample is out that is less than where it started, and the lower clamp (the last
        // reading, the seek frame at first) holds it there.
        var frames = handed - latency * OUTPUT_RATE * rate;
        var ceiling = voice.Reported + ((now - voice.ReportedAt) + SLEW_ALLOWANCE_SECONDS) * OUTPUT_RATE * rate;
        frames = Math.Clamp(frames, voice.Reported, Math.Max(voice.Reported, ceiling));
        voice.Reported = frames;
        voice.ReportedAt = now;
        return frames;
    }

    /// <summary>Whether <paramref name="voice"/> is mixing or the end of its clip is still being heard; call under the lock.</summary>
    internal bool IsSounding(Voice voice) =>
        voice.Playing || (output.PlaysInRealTime && Now < voice.EndedAt + output.LatencySeconds);

    internal void Render(Span<float> interleaved)
    {
        interleaved.Clear();
        var frames = interleaved.Length / CHANNELS;
        lock (Gate)
        {
            var now = Now;
            var continuesBurst = now - lastBlockAt < BURST_WINDOW_SECONDS && burstFrames + frames <= MAX_BURST_FRAMES;
            burstFrames = continuesBurst ? burstFrames + frames : frames;
            lastBlockAt = now;
            for (var i = 0; i < sources.Count; i++)
            {
                sources[i].MixInto(interleaved, continuesBurst, now);
            }

            FramesRendered += frames;
        }

        for (var i = 0; i < interleaved.Length; i++)
        {
            interleaved[i] = Math.Clamp(interleaved[i], -1f, 1f);
        }
    }

    /// <summary>Lets a headless output keep pace with the frame clock.</summary>
    internal void BeginFrame(double frameTime)
    {
        if (output is ManualAudioOutput { FollowsFrameClock: true } manual)
        {
            manual.RenderUntil(frameTime);
        }
    }

    private void Attach(IAudioOutput target)
    {
        target.Lost += OnLost;
        deviceChanged = name => OnDeviceChanged(target, name);
        target.DeviceChanged += deviceChanged;
        target.Start(Render);
        AudioSettings.OutputDeviceName = target.DeviceName;
        Debug.Log($"Audio output: {target.Name}");
    }

    private void Detach(IAudioOutput target)
    {
        target.Lost -= OnLost;
        target.DeviceChanged -= deviceChanged;
        deviceChanged = null;
    }

    private void OnDeviceChanged(IAudioOutput from, string name)
    {
        void Handle(object? _)
        {
            // A notice that was on its way while the output was replaced speaks of a device no longer used.
            if (output != from)
            {
                return;
            }

            AudioSettings.OutputDeviceName = name;
            Debug.Log($"Audio device: {name}");
            AudioSettings.Raise(true);
        }

        if (mainThread is null)
        {
            Handle(null);
        }
        else
        {
            mainThread.Post(Handle, null);
        }
    }

    private void OnLost(bool deviceWasChanged)
    {
        void Handle(object? _)
        {
            Debug.LogWarning($"The audio output {output.Name} was lost; the mix goes on silently.");
            SwitchOutput(new SilentAudioOutput());
            AudioSettings.Raise(deviceWasChanged);
        }

        if (mainThread is null)
        {
            Handle(null);
        }
        else
        {
            mainThread.Post(Handle, null);
        }
    }

    public void Dispose()
    {
        Detach(output);
        output.Dispose();
    }
}
