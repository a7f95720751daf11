/*
 * Checks the song catalogue and the songs command against a small content folder built for the
 * test. The constructor points the static paths of Application at that folder and writes two songs
 * with their bundles; Dispose puts the paths back. Tests then damage a bundle, add a grade file or
 * break the catalogue before they load it. Command tests go through Run, which captures the exit
 * code and both text streams.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Tests.Content;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Commands;

/// <summary>
/// The shipped catalogue read as the game reads it: charts out of the songs' music bundles, and
/// the songs command listing what a player would find, from a content folder of the test's own.
/// </summary>
public sealed class SongsCommandTests : IDisposable
{
    private readonly BundleFolder bundles = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths as they were
    /// before the test changed them.
    /// </summary>
    private readonly string previousContent = Application.RawContentPath;
    private readonly string previousData = Application.PersistentDataPath;

    public SongsCommandTests()
    {
        // The paths come first because the catalogue is written to SongCatalogue.DefaultPath just
        // after, and it has to land in the test's folder.
        Application.RawContentPath = Path.GetDirectoryName(bundles.Packaged)!;
        Application.PersistentDataPath = Path.Combine(bundles.Root, "data");
        // Song 1 is open from the start and song 2 needs three plays, so one catalogue covers both
        // unlock states.
        CatalogueKit.WriteCatalogue(
            SongCatalogue.DefaultPath,
            (1, new JsonObject { ["rule"] = "UnlockByDefault" }),
            (2, new JsonObject { ["rule"] = "UnlockByAllPlayCount", ["needCount"] = 3 }));
        // The four chart texts differ, so a chart read from the wrong song or difficulty shows up
        // in the comparison.
        bundles.Place(BundleKit.MusicName(1), BundleKit.MusicBundle(1, null, ("songs/1/easy.txt", "1010,"), ("songs/1/hard.txt", "1111,")));
        bundles.Place(BundleKit.MusicName(2), BundleKit.MusicBundle(2, null, ("songs/2/easy.txt", "2000,"), ("songs/2/hard.txt", "2222,")));
        bundles.PlaceImage(1);
        bundles.PlaceImage(2);
    }

    public void Dispose()
    {
        // The paths are static and would otherwise still point at a removed folder when the next
        // test runs.
        Application.RawContentPath = previousContent;
        Application.PersistentDataPath = previousData;
        bundles.Dispose();
    }

    [Fact]
    public void TheCatalogueReadsItsChartsOutOfTheMusicBundles()
    {
        var charts = new BundleChartStore();
        var songs = SongCatalogue.Load(SongCatalogue.DefaultPath, charts);

        // The flattened order is song by song, with easy before hard.
        Assert.Equal(["1010,", "1111,", "2000,", "2222,"], songs.SelectMany(s => s.infoData.itemMaps.Select(m => m.Text)));
        Assert.Equal("songs/2/hard.txt", songs[1].infoData.itemMaps[1].Name);
    }

    [Theory]
    [InlineData("no bundle", "there is no music bundle")]
    [InlineData("no chart", "holds no chart songs/2/hard.txt")]
    [InlineData("damaged", "damaged")]
    public void ASongWhoseChartsTheBundlesDoNotHoldIsKeptUnplayableWithTheReasonAndTheOthersLoad(string fault, string expected)
    {
        var path = bundles.PackagedPath(BundleKit.MusicName(2));
        // The faults touch song 2 alone, which leaves song 1 as proof that one bad bundle does not
        // stop the load.
        switch (fault)
        {
            case "no bundle":
                File.Delete(path);
                break;
            case "no chart":
                bundles.Place(BundleKit.MusicName(2), BundleKit.MusicBundle(2, null, ("songs/2/easy.txt", "2000,")));
                break;
            default:
                // The chart's deflated bytes follow its name in the entry's local header.
                var bytes = File.ReadAllBytes(path);
                var name = "chart1.txt"u8.ToArray();
                // Flipping one bit in the second byte after the name spoils the packed chart but
                // keeps the file length and the name, so the bundle and its entry can still be
                // found.
                bytes[BundleKit.IndexOf(bytes, name) + name.Length + 1] ^= 0x01;
                File.WriteAllBytes(path, bytes);
                break;
        }

        var songs = SongCatalogue.Load(SongCatalogue.DefaultPath, new BundleChartStore());

        Assert.Equal([1, 2], songs.Select(s => s.infoData.itemId));
        Assert.Equal(["1010,", "1111,"], songs[0].infoData.itemMaps.Select(m => m.Text));
        Assert.True(songs[0].IsPlayable);
        Assert.Contains(expected, songs[1].ContentProblem);
        // In the "no chart" case the easy chart is still in the bundle, yet the song keeps no
        // charts: it gets both or none.
        Assert.Empty(songs[1].infoData.itemMaps);
    }

    [Fact]
    public void SongsListsEverySongWithItsUnlockFromTheGradesAndWhetherItsBundlesLoad()
    {
        // Song 2 unlocks after three plays of anything; the player has played song 1 three times.
        var keepbox = Path.Combine(Application.PersistentDataPath, SaveStore.FOLDER_NAME);
        Directory.CreateDirectory(keepbox);
        var grades = new MapGradeData();
        grades.GradeInitialize();
        // The two difficulties are played 2 and 1 times. Their sum of 3 just meets the needCount
        // of song 2, though neither count reaches it alone.
        grades.playCounts[0] = 2;
        grades.playCounts[1] = 1;
        var gradeFile = Path.Combine(keepbox, SaveManager.GRADE_ROOT + SaveStore.FILE_EXTENSION);
        File.WriteAllText(gradeFile, $"{{\"1\":{CompactJson.ToJson(grades, SaveJson.Default.MapGradeData)}}}");
        // Kept to show at the end that listing the songs does not rewrite the player's grades.
        var before = File.ReadAllBytes(gradeFile);
        // Three bytes are no bundle, so the jacket of song 2 fails to open while its music stays
        // whole.
        File.WriteAllBytes(bundles.PackagedPath(BundleKit.ImageName(2)), [1, 2, 3]);

        var (code, output, error) = Run("songs", "--json");

        // The captured error text serves as the failure message, so a failed run explains itself.
        Assert.True(code == 0, error);
        var songs = JsonNode.Parse(output)!.AsArray();
        Assert.Equal([1, 2], songs.Select(s => (int)s!["id"]!));
        Assert.Equal([2020, 2020], songs.Select(s => (int)s!["year"]!));
        Assert.Equal(["曲1", "Song 2"], [(string)songs[0]!["name"]!, (string)songs[1]!["nameEN"]!]);
        Assert.Equal([3, 7], songs[0]!["levels"]!.AsArray().Select(l => (int)l!));
        Assert.All(songs, s => Assert.True((bool)s!["unlocked"]!));
        Assert.True((bool)songs[0]!["bundlesLoad"]!);
        Assert.False((bool)songs[1]!["bundlesLoad"]!);
        Assert.Contains("cannot be opened", (string)songs[1]!["jacketProblem"]!);
        Assert.Equal(before, File.ReadAllBytes(gradeFile));
    }

    [Fact]
    public void ANewPlayerSeesOnlyTheDefaultSongsUnlockedAndTheTableSaysSo()
    {
        var (code, output, _) = Run("songs");

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("yes", lines[1]);
        Assert.Contains("no", lines[2]);
        Assert.Contains("UnlockByAllPlayCount 3", lines[2]);
        // Looking at the list must not create a save folder for a player who has none.
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, SaveStore.FOLDER_NAME)));
    }

    [Theory]
    [InlineData(new[] { "songs", "--yaml" }, 2, "unknown argument --yaml")]
    [InlineData(new[] { "songs", "--json" }, 1, "song 2, itemMaps: must list two chart files")]
    public void ABadArgumentOrABrokenCatalogueExitsWithItsReason(string[] args, int expectedCode, string expected)
    {
        var catalogue = SongCatalogue.DefaultPath;
        // Taking out the second chart name leaves a comma before the bracket, and the second
        // replacement removes it. The file stays valid JSON with one chart where two are required,
        // so the catalogue's own check has to refuse it.
        File.WriteAllText(catalogue, File.ReadAllText(catalogue).Replace("\"songs/2/hard.txt\"", "", StringComparison.Ordinal).Replace(",]", "]", StringComparison.Ordinal));

        var (code, _, error) = Run(args);

        // The catalogue is broken in both rows, so the first also shows that a bad argument is
        // reported, with code 2, ahead of the catalogue's code 1.
        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, error);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = SongsCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
