namespace Orvalis.AssetBundleManagement.Web;

/// <summary>
/// The counts of one update and its progress reports. Bytes are counted on the workers that
/// receive them; the reports are made on the main thread, those for bytes at most every
/// <see cref="REPORT_INTERVAL_MS"/>.
/// </summary>
internal sealed class UpdateRun
{
    public const long REPORT_INTERVAL_MS = 200;

    private readonly Action<UpdateProgress>? progress;
    private readonly SynchronizationContext? mainThread;
    private long bytesDone;
    private long bytesTotal;
    private long lastPostTicks = long.MinValue / 2;
    private int postPending;
    private bool finished;

    public UpdateRun(Action<UpdateProgress>? progress, SynchronizationContext? mainThread)
    {
        this.progress = progress;
        this.mainThread = mainThread;
    }

    public bool ServerReached { get; set; }

    public int BundlesTotal { get; private set; }

    public int BundlesDone => Downloaded + Failed;

    public int Downloaded { get; private set; }

    public int Failed { get; private set; }

    public int Refused { get; set; }

    public UpdateProgress Snapshot => new(BundlesDone, BundlesTotal, Interlocked.Read(ref bytesDone), Interlocked.Read(ref bytesTotal));

    public UpdateReport Report => new(ServerReached, Downloaded, Failed, Refused);

    /// <summary>A request for one bundle, whose bytes count towards the progress.</summary>
    public WebFetch BundleFetch() => new(DownloadAsset.BUNDLE_MAX_BYTES)
    {
        LengthAnnounced = length =>
        {
            Interlocked.Add(ref bytesTotal, length);
            BytesMoved();
        },
        BytesReceived = count =>
        {
            Interlocked.Add(ref bytesDone, count);
            BytesMoved();
        },
    };

    public void Start(int bundles)
    {
        BundlesTotal = bundles;
        progress?.Invoke(Snapshot);
    }

    public void BundleSaved()
    {
        Downloaded++;
        progress?.Invoke(Snapshot);
    }

    public void BundleFailed()
    {
        Failed++;
        progress?.Invoke(Snapshot);
    }

    /// <summary>No report comes after this, whatever is still queued.</summary>
    public void Finish() => finished = true;

    private void BytesMoved()
    {
        if (progress is null || mainThread is null)
        {
            return;
        }

        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref lastPostTicks) < REPORT_INTERVAL_MS || Interlocked.CompareExchange(ref postPending, 1, 0) != 0)
        {
            return;
        }

        Interlocked.Exchange(ref lastPostTicks, now);
        mainThread.Post(_ =>
        {
            Volatile.Write(ref postPending, 0);
            if (!finished)
            {
                progress(Snapshot);
            }
        }, null);
    }
}
