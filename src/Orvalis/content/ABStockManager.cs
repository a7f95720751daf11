using System.Globalization;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The one cache of open content bundles for the whole run. A bundle opens the first time it is
/// asked for, is shared by every user through a reference count, and is unloaded, with everything
/// loaded from it, when the last user gives it back.
/// </summary>
/// <remarks>
/// Requests that overlap on one bundle are ordered here: a request made while the bundle opens
/// waits for that open and shares it, and a request made while it unloads waits for the unload and
/// opens it again, so a file is never opened twice at once and no one is handed a bundle that is
/// going away. The tables keep their rule throughout: a name is in both or in neither, and while it
/// is there its count is the references taken minus those given back.
/// </remarks>
public static class ABStockManager
{
    /// <summary>The line of a bundle that could not be opened is this, the bundle's name and <see cref="LOAD_FAILED_LOG_TAIL"/>.</summary>
    public const string LOAD_FAILED_LOG_HEAD = "AssetBundle";

    public const string LOAD_FAILED_LOG_TAIL = "のロードに失敗";

    /// <summary>Between a damaged download's name and the UTC time, once it is set aside.</summary>
    public const string DAMAGED_INFIX = ".damaged-";

    /// <summary>{0} the downloaded file, {1} where it went, {2} what is wrong with it.</summary>
    public const string SET_ASIDE_LOG = "The downloaded bundle {0} is damaged; it was moved to {1}, the next copy is used, and the next update fetches it again. What is wrong: {2}";

    /// <summary>{0} the downloaded file, {1} why it could not be moved, {2} what is wrong with it.</summary>
    public const string SET_ASIDE_FAILED_LOG = "The downloaded bundle {0} is damaged and could not be moved aside ({1}). What is wrong: {2}";

    /// <summary>The open bundles by name (the asset name, without the platform prefix).</summary>
    internal static readonly Dictionary<string, AssetBundle> bundleStock = new(StringComparer.Ordinal);

    /// <summary>The reference count of each open bundle; the same keys as <see cref="bundleStock"/>.</summary>
    internal static readonly Dictionary<string, int> bundleReferCount = new(StringComparer.Ordinal);

    /// <summary>The version dictionary the last completed update rebuilt from the downloaded files; none before one completes.</summary>
    public static Dictionary<string, ABInfo>? abDict { get; internal set; }

    // Completes, after the tables are written, with the handle of an open under way (none when it failed).
    private static readonly Dictionary<string, Task<AssetBundle?>> opening = new(StringComparer.Ordinal);

    // Completes once an unload under way has finished and its entries are gone.
    private static readonly Dictionary<string, Task> unloading = new(StringComparer.Ordinal);

    /// <summary>Awaited before each open with the file's path; a test holds opens back with it to see the states between.</summary>
    internal static Func<string, Task>? BeforeOpen { get; set; }

    /// <summary>
    /// Opens or shares the bundle of song <paramref name="id"/> for <typeparamref name="TObj"/>, loads
    /// its asset object and returns the content it carries. Takes one reference on the bundle, which
    /// <see cref="ReleaseMonoAB{T}"/> gives back.
    /// </summary>
    /// <remarks>
    /// A load that fails gives its reference back, so a damaged bundle is not held open for ever by
    /// a request that got nothing from it. A downloaded copy whose asset does not load is set aside
    /// and the request tried again on the next copy, the packaged one at the end.
    /// </remarks>
    public static async Task<TReturn> LoadMonoABAndAsset<TObj, TReturn>(int id, CancellationToken ct)
        where TObj : class, IReturnMonoAsset<TReturn>
    {
        var name = GamePath.GetAssetName<TObj>(id)!;
        while (true)
        {
            var bundle = await GetAB(name, ct) ?? throw new KeyNotFoundException($"The bundle {name} cannot be opened.");
            TObj? asset;
            try
            {
                asset = await LoadAssetAsync<TObj>(name, ct);
            }
            catch
            {
                await ReleaseAB(name, CancellationToken.None);
                throw;
            }

            if (asset is not null)
            {
                return asset.GetMonoAsset();
            }

            // Each round sets a file aside or ends, so the rounds end with the copies on disk. While
            // others still hold the damaged copy the next round gets it again, and ends here.
            await ReleaseAB(name, CancellationToken.None);
            if (!SetAsideDownloaded(bundle.Path, $"Its asset {name} does not load."))
            {
                throw new NullReferenceException($"The bundle {name} holds no asset named {name} that loads.");
            }
        }
    }

    /// <summary>Gives back one reference on the bundle of song <paramref name="id"/> for <typeparamref name="T"/>.</summary>
    public static Task ReleaseMonoAB<T>(int id, CancellationToken ct) => ReleaseAB(GamePath.GetAssetName<T>(id)!, ct);

