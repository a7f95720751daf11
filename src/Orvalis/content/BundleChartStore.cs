using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The charts of the shipped songs: text assets of each song's music bundle, named as the
/// catalogue names them, read from the same file the bundle cache opens (the newest downloaded
/// version, else the packaged one).
/// </summary>
/// <remarks>
/// The catalogue is read once at the start, before any bundle is held, so this reads the file
/// directly rather than taking references in the cache. A song's charts are read one after the
/// other, so the last bundle stays open until the next song's is needed.
/// </remarks>
public sealed class BundleChartStore : IChartStore, IDisposable
{
    private readonly Func<string, string> bundlePath;
    private BundleFile? open;

    /// <param name="bundlePath">Where the bundle of an asset name is; the bundle cache's choice when none is given.</param>
    public BundleChartStore(Func<string, string>? bundlePath = null)
    {
        this.bundlePath = bundlePath ?? ABStockManager.GetABPath;
    }

    public string ReadChart(int songId, string chartName)
    {
        var path = bundlePath(GamePath.GetAssetName<MusicAsset>(songId)!);
        if (open is null || open.Path != path)
        {
            open?.Dispose();
            open = null;
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"there is no music bundle {path}", path);
            }

            open = BundleFile.Open(path);
        }

        var asset = open.Manifest.Find(chartName);
        if (asset is null || asset.Kind != BundleAssetKind.Text)
        {
            throw new FileNotFoundException($"the music bundle {path} holds no chart of that name", path);
        }

        return TextAsset.FromUtf8(chartName, open.ReadPayload(chartName)!).Text;
    }

    public void Dispose()
    {
        open?.Dispose();
        open = null;
    }
}
