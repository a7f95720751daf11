using Orvalis.Platform;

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

    private const string KIND = "chart";

    /// <summary>
    /// The file's text, read as <see cref="File.ReadAllText(string)"/> reads it. A directory, or a
    /// file of more than <see cref="MAX_CHART_BYTES"/>, is an <see cref="IOException"/> saying so.
    /// </summary>
    public static string ReadText(string path) => BoundedFile.ReadAllText(path, MAX_CHART_BYTES, KIND);
}
