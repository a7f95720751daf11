using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// The only reader and writer of the two save files: every song's grades in "GradeData" and the
/// settings in "GameSetting". Nothing is cached: each operation opens the file afresh, so the
/// file is the single source of truth between scenes.
/// </summary>
/// <remarks>
/// A save that cannot be written raises a <see cref="SaveStoreException"/> for the caller to log;
/// records in memory keep their values. The loads raise none: a save file that cannot be read, or a
/// member that cannot be used, gives the initialised record, and the game runs on what could be read.
/// A load replaces a member of a readable file only after a copy of the whole file, as the run found
/// it, is kept aside, and so does the first settings save that writes values a load repaired.
/// The service starts on first use; a file the start could not write is tried again on the next use.
/// </remarks>
public static class SaveManager
{
    public const string GRADE_ROOT = "GradeData";
    public const string SETTING_ROOT = "GameSetting";
    public const string ERROR_KEY = "Error";
    public const string SETTING_KEY = "GameSetting";

    /// <summary>
    /// The grade file's member holding the <see cref="PlayRecord.playId"/> of the last play the
    /// grades counted; no song id can take the name.
    /// </summary>
    public const string COUNTED_PLAY_KEY = "LastCountedPlay";

    public const string LOCATION_LOG = "保存場所：";
    public const string SAVE_START_LOG = "セーブ開始:";
    public const string SAVE_COMPLETE_LOG = "セーブ完了:";
    public const string GRADE_MISSING_LOG = "データが存在しないため、初期化する";
    public const string SETTING_MISSING_LOG = "設定データが存在しないため、初期化する";
    public const string CALLBACKS_LOG = "指定のコールバックを実行";

    /// <summary>{0} the error that kept the settings from loading.</summary>
    public const string SETTING_FAILED_LOG = "The settings could not be loaded; the game goes on with the defaults. {0}";

    /// <summary>Logged once per file and run when it cannot be read: {0} the file, {1} the error.</summary>
    public const string READ_FAILED_LOG = "The save file {0} could not be read, so the game goes on without what it holds. {1}";

    /// <summary>Logged once per file and run when it cannot be written: {0} the file, {1} the error.</summary>
    public const string NOT_KEPT_LOG = "The save file {0} cannot be written; the game goes on, but progress will not be kept in it. {1}";

    /// <summary>Logged when a save of the settings replaces values out of their range: {0} the file, {1} the copy kept aside.</summary>
    public const string REPAIRED_SETTINGS_LOG = "The settings in the save file {0} held values out of their range, which this save replaces; the file as it was is kept at {1}.";

    /// <summary>Logged when a member is replaced: {0} its key, {1} the file, {2} what is wrong, {3} the copy kept aside.</summary>
    public const string DAMAGED_MEMBER_LOG = "The member \"{0}\" of the save file {1} cannot be used and starts over; the file as it was is kept at {3}. What is wrong: {2}";

    /// <summary>Logged when a member cannot be used and no copy could be kept: {0} its key, {1} the file, {2} what is wrong, {3} the error.</summary>
    public const string DAMAGED_MEMBER_LEFT_LOG = "The member \"{0}\" of the save file {1} cannot be used and starts over for this run only; the file is left as it is. What is wrong: {2} {3}";

    public static SaveStoreWriter? gradeWriter;
    public static SaveStoreReader? gradeReader;
    public static SaveStoreWriter? settingWriter;
    public static SaveStoreReader? settingReader;

    /// <summary>Called after every load.</summary>
    public static Action? onCompleteLoad;

    /// <summary>Called after every save.</summary>
    public static Action? onCompleteSave;

    // Roots whose file holds "Error" since the start; the others are written at the next use.
    private static readonly HashSet<string> started = new(StringComparer.Ordinal);

    // Roots whose read or write failure has been logged in this run, so a folder that stays
    // read-only says so once instead of once per song.
    private static readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    private static readonly HashSet<string> unwritable = new(StringComparer.Ordinal);

    private static SaveStore? store;

