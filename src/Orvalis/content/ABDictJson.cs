using Orvalis.AssetBundleManagement.Web;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// Reads and writes the version dictionaries: the server's copy for this platform, and the local
/// copy "abdict", which lives with the downloaded bundles in the writable bundle folder. In memory
/// a dictionary maps a bundle's name to its version record, in the order of the file.
/// </summary>
public static class ABDictJson
{
    public const string NULL_LIST_LOG = "abjsonがnull";

    /// <summary>{0} the field that is missing.</summary>
    public const string INCOMPLETE_ENTRY_LOG = "An entry of a version dictionary without a {0} is left out.";

    /// <summary>A server dictionary larger than this is refused: thousands of bundles fit in far less.</summary>
    public const long DICTIONARY_MAX_BYTES = 1024 * 1024;

    /// <summary>Writes <paramref name="dict"/> as the local dictionary.</summary>
    public static Task WriteABDictJson(Dictionary<string, ABInfo> dict) =>
        FileUtilities.WriteJson(GamePath.abdict, ABDict2WrapList(dict), GamePath.DownloadedBundleDirPath);

    /// <summary>
    /// The local dictionary; empty when there is none yet. Reading it makes no file: the dictionary
    /// on the disk is only ever one an update wrote after the server answered.
    /// </summary>
    public static async Task<Dictionary<string, ABInfo>> LoadLocalABDictJson()
    {
        if (!File.Exists(Path.Combine(GamePath.DownloadedBundleDirPath, GamePath.abdict)))
        {
            return ABWrapList2Dict(null);
        }

        return ABWrapList2Dict(await FileUtilities.LoadJson<ABInfoWrapList>(GamePath.abdict, GamePath.DownloadedBundleDirPath));
    }

    /// <summary>The server's dictionary for this platform; empty when the request fails.</summary>
    public static Task<Dictionary<string, ABInfo>> LoadRemoteABDictJson() => LoadRemoteABDictJson(new WebFetch(DICTIONARY_MAX_BYTES), default);

    internal static async Task<Dictionary<string, ABInfo>> LoadRemoteABDictJson(WebFetch fetch, CancellationToken ct) =>
        ABWrapList2Dict(await WebUtilities.JsonFromWebRequest<ABInfoWrapList>(GamePath.abApiUrl + GamePath.GetABDictNameThisPlatform(), fetch, ct));

    /// <summary>
    /// The dictionary the game was packaged with, which lists the bundles of the packaged folder;
    /// empty when the package has none. Read only: the packaged folder is never written.
    /// </summary>
    internal static async Task<Dictionary<string, ABInfo>> LoadPackagedABDictJson()
    {
        var path = GamePath.bundleDirPath + "/" + GamePath.abdict;
        if (!File.Exists(path))
        {
            return new Dictionary<string, ABInfo>(StringComparer.Ordinal);
        }

        var text = await File.ReadAllTextAsync(path);
        var list = await Frame.RunOnWorker(() => text.Length == 0 ? null : RecordJson.FromJson<ABInfoWrapList>(text));
        return ABWrapList2Dict(list);
    }

    /// <summary>The file's shape of <paramref name="dict"/>: one entry per name, in the map's order; the version records are shared.</summary>
    public static ABInfoWrapList ABDict2WrapList(Dictionary<string, ABInfo> dict)
    {
        var list = new List<ABInfoL>(dict.Count);
        foreach (var (name, info) in dict)
        {
            list.Add(new ABInfoL(name, info));
        }

        return new ABInfoWrapList(list);
    }

    /// <summary>The map of <paramref name="list"/>, in its order; empty, after a log line, for none. A name given twice is an <see cref="ArgumentException"/>.</summary>
    public static Dictionary<string, ABInfo> ABWrapList2Dict(ABInfoWrapList? list)
    {
        var dict = new Dictionary<string, ABInfo>(StringComparer.Ordinal);
        if (list is null)
        {
            Debug.Log(NULL_LIST_LOG);
            return dict;
        }

        // A file that is JSON but lacks members reads as nulls; such entries name no bundle to fetch.
        foreach (var entry in list.abinfoL ?? [])
        {
            if (entry?.name is null)
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, INCOMPLETE_ENTRY_LOG, nameof(ABInfoL.name)));
                continue;
            }

            if (entry.abinfo is null)
            {
                Debug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, INCOMPLETE_ENTRY_LOG, nameof(ABInfoL.abinfo)));
                continue;
            }

            dict.Add(entry.name, entry.abinfo);
        }

        return dict;
    }
}
