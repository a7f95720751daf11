namespace Orvalis.Platform;

/// <summary>Receives every log line; may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
