/*
 * Checks how the song catalogue loads, counts, records and resets grades, and how song texts
 * follow the language. Most tests build a three-song catalogue through LoadedCatalogue, change
 * grades through it, then compare the record in memory with the one Stored reads back from disk.
 * The save service and the current settings are static, so each test works in its own temporary
 * folder and Dispose puts the shared state back.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Select;
using static Orvalis.Tests.Data.CatalogueKit;

namespace Orvalis.Tests.Data;

public sealed class MapDataBaseTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the data folder is already the temporary one when the
    /// engine is constructed.
    /// </summary>
    private readonly SaveFolder saves = new();
    private readonly TestEngine test = new();
    /// <summary>
    /// The ids are not ascending and one is negative, so an order sorted by id, or a key that loses
    /// its sign, would show in the assertions.
    /// </summary>
    private readonly SelectItemData first = Song(30);
    private readonly SelectItemData second = Song(4, Age._2021);
    private readonly SelectItemData third = Song(-2);

    public void Dispose()
    {
        // The setting is static and would otherwise carry one test's language into the next.
        GameSetting.gameSettingValue = null;
        test.Dispose();
        saves.Dispose();
    }

    private MapDataBase LoadedCatalogue()
    {
        var catalogue = Catalogue(test, first, second, third);
        catalogue.GradeDataLoad();
        return catalogue;
    }

    private MapGradeData Stored(SelectItemData song)
    {
        // Restarting the service makes the load come from the file, so the result shows what was
        // saved and not what memory still holds.
        SaveManager.Reset();
        return SaveManager.LoadGradeData(MapDataBase.Key(song.itemId));
    }

    [Fact]
    public void TheFirstGradeLoadBuildsTheDictionaryAndSavesEverySongInCatalogueOrder()
    {
        var catalogue = Catalogue(test, first, second, third);

        catalogue.GradeDataLoad();

        Assert.Equal([30, 4, -2], catalogue.mapDict.Keys);
        // "Error" is there from the service's start and each song's first load appends a member,
        // so the file follows catalogue order.
        Assert.Equal(["Error", "30", "4", "-2"], SaveFolder.Keys(saves.GradeFile));
        Assert.Equal(PlayRank.YET, third.GetGradeData().PlayRankMaxMin[0, 0]);
    }

    [Fact]
    public void CountingAPlayLogsTheJapaneseTitleAndSavesAtOnce()
    {
        LoadedCatalogue().CountUpPlayCount(second, Difficulty.HARD);
        // The second count runs with English chosen, yet both log lines must carry the Japanese
        // title.
        GameSetting.gameSettingValue = new GameSettingValue { languageType = LanguageType.EN };
        MapDataBase.Instance.CountUpPlayCount(second, Difficulty.HARD);

        // HARD is index 1, so two counts give { 0, 2 } and the log shows 0 to 1, then 1 to 2.
        Assert.Equal(new[] { 0, 2 }, second.GetGradeData().playCounts);
        Assert.Equal(new[] { 0, 2 }, Stored(second).playCounts);
        Assert.Equal(
            [string.Format(MapDataBase.PLAY_COUNT_UP_LOG, "曲4", 0, 1), string.Format(MapDataBase.PLAY_COUNT_UP_LOG, "曲4", 1, 2)],
            test.Log.Messages(LogLevel.Info).Where(m => m.Contains("プレイ回数Up")));
    }

    [Fact]
    public void RecordingAPlayFillsTheBestColumnsOfItsDifficultyAndSaves()
    {
        var catalogue = LoadedCatalogue();

        catalogue.UpdateGradeData(RecordType.Best, first, Difficulty.EASY, Play(912345, PlayRank.S, great: 120, nice: 8, bad: 1, miss: 2));

        var stored = Stored(first);
        Assert.Equal(new[] { 912345, 0 }, stored.playScores);
        // EASY is row 0, and its best columns are the first four: great, nice, bad, miss. The
        // other four and the HARD row stay zero.
        Assert.Equal(new[,] { { 120, 8, 1, 2, 0, 0, 0, 0 }, { 0, 0, 0, 0, 0, 0, 0, 0 } }, stored.gradeJudgeResultMaxMins);
        Assert.Equal(new[,] { { PlayRank.S, PlayRank.YET }, { PlayRank.YET, PlayRank.YET } }, stored.PlayRankMaxMin);
        // Recording a result does not count the play; CountUpPlayCount does that separately.
        Assert.Equal(new[] { 0, 0 }, stored.playCounts);
    }

    [Fact]
    public void RecordingOverwritesWhateverWasThere()
    {
        var catalogue = LoadedCatalogue();
        catalogue.UpdateGradeData(RecordType.Best, first, Difficulty.HARD, Play(950000, PlayRank.S, great: 10));

        // 100 replaces 950000 because UpdateGradeData does not compare scores. A caller that wants
        // only improvements must compare first.
        catalogue.UpdateGradeData(RecordType.Best, first, Difficulty.HARD, Play(100, PlayRank.E, miss: 10));

        Assert.Equal(100, first.GetGradeData().playScores[1]);
        Assert.Equal(PlayRank.E, Stored(first).PlayRankMaxMin[1, 0]);
    }

    [Fact]
    public void AResetClearsEverySongInMemoryAndInTheFileWithOneLinePerSong()
    {
        var catalogue = LoadedCatalogue();
        catalogue.CountUpPlayCount(first, Difficulty.EASY);
        catalogue.UpdateGradeData(RecordType.Best, second, Difficulty.HARD, Play(1000000, PlayRank.T, great: 50));

        catalogue.ResetGradeData();

        // Comparing JSON text covers every saved member at once, arrays included.
        var cleared = CompactJson.ToJson(Fresh(), SaveJson.Default.MapGradeData);
        Assert.All(new[] { first, second, third }, song => Assert.Equal(cleared, CompactJson.ToJson(song.GetGradeData(), SaveJson.Default.MapGradeData)));
        Assert.All(new[] { first, second, third }, song => Assert.Equal(cleared, CompactJson.ToJson(Stored(song), SaveJson.Default.MapGradeData)));
        Assert.Equal(
            [string.Format(MapDataBase.RESET_LOG, 30, 30), string.Format(MapDataBase.RESET_LOG, 4, 4), string.Format(MapDataBase.RESET_LOG, -2, -2)],
            test.Log.Messages(LogLevel.Info).Where(m => m.Contains("の成績のリセット")));

        static MapGradeData Fresh()
        {
            var grades = new MapGradeData();
            grades.GradeInitialize();
            return grades;
        }
    }

    [Fact]
    public void AResetBeforeTheGradesAreLoadedIsAnError()
    {
        // GradeDataLoad is left out on purpose: a reset needs the dictionary it builds.
        var catalogue = Catalogue(test, first);

        Assert.Throws<InvalidOperationException>(catalogue.ResetGradeData);
    }

    [Fact]
    public void TwoSongsWithOneIdAreAnErrorWhenTheDictionaryIsBuilt()
    {
        // The ages differ but the id is the same, and the id alone is the key.
        var catalogue = Catalogue(test, first, Song(30, Age._2023));

        Assert.Throws<ArgumentException>(catalogue.CreateMapDataDict);
    }

    [Fact]
    public void ASongOutsideTheCatalogueHasNoGrades()
    {
        // The catalogue is loaded only for its effect: a song finds its grades through the current
        // catalogue, by id.
        LoadedCatalogue();

        Assert.Throws<KeyNotFoundException>(() => Song(77).GetGradeData());
    }

    /// <summary>
    /// An empty English name is returned empty and does not fall back to the Japanese one. Language
    /// value 2 picks the Japanese fields, as JP does.
    /// </summary>
    [Theory]
    [InlineData("曲4", LanguageType.JP)]
    [InlineData("", LanguageType.EN)]
    [InlineData("曲4", (LanguageType)2)]
    public void TextsFollowTheLanguageAndOnlyEnglishPicksTheEnglishField(string expected, LanguageType language)
    {
        GameSetting.gameSettingValue = new GameSettingValue { languageType = language };
        second.itemNameEN = "";
        second.itemGenre = "ロック";
        second.itemGenreEN = "Rock";
        second.itemUnLockWayText = "3回プレイ";
        second.itemUnLockWayTextEN = "Play 3 times";

        Assert.Equal(expected, second.GetItemName());
        Assert.Equal(language == LanguageType.EN ? "Rock" : "ロック", second.GetItemGenre());
        Assert.Equal(language == LanguageType.EN ? "Play 3 times" : "3回プレイ", second.GetUnLockWayText());
    }

    [Fact]
    public void AGradeFileThatCannotBeWrittenIsLoggedAndThePlayIsKeptInMemory()
    {
        var catalogue = LoadedCatalogue();
        File.Delete(saves.GradeFile);
        // A directory at the file's path makes the next write fail whatever the user's rights; the
        // file must be deleted first to make room for it.
        Directory.CreateDirectory(saves.GradeFile);

        catalogue.CountUpPlayCount(first, Difficulty.EASY);

        Assert.Equal(1, first.GetGradeData().playCounts[0]);
        var error = Assert.Single(test.Log.Messages(LogLevel.Error));
        // Formatting with an empty reason leaves the fixed start of the line, so the test does not
        // depend on the system's error text.
        Assert.StartsWith(string.Format(MapDataBase.SAVE_FAILED_LOG, 30, ""), error);
    }

    [Fact]
    public void GradesThatCannotBeLoadedLeaveEverySongWithUsableGradesInMemory()
    {
        var catalogue = Catalogue(test, first, second);
        // A plain file takes the save folder's path, so the folder cannot be made.
        File.WriteAllText(saves.Keepbox, "a file in the way of the save folder");

        catalogue.GradeDataLoad();

        Assert.Equal(new[] { 0, 0 }, second.GetGradeData().playCounts);
        // Two songs are loaded but the read failure is logged once.
        Assert.Single(test.Log.Messages(LogLevel.Error), m => m.StartsWith(string.Format(SaveManager.READ_FAILED_LOG, saves.GradeFile, "")));
    }
}
