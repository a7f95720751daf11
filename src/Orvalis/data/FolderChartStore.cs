using Orvalis.InGame;

namespace Orvalis.Data;

/// <summary>
/// Chart files in an authoring folder (the content sources), named relative to it: forward
/// slashes between plain names, never a way up or out, so a catalogue cannot make the game or the
/// content builder read a file outside the folder.
/// </summary>
public sealed class FolderChartStore : IChartStore
{
    private readonly string root;

    public FolderChartStore(string folder)
    {
        root = Path.GetFullPath(folder);
    }

    public string ReadChart(int songId, string chartName)
    {
        var path = PathOf(chartName);
        try
        {
            return ChartFile.ReadText(path);
        }
        catch (FileNotFoundException error)
        {
            throw new FileNotFoundException($"there is no such file in {root}", path, error);
        }
    }

    /// <summary>The full path of a chart name; an <see cref="InvalidDataException"/> for a name that is not a plain path inside the folder.</summary>
    public string PathOf(string chartName)
    {
        var parts = chartName.Split('/');
        if (Path.IsPathRooted(chartName) || chartName.Contains('\\') || chartName.Contains(':')
            || parts.Any(p => p.Length == 0 || p == "." || p == ".."))
        {
            throw new InvalidDataException($"\"{chartName}\" must be a path inside the content folder, with '/' between plain names.");
        }

        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(parts)));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"\"{chartName}\" leads out of the content folder.");
        }

        return full;
    }
}
