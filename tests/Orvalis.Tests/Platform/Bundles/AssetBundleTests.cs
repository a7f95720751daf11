/*
 * Checks that AssetBundle opens bundle files, loads assets by name and unloads them, and what it
 * logs when a file or payload is damaged. A test puts a file in the BundleFolder, starts an async
 * call and hands the task to TestEngine, whose Finish yields the result and whose log is then
 * inspected. A failed open or load must come back as null plus a single error line, while a load
 * after unloading must throw. xUnit builds a new instance for each test case, so engine, log and
 * folder start fresh.
 */
using System.Text;
using Orvalis.Platform;
using Orvalis.Tests.Content;

namespace Orvalis.Tests.Platform.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly TestEngine test = new();
    private readonly BundleFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        test.Dispose();
    }

    /// <summary>
    /// A failed open yields null, which IsType rejects, so a test that goes through here stops at
    /// the open instead of failing later on a null bundle.
    /// </summary>
    private AssetBundle Open(string path) => Assert.IsType<AssetBundle>(test.Finish(AssetBundle.LoadFromFileAsync(path)));

    /// <summary>
    /// Single fails on an empty log and on a second entry of any level, so a stray warning beside
    /// the error fails the test too.
    /// </summary>
    private string OneError()
    {
        var line = Assert.Single(test.Log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        return line.Message;
    }

    [Fact]
    public void EachKindLoadsAsTheObjectItIs()
    {
        var path = folder.Place("song", BundleWriter.Write([
            new("musicid1", BundleAssetKind.Music, "music.wav", 1, BundleKit.Wav(0.25)),
            new("imageid1", BundleAssetKind.Image, "jacket.png", 1, BundleKit.Png(3, 2, 200)),
            new("songs/1/easy.txt", BundleAssetKind.Text, "easy.txt", 1, Encoding.UTF8.GetBytes("120,0\n1111,\n")),
        ]));
        var bundle = Open(path);

        var clip = Assert.IsType<AudioClip>(test.Finish(bundle.LoadAssetAsync("musicid1")));
        var picture = Assert.IsType<Texture>(test.Finish(bundle.LoadAssetAsync("imageid1")));
        var chart = Assert.IsType<TextAsset>(test.Finish(bundle.LoadAssetAsync("songs/1/easy.txt")));

        // The clip carries the asset's name from the manifest, not its entry name "music.wav".
        Assert.Equal("musicid1", clip.Name);
        Assert.Equal(0.25f, clip.Length, 0.001f);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(BundleKit.Pixels(3, 2, 200), picture.Rgba);
        Assert.Equal("120,0\n1111,\n", chart.Text);
        Assert.Empty(test.Log.Entries);
    }

    [Fact]
    public void AnAssetTheBundleDoesNotHoldLoadsAsNoneQuietly()
    {
        var bundle = Open(folder.PlaceImage(1));

        // The bundle holds only imageid1. Asking for an absent name is an ordinary question with
        // null as its answer, so nothing may be logged, unlike a payload that is there but broken.
        Assert.Null(test.Finish(bundle.LoadAssetAsync("imageid2")));
        Assert.Empty(test.Log.Entries);
    }

    /// <summary>
    /// Ways the file at the bundle's path can be unusable. Missing has no case in the switch below:
    /// the path is simply never written.
    /// </summary>
    public enum BrokenFile
    {
        Missing,
        Folder,
        NotAZip,
        CutShort,
        NoManifest,
        ManifestNotJson,
        EntryMissing,
        EntryOfAnotherSize,
        EntryNamedAsAPath,
    }

    /// <summary>
    /// Builds a one-asset manifest whose entry name and size can contradict the archive around it.
    /// In this raw string only the doubled braces interpolate; single ones are JSON.
    /// </summary>
    private static byte[] Manifest(string entry, long size) =>
        Encoding.UTF8.GetBytes($$"""{"format":1,"assets":[{"name":"imageid1","kind":"image","entry":"{{entry}}","size":{{size}},"id":1}]}""");

    [Theory]
    [InlineData(BrokenFile.Missing, "Could not find file")]
    [InlineData(BrokenFile.Folder, "it is a directory")]
    [InlineData(BrokenFile.NotAZip, "not a ZIP archive")]
    [InlineData(BrokenFile.CutShort, "not a ZIP archive, or one cut short")]
    [InlineData(BrokenFile.NoManifest, "the entry \"bundle.json\" is missing")]
    [InlineData(BrokenFile.ManifestNotJson, "bundle.json is not JSON")]
    [InlineData(BrokenFile.EntryMissing, "the entry \"jacket.png\" of asset \"imageid1\" is missing")]
    [InlineData(BrokenFile.EntryOfAnotherSize, "holds 3 bytes, not the 9 of the manifest")]
    [InlineData(BrokenFile.EntryNamedAsAPath, "entry \"../jacket.png\" is not a plain file name")]
    public void AFileThatIsNoBundleOpensAsNoneWithOneLineNamingItAndTheFault(BrokenFile fault, string reason)
    {
        var path = folder.PackagedPath("imageid1");
        var whole = BundleKit.ImageBundle(1);
        switch (fault)
        {
            case BrokenFile.Folder:
                Directory.CreateDirectory(path);
                break;
            case BrokenFile.NotAZip:
                File.WriteAllBytes(path, Encoding.UTF8.GetBytes("a picture, honest"));
                break;
            case BrokenFile.CutShort:
                // A ZIP reader starts from the directory at the end of the archive, so keeping the
                // first two thirds leaves intact data that can no longer be found.
                File.WriteAllBytes(path, whole[..(whole.Length * 2 / 3)]);
                break;
            case BrokenFile.NoManifest:
                File.WriteAllBytes(path, BundleKit.Zip(("jacket.png", BundleKit.Png(2, 2, 1))));
                break;
            case BrokenFile.ManifestNotJson:
                File.WriteAllBytes(path, BundleKit.Zip(("bundle.json", "{\"format\":"u8.ToArray())));
                break;
            case BrokenFile.EntryMissing:
                File.WriteAllBytes(path, BundleKit.Zip(("bundle.json", Manifest("jacket.png", 9))));
                break;
            case BrokenFile.EntryOfAnotherSize:
                // The manifest promises 9 bytes and the entry holds 3, so the open itself must
                // compare the sizes, before any asset is asked for.
                File.WriteAllBytes(path, BundleKit.Zip(("bundle.json", Manifest("jacket.png", 9)), ("jacket.png", [1, 2, 3])));
                break;
            case BrokenFile.EntryNamedAsAPath:
                // The size matches here, and no entry is called "../jacket.png" either, so the
                // expected reason appears only if the name is judged before the entry is looked
                // up.
                File.WriteAllBytes(path, BundleKit.Zip(("bundle.json", Manifest("../jacket.png", 3)), ("jacket.png", [1, 2, 3])));
                break;
        }

        var bundle = test.Finish(AssetBundle.LoadFromFileAsync(path));

        Assert.Null(bundle);
        // The line must begin with the format's own text and the path; the reason is looked for
        // separately, so its exact wording may vary around the quoted words.
        Assert.StartsWith(string.Format(AssetBundle.OPEN_FAILED_LOG, path, ""), OneError());
        Assert.Contains(reason, test.Log.Entries[0].Message);
    }

    /// <summary>
    /// Faults inside a payload whose bundle is otherwise well formed, so they surface when the
    /// asset is loaded and not when the file is opened.
    /// </summary>
    public enum BrokenPayload
    {
        FlippedByte,
        NoAudio,
        NoPng,
        PngCutShort,
        TextNotUtf8,
    }

    [Theory]
    [InlineData(BrokenPayload.FlippedByte, BundleAssetKind.Music, "do not match their checksum")]
    [InlineData(BrokenPayload.NoAudio, BundleAssetKind.Music, "Cannot decode audio file")]
    [InlineData(BrokenPayload.NoPng, BundleAssetKind.Image, "not a PNG file")]
    [InlineData(BrokenPayload.PngCutShort, BundleAssetKind.Image, "")]
    [InlineData(BrokenPayload.TextNotUtf8, BundleAssetKind.Text, "")]
    public void APayloadThatDoesNotDecodeLoadsAsNoneWithOneLineNamingTheAssetAndTheFile(BrokenPayload fault, BundleAssetKind kind, string reason)
    {
        var good = BundleKit.Wav(0.05);
        // The PNG is cut at 40 bytes: signature (8) and header chunk (25) survive, and the data
        // ends 7 bytes into the next chunk. In the text, 0xFF and 0xFE can never occur in valid
        // UTF-8.
        var payload = fault switch
        {
            BrokenPayload.FlippedByte => good,
            BrokenPayload.NoAudio => Encoding.UTF8.GetBytes("RIFF but not really"),
            BrokenPayload.NoPng => Encoding.UTF8.GetBytes("GIF89a"),
            BrokenPayload.PngCutShort => BundleKit.Png(8, 8, 9)[..40],
            _ => [0x31, 0xFF, 0xFE, 0x2C],
        };
        var bytes = BundleWriter.Write([new("asset", kind, "payload", 1, payload)]);
        if (fault == BrokenPayload.FlippedByte)
        {
            // Flips one bit in the middle of the audio after the archive is written, so the stored
            // checksum still describes the good bytes. This needs the payload to lie uncompressed
            // in the bundle, or the search would not find it.
            bytes[BundleKit.IndexOf(bytes, good) + good.Length / 2] ^= 0x10;
        }

        var path = folder.Place("broken", bytes);
        var bundle = Open(path);

        var loaded = test.Finish(bundle.LoadAssetAsync("asset"));

        Assert.Null(loaded);
        Assert.StartsWith(string.Format(AssetBundle.LOAD_FAILED_LOG, "asset", path, ""), OneError());
        Assert.Contains(reason, test.Log.Entries[0].Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadingWithItsObjectsDisposesThePicturesLoadedFromIt(bool withObjects)
    {
        var bundle = Open(folder.PlaceImage(1));
        var picture = Assert.IsType<Texture>(test.Finish(bundle.LoadAssetAsync("imageid1")));

        // With false the picture outlives its bundle. Either way the bundle is finished, and a
        // later load faults with ObjectDisposedException instead of giving null.
        test.Finish(bundle.UnloadAsync(withObjects));

        Assert.True(bundle.IsUnloaded);
        Assert.Equal(withObjects, picture.IsDisposed);
        Assert.IsType<ObjectDisposedException>(test.Fault(bundle.LoadAssetAsync("imageid1")));
    }

    [Fact]
    public void MusicDecodesOffTheMainThreadAndArrivesInALaterFrame()
    {
        var bundle = Open(folder.PlaceMusic(1, BundleKit.Wav(2.0)));

        var load = bundle.LoadAssetAsync("musicid1");

        // No frame has run since the call, so a decode done inside LoadAssetAsync would show up
        // here as a task already completed.
        Assert.False(load.IsCompleted);
        Assert.IsType<AudioClip>(test.Finish(load));
    }
}
