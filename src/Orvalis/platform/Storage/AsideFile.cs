using System.Globalization;

namespace Orvalis.Platform;

/// <summary>
/// A file the game cannot use as it is, kept beside itself as <c>&lt;file&gt;.corrupt-&lt;UTC time&gt;</c>
/// (a player's file, while the game starts it afresh or repairs it) or with another infix (a damaged
/// download, which the game then no longer finds under its own name): the player keeps every byte
/// it held, and one copy never replaces another.
/// </summary>
public static class AsideFile
{
    public const string CORRUPT_INFIX = ".corrupt-";
    public const string TIMESTAMP_FORMAT = "yyyyMMddHHmmss";

    /// <summary>
    /// A name beside <paramref name="path"/>, <paramref name="infix"/> and the UTC time, with "-2",
    /// "-3" ... when a copy of that second is there already.
    /// </summary>
    public static string NewPath(string path, DateTime utcNow, string infix = CORRUPT_INFIX)
    {
        var stamp = path + infix + utcNow.ToString(TIMESTAMP_FORMAT, CultureInfo.InvariantCulture);
        var aside = stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside) || IsLink(aside); n++)
        {
            aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        return aside;
    }

    /// <summary>
    /// Renames the file aside and returns its new path. A link is moved as the link, never what it
    /// points to, so a device's endless bytes are not copied anywhere. The file system's refusal
    /// comes as an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.
    /// </summary>
    /// <param name="beforeWrite">Runs with the new path first; throwing stands for a folder that refuses writes.</param>
    public static string Move(string path, DateTime utcNow, Action<string>? beforeWrite = null, string infix = CORRUPT_INFIX)
    {
        var aside = NewPath(path, utcNow, infix);
        beforeWrite?.Invoke(aside);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// <see cref="Move"/>, told in the log either way: <paramref name="movedLog"/> with {0} the file,
    /// {1} where it went and {2} <paramref name="fault"/>, or <paramref name="leftLog"/> with {0} the
    /// file and {1} why it could not be moved. False when it stays where it is.
    /// </summary>
    public static bool TryMove(string path, DateTime utcNow, string fault, string movedLog, string leftLog)
    {
        try
        {
            var aside = Move(path, utcNow);
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, movedLog, path, aside, fault));
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, leftLog, path, error.Message));
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/>, what <paramref name="path"/> held before a repair, as a new
    /// copy beside it, whole or not at all, and returns its path; the file itself is not touched.
    /// </summary>
    /// <param name="beforeWrite">Runs with the temporary file's path before it is made; throwing stands for a folder that refuses writes.</param>
    public static string Copy(string path, ReadOnlySpan<byte> bytes, DateTime utcNow, Action<string>? beforeWrite = null)
    {
        var aside = NewPath(path, utcNow);

        // No overwrite: a name some other copy took meanwhile fails here instead of being replaced.
        AtomicFile.WriteAllBytes(aside, bytes, overwrite: false, beforeWrite, beforeReplace: null);
        return aside;
    }

    // A link to nothing is neither a file nor a folder, but its name is taken all the same.
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