    /// <summary>Makes the store for a data folder; tests put in one that refuses writes.</summary>
    internal static Func<string, SaveStore> NewStore { get; set; } = static location => new SaveStore(location, LimitOf, SaveJson.Default.Options);

    /// <summary>The store of the started service, starting it when needed.</summary>
    internal static SaveStore Store
    {
        get
        {
            if (store is null || !started.Contains(GRADE_ROOT) || !started.Contains(SETTING_ROOT))
            {
                Start();
            }

            return store!;
        }
    }

    /// <summary>How large each save file may be before it is taken for damage.</summary>
    public static FileLimit LimitOf(string root) => root switch
    {
        GRADE_ROOT => PlayerFileLimits.GRADES,
        SETTING_ROOT => PlayerFileLimits.SETTINGS,
        _ => throw new ArgumentException($"\"{root}\" is no save file of the game.", nameof(root)),
    };

    /// <summary>
    /// The grade file as it stands, for a tool that only looks: read without starting the save
    /// service and writing nothing, not even the save folder. None when there is no grade file
    /// yet or none that reads.
    /// </summary>
    public static SaveStoreReader? PeekGrades()
    {
        try
        {
            var saves = new SaveStore(Application.PersistentDataPath, LimitOf, SaveJson.Default.Options);
            if (!File.Exists(saves.FilePath(GRADE_ROOT)))
            {
                return null;
            }

            var reader = saves.OpenReader(GRADE_ROOT);
            reader.Reload();
            return reader;
        }
        catch (SaveStoreException)
        {
            return null;
        }
    }

    /// <summary>Stores one song's grades under its id (decimal text).</summary>
    public static void SaveGradeData(string keyID, MapGradeData gradeData)
    {
        var saves = Store;
        Debug.Log(SAVE_START_LOG + Seconds());
        Debug.Log(LOCATION_LOG + saves.Location);
        gradeWriter = Write(saves, GRADE_ROOT, keyID, gradeData);
        onCompleteSave?.Invoke();
    }

    /// <summary>
    /// Stores one song's grades as counting the play <paramref name="countedPlay"/> of the history,
    /// both in one write: the file has the play's grades and its mark, or neither.
    /// </summary>
    public static void SaveGradeData(string keyID, MapGradeData gradeData, long countedPlay)
    {
        var saves = Store;
        Debug.Log(SAVE_START_LOG + Seconds());
        Debug.Log(LOCATION_LOG + saves.Location);
        gradeWriter = Write(saves, GRADE_ROOT, (keyID, gradeData), (COUNTED_PLAY_KEY, countedPlay));
        onCompleteSave?.Invoke();
    }

    /// <summary>The mark of the last play the grades counted; 0 when none is stored or the file cannot be read.</summary>
    public static long LoadCountedPlay()
    {
        var saves = Store;
        return OpenReader(saves, GRADE_ROOT) is { } reader && reader.TryRead<long>(COUNTED_PLAY_KEY, out var mark) ? mark : 0;
    }

    /// <summary>
    /// The song's stored grades, or a new initialised record that has just been stored: for a song
    /// never saved, and for one whose record is misshapen (then after a copy of the file is kept aside).
    /// </summary>
    public static MapGradeData LoadGradeData(string keyID)
    {
        var saves = Store;
        MapGradeData? record = null;
        string? fault = null;
        if (OpenReader(saves, GRADE_ROOT) is { } reader)
        {
            gradeReader = reader;
            if (reader.TryRead(keyID, out record, out fault))
            {
                // A record of the right type can still be of the wrong shape, and the unlock rules index it blindly.
                fault = record?.FindFault();
            }
        }

        // A stored null is no record either: the song starts over like one never saved.
        if (record is null || fault is not null)
        {
            var replace = fault is null || KeepAside(saves, GRADE_ROOT, keyID, fault);
            Debug.Log(GRADE_MISSING_LOG);
            record = new MapGradeData();
            record.GradeInitialize();
            if (replace)
            {
                SaveMadeUp(() => SaveGradeData(keyID, record));
            }
        }

        onCompleteLoad?.Invoke();
        return record;
    }

