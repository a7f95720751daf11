using System.IO.Compression;
using System.IO.Hashing;

namespace Orvalis.Platform;

/// <summary>
/// An open bundle file: its manifest, checked against the archive, and the payload bytes of its
/// assets. Every fault of the file (not a ZIP, no or a broken manifest, an entry that is missing,
/// of the wrong size or whose bytes do not match their checksum) is an <see cref="InvalidDataException"/>
/// that says what is wrong; the file is never trusted further than it has been checked.
/// </summary>
/// <remarks>Not thread-safe: one reader at a time, which the asynchronous bundle layer ensures.</remarks>
public sealed class BundleFile : IDisposable
{
    // No manifest is anywhere near this; a larger one is not ours.
    private const long MAX_MANIFEST_BYTES = 1024 * 1024;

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

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.RandomAccess);
        ZipArchive? archive = null;
        try
        {
            archive = OpenArchive(stream);
            var manifest = BundleManifest.Parse(ReadEntry(archive, BundleManifest.FILE_NAME, null, MAX_MANIFEST_BYTES));
            foreach (var asset in manifest.Assets)
            {
                var entry = archive.GetEntry(asset.Entry)
                    ?? throw new InvalidDataException($"the entry \"{asset.Entry}\" of asset \"{asset.Name}\" is missing");
                if (entry.Length != asset.Size)
                {
                    throw new InvalidDataException($"the entry \"{asset.Entry}\" of asset \"{asset.Name}\" holds {entry.Length} bytes, not the {asset.Size} of the manifest");
                }

                // Such a payload could never be read into memory; saying so now beats failing at the load.
                if (asset.Size > Array.MaxLength)
                {
                    throw new InvalidDataException($"the entry \"{asset.Entry}\" of asset \"{asset.Name}\" is too large to load ({asset.Size} bytes)");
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
        return asset is null ? null : ReadEntry(archive, asset.Entry, asset.Size, asset.Size);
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
