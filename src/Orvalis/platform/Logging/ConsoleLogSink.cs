namespace Orvalis.Platform;

/// <summary>The log on the console: errors on the error stream, the rest on the output, unless a tool's output must stay its own.</summary>
/// <param name="allToError">Every line on the error stream, so what a command prints on its output stays machine-readable.</param>
public sealed class ConsoleLogSink(bool allToError = false) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = allToError || level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(Debug.Format(level, message));
    }
}
