using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Tests.Data;

/// <summary>Songs and catalogues built in code, for tests that need a catalogue but not its file.</summary>
public static class CatalogueKit
{
    public static SelectItemData Song(int id, Age age = Age._2019, UnlockWay? rule = null) => new()
    {
        itemId = id,
        itemName = "曲" + id,
        itemNameEN = "Song " + id,
        itemBPM = 120f,
        itemMaps = [new TextAsset("easy", "1111,"), new TextAsset("hard", "2222,")],
        itemUnLockWay = rule ?? new UnlockByDefault(),
        itemAge = age,
    };

    /// <summary>A catalogue file whose charts lie beside it, as the content sources are authored.</summary>
    public static MapData[] LoadFromFolder(string path) => SongCatalogue.Load(path, FolderCharts(path));

    /// <summary>The catalogue the game ships, its charts read out of the built bundles as the game reads them.</summary>
    public static MapData[] LoadShipped()
    {
        var charts = new BundleChartStore();
        return SongCatalogue.Load(SongCatalogue.DefaultPath, charts);
    }

    /// <summary>
    /// A catalogue file of songs of year 2020 named "曲N" / "Song N", levels 3 and 7, at 120 BPM, each
    /// with the charts "songs/N/easy.txt" and "songs/N/hard.txt" and the unlock rule given.
    /// </summary>
    public static void WriteCatalogue(string path, params (int Id, JsonObject Rule)[] songs)
    {
        static JsonObject Song(int id, JsonObject rule) => new()
        {
            ["itemId"] = id,
            ["itemName"] = "曲" + id,
            ["itemNameEN"] = "Song " + id,
            ["itemGenre"] = "ポップ",
            ["itemGenreEN"] = "Pop",
            ["itemDemoTime"] = 1.0,
            ["mapLevels"] = new JsonArray(3, 7),
            ["itemBPM"] = 120.0,
            ["itemOffset"] = 0.0,
            ["itemMaps"] = new JsonArray($"songs/{id}/easy.txt", $"songs/{id}/hard.txt"),
            ["itemDate"] = "2020/01/02",
            ["itemUnLockWay"] = rule,
            ["itemUnLockWayText"] = "",
            ["itemUnLockWayTextEN"] = "",
            ["itemAge"] = 2020,
        };

        var catalogue = new JsonObject { ["songs"] = new JsonArray([.. songs.Select(s => Song(s.Id, s.Rule))]) };
        File.WriteAllText(path, catalogue.ToJsonString(new JsonSerializerOptions()));
    }

    public static FolderChartStore FolderCharts(string catalogueFile) => new(Path.GetDirectoryName(Path.GetFullPath(catalogueFile))!);

    /// <summary>Loads a scene holding the catalogue of <paramref name="songs"/>, in that order.</summary>
    public static MapDataBase Catalogue(TestEngine test, params SelectItemData[] songs)
    {
        MapDataBase? catalogue = null;
        test.Load("Catalogue", () =>
        {
            catalogue = new GameObject(nameof(MapDataBase)).AddComponent<MapDataBase>();
            catalogue.mapDatas = songs.Select(s => new MapData(s)).ToArray();
        });
        return catalogue!;
    }

    /// <summary>A settled play of the given score, rank and judgement counts.</summary>
    public static GameScoreModel Play(int score, PlayRank rank, int great = 0, int nice = 0, int bad = 0, int miss = 0)
    {
        var model = new GameScoreModel(Math.Max(1, great + nice + bad + miss)) { currentScore = score, playRank = rank };
        model.judgeCountDictionary[JudgeResultType.GREAT] = great;
        model.judgeCountDictionary[JudgeResultType.NICE] = nice;
        model.judgeCountDictionary[JudgeResultType.BAD] = bad;
        model.judgeCountDictionary[JudgeResultType.MISS] = miss;
        return model;
    }

    /// <summary>Gives a song a Best rank on one difficulty, as a recorded play would.</summary>
    public static void Rank(SelectItemData song, Difficulty difficulty, PlayRank rank) =>
        song.GetGradeData().PlayRankMaxMin[(int)difficulty, (int)RecordType.Best] = rank;

    public static void Plays(SelectItemData song, Difficulty difficulty, int count) =>
        song.GetGradeData().playCounts[(int)difficulty] = count;
}
