using System.Text;
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The content system's file access: list a folder, save bytes, save and load a record as JSON.
/// Folder checks and JSON conversion run on a worker thread and files are read and written
/// asynchronously; each step continues on the main thread. Writes replace a file whole, so a
/// reader never finds half of one.
/// </summary>
public static class FileUtilities
{
    public const string LIST_FAILED_LOG_HEAD = "Error: ";

    /// <summary>{0} the file name, {1} its full path.</summary>
    public const string BYTES_SAVED_LOG = "{0}がbyte[]で保存されました：{1}";

    public const string JSON_LOG_HEAD = "json = ";

    /// <summary>{0} the file name, {1} its full path.</summary>
    public const string JSON_SAVED_LOG = "{0}がjsonで保存されました：{1}";

    /// <summary>{0} the file name, {1} its full path.</summary>
    public const string JSON_LOADING_LOG = "jsonデータ {0}をロード：{1}";

    /// <summary>{0} the file name, {1} its full path.</summary>
    public const string JSON_LOADED_LOG = "{0}をロードしました：{1}";

    /// <summary>{0} the file name, {1} its full path.</summary>
    public const string JSON_CREATED_LOG = "{0}を作成しました：{1}";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The full paths of the files directly in <paramref name="path"/>, logged on one line; none, after a log line, when it cannot be listed.</summary>
    public static string[]? GetFiles(string path)
    {
        try
        {
            var files = Directory.GetFiles(path);
            Debug.Log(string.Join(" ", files));
            return files;
        }
        catch (Exception error)
        {
            Debug.LogError(LIST_FAILED_LOG_HEAD + error.Message);
            return null;
        }
    }

    /// <summary>Makes the folder <paramref name="path"/>, with its missing parents, unless it is there.</summary>
    internal static void CheckDir(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>Saves <paramref name="data"/> as the file <paramref name="name"/> in <paramref name="path"/>, making the folder first.</summary>
    private const string JSON_KIND = "JSON";

    public static async Task WriteByteData(string name, byte[] data, string path)
    {
        var sp = FilePath(path, name);
        await Frame.RunOnWorker(() => CheckDir(path));
        await AtomicFile.WriteAllBytesAsync(sp, data);
        Debug.Log(string.Format(BYTES_SAVED_LOG, name, sp));
    }

    /// <summary>
    /// Saves <paramref name="data"/> as compact JSON in the file <paramref name="name"/> in <paramref name="path"/>.
    /// The record is read on a worker thread: leave it unchanged until the task ends.
    /// </summary>
    public static async Task WriteJson<T>(string name, T data, string path)
    {
        Debug.Log(data);
        var sp = FilePath(path, name);
        await Frame.RunOnWorker(() => CheckDir(path));
        var json = await Frame.RunOnWorker(() => CompactJson.ToJson(data, ContentJson.InfoOf<T>()));
        Debug.Log(JSON_LOG_HEAD + json);
        await AtomicFile.WriteAllBytesAsync(sp, utf8.GetBytes(json));
        Debug.Log(string.Format(JSON_SAVED_LOG, name, sp));
    }

    /// <summary>
    /// The record in the JSON file <paramref name="name"/> in <paramref name="path"/>; none for an
    /// empty file. A missing file is created empty, so the next load finds it. A file of more than
    /// <paramref name="maxBytes"/> is a <see cref="FileTooLargeException"/>, unread.
    /// </summary>
    public static async Task<T?> LoadJson<T>(string name, string path, long maxBytes)
    {
        var sp = FilePath(path, name);
        await Frame.RunOnWorker(() => CheckDir(path));
        string text;
        if (File.Exists(sp))
        {
            Debug.Log(string.Format(JSON_LOADING_LOG, name, sp));
            text = await Frame.RunOnWorker(() => BoundedFile.ReadAllText(sp, maxBytes, JSON_KIND));
            Debug.Log(string.Format(JSON_LOADED_LOG, name, sp));
            Debug.Log(text);
        }
        else
        {
            text = "";
            await AtomicFile.WriteAllBytesAsync(sp, []);
            Debug.Log(string.Format(JSON_CREATED_LOG, name, sp));
        }

        return await Frame.RunOnWorker(() => text.Length == 0 ? default : CompactJson.Read(text, ContentJson.InfoOf<T>()));
    }

    // A name with a folder in it would put the file somewhere else; every caller passes a plain one.
    private static string FilePath(string path, string name)
    {
        if (!BundleNames.IsPlainFileName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a plain file name.", nameof(name));
        }

        return path + "/" + name;
    }
}
