using System.Text.Json;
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

    /// <summary>{0} the file, {1} where it went, {2} what is wrong.</summary>
    public const string DAMAGED_LOG = "The local version dictionary {0} cannot be used; it was moved to {1} and is made anew from the downloaded bundles. What is wrong: {2}";

    /// <summary>{0} the file, {1} why it stays.</summary>
    public const string DAMAGED_LEFT_LOG = "The local version dictionary {0} cannot be used and could not be moved aside; it is read as empty. {1}";

    /// <summary>Writes <paramref name="dict"/> as the local dictionary.</summary>
    public static Task WriteABDictJson(Dictionary<string, ABInfo> dict) =>
        FileUtilities.WriteJson(GamePath.abdict, ABDict2WrapList(dict), GamePath.DownloadedBundleDirPath);

    /// <summary>
    /// The local dictionary; empty when there is none yet. Reading it makes no file: the dictionary
    /// on the disk is only ever one an update wrote after the server answered.
    /// </summary>
    public static async Task<Dictionary<string, ABInfo>> LoadLocalABDictJson()
    {
        var path = Path.Combine(GamePath.DownloadedBundleDirPath, GamePath.abdict);
        if (!File.Exists(path))
        {
            return ABWrapList2Dict(null);
        }

        try
        {
            return ABWrapList2Dict(await FileUtilities.LoadJson<ABInfoWrapList>(GamePath.abdict, GamePath.DownloadedBundleDirPath, DICTIONARY_MAX_BYTES));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException or ArgumentException)
        {
            // It only records what the downloads folder holds, which the update lists afresh: one
            // that cannot be used is set aside, and the update goes on as from no dictionary.
            AsideFile.TryMove(path, DateTime.UtcNow, error.Message, DAMAGED_LOG, DAMAGED_LEFT_LOG);
            return ABWrapList2Dict(null);
        }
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
        var list = await Frame.RunOnWorker(() => text.Length == 0 ? null : CompactJson.Read(text, ContentJson.Default.ABInfoWrapList));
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
