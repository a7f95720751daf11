using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Tests.Content;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.CustomSongs;

/// <summary>
/// A game of the test's own: one shipped song (id 1) in packaged bundles, a data folder with the
/// custom song store in it, and a folder for the player's files outside both.
/// </summary>
internal sealed class CustomSongKit : IDisposable
{
    // Music at a low rate keeps the files small and the imports fast; the decoder resamples it.
    public const int RATE = 8000;

    private readonly BundleFolder bundles = new();
    private readonly string previousContent = Application.RawContentPath;
    private readonly string previousData = Application.PersistentDataPath;

    public CustomSongKit()
    {
        Application.RawContentPath = Path.GetDirectoryName(bundles.Packaged)!;
        Application.PersistentDataPath = Path.Combine(bundles.Root, "data");

        // The save service keeps the folder it first wrote to; it starts again in this one, and after it.
        SaveManager.Reset();
        CatalogueKit.WriteCatalogue(SongCatalogue.DefaultPath, (1, new JsonObject { ["rule"] = "UnlockByDefault" }));
        bundles.Place(BundleKit.MusicName(1), BundleKit.MusicBundle(1, null, ("songs/1/easy.txt", "1010,"), ("songs/1/hard.txt", "1111,")));
        bundles.PlaceImage(1);
        Outside = Path.Combine(bundles.Root, "outside");
        Directory.CreateDirectory(Outside);
    }

    /// <summary>Where the player's own files are.</summary>
    public string Outside { get; }

    public string Root => bundles.Root;

    public CustomSongStore Store => CustomSongStore.Player;

    /// <summary>
    /// The store's service, analysing with <paramref name="analyser"/>; by default the plain grid, which
    /// takes no time: the tests of the store are not of the beat (the commands' and drafter's are).
    /// </summary>
    public CustomSongService Service(Orvalis.InGame.ISongAnalyser? analyser = null) => new(Store, analyser ?? new Orvalis.InGame.GridSongAnalyser());

    /// <summary>A file of the player's with <paramref name="bytes"/>, under <paramref name="name"/>.</summary>
    public string File(string name, byte[] bytes)
    {
        var path = Path.Combine(Outside, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Mono 16-bit WAV of clicks on every half second.</summary>
    public static byte[] Wav(double seconds)
    {
        var samples = new float[(int)(seconds * RATE)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = i % (RATE / 2) < 80 ? 0.5f : 0f;
        }

        return WavEncoder.Pcm16(samples, 1, RATE);
    }

    /// <summary>
    /// A file that is a WAV header declaring <paramref name="dataBytes"/> of 8-bit mono samples at
    /// <see cref="RATE"/>, made as long as <paramref name="fileBytes"/> without writing them: the
    /// file system keeps the rest as a hole, so a file of hours costs the disk nothing.
    /// </summary>
    public string SparseWav(string name, long dataBytes, long fileBytes)
    {
        var header = new byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(4), (uint)Math.Min(uint.MaxValue, dataBytes + 36));
        "WAVEfmt "u8.CopyTo(header.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), RATE);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), RATE);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 8);
        "data"u8.CopyTo(header.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), (uint)dataBytes);
        var path = Path.Combine(Outside, name);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(header);
        file.SetLength(fileBytes);
        return path;
    }

    /// <summary>Every entry under the store's folder, relative to it, in order.</summary>
    public string[] StoreEntries() =>
        Directory.Exists(Store.Root)
            ? Directory.EnumerateFileSystemEntries(Store.Root, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Store.Root, p)).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Dispose()
    {
        Application.RawContentPath = previousContent;
        Application.PersistentDataPath = previousData;
        SaveManager.Reset();
        bundles.Dispose();
    }
}
