using Orvalis.AssetBundleManagement;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Content.Web;

/// <summary>
/// An update as a phone runs it ("a_" names), against a real content server: the engine's main
/// thread, empty bundle folders of the test's own, and the server's folder.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    private readonly TimeSpan previousTimeout = DownloadAsset.RequestTimeout;

    public UpdateRig(ServedContent? served = null)
    {
        Bundles = new BundleFolder();
        Application.Platform = RuntimePlatform.Android;
        Served = served ?? new ServedContent();
        Test = new TestEngine();
        ABStockManager.abDict = null;
    }

    public TestEngine Test { get; }

    public BundleFolder Bundles { get; }

    public ServedContent Served { get; }

    public CaptureLogSink Log => Test.Log;

    public string Downloaded => Bundles.Downloaded;

    public string LocalDictionaryPath => Path.Combine(Downloaded, GamePath.abdict);

    /// <summary>The names of the files in the download folder, in order.</summary>
    public string[] DownloadedFiles => Directory.Exists(Downloaded)
        ? [.. Directory.GetFiles(Downloaded).Select(Path.GetFileName).Order(StringComparer.Ordinal)!]
        : [];

    /// <summary>A saved bundle and the local dictionary listing it, as an earlier update leaves them.</summary>
    public void HaveDownloaded(params (string Name, int Ver, byte[] Bytes)[] bundles)
    {
        foreach (var (name, ver, bytes) in bundles)
        {
            Bundles.PlaceDownloaded(ABFileUtilities.VersionedName(name, ver), bytes);
        }

        WriteLocalDictionary([.. bundles.Select(b => (b.Name, b.Ver))]);
    }

    public void WriteLocalDictionary(params (string Name, int Ver)[] entries)
    {
        Directory.CreateDirectory(Downloaded);
        File.WriteAllText(LocalDictionaryPath, CompactJson.ToJson(new ABInfoWrapList([.. entries.Select(e => new ABInfoL(e.Name, new ABInfo(e.Ver)))]), ContentJson.Default.ABInfoWrapList));
    }

    public UpdateReport Update(Action<UpdateProgress>? progress = null) => Test.Finish(DownloadAsset.UpdateAB(progress, TestContext.Current.CancellationToken));

    /// <summary>The local dictionary as the update left it.</summary>
    public (string Name, int Ver)[] LocalDictionary() =>
        [.. CompactJson.Read(File.ReadAllText(LocalDictionaryPath), ContentJson.Default.ABInfoWrapList)!.abinfoL.Select(e => (e.name, e.abinfo.ver))];

    public void Dispose()
    {
        DownloadAsset.RequestTimeout = previousTimeout;
        ABStockManager.abDict = null;
        Test.Dispose();
        Served.Dispose();
        Bundles.Dispose();
    }
}
