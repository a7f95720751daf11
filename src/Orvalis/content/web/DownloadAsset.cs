using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement.Web;

/// <summary>
/// Brings the downloaded bundles up to the content server's versions: fetches the server's and the
/// local version dictionaries, downloads every bundle that is missing locally or whose version
/// differs, saves each as "&lt;name&gt;_&lt;version&gt;" in the writable bundle folder, rebuilds the
/// local dictionary from the files now there, writes it, and hands it to the bundle cache, which
/// from then on opens the newest saved version of each bundle.
/// </summary>
/// <remarks>
/// What comes from the network is held at arm's length: a server name that is not a plain bundle
/// name is refused and never becomes a path or an address; a bundle is saved only once it arrived
/// whole (a cut one leaves no file), through a temporary file renamed into place; the other saved
/// versions of a bundle go once a new one is saved, so one bundle is never two files; at most
/// <see cref="MAX_PARALLEL_DOWNLOADS"/> downloads run at once, each given up after
/// <see cref="RequestTimeout"/> without data; and only HTTPS servers are asked (loopback aside).
/// </remarks>
public static class DownloadAsset
{
    public const string REMOTE_LOADED_LOG = "サーバーからabdictをロード";
    public const string LOCAL_LOADED_LOG = "ローカルからabdictをロード";

    /// <summary>The line of a bundle to fetch is this, its name and <see cref="OUTDATED_LOG_TAIL"/>.</summary>
    public const string OUTDATED_LOG_HEAD = "localのabdictに ";

    public const string OUTDATED_LOG_TAIL = "がない or Verが古い";

    /// <summary>The line of a request is its full address followed by this.</summary>
    public const string REQUEST_LOG_TAIL = "からリクエスト";

    public const string DOWNLOAD_START_LOG = "ABダウンロード/書き込み開始";
    public const string DOWNLOAD_END_LOG = "ABダウンロード/書き込み完了";
    public const string NO_DATA_LOG = "データを取得できませんでした";
    public const string DICT_WRITE_START_LOG = "abdict上書き開始";
    public const string DICT_WRITE_END_LOG = "abdict上書き完了";

    /// <summary>{0} the name as the server gave it, {1} the version.</summary>
    public const string REFUSED_LOG = "The server lists a bundle \"{0}\" at version {1}; it is not a plain bundle name and version, so it is not fetched.";

    /// <summary>{0} the address.</summary>
    public const string UNREACHED_LOG = "The content server {0} did not answer; nothing is changed.";

    /// <summary>{0} the address.</summary>
    public const string INSECURE_SERVER_LOG = "The content server {0} is not an HTTPS address; nothing is updated.";

    /// <summary>{0} the file removed, {1} the bundle, {2} the version saved.</summary>
    public const string OLD_VERSION_REMOVED_LOG = "{0} removed: {1} is now version {2}.";

    /// <summary>{0} the file, {1} the error.</summary>
    public const string OLD_VERSION_KEPT_LOG = "The superseded bundle file {0} cannot be removed: {1}";

    /// <summary>The end of a saved bundle's file name: "_" and the version's digits.</summary>
    public const string VERSION_SUFFIX_PATTERN = "_[0-9]+\\z";

    public const int MAX_PARALLEL_DOWNLOADS = 4;

    /// <summary>A bundle larger than this is refused: the game would not open it.</summary>
    public const long BUNDLE_MAX_BYTES = BundleFile.MAX_FILE_BYTES;

    // ASCII digits only, at the very end: "\d" would take other scripts' digits, "$" a final line break.
    private static readonly Regex versionSuffix = new(VERSION_SUFFIX_PATTERN, RegexOptions.CultureInvariant);

    /// <summary>How long each request may go without connecting or receiving data before it is given up.</summary>
    internal static TimeSpan RequestTimeout { get; set; } = WebRequest.DEFAULT_TIMEOUT;

