/*
 * Checks the bundle format below the engine: BundleWriter's output, BundleFile's reading of it,
 * and the rules BundleManifest enforces. Good bundles come from Song and must survive a round
 * trip; damaged ones are made by altering those bytes or by putting something else at the path,
 * and must be refused with a given exception type and reason. Files live in a temporary folder
 * that the constructor creates and Dispose deletes.
 */
using System.IO.Compression;
using System.Text;
using Orvalis.Platform;
using Orvalis.Tests.Content;

namespace Orvalis.Tests.Platform.Bundles;

public sealed class BundleFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases apart, as each runs in its own instance and may run beside other
    /// test classes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvalis-bundlefile-" + Guid.NewGuid().ToString("N"));

    public BundleFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds new items on each call, so two writes compared with each other share no objects. The
    /// order matters: tests expect the entries in this order and index the text as item 1.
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

        // Equal bytes from a second write mean that nothing varying from run to run, such as the
        // current time, may get into the archive.
        Assert.Equal(bytes, BundleWriter.Write(Song()));
        // The manifest comes first, then the payloads in the order they were given.
        Assert.Equal(["bundle.json", "music.wav", "easy.txt"], zip.Entries.Select(e => e.FullName));
        Assert.Equal(Song().Select(i => (i.Name, i.Kind, i.Entry, (long)i.Payload.Length, i.Id)),
            file.Manifest.Assets.Select(a => (a.Name, a.Kind, a.Entry, a.Size, a.Id)));
        Assert.Equal(Song()[1].Payload, file.ReadPayload("songs/5/easy.txt"));
        // A name the manifest lacks gives null and not an exception.
        Assert.Null(file.ReadPayload("musicid6"));
    }

    [Theory]
    [InlineData("../music.wav")]
    [InlineData("songs/easy.txt")]
    [InlineData("c:\\music.wav")]
    [InlineData("bundle.json")]
    [InlineData("..")]
    public void AnEntryNameThatIsNoPlainFileNameIsRefused(string entry)
    {
        // The writer refuses these before a file exists. Backslashes and drive letters count on
        // every platform, and "bundle.json" is plain enough but already taken by the manifest.
        Assert.Throws<ArgumentException>(() => BundleWriter.Write([new("musicid5", BundleAssetKind.Music, entry, 5, [1])]));
    }

    /// <summary>
    /// Kinds of damage for the test below. The Entry members share its default case, which adds one
    /// more entry to a good bundle.
    /// </summary>
    public enum Damage
    {
        Empty,
        LinkToDevZero,
        Pipe,
        PastTheLimit,
        HugeJunk,
        EntryUpAFolder,
        EntryRooted,
        EntryInAFolder,
        EntryWithABackslash,
        EntryWithADrive,
        EntryTwice,
        SizeBeyondTheFile,
    }

    // Each refused at once, in words, and without reading more than the file holds: a pipe with no
    // writer would block an open for ever, a device would be read for ever.
    [Theory]
    [InlineData(Damage.Empty, typeof(InvalidDataException), "the file is empty")]
    [InlineData(Damage.LinkToDevZero, typeof(InvalidDataException), "no regular file")]
    [InlineData(Damage.Pipe, typeof(InvalidDataException), "no regular file")]
    [InlineData(Damage.PastTheLimit, typeof(FileTooLargeException), "it holds more than 200 MB, far more than any bundle file")]
    [InlineData(Damage.HugeJunk, typeof(InvalidDataException), "not a ZIP archive")]
    [InlineData(Damage.EntryUpAFolder, typeof(InvalidDataException), "an entry \"../easy.txt\" that is not a plain file name")]
    [InlineData(Damage.EntryRooted, typeof(InvalidDataException), "an entry \"/etc/easy.txt\" that is not a plain file name")]
    [InlineData(Damage.EntryInAFolder, typeof(InvalidDataException), "an entry \"songs/easy.txt\" that is not a plain file name")]
    [InlineData(Damage.EntryWithABackslash, typeof(InvalidDataException), "an entry \"..\\easy.txt\" that is not a plain file name")]
    [InlineData(Damage.EntryWithADrive, typeof(InvalidDataException), "an entry \"C:easy.txt\" that is not a plain file name")]
    [InlineData(Damage.EntryTwice, typeof(InvalidDataException), "two entries named \"easy.txt\"")]
    [InlineData(Damage.SizeBeyondTheFile, typeof(InvalidDataException), "its sizes are damaged")]
    public async Task AFileDamagedBeyondReadingIsRefusedAtOnceSayingWhy(Damage damage, Type expected, string reason)
    {
        // The "or" belongs to the pattern, so this reads as (link or pipe) and Windows; the other
        // kinds run everywhere.
        Assert.SkipWhen(damage is Damage.LinkToDevZero or Damage.Pipe && OperatingSystem.IsWindows(), "devices and pipes as files need a Unix system");
        var path = Path.Combine(folder, "w_musicid5");
        var whole = BundleWriter.Write(Song());
        switch (damage)
        {
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Damage.Pipe:
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    // The pipe must exist before the open, or the test would meet a missing file
                    // instead.
                    await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
                }

                break;
            case Damage.PastTheLimit:
            case Damage.HugeJunk:
                // Sparse, but for junk at the end, where a reader looks for the archive's directory.
                using (var file = new FileStream(path, FileMode.Create))
                {
                    // One byte over the limit is the smallest size to be refused for its length.
                    // The 100 MB file passes that check and has to fail for its content.
                    file.SetLength(damage == Damage.PastTheLimit ? BundleFile.MAX_FILE_BYTES + 1 : 100L * 1024 * 1024);
                    file.Seek(-4096, SeekOrigin.End);
                    // Neighbouring bytes always differ by 239 (7919 modulo 256), while the ZIP end
                    // record starts with 0x50 0x4B, a step of 251, so the junk can never contain
                    // that signature by chance.
                    file.Write(new byte[4096].Select((_, i) => (byte)(i * 7919)).ToArray());
                }

                break;
            case Damage.SizeBeyondTheFile:
                // The music's size, in its local header (22) and in the central directory (24), claims 150 MB.
                var name = "music.wav"u8.ToArray();
                BitConverter.TryWriteBytes(whole.AsSpan(BundleKit.IndexOf(whole, name) - 30 + 22), 150_000_000u);
                // The central directory follows all the data, so the last occurrence of the name
                // is the one there. The name comes after 46 fixed bytes, which puts the size field
                // 22 bytes before it.
                BitConverter.TryWriteBytes(whole.AsSpan(whole.AsSpan().LastIndexOf(name) - 46 + 24), 150_000_000u);
                File.WriteAllBytes(path, whole);
                break;
            default:
                // The bundle already has an "easy.txt", so adding that name again makes the
                // duplicate.
                var entry = damage switch
                {
                    Damage.EntryUpAFolder => "../easy.txt",
                    Damage.EntryRooted => "/etc/easy.txt",
                    Damage.EntryInAFolder => "songs/easy.txt",
                    Damage.EntryWithABackslash => "..\\easy.txt",
                    Damage.EntryWithADrive => "C:easy.txt",
                    _ => "easy.txt",
                };
                using (var buffer = new MemoryStream())
                {
                    // Written into an empty stream because a MemoryStream wrapped around the array
                    // could not grow to take the new entry.
                    buffer.Write(whole);
                    using (var zip = new ZipArchive(buffer, ZipArchiveMode.Update, leaveOpen: true))
                    {
                        // The manifest is left as it was, so a badly named entry is one it never
                        // mentions: the reader has to check the archive's own list. The stream
                        // closes before the archive does, as using declarations unwind in reverse.
                        using var stream = zip.CreateEntry(entry).Open();
                        stream.Write("1111,\n"u8);
                    }

                    // Disposing the archive is what writes its new directory, so the bytes are
                    // taken only after that block; leaveOpen keeps the buffer usable.
                    File.WriteAllBytes(path, buffer.ToArray());
                }

                break;
        }

        // Open is synchronous and could block for ever on a pipe, so it runs on another thread.
        // After ten seconds WaitAsync throws TimeoutException, which fails the type check below
        // instead of hanging the run.
        var open = Task.Run(() => BundleFile.Open(path), TestContext.Current.CancellationToken);
        var error = await Assert.ThrowsAnyAsync<Exception>(() => open.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));

        // IsType wants the exact type, so a subclass or a general IOException does not pass.
        Assert.IsType(expected, error);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData("""{"format":2,"assets":[]}""", "of format 2")]
    [InlineData("""{"format":1}""", "no \"assets\" array")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"video","entry":"a","size":1,"id":1}]}""", "\"video\" is not an asset kind")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"text","entry":"a","size":-1,"id":1}]}""", "\"size\"")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"text","entry":"a","size":1,"id":1},{"name":"a","kind":"text","entry":"b","size":1,"id":1}]}""", "a second asset named \"a\"")]
    [InlineData("""{"format":1,"assets":[{"name":"a","kind":"text","entry":"a","size":1,"id":1},{"name":"b","kind":"text","entry":"a","size":1,"id":1}]}""", "entry \"a\" already holds another asset")]
    public void AManifestThatBreaksARuleIsRefusedSayingWhich(string manifest, string reason)
    {
        // Parses the bytes directly, with no archive. The last two manifests separate the
        // uniqueness rules: one repeats a name over different entries, the other shares an entry
        // between different names.
        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(Encoding.UTF8.GetBytes(manifest)));

        Assert.Contains(reason, error.Message);
    }
}
