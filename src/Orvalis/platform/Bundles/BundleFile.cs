using System.IO.Compression;
using System.IO.Hashing;

namespace Orvalis.Platform;

/// <summary>
/// An open bundle file: its manifest, checked against the archive, and the payload bytes of its
/// assets. Every fault of the file (empty, no regular file, not a ZIP, an archive entry named as a
/// path or named twice, no or a broken manifest, an entry that is missing, of the wrong size or
/// whose bytes do not match their checksum) is an <see cref="InvalidDataException"/> that says what
/// is wrong, and a file past <see cref="MAX_FILE_BYTES"/> a <see cref="FileTooLargeException"/>;
/// the file is never trusted further than it has been checked.
/// </summary>
/// <remarks>
/// Damage is refused before it is read: a device or a pipe is never opened for reading, no entry
/// is read whose sizes the file could not hold, and nothing is read but the archive's own entries,
/// so a damaged or hostile file never fills the memory, never blocks and never leads outside itself.
/// Not thread-safe: one reader at a time, which the asynchronous bundle layer ensures.
/// </remarks>
public sealed class BundleFile : IDisposable
{
    /// <summary>A bundle larger than this is refused: a song's music and charts are a few tens of megabytes at most.</summary>
    public const long MAX_FILE_BYTES = 200L * 1024 * 1024;

    /// <summary>The kind of file the size refusal names.</summary>
    public const string KIND = "bundle";

    // No manifest is anywhere near this; a larger one is not ours.
    private const long MAX_MANIFEST_BYTES = 1024 * 1024;

    private const string EMPTY_MESSAGE = "the file is empty, or no regular file (a device or a pipe)";

    // Deflate cannot make more than this many bytes of one; an entry that claims more is damaged.
    private const long MAX_DEFLATE_RATIO = 1032;

    private readonly ZipArchive archive;

    private BundleFile(string path, ZipArchive archive, BundleManifest manifest)
    {
        Path = path;
        this.archive = archive;
        Manifest = manifest;
    }

    public string Path { get; }

    public BundleManifest Manifest { get; }

    /// <summary>
    /// Opens and checks the file; an <see cref="InvalidDataException"/> for a file that is not a
    /// bundle, an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> for one that cannot be read.
    /// </summary>
    public static BundleFile Open(string path)
    {
        if (Directory.Exists(path))
        {
            throw new InvalidDataException("it is a directory, not a bundle file");
        }

        // Asked of the file a link leads to, before opening it: a pipe would block the open itself,
        // and a device (/dev/zero) reads for ever; both tell a length of 0, as an empty file does.
        var info = new FileInfo(path);
        var length = (info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? info).Length;
        if (length == 0)
        {
            throw new InvalidDataException(EMPTY_MESSAGE);
        }

        if (length > MAX_FILE_BYTES)
        {
            throw new FileTooLargeException(MAX_FILE_BYTES, KIND);
        }

        // Others may rename it while it is open: a damaged download is set aside that way.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.RandomAccess);
        ZipArchive? archive = null;
        try
        {
            if (!stream.CanSeek || stream.Length == 0)
            {
                throw new InvalidDataException(EMPTY_MESSAGE);
            }

            archive = OpenArchive(stream);
            CheckEntries(archive, stream.Length);
            var manifest = BundleManifest.Parse(ReadEntry(archive, BundleManifest.FILE_NAME, null, MAX_MANIFEST_BYTES));
            foreach (var asset in manifest.Assets)
            {
                var entry = archive.GetEntry(asset.Entry)
                    ?? throw new InvalidDataException($"the entry \"{asset.Entry}\" of asset \"{asset.Name}\" is missing");
                if (entry.Length != asset.Size)
                {
                    throw new InvalidDataException($"the entry \"{asset.Entry}\" of asset \"{asset.Name}\" holds {entry.Length} bytes, not the {asset.Size} of the manifest");
                }
            }

            return new BundleFile(path, archive, manifest);
        }
        catch (Exception error) when (error is not InvalidDataException and not IOException and not UnauthorizedAccessException)
        {
            (archive ?? (IDisposable)stream).Dispose();
            throw new InvalidDataException(error.Message, error);
        }
        catch
        {
            (archive ?? (IDisposable)stream).Dispose();
            throw;
        }
    }

