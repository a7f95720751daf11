using System.Globalization;
using System.Text;

namespace Orvalis.Platform;

/// <summary>
/// Reads a whole file that is known to be small, refusing one past a limit before it fills the
/// memory. Every file the game reads whole goes through here: a device (a link to /dev/zero), a
/// pipe or a file far larger than any the game writes is damage, not data.
/// </summary>
public static class BoundedFile
{
    /// <summary>{0} the kind of file.</summary>
    public const string DIRECTORY_MESSAGE = "it is a directory, not a {0} file";

    private const int CHUNK_BYTES = 81920;

    /// <summary>
    /// The file's bytes. A directory is an <see cref="IOException"/> and a file of more than
    /// <paramref name="maxBytes"/> a <see cref="FileTooLargeException"/>, both saying so in words
    /// that name the <paramref name="kind"/> of file ("chart" gives "not a chart file"); other read
    /// failures come as the file system gives them.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes, string kind)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (Directory.Exists(path))
        {
            throw new IOException(string.Format(CultureInfo.InvariantCulture, DIRECTORY_MESSAGE, kind));
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (file.CanSeek && file.Length > maxBytes)
        {
            throw new FileTooLargeException(maxBytes, kind);
        }

        // Devices and pipes tell no length (or 0), so the read itself stops one byte past the limit.
        var bytes = new MemoryStream(file.CanSeek ? (int)file.Length : 0);
        var chunk = new byte[(int)Math.Min(CHUNK_BYTES, maxBytes + 1L)];
        int read;
        while ((read = file.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1L - bytes.Length))) > 0)
        {
            bytes.Write(chunk, 0, read);
            if (bytes.Length > maxBytes)
            {
                throw new FileTooLargeException(maxBytes, kind);
            }
        }

        return bytes.Length == bytes.Capacity ? bytes.GetBuffer() : bytes.ToArray();
    }

    /// <summary>
    /// The file's text, decoded as <see cref="File.ReadAllText(string)"/> decodes it (UTF-8 unless a
    /// byte-order mark says otherwise), refused as <see cref="ReadAllBytes"/> refuses it.
    /// </summary>
    public static string ReadAllText(string path, long maxBytes, string kind)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes, kind)), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
