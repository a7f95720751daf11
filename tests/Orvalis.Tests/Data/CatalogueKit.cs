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
        using var charts = new BundleChartStore();
        return SongCatalogue.Load(SongCatalogue.DefaultPath, charts);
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
