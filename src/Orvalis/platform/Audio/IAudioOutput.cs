namespace Orvalis.Platform;

/// <summary>
/// Where mixed sound goes. The output pulls blocks from the mixer through the render callback,
/// on whatever thread it likes.
/// </summary>
public interface IAudioOutput : IDisposable
{
    string Name { get; }

    /// <summary>
    /// True when the blocks are played out over real time after they are handed over, so the
    /// position between two blocks is interpolated; false when a handed block counts as heard.
    /// </summary>
    bool PlaysInRealTime { get; }

    /// <summary>Raised (on any thread) when the output stops working or its device changes.</summary>
    event Action<bool>? Lost;

    /// <summary>The device the sound is heard on, as the system names it; latency offsets are kept per device name.</summary>
    string DeviceName => Name;

    /// <summary>
    /// Seconds from the moment the output takes a block to the moment the block's first sample
    /// is heard: what the device still holds to play before it. Zero where a handed block counts as heard.
    /// </summary>
    double LatencySeconds => 0.0;

    /// <summary>Raised (on any thread) when the sound moves to another device, with the new device's name.</summary>
    event Action<string>? DeviceChanged
    {
        add { }
        remove { }
    }

    /// <summary>Starts pulling from <paramref name="render"/>: fill the span with interleaved stereo.</summary>
    void Start(AudioRender render);
}

/// <summary>Fills <paramref name="interleaved"/> (stereo, frames × 2 samples) with the next block.</summary>
public delegate void AudioRender(Span<float> interleaved);