    /// <summary>The open bundle <paramref name="bundleName"/> with one more reference on it, opened if need be; none when it cannot be opened.</summary>
    internal static async Task<AssetBundle?> GetAB(string bundleName, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        while (true)
        {
            if (unloading.TryGetValue(bundleName, out var unload))
            {
                await unload;
                continue;
            }

            if (bundleStock.TryGetValue(bundleName, out var open))
            {
                bundleReferCount[bundleName]++;
                return open;
            }

            if (!opening.TryGetValue(bundleName, out var shared))
            {
                return await Open(bundleName, ct);
            }

            AssetBundle? outcome;
            try
            {
                outcome = await shared;
            }
            catch (OperationCanceledException)
            {
                // The open was given up under its own caller's token; this request tries under its own.
                continue;
            }

            if (outcome is null)
            {
                LogLoadFailed(bundleName);
                return null;
            }

            // The bundle is in the tables now, unless its users gave it back meanwhile: look again.
        }
    }

    /// <summary>Gives back one reference on <paramref name="bundleName"/>; the last one unloads it with everything loaded from it.</summary>
    internal static async Task ReleaseAB(string bundleName, CancellationToken ct)
    {
        if (!bundleReferCount.TryGetValue(bundleName, out var count))
        {
            return;
        }

        bundleReferCount[bundleName] = --count;
        if (count > 0)
        {
            return;
        }

        // One unload at a time: a further release during it only waits for it to end.
        if (unloading.TryGetValue(bundleName, out var running))
        {
            await running;
            return;
        }

        var unload = UnloadAsync(bundleStock[bundleName], true, ct);
        TaskCompletionSource? done = null;
        if (!unload.IsCompleted)
        {
            done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            unloading.Add(bundleName, done.Task);
        }

        try
        {
            // A cancelled token ends this before the unload starts, and the bundle stays open and listed.
            await unload;
            bundleStock.Remove(bundleName);
            bundleReferCount.Remove(bundleName);
        }
        finally
        {
            if (done is not null)
            {
                unloading.Remove(bundleName);
                done.SetResult();
            }
        }
    }

    /// <summary>
    /// The asset object <paramref name="assetName"/> of kind <typeparamref name="T"/> from the bundle of
    /// the same name, opening the bundle first when it is not open; none when the bundle has no such asset.
    /// </summary>
    internal static async Task<T?> LoadAssetAsync<T>(string assetName, CancellationToken ct) where T : class
    {
        if (!bundleStock.ContainsKey(assetName))
        {
            await GetAB(assetName, ct);
        }

        ct.ThrowIfCancellationRequested();
        if (!bundleStock.TryGetValue(assetName, out var bundle))
        {
            throw new KeyNotFoundException($"The bundle {assetName} is not open.");
        }

        var loaded = await bundle.LoadAssetAsync(assetName);
        var id = bundle.Manifest.Find(assetName)?.Id ?? 0;
        object? asset = loaded switch
        {
            null => null,
            T wanted => wanted,
            AudioClip clip => new MusicAsset { id = id, clip = clip },
            Texture picture => new ImageAsset { id = id, sprite = picture },
            _ => loaded,
        };
        return asset is null ? null : (T)asset;
    }

    /// <summary>
    /// Where the bundle <paramref name="name"/> is read from: a custom song's from its folder in the
    /// data folder, any other from its newest downloaded version, else the packaged file.
    /// </summary>
    internal static string GetABPath(string name)
    {
        if (CustomSongs.CustomSongStore.Player.BundlePath(name) is { } custom)
        {
            return custom;
        }

        var fileName = GamePath.GetFileNameThisPlatform(name, Application.Platform);
        return NewestDownloaded(fileName) ?? GamePath.bundleDirPath + "/" + fileName;
    }

    /// <summary>The newest downloaded version of the bundle <paramref name="name"/> on this platform; none when nothing was downloaded for it.</summary>
    internal static string? GetDownloadedABPath(string name) =>
        NewestDownloaded(GamePath.GetFileNameThisPlatform(name, Application.Platform));