    public static void SaveGameSetting(GameSettingValue gsv)
    {
        var saves = Store;
        KeepAsideBeforeRepair(saves);
        settingWriter = Write(saves, SETTING_ROOT, SETTING_KEY, gsv);
        onCompleteSave?.Invoke();
    }

    /// <summary>
    /// <see cref="SaveGameSetting"/> for a player's action: a file that cannot be written is told
    /// in the log (once a run) and the settings stay in force for this run. False when not saved.
    /// </summary>
    public static bool TrySaveGameSetting(GameSettingValue gsv)
    {
        try
        {
            SaveGameSetting(gsv);
            return true;
        }
        catch (SaveStoreException)
        {
            return false;
        }
    }

    /// <summary>
    /// The stored settings repaired for use; never null. Repairs of values out of range are not
    /// written back here (the next save writes them, after a copy of the file is kept aside); a
    /// member that does not read as settings is replaced by the defaults, stored after a copy of
    /// the file is kept aside.
    /// </summary>
    public static GameSettingValue LoadGameSetting()
    {
        var saves = Store;
        GameSettingValue? record = null;
        var found = false;
        string? fault = null;
        if (OpenReader(saves, SETTING_ROOT) is { } reader)
        {
            settingReader = reader;

            // A stored null stays in the file; the repair below stands in for it.
            found = reader.TryRead(SETTING_KEY, out record, out fault);
        }

        if (!found)
        {
            var replace = fault is null || KeepAside(saves, SETTING_ROOT, SETTING_KEY, fault);
            Debug.Log(SETTING_MISSING_LOG);
            record = new GameSettingValue();
            record.ValueInitialize();
            if (replace)
            {
                SaveMadeUp(() => SaveGameSetting(record));
            }
        }

        onCompleteLoad?.Invoke();
        return GSVUtility.SetNullGSV(record);
    }

