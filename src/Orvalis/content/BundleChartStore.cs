using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The charts of the shipped songs: text assets of each song's music bundle, named as the
/// catalogue names them, read from the same file the bundle cache opens (the newest downloaded
/// version, else the packaged one). A song whose bundle or charts do not read is a
/// <see cref="SongContentException"/>: that song cannot be played, the others can.
/// </summary>
/// <remarks>
/// The catalogue is read once at the start, before any bundle is held, so this reads the file
/// directly rather than taking references in the cache. Every chart of a song's bundle is read
/// and checked when the bundle is first asked for, so a song's charts all come from one file: a
/// damaged downloaded copy is set aside before any chart of it is handed out, and the next copy read.
/// </remarks>
public sealed class BundleChartStore : IChartStore
{
    private readonly Func<string, string>? bundlePath;

    // The charts of the song asked for last, by name, and the file they came from: a song's charts
    // are asked for one after the other.
    private int songId = -1;
    private string path = "";
    private Dictionary<string, string>? charts;

    /// <param name="bundlePath">
    /// Where the bundle of an asset name is, in a content folder read as it stands; the bundle
    /// cache's choice, with damaged downloads set aside, when none is given.
    /// </param>
    public BundleChartStore(Func<string, string>? bundlePath = null)
    {
        this.bundlePath = bundlePath;
    }

    public string ReadChart(int songId, string chartName)
    {
        if (charts is null || this.songId != songId)
        {
            charts = null;
            charts = ReadCharts(GamePath.GetAssetName<MusicAsset>(songId)!);
            this.songId = songId;
        }

        return charts.TryGetValue(chartName, out var text)
            ? text
            : throw new SongContentException($"the music bundle {path} holds no chart {chartName}");
    }

    private Dictionary<string, string> ReadCharts(string name)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);

        // Asked again after a failure: a damaged download set aside meanwhile is not the file that failed last.
        string Where() => bundlePath?.Invoke(name) ?? ABStockManager.GetABPath(name);
        try
        {
            using var file = bundlePath is null
                ? ABStockManager.OpenBundleFile(name, opened => ReadTexts(opened, texts))
                : ReadTexts(BundleFile.Open(Where()), texts);
            path = file.Path;
        }
        catch (FileNotFoundException error)
        {
            throw new SongContentException($"there is no music bundle {Where()}", error);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new SongContentException($"the music bundle {Where()} cannot be read: {error.Message}", error);
        }

        return texts;
    }

    // Every chart of the file, checked; the file is closed when one does not read.
    private static BundleFile ReadTexts(BundleFile file, Dictionary<string, string> texts)
    {
        try
        {
            texts.Clear();
            foreach (var asset in file.Manifest.Assets)
            {
                if (asset.Kind == BundleAssetKind.Text)
                {
                    texts.Add(asset.Name, TextAsset.FromUtf8(asset.Name, file.ReadPayload(asset.Name)!).Text);
                }
            }

            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }
}
