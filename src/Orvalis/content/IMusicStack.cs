namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The four fields of a stacked music change, held by whoever's music is changed (the run's sound,
/// for the selection's preview) and kept only for the loader.
/// </summary>
public interface IMusicStack
{
    /// <summary>A change is running; new requests are only remembered.</summary>
    bool IsMusicLoading { get; set; }

    /// <summary>A request arrived while a change was running.</summary>
    bool IsMusicStacking { get; set; }

    /// <summary>The song of the newest request that arrived while a change was running.</summary>
    int MusicStackId { get; set; }

    /// <summary>The song whose music bundle is held for playback; -1 for none.</summary>
    int MusicUsingId { get; set; }
}
