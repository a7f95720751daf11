namespace Orvalis.CustomSongs;

/// <summary>
/// The newest report of a change to a custom song, handed from its thread to the frame that
/// shows it; older ones are of no use.
/// </summary>
public sealed class LatestImportProgress : IProgress<ImportProgress>
{
    private readonly Lock gate = new();
    private ImportProgress? newest;

    public void Report(ImportProgress value)
    {
        lock (gate)
        {
            newest = value;
        }
    }

    /// <summary>The report not yet taken, if any.</summary>
    public ImportProgress? Take()
    {
        lock (gate)
        {
            var taken = newest;
            newest = null;
            return taken;
        }
    }

    public void Reset() => Take();
}
