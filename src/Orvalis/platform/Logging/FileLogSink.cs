using System.Text;

namespace Orvalis.Platform;

/// <summary>
/// Appends to a log file, keeping the previous run's file beside it, so a player can send
/// the log of the run that went wrong even after starting the game again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FILE_NAME = "Orvalis.log";
    public const string PREVIOUS_FILE_NAME = "Orvalis-prev.log";

    private readonly StreamWriter writer;
    private readonly object gate = new();

    public FileLogSink(string folder)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, FILE_NAME);
        if (File.Exists(Path))
        {
            File.Move(Path, System.IO.Path.Combine(folder, PREVIOUS_FILE_NAME), overwrite: true);
        }

        writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {Debug.Format(level, message)}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
