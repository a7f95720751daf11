using Orvalis.Platform;

namespace Orvalis.Commands;

/// <summary>
/// Keeps the first error logged (from any thread) since it was made or cleared: a command tells the
/// reason something failed in one line, and the rest of the log is not its output.
/// </summary>
internal sealed class FirstErrorSink : ILogSink
{
    private readonly object gate = new();
    private string? first;

    public string? First
    {
        get
        {
            lock (gate)
            {
                return first;
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            first = null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            lock (gate)
            {
                first ??= message;
            }
        }
    }
}
