/*
 * Checks what importing an audio file leaves behind, both when it succeeds and when it fails. Each
 * test writes generated WAV data into the kit's folder for the player's files, calls Import on the
 * service, and then inspects the store folder, the bundles or a freshly loaded catalogue. The
 * failure tests check the exception and also that the store has no entries, so a half-made song
 * folder would fail them. Two small fakes give control over timing: one cancels in the middle of
 * the analysis, the other records progress as it is reported.
 */
using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.CustomSongs;

/// <summary>The player's own music brought in as songs: what a finished song is, and what is refused and leaves nothing behind.</summary>
public sealed class CustomSongImportTests : IDisposable
{
    private readonly CustomSongKit kit = new();

    public void Dispose() => kit.Dispose();

    [Fact]
    public void AnImportedSongIsAFolderOfOurOwnNamesThatJoinsTheCatalogueAfterTheShippedSongs()
    {
        var file = kit.File("My Song.wav", CustomSongKit.Wav(12));

        var song = kit.Service().Import(file, null, null, null, CancellationToken.None);

        var id = CustomSongStore.Id(CustomSongStore.FIRST_ID);
        Assert.Equal(CustomSongStore.FIRST_ID, song.Id);
        // The entries come sorted ordinally, so this list must stay in that order. Separators are
        // normalised to let the same list serve on every platform.
        Assert.Equal(
            [id, $"{id}/beat.json", $"{id}/easy.txt", $"{id}/hard.txt", $"{id}/jacket.png", $"{id}/music.wav", $"{id}/song.json", $"{id}/w_imageid{id}", $"{id}/w_musicid{id}"],
            kit.StoreEntries().Select(e => e.Replace('\\', '/')));
        var catalogue = new BundledCatalogue().Load();
        // The shipped song comes first and the custom one after it, which is why the record below
        // is at index 1.
        Assert.Equal([1, CustomSongStore.FIRST_ID], catalogue.Select(s => s.infoData.itemId));
        var record = catalogue[1].infoData;
        // No title was passed, so the file name without its extension is used.
        Assert.Equal("My Song", record.itemName);
        Assert.Equal(Age.Custom, record.itemAge);
        Assert.IsType<UnlockByDefault>(record.itemUnLockWay);
        Assert.Equal(File.ReadAllText(Path.Combine(kit.Store.SongFolder(song.Id), CustomSongStore.HARD_FILE)), record.itemMaps[1].Text);
    }

    [Fact]
    public void TheBundlesOfACustomSongAreFoundWhereTheLoadersLookAndHoldItsMusicAndJacket()
    {
        var song = kit.Service().Import(kit.File("a.wav", CustomSongKit.Wav(12)), "題", "Title", null, CancellationToken.None);

        // The path is resolved through the same asset name and bundle path lookups that loaders
        // use, not built from the store folder, so a bundle under the wrong name would not be
        // found.
        using var music = BundleFile.Open(ABStockManager.GetABPath(GamePath.GetAssetName<MusicAsset>(song.Id)!));
        using var image = BundleFile.Open(ABStockManager.GetABPath(GamePath.GetAssetName<ImageAsset>(song.Id)!));

        Assert.Equal(BundleAssetKind.Music, music.Manifest.Find(GamePath.GetAssetName<MusicAsset>(song.Id)!)!.Kind);
        Assert.Equal(BundleAssetKind.Image, image.Manifest.Find(GamePath.GetAssetName<ImageAsset>(song.Id)!)!.Kind);
    }

