using System.IO.Compression;

namespace Orvalis.Platform;

/// <summary>
/// Writes a bundle file. The same assets give the same bytes: entries in the order given, one
/// fixed time stamp, and payloads that are already compact (audio, PNG) stored as they are, so
/// that a load reads them straight out of the archive. Text and the manifest are deflated.
/// </summary>
public static class BundleWriter
{
    /// <summary>Every entry carries this time, so a rebuild from the same sources is byte for byte the same.</summary>
    public static readonly DateTimeOffset ENTRY_TIME = new(2019, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>One asset to write and its payload.</summary>
    public sealed record Item(string Name, BundleAssetKind Kind, string Entry, int Id, byte[] Payload);

    /// <summary>The whole bundle file as bytes: the manifest first, then the payloads in order.</summary>
    public static byte[] Write(IReadOnlyList<Item> items)
    {
        var assets = new List<BundleAsset>(items.Count);
        foreach (var item in items)
        {
            if (!BundleManifest.IsPlainEntryName(item.Entry))
            {
                throw new ArgumentException($"Entry \"{item.Entry}\" of asset \"{item.Name}\" is not a plain file name.", nameof(items));
            }

            assets.Add(new BundleAsset(item.Name, item.Kind, item.Entry, item.Payload.LongLength, item.Id));
        }

        // Parsing what is about to be written applies every rule a reader applies (unique names and entries).
        var manifest = new BundleManifest(assets);
        BundleManifest.Parse(manifest.ToUtf8());

        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleManifest.FILE_NAME, manifest.ToUtf8(), CompressionLevel.SmallestSize);
            foreach (var item in items)
            {
                var level = item.Kind == BundleAssetKind.Text ? CompressionLevel.SmallestSize : CompressionLevel.NoCompression;
                Add(zip, item.Entry, item.Payload, level);
            }
        }

        return buffer.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] payload, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = ENTRY_TIME;
        using var stream = entry.Open();
        stream.Write(payload);
    }
}
