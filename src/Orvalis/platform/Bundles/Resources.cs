namespace Orvalis.Platform;

/// <summary>Memory of the loaded content as a whole.</summary>
public static class Resources
{
    /// <summary>
    /// Frees the clips, pictures and texts that nothing references any more, now rather than at
    /// some later collection in the middle of a play: a year's jackets and previews are tens of
    /// megabytes. The collection is started from a worker and runs in the background as far as the
    /// runtime allows, so the frame loop goes on.
    /// </summary>
    public static Task UnloadUnusedAssets() =>
        Frame.RunOnWorker(static () => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false));
}