    [Fact]
    public void TitlesComeFromTheOptionsElseTheTagElseTheFileNameAndNeverBecomePaths()
    {
        // Where the backslash is an ordinary file name character, this is one file directly in the
        // Outside folder, as the listing below expects.
        var hostile = kit.File(@"..\..\evil\name.wav", CustomSongKit.Wav(12));

        var fromName = kit.Service().Import(hostile, null, null, null, CancellationToken.None);
        // The first title looks like a path and must be kept word for word. In the second, the
        // null character and the line break each turn into a space, giving "a b c".
        var given = kit.Service().Import(hostile, "../../x/y", "a\0b\nc", null, CancellationToken.None);

        Assert.Equal(@"..\..\evil\name", fromName.Name);
        Assert.Equal(@"..\..\evil\name", fromName.NameEN);
        Assert.Equal("../../x/y", given.Name);
        Assert.Equal("a b c", given.NameEN);
        Assert.Equal([@"..\..\evil\name.wav"], Directory.GetFileSystemEntries(kit.Outside).Select(Path.GetFileName));
        // Folders are named by id alone, so importing the same file twice gives two songs, 1000000
        // and 1000001, whatever their titles are.
        Assert.Equal(["1000000", "1000001"], Directory.GetFileSystemEntries(kit.Store.Root).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("not an OGG, MP3 or WAV file", "not audio")]
    [InlineData("the file is empty", "empty")]
    [InlineData("the music lasts 0 s", "zero seconds")]
    [InlineData("the music lasts 5 s", "too short")]
    [InlineData("the music lasts 10800 s", "three hours")]
    [InlineData("the music may be at most 200 MB", "huge")]
    [InlineData("the file is cut short: its header promises 20 s of music and it holds 10 s", "truncated")]
    [InlineData("there is no file", "missing")]
    public void AFileThatIsNoSongIsRefusedWithTheReasonBeforeItIsDecodedAndLeavesNothing(string reason, string fault)
    {
        // Each file is built to fail for one reason only. The three-hour file has 8-bit samples,
        // one byte each, so 10800 s at 8000 Hz is 86,400,000 bytes: complete and under the size
        // limit, but too long. The huge file declares just 60 s yet is 201 MB long. The cut one
        // has 16-bit samples, so 20 s is 320,000 bytes, of which 160,000 are kept after the
        // 44-byte header, or 10 s.
        var file = fault switch
        {
            "not audio" => kit.File("notes.wav", "just some text, not music at all"u8.ToArray()),
            "empty" => kit.File("empty.mp3", []),
            "zero seconds" => kit.File("zero.wav", CustomSongKit.Wav(0)),
            "too short" => kit.File("short.wav", CustomSongKit.Wav(5)),
            "three hours" => kit.SparseWav("long.wav", 3L * 3600 * CustomSongKit.RATE, 44 + 3L * 3600 * CustomSongKit.RATE),
            "huge" => kit.SparseWav("huge.wav", 60L * CustomSongKit.RATE, 201L * 1024 * 1024),
            "truncated" => kit.File("cut.wav", CustomSongKit.Wav(20)[..(44 + 10 * CustomSongKit.RATE * 2)]),
            _ => Path.Combine(kit.Outside, "nothing.ogg"),
        };

        // Counting starts after the input has been built, so only the refusal is measured. The
        // counter covers this thread alone.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<CustomSongException>(() => kit.Service().Import(file, null, null, null, CancellationToken.None));
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Contains(reason, refused.Message);
        Assert.Empty(kit.StoreEntries());
        // The shift binds before the comparison, so the limit is 4 MB (4,194,304 bytes). Decoding
        // the three-hour file would need far more, at 86.4 million samples.
        Assert.True(allocated < 4 << 20, $"refusing it took {allocated} bytes");
    }

    [Fact]
    public void AnImportCancelledDuringTheAnalysisLeavesNothing()
    {
        using var cancel = new CancellationTokenSource();
        var analyser = new CancellingAnalyser(cancel);

        // ThrowsAny also accepts types derived from OperationCanceledException, which
        // Assert.Throws would reject.
        Assert.ThrowsAny<OperationCanceledException>(() => kit.Service(analyser).Import(kit.File("a.wav", CustomSongKit.Wav(12)), null, null, null, cancel.Token));

        Assert.Equal([], kit.StoreEntries());
    }

    [Fact]
    public void TheProgressGoesThroughTheStagesInOrderAndEndsWhole()
    {
        var seen = new List<ImportProgress>();

        // Recorder adds to the list inside Report. Progress<T> would post its callbacks elsewhere,
        // and they could arrive late or out of order.
        kit.Service().Import(kit.File("a.wav", CustomSongKit.Wav(12)), null, null, new Recorder(seen), CancellationToken.None);

        // Distinct keeps the order of first appearance, so this requires every stage to be
        // reported, first seen in the order of the enum's values.
        Assert.Equal(Enum.GetValues<ImportStage>(), seen.Select(p => p.Stage).Distinct());
        // Equal to its own sorted copy means the fraction never falls, though it may repeat.
        Assert.Equal(seen.Select(p => p.Fraction).Order(), seen.Select(p => p.Fraction));
        Assert.Equal(1.0, seen[^1].Fraction);
    }

    [Fact]
    public void ADamagedCustomSongIsLeftOutWithALineNamingItAndTheOthersStay()
    {
        var service = kit.Service();
        var first = service.Import(kit.File("a.wav", CustomSongKit.Wav(12)), "一", "One", null, CancellationToken.None);
        var second = service.Import(kit.File("b.wav", CustomSongKit.Wav(12)), "二", "Two", null, CancellationToken.None);
        var third = service.Import(kit.File("c.wav", CustomSongKit.Wav(12)), "三", "Three", null, CancellationToken.None);
        // Two kinds of damage: the second song loses its music bundle, and the third has a record
        // that does not parse.
        File.Delete(Path.Combine(kit.Store.SongFolder(second.Id), $"w_musicid{second.Id}"));
        File.WriteAllText(Path.Combine(kit.Store.SongFolder(third.Id), CustomSongStore.RECORD_FILE), "{ not json");
        using var log = new CaptureLogSink();

        var catalogue = new BundledCatalogue().Load();

        Assert.Equal([1, first.Id], catalogue.Select(s => s.infoData.itemId));
        // An empty reason gives the start of the expected line, so the checks use StartsWith and
        // do not depend on the wording of the reason.
        string LeftOut(CustomSong song) => string.Format(CultureInfo.InvariantCulture, CustomSongStore.LEFT_OUT_LOG, song.Id, kit.Store.SongFolder(song.Id), "");
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith(LeftOut(second), StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith(LeftOut(third), StringComparison.Ordinal));
    }

    [Fact]
    public void ANewSongTakesAnIdNoSongHadEvenAfterARemoval()
    {
        var service = kit.Service();
        var first = service.Import(kit.File("a.wav", CustomSongKit.Wav(12)), null, null, null, CancellationToken.None);
        service.Remove(first.Id);

        var next = service.Import(kit.File("b.wav", CustomSongKit.Wav(12)), null, null, null, CancellationToken.None);

        // The removed song's id is not handed out again, even though its folder has left the
        // catalogue: 1000000 is followed by 1000001.
        Assert.Equal(first.Id + 1, next.Id);
    }

    private sealed class CancellingAnalyser(CancellationTokenSource cancel) : ISongAnalyser
    {
        public SongAnalysis Analyse(AudioClip music, IProgress<double>? progress, CancellationToken ct)
        {
            // The token must be the one the import was given. If another were passed on, the next
            // line would not throw, and the InvalidOperationException would fail the test.
            cancel.Cancel();
            ct.ThrowIfCancellationRequested();
            throw new InvalidOperationException("the token was not cancelled");
        }
    }

    private sealed class Recorder(List<ImportProgress> seen) : IProgress<ImportProgress>
    {
        public void Report(ImportProgress value) => seen.Add(value);
    }
}
