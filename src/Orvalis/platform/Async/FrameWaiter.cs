namespace Orvalis.Platform;

/// <summary>One pending frame wait: completes in the engine's resume phase, or cancels there.</summary>
internal sealed class FrameWaiter
{
    // Frame times are sums of float-ish deltas; a wait of exactly N frames must not slip by one.
    public const double TOLERANCE = 1e-7;

    private readonly TaskCompletionSource source = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationToken token;
    private CancellationTokenRegistration registration;

    public FrameWaiter(double dueSeconds, CancellationToken token, MainThreadContext context)
    {
        DueSeconds = dueSeconds;
        this.token = token;
        if (token.CanBeCanceled)
        {
            // Cancellation is delivered through the queue so the awaiting sequence ends in the
            // resume phase like any other continuation, not inside whatever destroyed it.
            registration = token.Register(static state =>
            {
                var (waiter, ctx) = ((FrameWaiter, MainThreadContext))state!;
                ctx.Post(static w => ((FrameWaiter)w!).Cancel(), waiter);
            }, (this, context));
        }
    }

    public double DueSeconds { get; }

    public bool IsFinished => source.Task.IsCompleted;

    public Task Task => source.Task;

    public void Complete()
    {
        registration.Dispose();
        source.TrySetResult();
    }

    private void Cancel()
    {
        registration.Dispose();
        source.TrySetCanceled(token);
    }
}
