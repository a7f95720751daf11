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

    /// <summary>Starts pulling from <paramref name="render"/>: fill the span with interleaved stereo.</summary>
    void Start(AudioRender render);
}

/// <summary>Fills <paramref name="interleaved"/> (stereo, frames × 2 samples) with the next block.</summary>
public delegate void AudioRender(Span<float> interleaved);
