namespace Orvalis.Platform;

public static class TaskExtensions
{
    /// <summary>
    /// Starts a sequence without waiting for it. A cancellation ends it silently; any other
    /// fault goes to <see cref="Frame.UnobservedErrorHandler"/> once.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            Observe(task);
            return;
        }

        task.ContinueWith(static t => Observe(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Observe(Task task)
    {
        if (!task.IsFaulted)
        {
            return;
        }

        var error = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        Frame.ReportUnobserved(error);
    }
}
