/*
 * Tests SaveManager's loading, saving and repair of the grade and settings files, comparing whole
 * files byte for byte with golden files or literal JSON. The service starts when its store is
 * first used, directly or through a load, so a test places its files before that call to play the
 * part of an earlier run. The captured log is checked beside the files, because a repair has to be
 * reported as well as made. The last tests damage files and check that whatever was placed is
 * still found in the file or in a copy kept aside.
 */
using System.Text.Json.Nodes;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Data;

public sealed class SaveManagerTests : IDisposable
{
    /// <summary>
    /// The folder is made first, so the service already points into it when the sink starts to
    /// capture lines.
    /// </summary>
    private readonly SaveFolder saves = new();
    private readonly CaptureLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        saves.Dispose();
    }

    /// <summary>
    /// Reading the property is enough to start the service, for tests that need the start without a
    /// load.
    /// </summary>
    private static void StartService() => _ = SaveManager.Store;

    [Fact]
    public void AFreshStartLeavesBothFilesHoldingOnlyError()
    {
        StartService();

        // The start makes both files, though neither has been asked for yet.
        Assert.Equal(SaveFolder.Golden("fresh.json"), SaveFolder.Bytes(saves.GradeFile));
        Assert.Equal(SaveFolder.Golden("fresh.json"), SaveFolder.Bytes(saves.SettingFile));
        Assert.Equal([SaveManager.LOCATION_LOG + saves.Root], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TheFirstSettingsLoadStoresAndReturnsTheDefaults()
    {
        var loaded = SaveManager.LoadGameSetting();

        Assert.Equal(SaveFolder.Golden("GameSetting.defaults.json"), SaveFolder.Bytes(saves.SettingFile));
        Assert.Equal(CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue), CompactJson.ToJson(loaded, SaveJson.Default.GameSettingValue));
        // The whole list is compared, so an additional Info line or a changed order fails the
        // test.
        Assert.Equal(
            [SaveManager.LOCATION_LOG + saves.Root, SaveManager.SETTING_MISSING_LOG, GameSettingValue.INITIALIZE_LOG, SaveManager.SAVE_COMPLETE_LOG + "0.0"],
            log.Messages(LogLevel.Info));
    }

    [Fact]
    public void TheFirstGradeLoadOfASongStoresAnInitialisedRecordWithItsSaveLines()
    {
        StartService();
        // Marks where the lines of the start end, so the assertion below sees only those of the
        // load.
        var before = log.Entries.Count;

        var grades = SaveManager.LoadGradeData("1001");

        Assert.Equal(SaveFolder.Golden("GradeData.first-load.json"), SaveFolder.Bytes(saves.GradeFile));
        Assert.Equal(PlayRank.YET, grades.PlayRankMaxMin[1, 0]);
        // Saving a grade logs its start and the location again, unlike the settings save above,
        // which logs only its completion.
        Assert.Equal(
            [SaveManager.GRADE_MISSING_LOG, SaveManager.SAVE_START_LOG + "0.0", SaveManager.LOCATION_LOG + saves.Root, SaveManager.SAVE_COMPLETE_LOG + "0.0"],
            log.Messages(LogLevel.Info).Skip(before));
    }

    [Fact]
    public void SavingOneSongMovesItsMemberToTheEndAndKeepsTheOthersByteForByte()
    {
        // The file must be in place before the first load starts the service.
        saves.Place(saves.GradeFile, SaveFolder.Golden("GradeData.earlier-run.json"));
        var grades = SaveManager.LoadGradeData("1002");

        grades.playCounts[0] = 2;
        grades.playScores[0] = 700000;
        grades.gradeJudgeResultMaxMins[0, 0] = 95;
        grades.gradeJudgeResultMaxMins[0, 1] = 18;
        grades.gradeJudgeResultMaxMins[0, 3] = 3;
        // The start has put "Error" last; saving then takes 1002 out of its place and appends it
        // behind "Error".
        SaveManager.SaveGradeData("1002", grades);

        Assert.Equal(SaveFolder.Golden("GradeData.after-saving-1002.json"), SaveFolder.Bytes(saves.GradeFile));
    }

    [Fact]
    public void AStoredRecordLoadsWithItsValues()
    {
        saves.Place(saves.GradeFile, SaveFolder.Golden("GradeData.earlier-run.json"));

        // Members are named by the song id as text, so a negative id is a key like any other.
        var grades = SaveManager.LoadGradeData("-7");

        Assert.Equal(new[] { 0, 4 }, grades.playCounts);
        Assert.Equal(1000000, grades.playScores[1]);
        Assert.Equal(300, grades.gradeJudgeResultMaxMins[1, 0]);
        Assert.Equal(PlayRank.T, grades.PlayRankMaxMin[1, 0]);
        // Without this line the values alone would not show that the record was taken as found and
        // not started over.
        Assert.DoesNotContain(SaveManager.GRADE_MISSING_LOG, log.Messages(LogLevel.Info));
    }

    [Fact]
    public void EveryStartMovesErrorToTheEndWithValueZero()
    {
        // Only the start runs here, so the null settings member is moved past but not repaired.
        saves.Place(saves.SettingFile, """{"Error":5,"GameSetting":null}""");

        StartService();

        Assert.Equal("""{"GameSetting":null,"Error":0}""", SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void ANullSettingsMemberLoadsAsTheDefaultsAndTheFileKeepsNull()
    {
        saves.Place(saves.SettingFile, """{"Error":0,"GameSetting":null}""");

        var loaded = SaveManager.LoadGameSetting();

        Assert.Equal(CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue), CompactJson.ToJson(loaded, SaveJson.Default.GameSettingValue));
        // A null settings member is not written over by the load, unlike a null grade record,
        // which is started over and saved at once.
        Assert.Equal("""{"GameSetting":null,"Error":0}""", SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void FlickSensitivityZeroLoadsAs500AndTheFileKeepsZeroUntilTheNextSave()
    {
        var stored = """{"masterVol":-3.5,"bgmVol":-5.0,"seVol":-10.0,"isSETimingOperation":false,"flamelate":120,"flamelateIndex":3,"isEffect":true,"gosaOffset":1.5,"frickSensitivity":0,"languageType":1}""";
        saves.Place(saves.SettingFile, $$"""{"Error":0,"GameSetting":{{stored}}}""");

        // The 500 is put in only in memory. The file still holds the 0, and its one change is
        // "Error" moving to the end.
        var loaded = SaveManager.LoadGameSetting();

        Assert.Equal(500, loaded.frickSensitivity);
        Assert.Equal(-3.5f, loaded.masterVol);
        Assert.Equal($$"""{"GameSetting":{{stored}},"Error":0}""", SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void AnUnreadableSettingsMemberIsReplacedByTheDefaultsAtOnce()
    {
        // One member of the wrong type costs the whole settings record: the file ends up the same
        // as after a first load.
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
        // The result is the same file a song's first load gives, so null counts as no record.
        Assert.Equal(SaveFolder.Golden("GradeData.first-load.json"), SaveFolder.Bytes(saves.GradeFile));
    }

    [Fact]
    public void TheCallbacksOverloadLogsThenRunsEachCallbackInOrder()
    {
        var journal = new List<string>();

        SaveManager.LoadGameSetting([() => journal.Add("first"), () => journal.Add("second")]);

        // The callbacks here log nothing themselves, so the callbacks line must be the last one.
        Assert.Equal(SaveManager.CALLBACKS_LOG, log.Messages(LogLevel.Info).Last());
        Assert.Equal(["first", "second"], journal);
    }

    [Fact]
    public void ACorruptGradeFileIsMovedAsideAndTheServiceStarts()
    {
        saves.Place(saves.GradeFile, """{"Error":0,"1001":{"playCounts":[3,""");

        var grades = SaveManager.LoadGradeData("1001");

        var aside = Assert.Single(Directory.GetFiles(saves.Keepbox, "GradeData.json.corrupt-*"));
        // The name has to end in the 14 digits, so no numbered suffix may follow them.
        Assert.Matches(@"\.corrupt-\d{14}$", aside);
        Assert.Equal("""{"Error":0,"1001":{"playCounts":[3,""", SaveFolder.Bytes(aside));
        // The empty last argument leaves out the reason, whose wording comes from the failure
        // itself.
        Assert.StartsWith(string.Format(SaveStore.CORRUPT_FILE_LOG, saves.GradeFile, aside, ""), Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(0, grades.playCounts[0]);
        // The damage to one file does not keep the other from being made.
        Assert.Equal(SaveFolder.Golden("fresh.json"), SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void AFolderThatCannotBeMadeLoadsTheDefaultsAndTheFilesAreMadeOnceItCan()
    {
        // A file in the folder's place stops the folder from being made; the load must neither
        // throw nor touch that file.
        File.WriteAllText(saves.Keepbox, "a file in the way of the save folder");

        var first = SaveManager.LoadGameSetting();

        Assert.Equal(CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue), CompactJson.ToJson(first, SaveJson.Default.GameSettingValue));
        Assert.Equal("a file in the way of the save folder", File.ReadAllText(saves.Keepbox));
        File.Delete(saves.Keepbox);
        // The service is not reset in between, so this load itself must try again to make the
        // folder and the files.
        var loaded = SaveManager.LoadGameSetting();
        Assert.Equal(GameSettingValue.DEFAULT_FLAMELATE, loaded.flamelate);
        Assert.Equal(SaveFolder.Golden("GameSetting.defaults.json"), SaveFolder.Bytes(saves.SettingFile));
    }

    [Fact]
    public void ACrashInTheMiddleOfASaveLeavesThePreviousGradeFileWhole()
    {
        saves.Place(saves.GradeFile, SaveFolder.Golden("GradeData.earlier-run.json"));
        var grades = SaveManager.LoadGradeData("1002");
        var before = SaveFolder.Bytes(saves.GradeFile);
        // The hook belongs to the running store, so it is set after the load that started it; a
        // reset would bring a store without it.
        SaveManager.Store.BeforeReplace = _ => throw new IOException("killed before the rename");

        grades.playCounts[0] = 99;
        // SaveGradeData throws when the write fails, where PlayHistory.Append returns false, so
        // its callers have to handle the failure.
        Assert.Throws<SaveStoreException>(() => SaveManager.SaveGradeData("1002", grades));

        Assert.Equal(before, SaveFolder.Bytes(saves.GradeFile));
        // The same service answers 1 and not 99: a failed save leaves the stored record unchanged
        // in the service too, although the caller's object was changed.
        Assert.Equal(1, SaveManager.LoadGradeData("1002").playCounts[0]);
    }

    public enum Folder
    {
        Writable,
        /// <summary>
        /// A directory takes the settings file's path and holds a note of the player's, which must
        /// survive.
        /// </summary>
        FolderForSettingFile,
        /// <summary>
        /// The files load but no repair can be written, so the damaged original stays in place and
        /// a warning says so.
        /// </summary>
        ReadOnly,
    }

    /// <summary>
    /// Both constants must have exactly the form the game writes, because loaded records are turned
    /// back into JSON and compared with them as text.
    /// </summary>
    private const string SOUND_GRADES = PlayerFiles.GRADES;
    private const string SOUND_SETTINGS = PlayerFiles.SETTINGS;

    // Each row damages one member of song 1001's grades or of the settings (or the folder), in
    // files as an earlier run left them: song 1002 and the other file are sound and must stay so.
    [Theory]
    [InlineData(SaveManager.GRADE_ROOT, "playCounts", "[3]", "$.playCounts: expected 2 values, found 1.", Folder.Writable)]
    [InlineData(SaveManager.GRADE_ROOT, "gradeJudgeResultMaxMins", "[[1,2,3]]", "$.gradeJudgeResultMaxMins: expected 2 rows of 8, found 1 of 3.", Folder.Writable)]
    [InlineData(SaveManager.GRADE_ROOT, "PlayRankMaxMin", "[[5,-1,-1,-1,-1]]", "$.PlayRankMaxMin: expected 2 rows of 2, found 1 of 5.", Folder.Writable)]
    [InlineData(SaveManager.GRADE_ROOT, "playCounts", "[3,-1]", "$.playCounts[1]: -1 is below zero.", Folder.Writable)]
    [InlineData(SaveManager.GRADE_ROOT, "PlayRankMaxMin", "[[5,-1],[9,-1]]", "$.PlayRankMaxMin[1][0]: 9 is not a rank.", Folder.Writable)]
    [InlineData(SaveManager.GRADE_ROOT, "playCounts", "\"many\"", "$.playCounts: expected an array, found String.", Folder.Writable)]
    [InlineData(SaveManager.SETTING_ROOT, "masterVol", "\"loud\"", "$.masterVol: expected a number, found String.", Folder.Writable)]
    [InlineData(SaveManager.SETTING_ROOT, null, null, "GameSetting.json", Folder.FolderForSettingFile)]
    [InlineData(SaveManager.GRADE_ROOT, "playCounts", "[3]", "$.playCounts: expected 2 values, found 1.", Folder.ReadOnly)]
    public void ADamagedSaveLoadsWithTheRestKeptTheDamageInitialisedAndLoggedAndNoByteLost(
        string root, string? member, string? value, string named, Folder folder)
    {
        // Member and value are null only in the row with the folder, and that row never reaches
        // Damage.
        var damaged = root == SaveManager.GRADE_ROOT ? Damage(SOUND_GRADES, member, value) : SOUND_GRADES;
        var placed = new Dictionary<string, string>
        {
            [saves.GradeFile] = $$"""{"1001":{{damaged}},"1002":{{SOUND_GRADES}},"Error":0}""",
        };
        if (folder == Folder.FolderForSettingFile)
        {
            // Placing a file below the settings path makes a directory of that name, which is what
            // gets in the way.
            placed[Path.Combine(saves.SettingFile, "notes.txt")] = "the player's own notes";
        }
        else
        {
            // "Error" is placed last with value 0, as a start leaves it, so a sound file comes
            // through the start with the same bytes.
            placed[saves.SettingFile] = $$"""{"GameSetting":{{(root == SaveManager.SETTING_ROOT ? Damage(SOUND_SETTINGS, member, value) : SOUND_SETTINGS)}},"Error":0}""";
        }

        foreach (var (path, content) in placed)
        {
            saves.Place(path, content);
        }

        if (folder == Folder.ReadOnly)
        {
            // This comes after the files are placed, since nothing can be added later, and before
            // the first load, since it may change how the store is made.
            saves.MakeReadOnly();
        }

        var grades = SaveManager.LoadGradeData("1001");
        var other = SaveManager.LoadGradeData("1002");
        var settings = SaveManager.LoadGameSetting();

        var initialised = new MapGradeData();
        initialised.GradeInitialize();
        // The damaged member takes its whole record with it: with playCounts [3], the score of
        // 912345 goes back to its initial value too.
        Assert.Equal(root == SaveManager.GRADE_ROOT ? CompactJson.ToJson(initialised, SaveJson.Default.MapGradeData) : SOUND_GRADES, CompactJson.ToJson(grades, SaveJson.Default.MapGradeData));
        Assert.Equal(SOUND_GRADES, CompactJson.ToJson(other, SaveJson.Default.MapGradeData));
        Assert.Equal(root == SaveManager.SETTING_ROOT ? CompactJson.ToJson(new GameSettingValue(), SaveJson.Default.GameSettingValue) : SOUND_SETTINGS, CompactJson.ToJson(settings, SaveJson.Default.GameSettingValue));
        Assert.Contains("\"1002\":" + SOUND_GRADES, SaveFolder.Bytes(saves.GradeFile));

        var file = root == SaveManager.GRADE_ROOT ? saves.GradeFile : saves.SettingFile;
        // Exactly one error names the damage by its path inside the record, and that line must
        // also name the file.
        var line = Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(named, StringComparison.Ordinal));
        Assert.Contains(file, line);
        // The warning that values are not kept appears once when the file cannot be written and
        // not at all when the repair succeeded.
        Assert.Equal(
            folder == Folder.Writable ? 0 : 1,
            log.Messages(LogLevel.Warning).Count(m => m.StartsWith(string.Format(SaveManager.NOT_KEPT_LOG, file, ""), StringComparison.Ordinal)));

        foreach (var (path, content) in placed)
        {
            // After a repair the original is found in a copy kept aside; where nothing was
            // repaired it is still in the file itself. For the folder row this looks for the note
            // inside the directory.
            Assert.Contains(content, Versions(path));
        }
    }

    // Files as a hand or another tool leaves them: spaced out, "Error" first and not 0, a member the
    // game cannot use as it is (of the wrong type, too large for its type, out of its range). The
    // start rewrites the file and the repair replaces the member, but the copy kept is what the player had.
    [Theory]
    [InlineData(SaveManager.SETTING_ROOT, "{ \"Error\": \"x\",\n  \"GameSetting\": { \"masterVol\": \"loud\" } }\n")]
    [InlineData(SaveManager.SETTING_ROOT, "{ \"Error\": \"x\",\n  \"GameSetting\": { \"frickSensitivity\": 99999999999999999999 } }\n")]
    [InlineData(SaveManager.SETTING_ROOT, "{ \"Error\": \"x\",\n  \"GameSetting\": { \"masterVol\": 1e30, \"flamelate\": 100000 } }\n")]
    [InlineData(SaveManager.GRADE_ROOT, "{ \"Error\": \"x\",\n  \"1001\": { \"playCounts\": [3, -1] },\n  \"1002\": { \"playScores\": 99999999999999999999 } }\n")]
    public void TheCopyKeptAsideBeforeARepairIsWrittenIsTheFileByteForByteAsThePlayerLeftIt(string root, string content)
    {
        var file = root == SaveManager.GRADE_ROOT ? saves.GradeFile : saves.SettingFile;
        saves.Place(file, content);

        SaveManager.LoadGradeData("1001");
        // In the grade row both songs are damaged, so two repairs follow each other and still only
        // one copy may be made.
        SaveManager.LoadGradeData("1002");

        // Values out of their range are repaired when they are used and written at the next save.
        SaveManager.SaveGameSetting(SaveManager.LoadGameSetting());
        // By now the file has been repaired, so a second save must not put another copy aside.
        SaveManager.SaveGameSetting(SaveManager.LoadGameSetting());

        // Versions gives the present file first, so Skip(1) leaves the copies: exactly one, equal
        // to what was placed, spacing and all.
        Assert.Equal(content, Assert.Single(Versions(file).Skip(1)));
    }

    // The record with one member's value replaced by other JSON, every other member as it was.
    private static string Damage(string record, string? member, string? value)
    {
        var node = JsonNode.Parse(record)!.AsObject();
        // The value is JSON text, so a string needs quotes of its own, as in "\"many\"".
        node[member!] = JsonNode.Parse(value!);
        return node.ToJsonString();
    }

    // What the file holds now and every copy of it kept aside.
    private static IEnumerable<string> Versions(string path) =>
        (File.Exists(path) ? [SaveFolder.Bytes(path)] : Array.Empty<string>())
        .Concat(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + AsideFile.CORRUPT_INFIX + "*").Select(SaveFolder.Bytes));
}
