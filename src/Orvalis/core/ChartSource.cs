using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// What the analyzer needs of a song: its base tempo, its offset, the chart text of each
/// difficulty and a way to load its music.
/// </summary>
public sealed class ChartSource
{
    private readonly Func<CancellationToken, Task<AudioClip?>> loadMusic;

    public ChartSource(float itemBPM, float itemOffset, IReadOnlyList<string> itemMaps, Func<CancellationToken, Task<AudioClip?>>? loadMusic = null)
    {
        this.itemBPM = itemBPM;
        this.itemOffset = itemOffset;
        this.itemMaps = itemMaps;
        this.loadMusic = loadMusic ?? (static _ => Task.FromResult<AudioClip?>(null));
    }

    public float itemBPM { get; }

    public float itemOffset { get; }

    /// <summary>Chart texts by difficulty index.</summary>
    public IReadOnlyList<string> itemMaps { get; }

    /// <summary>A song of one chart text and no music, as chart authors check their work.</summary>
    public static ChartSource ForText(string chart, float bpm, float offset) => new(bpm, offset, [chart]);

    public Task<AudioClip?> LoadMusic(CancellationToken ct) => loadMusic(ct);
}
