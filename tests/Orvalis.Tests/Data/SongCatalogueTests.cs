/*
 * Exercises loading a song catalogue, a JSON file beside a folder of charts, through to the
 * records, rules and errors it yields. The constructor lays down charts for songs 1 and 2, and
 * most tests call Write to put a valid catalogue next to them, with one change made to the second
 * song. They load it with CatalogueKit and check either the records or the CatalogueException,
 * which carries a song id and a field. The last tests load the shipped catalogue, and go through
 * MapDataBase, which logs a broken catalogue instead of throwing.
 */
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

public sealed class SongCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives every case a folder of its
    /// own and no case sees files another has written.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvalis-catalogue-" + Guid.NewGuid().ToString("N"));

    public SongCatalogueTests()
    {
        // The ids match those Write puts in the catalogue. The easy chart carries its id ("1000,"
        // for song 1, "2000," for song 2), so a test can tell whose text was read.
        foreach (var id in new[] { 1, 2 })
        {
            var songFolder = Path.Combine(ContentFolder, "songs", id.ToString());
            Directory.CreateDirectory(songFolder);
            File.WriteAllText(Path.Combine(songFolder, "easy.txt"), $"#BPM 120\n{id}000,\n");
            File.WriteAllText(Path.Combine(songFolder, "hard.txt"), "1111,\n");
        }

        // A real file just outside the content folder, so a refusal cannot pass for "missing".
        File.WriteAllText(Path.Combine(folder, "outside.txt"), "1,");
    }

    /// <summary>
    /// One level below the temporary folder, so that "../outside.txt" in a chart list points at a
    /// real file that the test owns.
    /// </summary>
    private string ContentFolder => Path.Combine(folder, "content");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Builds a record that loads without error. The text fields all differ, so a mix-up between
    /// two of them shows. A JsonNode can have only one parent, so each song needs a record and a
    /// rule object of its own.
    /// </summary>
    private static JsonObject SongRecord(int id, JsonObject rule) => new()
    {
        ["itemId"] = id,
        ["itemName"] = "曲" + id,
        ["itemNameEN"] = "Song " + id,
        ["itemGenre"] = "ポップ",
        ["itemGenreEN"] = "Pop",
        ["itemDemoTime"] = 12.5,
        ["mapLevels"] = new JsonArray(3, 7),
        ["itemBPM"] = 150.0,
        ["itemOffset"] = -0.25,
        ["itemMaps"] = new JsonArray($"songs/{id}/easy.txt", $"songs/{id}/hard.txt"),
        ["itemDate"] = "2020/01/02",
        ["itemUnLockWay"] = rule,
        ["itemUnLockWayText"] = "ヒント",
        ["itemUnLockWayTextEN"] = "Hint",
        ["itemAge"] = 2020,
    };

    // Song 1 names song 2, listed after it.
    private string Write(Action<JsonObject>? changeSecond = null)
    {
        // Kept in a variable so that the change is applied before the record goes into the array.
        // Song 1 stays valid, which leaves the change as the only cause of an error.
        var second = SongRecord(2, new JsonObject { ["rule"] = "UnlockByDefault" });
        changeSecond?.Invoke(second);
        var catalogue = new JsonObject
        {
            ["songs"] = new JsonArray(
                SongRecord(1, new JsonObject { ["rule"] = "UnlockByMapsPlayCount", ["referItemDataIds"] = new JsonArray(2), ["needCount"] = 4 }),
                second),
        };
        // The catalogue goes into the content folder because its chart names, such as
        // "songs/1/easy.txt", are relative to that folder.
        var path = Path.Combine(ContentFolder, SongCatalogue.FILE_NAME);
        File.WriteAllText(path, catalogue.ToJsonString());
        return path;
    }

    [Fact]
    public void EveryFieldOfASongRecordIsRead()
    {
        var entries = CatalogueKit.LoadFromFolder(Write());

        // Entries keep the order of the file, so index 0 is song 1; the next assertion confirms
        // it.
        var song = entries[0].infoData;
        Assert.Equal([1, 2], entries.Select(e => e.infoData.itemId));
        // 12.5, 150 and -0.25 have exact float values, so plain equality is enough here.
        Assert.Equal(
            ("曲1", "Song 1", "ポップ", "Pop", 12.5f, 150f, -0.25f, "2020/01/02", "ヒント", "Hint", Age._2020),
            (song.itemName, song.itemNameEN, song.itemGenre, song.itemGenreEN, song.itemDemoTime, song.itemBPM, song.itemOffset,
                song.itemDate, song.itemUnLockWayText, song.itemUnLockWayTextEN, song.itemAge));
        Assert.Equal(new[] { 3, 7 }, song.mapLevels);
        Assert.Equal(["songs/1/easy.txt", "songs/1/hard.txt"], song.itemMaps.Select(m => m.Name));
        Assert.Equal("#BPM 120\n1000,\n", song.itemMaps[0].Text);
        // The catalogue holds no grades, so a freshly loaded entry has none.
        Assert.Null(entries[0].gradeData);
    }

    [Fact]
    public void ARuleCanNameASongListedAfterItAndKnowsItAsARecord()
    {
        var entries = CatalogueKit.LoadFromFolder(Write());

        var rule = Assert.IsType<UnlockByMapsPlayCount>(entries[0].infoData.itemUnLockWay);
        Assert.Equal([2], rule.ReferItemDataIds);
        Assert.Equal(4, rule.NeedCount);
        // Same, not Equal: the rule holds the very record found in the entries. Song 2 comes after
        // the rule in the file, so ids cannot be resolved while song 1 is being read.
        Assert.Same(entries[1].infoData, Assert.Single(rule.ReferItemDatas));
    }

    /// <summary>
    /// Each row gives the expected song id and field, the member to replace and its new JSON, where
    /// null removes the member. The first row gives song 2 the id 1, so the duplicate is reported
    /// under song 1. The last row removes the id, so there is no song to name and the field gives
    /// the zero-based position, songs[1]. Members that do not belong are refused too, such as
    /// referItemDataIds on UnlockByDefault.
    /// </summary>
    [Theory]
    [InlineData(1, "itemId", "itemId", "1")]
    [InlineData(2, "itemMaps[1]", "itemMaps", """["songs/2/easy.txt","songs/2/missing.txt"]""")]
    [InlineData(2, "itemMaps", "itemMaps", """["songs/2/easy.txt"]""")]
    [InlineData(2, "itemMaps[0]", "itemMaps", """["../outside.txt","songs/2/hard.txt"]""")]
    [InlineData(2, "itemMaps[0]", "itemMaps", """["songs/../../outside.txt","songs/2/hard.txt"]""")]
    [InlineData(2, "itemMaps[0]", "itemMaps", """["/etc/hostname","songs/2/hard.txt"]""")]
    [InlineData(2, "itemMaps[0]", "itemMaps", """["songs\\2\\easy.txt","songs/2/hard.txt"]""")]
    [InlineData(2, "itemUnLockWay.rule", "itemUnLockWay", """{"rule":"UnlockByMoonPhase"}""")]
    [InlineData(2, "itemUnLockWay.rule", "itemUnLockWay", """{"needCount":1}""")]
    [InlineData(2, "itemUnLockWay.referItemDataIds[1]", "itemUnLockWay", """{"rule":"UnlockByMapsPlayCount","referItemDataIds":[1,99],"needCount":1}""")]
    [InlineData(2, "itemUnLockWay.referItemDataIds[0]", "itemUnLockWay", """{"rule":"UnlockByUpperRankSpecificMaps","referItemDataIds":[99],"upperRank":"A"}""")]
    [InlineData(2, "itemUnLockWay.upperRank", "itemUnLockWay", """{"rule":"UnlockByUpperRankSpecificMaps","referItemDataIds":[1],"upperRank":"4"}""")]
    [InlineData(2, "itemUnLockWay.difficulty", "itemUnLockWay", """{"rule":"UnlockByUpperRankSpecificMaps","referItemDataIds":[1],"upperRank":"A","difficulty":"hard"}""")]
    [InlineData(2, "itemUnLockWay.difficulty", "itemUnLockWay", """{"rule":"UnlockByMapsPlayCount","referItemDataIds":[1],"needCount":1,"difficulty":"HARD"}""")]
    [InlineData(2, "itemUnLockWay.needCount", "itemUnLockWay", """{"rule":"UnlockByAllPlayCount"}""")]
    [InlineData(2, "itemUnLockWay.referItemDataIds", "itemUnLockWay", """{"rule":"UnlockByDefault","referItemDataIds":[1]}""")]
    [InlineData(2, "itemNameEN", "itemNameEN", null)]
    [InlineData(2, "itemNameEn", "itemNameEn", "\"typo\"")]
    [InlineData(2, "itemAge", "itemAge", "2018")]
    [InlineData(2, "itemBPM", "itemBPM", "0")]
    [InlineData(2, "mapLevels[1]", "mapLevels", "[1,\"hard\"]")]
    [InlineData(2, "itemName", "itemName", "5")]
    [InlineData(null, "songs[1].itemId", "itemId", null)]
    public void AnAuthoringErrorNamesTheSongAndTheField(int? songId, string field, string member, string? value)
    {
        var path = Write(song =>
        {
            if (value is null)
            {
                song.Remove(member);
            }
            else
            {
                // Setting a member that is absent adds it. The itemNameEn row relies on this: the
                // misspelt name stands beside the correct itemNameEN, so the error comes from the
                // unknown member and not from a missing one.
                song[member] = JsonNode.Parse(value);
            }
        });

        var error = Assert.Throws<CatalogueException>(() => CatalogueKit.LoadFromFolder(path));

        Assert.Equal(songId, error.SongId);
        Assert.Equal(field, error.Field);
        Assert.Contains(field, error.Message);
    }

    // The game reads its charts as the chart command does: what is far larger than a chart is
    // refused before it fills the memory.
    [Fact]
    public void AChartFileOverTheLimitIsAnErrorNamingTheSongAndTheField()
    {
        // The block closes the stream before the load, which has to open the same file.
        using (var huge = new FileStream(Path.Combine(ContentFolder, "songs", "2", "huge.txt"), FileMode.CreateNew))
        {
            // One byte past the limit, the smallest size that must be refused. Setting the length
            // spares the test from writing the content.
            huge.SetLength(ChartFile.MAX_CHART_BYTES + 1L);
        }

        var path = Write(song => song["itemMaps"] = new JsonArray("songs/2/huge.txt", "songs/2/hard.txt"));

        var error = Assert.Throws<CatalogueException>(() => CatalogueKit.LoadFromFolder(path));
        Assert.Equal(2, error.SongId);
        Assert.Equal("itemMaps[0]", error.Field);
        // The size is spelled out here while the file above follows the constant, so a changed
        // limit may need this text changed as well.
        Assert.Contains("more than 16 MB", error.Message);
    }

    /// <summary>
    /// The last row does have a songs array: an unknown member beside it is an error as well.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""[{"itemId":1}]""")]
    [InlineData("""{"songs":{}}""")]
    [InlineData("""{"songs":[],"extra":1}""")]
    public void AFileWithoutASongsArrayIsAnError(string content)
    {
        var path = Path.Combine(ContentFolder, SongCatalogue.FILE_NAME);
        File.WriteAllText(path, content);

        Assert.Throws<CatalogueException>(() => CatalogueKit.LoadFromFolder(path));
    }

    // Characters no other text of the tests holds, each in one field of the second song.
    [Theory]
    [InlineData("itemName", "鶺")]
    [InlineData("itemNameEN", "鶲")]
    [InlineData("itemGenre", "鷦")]
    [InlineData("itemGenreEN", "鷯")]
    [InlineData("itemDate", "鸛")]
    [InlineData("itemUnLockWayText", "鵯")]
    [InlineData("itemUnLockWayTextEN", "鶫")]
    public void EveryTextASongShowsInEitherLanguageIsNotedForTheFontAsTheCatalogueLoads(string field, string character)
    {
        var path = Write(song => song[field] = "x" + character);
        var codepoint = char.ConvertToUtf32(character, 0);
        // Taken before the load and asserted after it. Were the character already in the set, the
        // final check would pass without the load having noted anything, so each row needs a
        // character of its own.
        var before = GlyphSet.Snapshot().Codepoints.Contains(codepoint);

        CatalogueKit.LoadFromFolder(path);

        Assert.False(before);
        Assert.Contains(codepoint, GlyphSet.Snapshot().Codepoints);
    }

    [Fact]
    public void AMissingCatalogueIsAnError()
    {
        // Assert.Throws wants the exact type, so a FileNotFoundException that got through would
        // fail this test.
        Assert.Throws<CatalogueException>(() => CatalogueKit.LoadFromFolder(Path.Combine(folder, "none.json")));
    }

    // The first song is open from the start, the second opens after a few plays of it.
    [Fact]
    public void TheShippedCatalogueLoadsWithTheFirstSongOpenAndTheSecondOpenedByPlaying()
    {
        var entries = CatalogueKit.LoadShipped();

        Assert.Equal([typeof(UnlockByDefault), typeof(UnlockByAllPlayCount)], entries.Take(2).Select(e => e.infoData.itemUnLockWay.GetType()));
        // A range leaves the count free to be tuned. Zero is excluded because it would open the
        // second song from the start.
        Assert.InRange(((UnlockByAllPlayCount)entries[1].infoData.itemUnLockWay).NeedCount, 1, 5);
        Assert.All(entries, e => Assert.Equal([$"songs/{e.infoData.itemId}/easy.txt", $"songs/{e.infoData.itemId}/hard.txt"], e.infoData.itemMaps.Select(m => m.Name)));
    }

    [Fact]
    public void TheCatalogueComponentLoadsTheShippedCatalogueWhenCreated()
    {
        using var test = new TestEngine();

        // As the game's start sets it; a test run alone has had no scene registered before it.
        MapDataBase.GameCatalogue ??= new BundledCatalogue();
        var catalogue = MapDataBase.Instance;

        // Compared with a direct load instead of fixed ids, so songs can be added without changing
        // this test.
        Assert.Equal(CatalogueKit.LoadShipped().Select(e => e.infoData.itemId), catalogue.mapDatas.Select(e => e.infoData.itemId));
        Assert.Empty(test.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ABrokenCatalogueIsLoggedAndTheGameGoesOnWithoutSongs()
    {
        using var test = new TestEngine();
        var catalogue = MapDataBase.Instance;

        // Both records now have id 1. The whole catalogue is dropped, the valid first song
        // included, which is why the dictionary below is empty.
        var path = Write(song => song["itemId"] = 1);
        catalogue.LoadCatalogue(path, CatalogueKit.FolderCharts(path));
        catalogue.CreateMapDataDict();

        Assert.Empty(catalogue.mapDict);
        var error = Assert.Single(test.Log.Messages(LogLevel.Error));
        Assert.Contains("song 1, itemId", error);
    }
}
