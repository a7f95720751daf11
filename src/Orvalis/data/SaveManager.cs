using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>
/// The only reader and writer of the two save files: every song's grades in "GradeData" and the
/// settings in "GameSetting". Nothing is cached: each operation opens the file afresh, so the
/// file is the single source of truth between scenes.
/// </summary>
/// <remarks>
/// A file that cannot be written raises a <see cref="SaveStoreException"/> for the caller to log;
/// records in memory keep their values. The service starts on first use, and a start that failed
/// is tried again on the next use rather than leaving the service broken for the whole run.
/// </remarks>
public static class SaveManager
{
    public const string GradeRoot = "GradeData";
    public const string SettingRoot = "GameSetting";
    public const string ErrorKey = "Error";
    public const string SettingKey = "GameSetting";

    public const string LocationLog = "保存場所：";
    public const string SaveStartLog = "セーブ開始:";
    public const string SaveCompleteLog = "セーブ完了:";
    public const string GradeMissingLog = "データが存在しないため、初期化する";
    public const string SettingMissingLog = "設定データが存在しないため、初期化する";
    public const string CallbacksLog = "指定のコールバックを実行";

    public static SaveStoreWriter? gradeWriter;
    public static SaveStoreReader? gradeReader;
    public static SaveStoreWriter? settingWriter;
    public static SaveStoreReader? settingReader;

    /// <summary>Called after every load.</summary>
    public static Action? onCompleteLoad;

    /// <summary>Called after every save.</summary>
    public static Action? onCompleteSave;

    private static SaveStore? store;

    /// <summary>The store of the started service, starting it when needed.</summary>
    internal static SaveStore Store
    {
        get
        {
            if (store is null)
            {
                Start();
            }

            return store!;
        }
    }

    /// <summary>Stores one song's grades under its id (decimal text).</summary>
    public static void SaveGradeData(string keyID, MapGradeData gradeData)
    {
        var saves = Store;
        Debug.Log(SaveStartLog + Seconds());
        Debug.Log(LocationLog + saves.Location);
        gradeWriter = saves.OpenWriter(GradeRoot);
        gradeWriter.Write(keyID, gradeData);
        gradeWriter.Commit();
        onCompleteSave?.Invoke();
    }

    /// <summary>The song's stored grades, or a new initialised record that has just been stored.</summary>
    public static MapGradeData LoadGradeData(string keyID)
    {
        var saves = Store;
        gradeReader = saves.OpenReader(GradeRoot);
        gradeReader.Reload();
        MapGradeData? record = null;
        if (gradeReader.TryRead<MapGradeData>(keyID, out _))
        {
            record = gradeReader.Read<MapGradeData>(keyID);
        }

        // A stored null is no record either: the song starts over like one never saved.
        if (record is null)
        {
            Debug.Log(GradeMissingLog);
            record = new MapGradeData();
            record.GradeInitialize();
            SaveGradeData(keyID, record);
        }

        onCompleteLoad?.Invoke();
        return record;
    }

    public static void SaveGameSetting(GameSettingValue gsv)
    {
        var saves = Store;
        settingWriter = saves.OpenWriter(SettingRoot);
        settingWriter.Write(SettingKey, gsv);
        settingWriter.Commit();
        onCompleteSave?.Invoke();
    }

    /// <summary>The stored settings repaired for use; never null. Repairs are not written back.</summary>
    public static GameSettingValue LoadGameSetting()
    {
        var saves = Store;
        settingReader = saves.OpenReader(SettingRoot);
        settingReader.Reload();
        GameSettingValue? record;
        if (settingReader.TryRead<GameSettingValue>(SettingKey, out _))
        {
            // A stored null stays in the file; the repair below stands in for it.
            record = settingReader.Read<GameSettingValue>(SettingKey);
        }
        else
        {
            Debug.Log(SettingMissingLog);
            record = new GameSettingValue();
            record.ValueInitialize();
            SaveGameSetting(record);
        }

        onCompleteLoad?.Invoke();
        return GSVUtility.SetNullGSV(record);
    }

    public static GameSettingValue LoadGameSetting(Action[] callbacks)
    {
        var record = LoadGameSetting();
        Debug.Log(CallbacksLog);
        foreach (var callback in callbacks)
        {
            callback();
        }

        return record;
    }

    public static void OnCompleteLoad()
    {
    }

    public static void OnCompleteSave() => Debug.Log(SaveCompleteLog + Seconds());

    /// <summary>Forgets the start, so the next use starts the service again in the current data folder.</summary>
    internal static void Reset()
    {
        store = null;
        gradeWriter = null;
        gradeReader = null;
        settingWriter = null;
        settingReader = null;
        onCompleteLoad = null;
        onCompleteSave = null;
    }

    // Writing "Error" into both files is what makes them exist from the first start on.
    private static void Start()
    {
        var location = Application.PersistentDataPath;
        var saves = new SaveStore(location);
        Debug.Log(LocationLog + location);

        gradeWriter = saves.OpenWriter(GradeRoot);
        gradeWriter.Write(ErrorKey, 0);
        gradeWriter.Commit();

        settingWriter = saves.OpenWriter(SettingRoot);
        settingWriter.Write(ErrorKey, 0);
        settingWriter.Commit();

        gradeReader = saves.OpenReader(GradeRoot);
        settingReader = saves.OpenReader(SettingRoot);
        onCompleteLoad = OnCompleteLoad;
        onCompleteSave = OnCompleteSave;
        store = saves;
    }

    private static string Seconds() => Time.RealtimeSinceStartup.ToString("0.0##", CultureInfo.InvariantCulture);
}
