/*
 * Checks the bundle format from both ends: archives made by BundleWriter.Write are reopened
 * through BundleFile and as a plain zip, and hand-written manifests go straight to
 * BundleManifest.Parse. The round trip needs a real file, so the constructor makes a uniquely
 * named temporary folder and Dispose removes it. The refusal tests work in memory and expect
 * ArgumentException for a bad entry name but InvalidDataException for a bad manifest.
 */
using System.IO.Compression;
using System.Text;
using Orvalis.Platform;
using Orvalis.Tests.Content;

namespace Orvalis.Tests.Platform.Bundles;

public sealed class BundleFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvalis-bundlefile-" + Guid.NewGuid().ToString("N"));

    public BundleFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds new items at each call, so comparing two writes compares separate but equal inputs.
    /// </summary>
    private static IReadOnlyList<BundleWriter.Item> Song() =>
    [
        new("musicid5", BundleAssetKind.Music, "music.wav", 5, BundleKit.Wav(0.01)),
        new("songs/5/easy.txt", BundleAssetKind.Text, "easy.txt", 5, Encoding.UTF8.GetBytes("120,0\n1111,\n")),
    ];

    [Fact]
    public void TheSameAssetsWriteTheSameBytesAndReadBackAsTheyWere()
    {
        var bytes = BundleWriter.Write(Song());
        var path = Path.Combine(folder, "w_musicid5");
        File.WriteAllBytes(path, bytes);

        using var file = BundleFile.Open(path);
        using var zip = new ZipArchive(new MemoryStream(bytes));

        // Equal bytes mean that nothing which varies between writes, such as the current time, may
        // enter the archive.
        Assert.Equal(bytes, BundleWriter.Write(Song()));
        // The manifest comes first, then the payloads in the order they were given.
        Assert.Equal(["bundle.json", "music.wav", "easy.txt"], zip.Entries.Select(e => e.FullName));
        Assert.Equal(Song().Select(i => (i.Name, i.Kind, i.Entry, (long)i.Payload.Length, i.Id)),
            file.Manifest.Assets.Select(a => (a.Name, a.Kind, a.Entry, a.Size, a.Id)));
        Assert.Equal(Song()[1].Payload, file.ReadPayload("songs/5/easy.txt"));
        Assert.Null(file.ReadPayload("musicid6"));
    }

    /// <summary>
    /// The last but one case is a plain file name, yet it is refused because the manifest itself
    /// takes that entry.
    /// </summary>
    [Theory]
    [InlineData("../music.wav")]
    [InlineData("songs/easy.txt")]
    [InlineData("c:\\music.wav")]
    [InlineData("bundle.json")]
    [InlineData("..")]
    public void AnEntryNameThatIsNoPlainFileNameIsRefused(string entry)
    {
        Assert.Throws<ArgumentException>(() => BundleWriter.Write([new("musicid5", BundleAssetKind.Music, entry, 5, [1])]));
    }

    /// <summary>
    /// Each manifest breaks a single rule, so the expected fragment of the message shows which
    /// check refused it.
    /// </summary>
    [Theory]
    [InlineData("""{"format":2,"assets":[]}""", "of format 2")]
    [InlineData("""{"format":1}""", "no \"assets\" array")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"video","entry":"a","size":1,"id":1}]}""", "\"video\" is not an asset kind")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"text","entry":"a","size":-1,"id":1}]}""", "\"size\"")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"text","entry":"a","size":1,"id":1},{"name":"a","kind":"text","entry":"b","size":1,"id":1}]}""", "a second asset named \"a\"")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"text","entry":"a","size":1,"id":1},{"name":"b","kind":"text","entry":"a","size":1,"id":1}]}""", "entry \"a\" already holds another asset")]
    public void AManifestThatBreaksARuleIsRefusedSayingWhich(string manifest, string reason)
    {
        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(Encoding.UTF8.GetBytes(manifest)));

        Assert.Contains(reason, error.Message);
    }
}
