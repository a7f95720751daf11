using Orvalis.Platform;

namespace Orvalis.Tests.Platform.Audio;

/// <summary>Clips whose samples say what the mix must be.</summary>
internal static class AudioTestKit
{
    public const int RATE = AudioSystem.OUTPUT_RATE;

    /// <summary>A clip whose every sample is <paramref name="level"/>, so mixed output levels read straight off.</summary>
    public static AudioClip SteadyClip(float level, float seconds, string name = "dc")
    {
        var samples = new float[(int)(seconds * RATE)];
        Array.Fill(samples, level);
        return AudioClip.Create(name, samples, 1, RATE);
    }

    public static AudioSource Source(AudioClip? clip = null, AudioMixerGroup? group = null)
    {
        var source = new GameObject("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputGroup = group;
        return source;
    }
}

/// <summary>An output that plays in real time as far as the mixer knows, rendered by hand on a manual clock.</summary>
internal sealed class HandCrankedOutput(string deviceName = "hand-cranked device") : IAudioOutput
{
    private AudioRender? render;

    public string Name => "hand-cranked";

    public bool PlaysInRealTime => true;

    public string DeviceName { get; private set; } = deviceName;

    /// <summary>What the pretend device holds before a block it takes now.</summary>
    public double LatencySeconds { get; set; }

    public event Action<bool>? Lost;

    public event Action<string>? DeviceChanged;

    /// <summary>The sound moves to <paramref name="name"/>, told on the calling thread.</summary>
    public void MoveTo(string name)
    {
        DeviceName = name;
        DeviceChanged?.Invoke(name);
    }

    public void Start(AudioRender render) => this.render = render;

    public void Render(int frames) => render!(new float[frames * AudioSystem.CHANNELS]);

    public void Lose(bool deviceWasChanged) => Lost?.Invoke(deviceWasChanged);

    public void Dispose() => render = null;
}
