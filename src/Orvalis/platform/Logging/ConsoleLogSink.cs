namespace Orvalis.Platform;

/// <summary>The log on the console: errors on the error stream, the rest on the output, unless a tool's output must stay its own.</summary>
/// <param name="allToError">Every line on the error stream, so what a command prints on its output stays machine-readable.</param>
/// <param name="least">Lines of a lower level are left out.</param>
public sealed class ConsoleLogSink(bool allToError = false, LogLevel least = LogLevel.Info) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level < least)
        {
            return;
        }

        var writer = allToError || level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(Debug.Format(level, message));
    }
}