    /// <summary>
    /// Runs an update against <see cref="GamePath.abApiUrl"/>. <paramref name="progress"/> is called on
    /// the main thread: once the bundles to fetch are known (0 of them done), as bytes arrive, and
    /// after each bundle. A failed request is no error (it is counted and logged); a dictionary that
    /// cannot be read, a save that fails or a cancelled <paramref name="ct"/> end the task with the error.
    /// A server that does not answer for its dictionary leaves the disk as it was.
    /// </summary>
    public static async Task<UpdateReport> UpdateAB(Action<UpdateProgress>? progress = null, CancellationToken ct = default)
    {
        if (!WebRequest.IsAllowedAddress(GamePath.abApiUrl))
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, INSECURE_SERVER_LOG, GamePath.abApiUrl));
            return new UpdateReport(false, 0, 0, 0);
        }

        var run = new UpdateRun(progress, SynchronizationContext.Current);
        try
        {
            var (rdict, ldict) = await GetBothABDict(run, ct);

            // Without the server's word there is nothing to compare, and the dictionary on the disk
            // must stay what the last update that reached it wrote.
            if (!run.ServerReached)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, UNREACHED_LOG, GamePath.abApiUrl));
                return run.Report;
            }

            await CompareABDict(rdict, ldict, run, ct);
        }
        finally
        {
            run.Finish();
        }

        return run.Report;
    }

    internal static Task<(Dictionary<string, ABInfo> Remote, Dictionary<string, ABInfo> Local)> GetBothABDict() => GetBothABDict(new UpdateRun(null, null), default);

    internal static async Task<(Dictionary<string, ABInfo> Remote, Dictionary<string, ABInfo> Local)> GetBothABDict(UpdateRun run, CancellationToken ct)
    {
        var remote = GetRemoteABDict(run, ct);
        var local = GetLocalABDict();
        await Task.WhenAll(remote, local);
        return (await remote, await local);
    }

    internal static Task<Dictionary<string, ABInfo>> GetRemoteABDict() => GetRemoteABDict(new UpdateRun(null, null), default);

    internal static async Task<Dictionary<string, ABInfo>> GetRemoteABDict(UpdateRun run, CancellationToken ct)
    {
        var fetch = new WebFetch(ABDictJson.DICTIONARY_MAX_BYTES);
        var dict = await ABDictJson.LoadRemoteABDictJson(fetch, ct);
        run.ServerReached = fetch.Succeeded;
        Debug.Log(REMOTE_LOADED_LOG);
        return dict;
    }

    /// <summary>
    /// The local dictionary, of the versions whose files are there, and for a bundle it does not
    /// list, the version the game was packaged with: a bundle the package already holds at the
    /// server's version is not fetched again.
    /// </summary>
    internal static async Task<Dictionary<string, ABInfo>> GetLocalABDict()
    {
        var local = await ABDictJson.LoadLocalABDictJson();

        // A version whose file is gone (set aside as damaged, or removed by hand) is not held: it is fetched again.
        foreach (var (name, info) in local.ToArray())
        {
            if (!File.Exists(Path.Combine(GamePath.DownloadedBundleDirPath, ABFileUtilities.VersionedName(name, info.ver))))
            {
                local.Remove(name);
            }
        }

        foreach (var (name, info) in await ABDictJson.LoadPackagedABDictJson())
        {
            local.TryAdd(name, info);
        }

        Debug.Log(LOCAL_LOADED_LOG);
        return local;
    }

    internal static Task CompareABDict(Dictionary<string, ABInfo> rdict, Dictionary<string, ABInfo> ldict) =>
        CompareABDict(rdict, ldict, new UpdateRun(null, null), default);

    internal static async Task CompareABDict(Dictionary<string, ABInfo> rdict, Dictionary<string, ABInfo> ldict, UpdateRun run, CancellationToken ct)
    {
        var downloads = new List<(string Name, int Ver)>();
        foreach (var (name, info) in rdict)
        {
            if (!BundleNames.IsPlainBundleName(name) || info.ver < 0)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, REFUSED_LOG, Printable(name), info.ver));
                run.Refused++;
                continue;
            }

            // Equality, not order: a server that went back to an older version is followed back.
            if (ldict.TryGetValue(name, out var local) && local.ver == info.ver)
            {
                continue;
            }

            Debug.Log(OUTDATED_LOG_HEAD + name + OUTDATED_LOG_TAIL);
            downloads.Add((name, info.ver));
        }

        run.Start(downloads.Count);
        var savePath = GamePath.DownloadedBundleDirPath;
        using var gate = new SemaphoreSlim(MAX_PARALLEL_DOWNLOADS);
        var started = new List<Task>(downloads.Count);
        foreach (var (name, ver) in downloads)
        {
            var url = GamePath.abApiUrl + name;
            started.Add(WriteFileFromWebRequest(name, ver, url, savePath, run, gate, ct));
            Debug.Log(GamePath.abApiUrl + name + REQUEST_LOG_TAIL);
        }

        Debug.Log(DOWNLOAD_START_LOG);
        await Task.WhenAll(started);
        Debug.Log(DOWNLOAD_END_LOG);

        // The server answered, so the dictionary is written even when no download came through,
        // and the folder it goes in may be new.
        await Frame.RunOnWorker(() => FileUtilities.CheckDir(savePath), ct);
        var dldict = GetDictsFromFilesContainName_Ver(savePath);
        Debug.Log(DICT_WRITE_START_LOG);
        await ABDictJson.WriteABDictJson(dldict);
        Debug.Log(DICT_WRITE_END_LOG);
        ABStockManager.abDict = dldict;
    }

    internal static Task WriteFileFromWebRequest(string name, int ver, string url, string savePath)
    {
        var gate = new SemaphoreSlim(1);
        return WriteFileFromWebRequest(name, ver, url, savePath, new UpdateRun(null, null), gate, default);
    }

    internal static async Task WriteFileFromWebRequest(string name, int ver, string url, string savePath, UpdateRun run, SemaphoreSlim gate, CancellationToken ct)
    {
        await gate.WaitAsync(ct);
        try
        {
            var bytes = await WebUtilities.ByteFromWebRequest(url, run.BundleFetch(), ct);
            if (bytes is null)
            {
                Debug.LogError(NO_DATA_LOG);
                run.BundleFailed();
                return;
            }

            await ABFileUtilities.WriteByteData(name, ver, bytes, savePath);
            RemoveOtherVersions(name, ver, savePath);
            run.BundleSaved();
        }
        finally
        {
            gate.Release();
        }
    }

    internal static Dictionary<string, ABInfo> GetDictsFromFilesContainName_Ver(string path) =>
        Name_VerStrings2Dicts(SelectFilesName_Ver(FileUtilities.GetFiles(path) ?? throw new IOException($"The bundle folder {path} cannot be listed.")));

    internal static string[] GetFilesName_Ver(string path) =>
        SelectFilesName_Ver(FileUtilities.GetFiles(path) ?? throw new IOException($"The bundle folder {path} cannot be listed."));

    /// <summary>The file names among <paramref name="files"/> that end in "_" and a version, in order.</summary>
    internal static string[] SelectFilesName_Ver(string[] files)
    {
        var names = new List<string>(files.Length);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            if (versionSuffix.IsMatch(name))
            {
                names.Add(name);
            }
        }

        return names.ToArray();
    }

    /// <summary>
    /// The dictionary of saved file names: "a_musicid12_3" is "a_musicid12" at version 3. A version
    /// too large for an int is an <see cref="OverflowException"/>; two files of one bundle an <see cref="ArgumentException"/>.
    /// </summary>
    internal static Dictionary<string, ABInfo> Name_VerStrings2Dicts(string[] strings)
    {
        var dict = new Dictionary<string, ABInfo>(StringComparer.Ordinal);
        foreach (var name in strings)
        {
            var pieces = name.Split('_');
            var version = int.Parse(pieces[^1], NumberStyles.None, CultureInfo.InvariantCulture);
            dict.Add(string.Join("_", pieces[..^1]), new ABInfo(version));
        }

        return dict;
    }

    // The version just saved is the server's word for the bundle: every other one goes, older or newer.
    private static void RemoveOtherVersions(string name, int ver, string folder)
    {
        var keep = ABFileUtilities.VersionedName(name, ver);
        var head = name + "_";
        foreach (var path in Directory.EnumerateFiles(folder, head + "*"))
        {
            var file = Path.GetFileName(path);
            if (file == keep || file.Length <= head.Length || !file.StartsWith(head, StringComparison.Ordinal) || !IsDigits(file.AsSpan(head.Length)))
            {
                continue;
            }

            try
            {
                File.Delete(path);
                Debug.Log(string.Format(CultureInfo.InvariantCulture, OLD_VERSION_REMOVED_LOG, file, name, ver));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, OLD_VERSION_KEPT_LOG, path, error.Message));
            }
        }
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    // A refused name is shown as it came, less what could break the log line.
    private static string Printable(string name)
    {
        var text = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            text.Append(char.IsControl(c) ? '?' : c);
        }

        return text.ToString();
    }
}
