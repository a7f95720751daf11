namespace Orvalis.Platform;

/// <summary>Keeps every line in memory so tests can assert on the exact texts.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> entries = new();

    /// <summary>Creates the sink and attaches it to the log until disposed.</summary>
    public CaptureLogSink()
    {
        Debug.AddSink(this);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (entries)
        {
            entries.Add(new LogEntry(level, message));
        }
    }

    public int Count(LogLevel level, string message) => Entries.Count(e => e.Level == level && e.Message == message);

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => Debug.RemoveSink(this);
}