    /// <summary>The payload of the named asset, checked against its size and checksum; null when the bundle has no such asset.</summary>
    public byte[]? ReadPayload(string assetName)
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        var asset = Manifest.Find(assetName);
        if (asset is null)
        {
            return null;
        }

        try
        {
            return ReadEntry(archive, asset.Entry, asset.Size, asset.Size);
        }
        catch (Exception error) when (error is not InvalidDataException and not IOException and not UnauthorizedAccessException and not ObjectDisposedException)
        {
            // Whatever a damaged archive makes the reader throw, it is the file's fault.
            throw new InvalidDataException($"the entry \"{asset.Entry}\" is damaged: {error.Message}", error);
        }
    }

    private bool isDisposed;

    public void Dispose()
    {
        isDisposed = true;
        archive.Dispose();
    }

    private static ZipArchive OpenArchive(FileStream stream)
    {
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException error)
        {
            // A file cut short loses its central directory at the end, so it lands here too.
            throw new InvalidDataException($"not a ZIP archive, or one cut short: {error.Message}", error);
        }
    }

    // Every entry of the archive, named in the manifest or not: plain names only, each once, and
    // sizes the file can hold. Nothing is read from an entry that fails here.
    private static void CheckEntries(ZipArchive archive, long fileLength)
    {
        IReadOnlyCollection<ZipArchiveEntry> entries;
        try
        {
            entries = archive.Entries;
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"not a bundle file: {error.Message}", error);
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (name != BundleManifest.FILE_NAME && !BundleManifest.IsPlainEntryName(name))
            {
                throw new InvalidDataException($"the archive holds an entry \"{name}\" that is not a plain file name");
            }

            if (!names.Add(name))
            {
                throw new InvalidDataException($"the archive holds two entries named \"{name}\"");
            }

            if (entry.CompressedLength > fileLength || entry.Length > MAX_FILE_BYTES || entry.Length > entry.CompressedLength * MAX_DEFLATE_RATIO)
            {
                throw new InvalidDataException($"the entry \"{name}\" claims {entry.Length} bytes from {entry.CompressedLength} in a file of {fileLength}: its sizes are damaged");
            }
        }
    }

    private static byte[] ReadEntry(ZipArchive archive, string name, long? size, long limit)
    {
        ZipArchiveEntry? entry;
        try
        {
            entry = archive.GetEntry(name);
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"not a bundle file: {error.Message}", error);
        }

        if (entry is null)
        {
            throw new InvalidDataException($"the entry \"{name}\" is missing");
        }

        if (size is { } expected && entry.Length != expected)
        {
            throw new InvalidDataException($"the entry \"{name}\" holds {entry.Length} bytes, not the {expected} expected");
        }

        if (entry.Length > limit)
        {
            throw new InvalidDataException($"the entry \"{name}\" holds {entry.Length} bytes, more than the {limit} it may");
        }

        var bytes = new byte[entry.Length];
        try
        {
            using var stream = entry.Open();
            stream.ReadExactly(bytes);
        }
        catch (EndOfStreamException error)
        {
            throw new InvalidDataException($"the entry \"{name}\" ends early: the file is cut short", error);
        }
        catch (InvalidDataException error)
        {
            throw new InvalidDataException($"the entry \"{name}\" is damaged: {error.Message}", error);
        }

        // A stored entry is not checked by the archive reader itself, and a flipped byte in audio still plays.
        if (Crc32.HashToUInt32(bytes) != entry.Crc32)
        {
            throw new InvalidDataException($"the entry \"{name}\" is damaged: its bytes do not match their checksum");
        }

        return bytes;
    }
}