    /// <summary>
    /// <see cref="LoadGameSetting()"/>, or, when the save store fails, the defaults (not saved)
    /// with the error in the log: no scene stops for its settings.
    /// </summary>
    public static GameSettingValue LoadGameSettingOrDefaults()
    {
        try
        {
            return LoadGameSetting();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SETTING_FAILED_LOG, error.Message));
            var defaults = new GameSettingValue();
            defaults.ValueInitialize();
            return defaults;
        }
    }

    public static GameSettingValue LoadGameSetting(Action[] callbacks)
    {
        var record = LoadGameSetting();
        Debug.Log(CALLBACKS_LOG);
        foreach (var callback in callbacks)
        {
            callback();
        }

        return record;
    }

    public static void OnCompleteLoad()
    {
    }

    public static void OnCompleteSave() => Debug.Log(SAVE_COMPLETE_LOG + Seconds());

    /// <summary>Forgets the start, so the next use starts the service again in the current data folder.</summary>
    internal static void Reset()
    {
        store = null;
        started.Clear();
        unreadable.Clear();
        unwritable.Clear();
        NewStore = static location => new SaveStore(location, LimitOf, SaveJson.Default.Options);
        gradeWriter = null;
        gradeReader = null;
        settingWriter = null;
        settingReader = null;
        onCompleteLoad = null;
        onCompleteSave = null;
    }

    // Writing "Error" into both files is what makes them exist from the first start on. A file
    // that cannot be written is logged and left to the next use: the loads read what they can.
    private static void Start()
    {
        var first = store is null;
        if (store is null)
        {
            var location = Application.PersistentDataPath;
            store = NewStore(location);
            Debug.Log(LOCATION_LOG + location);
        }

        var saves = store;
        if (!started.Contains(GRADE_ROOT))
        {
            gradeWriter = WriteError(saves, GRADE_ROOT) ?? gradeWriter;
        }

        if (!started.Contains(SETTING_ROOT))
        {
            settingWriter = WriteError(saves, SETTING_ROOT) ?? settingWriter;
        }

        if (first)
        {
            gradeReader = OpenReader(saves, GRADE_ROOT, quiet: true);
            settingReader = OpenReader(saves, SETTING_ROOT, quiet: true);
            onCompleteLoad = OnCompleteLoad;
            onCompleteSave = OnCompleteSave;
        }
    }

    private static SaveStoreWriter? WriteError(SaveStore saves, string root)
    {
        try
        {
            var writer = Write(saves, root, ERROR_KEY, 0);
            started.Add(root);
            return writer;
        }
        catch (SaveStoreException)
        {
            return null;
        }
    }

    // A file that cannot be written is noted once for the run and the failure goes on to the caller.
    private static SaveStoreWriter Write(SaveStore saves, string root, string key, object? value) =>
        Write(saves, root, (key, value));

    private static SaveStoreWriter Write(SaveStore saves, string root, params ReadOnlySpan<(string Key, object? Value)> members)
    {
        try
        {
            var writer = saves.OpenWriter(root);
            foreach (var (key, value) in members)
            {
                writer.Write(key, value);
            }

            writer.Commit();
            return writer;
        }
        catch (SaveStoreException error)
        {
            NoteUnwritable(saves, root, error);
            throw;
        }
    }

    // Null when the file cannot be read; the failure is logged the first time, unless quiet.
    private static SaveStoreReader? OpenReader(SaveStore saves, string root, bool quiet = false)
    {
        try
        {
            var reader = saves.OpenReader(root);
            reader.Reload();
            return reader;
        }
        catch (SaveStoreException error)
        {
            if (!quiet && unreadable.Add(root))
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, READ_FAILED_LOG, saves.FilePath(root), error.Message));
            }

            return null;
        }
    }

    // True when a copy of the file is kept aside, so the member may be replaced; the log names the member either way.
    private static bool KeepAside(SaveStore saves, string root, string key, string fault)
    {
        var file = saves.FilePath(root);
        try
        {
            var aside = saves.KeepAside(root);
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, DAMAGED_MEMBER_LOG, key, file, fault, aside));
            return true;
        }
        catch (SaveStoreException error)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, DAMAGED_MEMBER_LEFT_LOG, key, file, fault, error.Message));
            NoteUnwritable(saves, root, error);
            return false;
        }
    }

    // A load repairs values out of their range only in memory, so the save that writes the repair
    // keeps the file as it was first; when no copy can be kept, nothing is written.
    private static void KeepAsideBeforeRepair(SaveStore saves)
    {
        if (OpenReader(saves, SETTING_ROOT, quiet: true) is not { } reader
            || !reader.TryRead<GameSettingValue>(SETTING_KEY, out var stored)
            || stored is null
            || !NeedsRepair(stored))
        {
            return;
        }

        try
        {
            var aside = saves.KeepAside(SETTING_ROOT);
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, REPAIRED_SETTINGS_LOG, saves.FilePath(SETTING_ROOT), aside));
        }
        catch (SaveStoreException error)
        {
            NoteUnwritable(saves, SETTING_ROOT, error);
            throw;
        }
    }

    // The repair for use is the one judge of what is out of range.
    private static bool NeedsRepair(GameSettingValue stored)
    {
        var before = CompactJson.ToUtf8(stored, SaveJson.Default.GameSettingValue);
        return !before.AsSpan().SequenceEqual(CompactJson.ToUtf8(GSVUtility.SetNullGSV(stored), SaveJson.Default.GameSettingValue));
    }

    // A load stores the record it made up; when the file cannot take it, the record still serves
    // this run, and the failure is logged by the save.
    private static void SaveMadeUp(Action save)
    {
        try
        {
            save();
        }
        catch (SaveStoreException)
        {
        }
    }

    private static void NoteUnwritable(SaveStore saves, string root, SaveStoreException error)
    {
        if (unwritable.Add(root))
        {
            Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, NOT_KEPT_LOG, saves.FilePath(root), error.Message));
        }
    }

    private static string Seconds() => Time.RealtimeSinceStartup.ToString("0.0##", CultureInfo.InvariantCulture);
}
