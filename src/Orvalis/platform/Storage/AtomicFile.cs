namespace Orvalis.Platform;

/// <summary>
/// Writes a whole file so that a reader only ever finds the old content or the new, never half
/// of it: the bytes go to a temporary file beside the target, are flushed to the disk, and the
/// temporary file is renamed over the target. A crash or a full disk before the rename leaves
/// the old file as it was.
/// </summary>
public static class AtomicFile
{
    /// <summary>Appended to the target's path for the temporary file; a leftover of a crashed run is simply written over.</summary>
    public const string TEMPORARY_SUFFIX = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="overwrite"/>
    /// false an existing file is an <see cref="IOException"/> and stays untouched. On any failure
    /// the temporary file is removed and the error is thrown as it came.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool overwrite = true) =>
        WriteAllBytes(path, bytes, overwrite, beforeWrite: null, beforeReplace: null);

    /// <summary>As <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, bool)"/>, on a worker thread; awaiting it resumes on the main thread.</summary>
    public static Task WriteAllBytesAsync(string path, byte[] bytes, bool overwrite = true, CancellationToken ct = default) =>
        Frame.RunOnWorker(() => WriteAllBytes(path, bytes, overwrite), ct);

    /// <param name="beforeWrite">Runs with the temporary file's path before it is made; throwing stands for a folder that refuses writes.</param>
    /// <param name="beforeReplace">Runs with the temporary file's path once it is on the disk, before the rename; throwing stands for a crash there.</param>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool overwrite, Action<string>? beforeWrite, Action<string>? beforeReplace)
    {
        var temporary = path + TEMPORARY_SUFFIX;
        var made = false;
        try
        {
            beforeWrite?.Invoke(temporary);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                made = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            beforeReplace?.Invoke(temporary);
            File.Move(temporary, path, overwrite);
        }
        catch
        {
            if (made)
            {
                TryDelete(temporary);
            }

            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The next write to the same target truncates it anyway.
        }
    }
}