    /// <summary>
    /// Moves a downloaded bundle that is damaged out of the download names (to itself,
    /// <see cref="DAMAGED_INFIX"/> and the UTC time), so that <see cref="GetABPath"/> names the next
    /// copy and the next update fetches this version again; never deleted, with one log line.
    /// False, and nothing moved, for a path that is not a downloaded copy or that cannot be moved.
    /// </summary>
    internal static bool SetAsideDownloaded(string path, string fault)
    {
        if (!IsDownloaded(path) || !File.Exists(path))
        {
            return false;
        }

        try
        {
            var aside = AsideFile.Move(path, DateTime.UtcNow, infix: DAMAGED_INFIX);
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SET_ASIDE_LOG, path, aside, fault));
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SET_ASIDE_FAILED_LOG, path, error.Message, fault));
            return false;
        }
    }

    /// <summary>
    /// The bundle file the game reads for <paramref name="name"/>, checked: the newest downloaded copy
    /// that opens and passes <paramref name="check"/> (which closes a file it refuses), else the
    /// packaged file. A downloaded copy that fails is set aside first. The last file's fault comes
    /// as <see cref="BundleFile.Open"/> or the check throws it.
    /// </summary>
    internal static BundleFile OpenBundleFile(string name, Func<BundleFile, BundleFile>? check = null)
    {
        while (true)
        {
            var path = GetABPath(name);
            BundleFile? file = null;
            try
            {
                file = BundleFile.Open(path);
                return check is null ? file : check(file);
            }
            catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException && IsDownloaded(path))
            {
                file?.Dispose();
                if (!SetAsideDownloaded(path, error.Message))
                {
                    throw;
                }
            }
            catch
            {
                file?.Dispose();
                throw;
            }
        }
    }

    private static bool IsDownloaded(string path) =>
        string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(GamePath.DownloadedBundleDirPath), StringComparison.Ordinal);

    internal static async Task<AssetBundle?> LoadABAsync(string assetPath, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (BeforeOpen is { } hold)
        {
            await hold(assetPath);
        }

        return await AssetBundle.LoadFromFileAsync(assetPath);
    }

    internal static async Task UnloadAsync(AssetBundle? assetBundle, bool unloadAllAssets, CancellationToken ct)
    {
        if (assetBundle is null)
        {
            return;
        }

        ct.ThrowIfCancellationRequested();
        await assetBundle.UnloadAsync(unloadAllAssets);
    }

    /// <summary>Closes every open bundle and empties the tables at once; for the end of a run and between tests.</summary>
    internal static void Reset()
    {
        foreach (var bundle in bundleStock.Values)
        {
            bundle.Close();
        }

        bundleStock.Clear();
        bundleReferCount.Clear();
        opening.Clear();
        unloading.Clear();
        BeforeOpen = null;
    }

    private static async Task<AssetBundle?> Open(string bundleName, CancellationToken ct)
    {
        var shared = new TaskCompletionSource<AssetBundle?>(TaskCreationOptions.RunContinuationsAsynchronously);
        opening.Add(bundleName, shared.Task);
        AssetBundle? handle;
        try
        {
            handle = await OpenNewest(bundleName, ct);
        }
        catch
        {
            opening.Remove(bundleName);
            shared.SetCanceled(CancellationToken.None);
            throw;
        }

        opening.Remove(bundleName);
        if (handle is not null)
        {
            bundleStock.Add(bundleName, handle);
            bundleReferCount.Add(bundleName, 0);
            bundleReferCount[bundleName]++;
        }

        // Those who waited for this open learn its outcome only now that the tables say it.
        shared.SetResult(handle);
        if (handle is null)
        {
            LogLoadFailed(bundleName);
        }

        return handle;
    }

    // The newest downloaded copy that opens, else the packaged file; a downloaded copy that does
    // not open is set aside first. One that cannot be set aside is tried once more, and logged, as the last.
    private static async Task<AssetBundle?> OpenNewest(string bundleName, CancellationToken ct)
    {
        var path = GetABPath(bundleName);
        while (IsDownloaded(path))
        {
            ct.ThrowIfCancellationRequested();
            if (BeforeOpen is { } hold)
            {
                await hold(path);
            }

            string fault;
            try
            {
                return await AssetBundle.OpenAsync(path);
            }
            catch (Exception error) when (error is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                fault = error.Message;
            }

            if (!SetAsideDownloaded(path, fault))
            {
                break;
            }

            path = GetABPath(bundleName);
        }

        return await LoadABAsync(path, ct);
    }

    private static void LogLoadFailed(string bundleName) => Debug.LogError(LOAD_FAILED_LOG_HEAD + bundleName + LOAD_FAILED_LOG_TAIL);

    // A downloaded copy is "<file name>_<version>" with the version in digits only; the temporary
    // file of a download under way, and every other name, is not one.
    private static string? NewestDownloaded(string fileName)
    {
        var folder = GamePath.DownloadedBundleDirPath;
        string? newest = null;
        var newestVersion = -1L;
        try
        {
            if (!Directory.Exists(folder))
            {
                return null;
            }

            var head = fileName + "_";
            foreach (var path in Directory.EnumerateFiles(folder, head + "*"))
            {
                var candidate = System.IO.Path.GetFileName(path);
                if (candidate.Length > head.Length
                    && candidate.StartsWith(head, StringComparison.Ordinal)
                    && long.TryParse(candidate.AsSpan(head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var version)
                    && version > newestVersion)
                {
                    newest = path;
                    newestVersion = version;
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // An unreadable download folder leaves the packaged bundles.
            return null;
        }

        return newest;
    }
}
