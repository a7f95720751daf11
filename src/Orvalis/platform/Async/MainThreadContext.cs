namespace Orvalis.Platform;

/// <summary>
/// The main thread's synchronization context. Continuations posted from any thread queue here
/// and run only when the frame loop drains the queue, after the components' per-frame steps,
/// so an awaited sequence never runs in the middle of one of them. A continuation that throws
/// does not stop the others: an awaited sequence keeps its fault in its own task (whoever
/// awaits or forgets it sees it), and a fault that reaches the queue itself (a raw callback,
/// an async void method) goes to the unobserved-error handler once.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    // Guards against a continuation that re-posts itself forever stalling the frame.
    private const int MAX_CALLBACKS_PER_DRAIN = 100_000;

    private readonly object gate = new();
    private Queue<(SendOrPostCallback Callback, object? State)> pending = new();
    private Queue<(SendOrPostCallback Callback, object? State)> running = new();
    private readonly List<FrameWaiter> delays = new();
    private readonly List<FrameWaiter> dueBuffer = new();
    private List<FrameWaiter> nextFrame = new();
    private List<FrameWaiter> resumingFrame = new();

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate)
        {
            pending.Enqueue((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId)
        {
            d(state);
            return;
        }

        throw new InvalidOperationException("Send to the main thread from a worker would block the frame loop; use Post.");
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void AddDelay(FrameWaiter waiter) => delays.Add(waiter);

    internal void AddNextFrame(FrameWaiter waiter) => nextFrame.Add(waiter);

    /// <summary>Completes the waits due at <paramref name="now"/> and runs every queued continuation.</summary>
    internal void Drain(double now)
    {
        // Waits registered while this drain runs belong to a later frame.
        (resumingFrame, nextFrame) = (nextFrame, resumingFrame);
        foreach (var waiter in resumingFrame)
        {
            waiter.Complete();
        }

        resumingFrame.Clear();

        for (var i = delays.Count - 1; i >= 0; i--)
        {
            var waiter = delays[i];
            if (waiter.IsFinished || waiter.DueSeconds <= now + FrameWaiter.TOLERANCE)
            {
                dueBuffer.Add(waiter);
                delays.RemoveAt(i);
            }
        }

        // Oldest first, so two waits due in one frame resume in the order they were made.
        for (var i = dueBuffer.Count - 1; i >= 0; i--)
        {
            dueBuffer[i].Complete();
        }

        dueBuffer.Clear();
        RunQueued();
    }

    private void RunQueued()
    {
        var budget = MAX_CALLBACKS_PER_DRAIN;
        while (budget > 0)
        {
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    return;
                }

                (pending, running) = (running, pending);
            }

            while (running.Count > 0 && budget-- > 0)
            {
                var (callback, state) = running.Dequeue();
                try
                {
                    callback(state);
                }
                catch (Exception error)
                {
                    Frame.ReportUnobserved(error);
                }
            }

            if (running.Count > 0)
            {
                lock (gate)
                {
                    while (pending.Count > 0)
                    {
                        running.Enqueue(pending.Dequeue());
                    }

                    (pending, running) = (running, pending);
                }
            }
        }
    }
}
