namespace Orvalis.Platform;

/// <summary>Waits measured in frame time, resumed by the frame loop on the main thread.</summary>
public static class Frame
{
    /// <summary>Completes in the resume phase of the first frame whose frame time is at least
    /// <paramref name="milliseconds"/> after the frame in which the wait was made.</summary>
    public static Task Delay(int milliseconds, CancellationToken ct = default) => DelaySeconds(milliseconds / 1000.0, ct);

    public static Task DelaySeconds(double seconds, CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested)
        {
            return Task.FromCanceled(ct);
        }

        var engine = Engine.Current;
        var waiter = new FrameWaiter(Time.NowDouble + Math.Max(0.0, seconds), ct, engine.Context);
        engine.Context.AddDelay(waiter);
        return waiter.Task;
    }

    /// <summary>Completes in the resume phase of the next frame.</summary>
    public static Task NextFrame(CancellationToken ct = default)
    {
        if (ct.IsCancellationRequested)
        {
            return Task.FromCanceled(ct);
        }

        var engine = Engine.Current;
        var waiter = new FrameWaiter(0, ct, engine.Context);
        engine.Context.AddNextFrame(waiter);
        return waiter.Task;
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread; awaiting it resumes on the main thread.</summary>
    public static Task<T> RunOnWorker<T>(Func<T> work, CancellationToken ct = default) => Task.Run(work, ct);

    public static Task RunOnWorker(Action work, CancellationToken ct = default) => Task.Run(work, ct);

    /// <summary>Where the faults of sequences started without waiting go; logs them as errors by default.</summary>
    public static Action<Exception> UnobservedErrorHandler { get; set; } = Debug.LogException;

    /// <summary>Hands a fault no caller can see to <see cref="UnobservedErrorHandler"/>; a cancellation ends silently.</summary>
    internal static void ReportUnobserved(Exception error)
    {
        if (error is not OperationCanceledException)
        {
            UnobservedErrorHandler(error);
        }
    }
}
