using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

public sealed class SaveManagerTests : IDisposable
{
    private readonly SaveFolder saves = new();
    private readonly CaptureLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        saves.Dispose();
    }

    private static void StartService() => _ = SaveManager.Store;

    [Fact]
    public void AFreshStartLeavesBothFilesHoldingOnlyError()
    {
        StartService();

        Assert.Equal(SaveFolder.Golden("fresh.json"), SaveFolder.Bytes(saves.GradeFile));
        Assert.Equal(SaveFolder.Golden("fresh.json"), SaveFolder.Bytes(saves.SettingFile));
        Assert.Equal([SaveManager.LocationLog + saves.Root], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TheFirstSettingsLoadStoresAndReturnsTheDefaults()
    {
        var loaded = SaveManager.LoadGameSetting();

        Assert.Equal(SaveFolder.Golden("GameSetting.defaults.json"), SaveFolder.Bytes(saves.SettingFile));
        Assert.Equal(RecordJson.ToJson(new GameSettingValue()), RecordJson.ToJson(loaded));
        Assert.Equal(
            [SaveManager.LocationLog + saves.Root, SaveManager.SettingMissingLog, GameSettingValue.InitializeLog, SaveManager.SaveCompleteLog + "0.0"],
            log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TheFirstGradeLoadOfASongStoresAnInitialisedRecordWithItsSaveLines()
    {
        StartService();
        var before = log.Entries.Count;

        var grades = SaveManager.LoadGradeData("1001");

        Assert.Equal(SaveFolder.Golden("GradeData.first-load.json"), SaveFolder.Bytes(saves.GradeFile));
        Assert.Equal(PlayRank.YET, grades.PlayRankMaxMin[1, 0]);
        Assert.Equal(
            [SaveManager.GradeMissingLog, SaveManager.SaveStartLog + "0.0", SaveManager.LocationLog + saves.Root, SaveManager.SaveCompleteLog + "0.0"],
            log.Messages(LogLevel.Info).Skip(before));
    }

    [Fact]
    public void SavingOneSongMovesItsMemberToTheEndAndKeepsTheOthersByteForByte()
    {
        saves.Place(saves.GradeFile, SaveFolder.Golden("GradeData.earlier-run.json"));
        var grades = SaveManager.LoadGradeData("1002");

        grades.playCounts[0] = 2;
        grades.playScores[0] = 700000;
        grades.gradeJudgeResultMaxMins[0, 0] = 95;
        grades.gradeJudgeResultMaxMins[0, 1] = 18;
        grades.gradeJudgeResultMaxMins[0, 3] = 3;
        SaveManager.SaveGradeData("1002", grades);

        Assert.Equal(SaveFolder.Golden("GradeData.after-saving-1002.json"), SaveFolder.Bytes(saves.GradeFile));
    }

    [Fact]
    public void AStoredRecordLoadsWithItsValues()
    {
        saves.Place(saves.GradeFile, SaveFolder.Golden("GradeData.earlier-run.json"));

        var grades = SaveManager.LoadGradeData("-7");

        Assert.Equal(new[] { 0, 4 }, grades.playCounts);
        Assert.Equal(1000000, grades.playScores[1]);
        Assert.Equal(300, grades.gradeJudgeResultMaxMins[1, 0]);
        Assert.Equal(PlayRank.T, grades.PlayRankMaxMin[1, 0]);
        Assert.DoesNotContain(SaveManager.GradeMissingLog, log.Messages(LogLevel.Info));
    }

    [Fact]
    public void EveryStartMovesErrorToTheEndWithValueZero()
    {
        saves.Place(saves.SettingFile, """{"Error":5,"GameSetting":null}""");

        StartService();

        Assert.Equal("""{"GameSetting":null,"Error":0}""", SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void ANullSettingsMemberLoadsAsTheDefaultsAndTheFileKeepsNull()
    {
        saves.Place(saves.SettingFile, """{"Error":0,"GameSetting":null}""");

        var loaded = SaveManager.LoadGameSetting();

        Assert.Equal(RecordJson.ToJson(new GameSettingValue()), RecordJson.ToJson(loaded));
        Assert.Equal("""{"GameSetting":null,"Error":0}""", SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void FlickSensitivityZeroLoadsAs500AndTheFileKeepsZeroUntilTheNextSave()
    {
        var stored = """{"masterVol":-3.5,"bgmVol":-5.0,"seVol":-10.0,"isSETimingOperation":false,"flamelate":120,"flamelateIndex":4,"isEffect":true,"gosaOffset":1.5,"frickSensitivity":0,"languageType":1}""";
        saves.Place(saves.SettingFile, $$"""{"Error":0,"GameSetting":{{stored}}}""");

        var loaded = SaveManager.LoadGameSetting();

        Assert.Equal(500, loaded.frickSensitivity);
        Assert.Equal(-3.5f, loaded.masterVol);
        Assert.Equal($$"""{"GameSetting":{{stored}},"Error":0}""", SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void AnUnreadableSettingsMemberIsReplacedByTheDefaultsAtOnce()
    {
        saves.Place(saves.SettingFile, """{"Error":0,"GameSetting":{"flamelate":"sixty"}}""");

        SaveManager.LoadGameSetting();

        Assert.Equal(SaveFolder.Golden("GameSetting.defaults.json"), SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void AStoredNullGradeRecordStartsOverInsteadOfLoadingAsNothing()
    {
        saves.Place(saves.GradeFile, """{"Error":0,"1001":null}""");

        var grades = SaveManager.LoadGradeData("1001");

        Assert.Equal(new[] { 0, 0 }, grades.playCounts);
        Assert.Equal(SaveFolder.Golden("GradeData.first-load.json"), SaveFolder.Bytes(saves.GradeFile));
    }

    [Fact]
    public void TheCallbacksOverloadLogsThenRunsEachCallbackInOrder()
    {
        var journal = new List<string>();

        SaveManager.LoadGameSetting([() => journal.Add("first"), () => journal.Add("second")]);

        Assert.Equal(SaveManager.CallbacksLog, log.Messages(LogLevel.Info).Last());
        Assert.Equal(["first", "second"], journal);
    }

    [Fact]
    public void ACorruptGradeFileIsMovedAsideAndTheServiceStarts()
    {
        saves.Place(saves.GradeFile, """{"Error":0,"1001":{"playCounts":[3,""");

        var grades = SaveManager.LoadGradeData("1001");

        var aside = Assert.Single(Directory.GetFiles(saves.Keepbox, "GradeData.json.corrupt-*"));
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal("""{"Error":0,"1001":{"playCounts":[3,""", SaveFolder.Bytes(aside));
        Assert.Equal([string.Format(SaveStore.CorruptFileLog, saves.GradeFile, aside)], log.Messages(LogLevel.Error));
        Assert.Equal(0, grades.playCounts[0]);
        Assert.Equal(SaveFolder.Golden("fresh.json"), SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenRaisesAnErrorAndTheServiceStartsOnceItCan()
    {
        File.WriteAllText(saves.Keepbox, "a file in the way of the save folder");

        Assert.Throws<SaveStoreException>(SaveManager.LoadGameSetting);

        File.Delete(saves.Keepbox);
        var loaded = SaveManager.LoadGameSetting();
        Assert.Equal(GameSettingValue.DefaultFlamelate, loaded.flamelate);
        Assert.Equal(SaveFolder.Golden("GameSetting.defaults.json"), SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void ACrashInTheMiddleOfASaveLeavesThePreviousGradeFileWhole()
    {
        saves.Place(saves.GradeFile, SaveFolder.Golden("GradeData.earlier-run.json"));
        var grades = SaveManager.LoadGradeData("1002");
        var before = SaveFolder.Bytes(saves.GradeFile);
        SaveManager.Store.BeforeReplace = _ => throw new IOException("killed before the rename");

        grades.playCounts[0] = 99;
        Assert.Throws<SaveStoreException>(() => SaveManager.SaveGradeData("1002", grades));

        Assert.Equal(before, SaveFolder.Bytes(saves.GradeFile));
        Assert.Equal(1, SaveManager.LoadGradeData("1002").playCounts[0]);
    }
}
