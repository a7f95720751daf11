using System.Text;

namespace Orvalis.InGame;

/// <summary>
/// Reads a chart text from a file for the analyzer. A chart is a few kilobytes; what is far
/// larger is not a chart (a wrong path, a device, a music file) and is refused before it fills
/// the memory.
/// </summary>
public static class ChartFile
{
    /// <summary>The most a chart file may hold, far above any real chart.</summary>
    public const int MAX_CHART_BYTES = 16 * 1024 * 1024;

    /// <summary>
    /// The file's text, read as <see cref="File.ReadAllText(string)"/> reads it. A directory, or a
    /// file of more than <see cref="MAX_CHART_BYTES"/>, is an <see cref="IOException"/> saying so.
    /// </summary>
    public static string ReadText(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("it is a directory, not a chart file");
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (file.CanSeek && file.Length > MAX_CHART_BYTES)
        {
            throw TooLarge();
        }

        // Devices and pipes tell no length (or 0), so the read itself stops one byte past the limit.
        var bytes = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, MAX_CHART_BYTES + 1L - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > MAX_CHART_BYTES)
            {
                throw TooLarge();
            }
        }

        bytes.Position = 0;
        using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static IOException TooLarge() =>
        new($"it holds more than {MAX_CHART_BYTES / (1024 * 1024)} MB, far more than any chart");
}
