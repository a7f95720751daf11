/*
 * Turns each message into text once and passes it with its level to the attached sinks, in the
 * order they were added and on the caller's thread. Adding or removing a sink swaps in a new array
 * under the lock, so writing takes no lock here. The level prefix is not added on the way: a sink
 * that wants it calls Format.
 */
namespace Orvalis.Platform;

/// <summary>The game's log: three levels, written to every attached sink.</summary>
public static class Debug
{
    /// <summary>
    /// Never changed in place, so a loop in Write finishes on the array it started with.
    /// </summary>
    private static volatile ILogSink[] sinks = Array.Empty<ILogSink>();
    private static readonly object gate = new();

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    public static void Log(object? message) => Write(LogLevel.Info, message);

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message);

    public static void LogError(object? message) => Write(LogLevel.Error, message);

    public static void LogException(Exception exception) => Write(LogLevel.Error, exception.ToString());

    public static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warning] " + message,
        LogLevel.Error => "[error] " + message,
        _ => "[info] " + message,
    };

    private static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "Null";
        foreach (var sink in sinks)
        {
            sink.Write(level, text);
        }
    }
}
