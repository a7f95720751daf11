using System.Globalization;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.Data;

/// <summary>
/// The song catalogue for the whole run: the songs in catalogue order, the entries by song id
/// with their grades, and the per-year totals. Every change to a grade record is saved at once,
/// so memory and the grade file agree between the scene starts that reload them.
/// </summary>
/// <remarks>
/// A grade file that cannot be written is logged here and the play goes on: the records in
/// memory keep the new values, and the next save that succeeds writes them.
/// </remarks>
public sealed class MapDataBase : Singleton<MapDataBase>
{
    public const string RESET_LOG = "id:{0} = dictKey{1} の成績のリセット";
    public const string PLAY_COUNT_UP_LOG = "{0}のプレイ回数Up {1}→{2}";

    /// <summary>{0} the song id, {1} the error.</summary>
    public const string SAVE_FAILED_LOG = "The grades of song {0} could not be saved; they are kept in memory. {1}";

    /// <summary>{0} the song id, {1} the error.</summary>
    public const string LOAD_FAILED_LOG = "The grades of song {0} could not be loaded; the game goes on with the grades in memory. {1}";

    public const string SCORE_UPDATE_LOG = "スコア更新";

    /// <summary>{0} the song id, {1} the difficulty, {2} the play's date.</summary>
    public const string PLAY_COMPLETED_LOG = "The play of song {0} ({1}) at {2} is in the history but was not counted in the grades; it is counted now.";

    /// <summary>{0} the error.</summary>
    public const string CATALOGUE_FAILED_LOG = "The song catalogue could not be loaded; no songs are offered. {0}";

    /// <summary>The catalogue as authored, in catalogue order. Loaded from the shipped catalogue
    /// file on creation unless the scene filled it.</summary>
    public MapData[] mapDatas = [];

    /// <summary>Entries by song id, in the order of <see cref="mapDatas"/>.</summary>
    public readonly OrderedDictionary<int, MapData> mapDict = new();

    public readonly MapDataBaseAnalyse mapDBA;

    private bool isMapDictLoaded;

    // Whether this run has looked for a play the last run recorded in the history but not in the grades.
    private bool isLastPlayChecked;

    public MapDataBase()
    {
        mapDBA = new MapDataBaseAnalyse(this);
    }

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Instance, this) && mapDatas.Length == 0)
        {
            LoadGameCatalogue();
        }
    }

    /// <summary>
    /// Where the catalogue the game plays comes from: the content's bundles, wired in with the
    /// run-wide objects. Without one the catalogue offers no songs.
    /// </summary>
    public static ICatalogueSource? GameCatalogue { get; set; }

    /// <summary>
    /// Fills <see cref="mapDatas"/> with the catalogue the game plays (<see cref="GameCatalogue"/>).
    /// Called on creation; again after an update, to offer the songs it brought.
    /// </summary>
    public void LoadGameCatalogue()
    {
        try
        {
            mapDatas = GameCatalogue?.Load() ?? [];
        }
        catch (CatalogueException error)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, CATALOGUE_FAILED_LOG, error.Message));
            mapDatas = [];
        }

        isMapDictLoaded = false;
    }

    /// <summary>
    /// Reads the catalogue the game plays again, with every song's grades: after an update or an
    /// import, so that the songs they brought are offered at once.
    /// </summary>
    public void ReloadGameCatalogue()
    {
        LoadGameCatalogue();
        CreateMapDataDict();
        GradeDataLoad();
    }

    /// <summary>Fills <see cref="mapDatas"/> from a catalogue file; a broken catalogue is logged and offers no songs.</summary>
    public void LoadCatalogue(string path, IChartStore charts)
    {
        try
        {
            mapDatas = SongCatalogue.Load(path, charts);
        }
        catch (CatalogueException error)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, CATALOGUE_FAILED_LOG, error.Message));
            mapDatas = [];
        }

        isMapDictLoaded = false;
    }

    /// <summary>Builds <see cref="mapDict"/> from <see cref="mapDatas"/>; a second song with the same id fails.</summary>
    public void CreateMapDataDict()
    {
        mapDict.Clear();
        foreach (var entry in mapDatas)
        {
            if (!mapDict.TryAdd(entry.infoData.itemId, entry))
            {
                throw new ArgumentException($"Two songs of the catalogue have the id {entry.infoData.itemId}.");
            }
        }

        isMapDictLoaded = true;
    }

    /// <summary>Loads every song's grades from the grade file; a song never saved gets new grades, saved at once.</summary>
    public void GradeDataLoad()
    {
        EnsureDict();
        foreach (var (id, entry) in mapDict)
        {
            try
            {
                entry.gradeData = SaveManager.LoadGradeData(Key(id));
            }
            catch (SaveStoreException error)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, LOAD_FAILED_LOG, id, error.Message));
                if (entry.gradeData is null)
                {
                    entry.gradeData = new MapGradeData();
                    entry.gradeData.GradeInitialize();
                }
            }
        }

        if (!isLastPlayChecked)
        {
            isLastPlayChecked = true;
            CountLastPlayIfMissed();
        }
    }

    /// <summary>Puts every song's grades back to none and saves them. The grades must have been loaded.</summary>
    public void ResetGradeData()
    {
        EnsureDict();
        foreach (var (key, entry) in mapDict)
        {
            var itemId = entry.infoData.itemId;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, RESET_LOG, itemId, key));
            var grades = entry.gradeData ?? throw new InvalidOperationException($"The grades of song {itemId} have not been loaded.");
            grades.GradeInitialize();
            Save(itemId, grades);
        }
    }

    /// <summary>Counts one finished play and saves.</summary>
    public void CountUpPlayCount(SelectItemData itemData, Difficulty difficulty)
    {
        var grades = itemData.GetGradeData();
        CountUp(itemData, grades, difficulty);
        Save(itemData.itemId, grades);
    }

    /// <summary>Records the play as the given record and saves. Compares nothing: the caller decides what is a new best.</summary>
    public void UpdateGradeData(RecordType recordType, SelectItemData itemData, Difficulty difficulty, GameScoreModel gameScoreModel)
    {
        var grades = itemData.GetGradeData();
        SetRecord(grades, recordType, difficulty, gameScoreModel);
        Save(itemData.itemId, grades);
    }

    /// <summary>
    /// Records a finished play as the result panel does: counts it, records it as Best when it beats
    /// the stored best (an equal score records nothing), and saves both in one write with the
    /// <paramref name="playId"/> of its history record, which is written first. True for a new best.
    /// </summary>
    public bool RecordPlay(SelectItemData itemData, Difficulty difficulty, GameScoreModel gameScoreModel, long playId)
    {
        var grades = itemData.GetGradeData();
        CountUp(itemData, grades, difficulty);
        var isBest = grades.playScores[(int)difficulty] < gameScoreModel.currentScore;
        if (isBest)
        {
            Debug.Log(SCORE_UPDATE_LOG);
            SetRecord(grades, RecordType.Best, difficulty, gameScoreModel);
        }

        try
        {
            SaveManager.SaveGradeData(Key(itemData.itemId), grades, playId);
        }
        catch (SaveStoreException error)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SAVE_FAILED_LOG, itemData.itemId, error.Message));
        }

        return isBest;
    }

    // The history is written before the grades, so a process that dies between the two leaves
    // its play as the history's newest record, with a mark the grade file has not reached.
    private void CountLastPlayIfMissed()
    {
        var history = PlayHistory.Load(out _);
        if (history.Count == 0 || history[^1] is not { playId: > 0 } last
            || !mapDict.TryGetValue(last.songId, out var entry) || entry.gradeData is null
            || SaveManager.LoadCountedPlay() >= last.playId)
        {
            return;
        }

        Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, PLAY_COMPLETED_LOG, last.songId, last.difficulty, PlayHistory.DateText(last.date)));
        var score = new GameScoreModel(0) { currentScore = last.score, playRank = last.rank };
        score.judgeCountDictionary[JudgeResultType.GREAT] = last.great;
        score.judgeCountDictionary[JudgeResultType.NICE] = last.nice;
        score.judgeCountDictionary[JudgeResultType.BAD] = last.bad;
        score.judgeCountDictionary[JudgeResultType.MISS] = last.miss;
        RecordPlay(entry.infoData, last.difficulty, score, last.playId);
    }

    private static void CountUp(SelectItemData itemData, MapGradeData grades, Difficulty difficulty)
    {
        var before = grades.playCounts[(int)difficulty];
        Debug.Log(string.Format(CultureInfo.InvariantCulture, PLAY_COUNT_UP_LOG, itemData.itemName, before, before + 1));
        grades.playCounts[(int)difficulty] = before + 1;
    }

    private static void SetRecord(MapGradeData grades, RecordType recordType, Difficulty difficulty, GameScoreModel gameScoreModel)
    {
        var d = (int)difficulty;
        grades.playScores[d] = gameScoreModel.currentScore;
        for (var j = 0; j < MapGradeData.JUDGE_KIND_COUNT; j++)
        {
            grades.gradeJudgeResultMaxMins[d, (int)recordType * MapGradeData.JUDGE_KIND_COUNT + j] =
                gameScoreModel.judgeCountDictionary[(JudgeResultType)j];
        }

        grades.PlayRankMaxMin[d, (int)recordType] = gameScoreModel.playRank;
    }

    /// <summary>The grade-file key of a song: its id in decimal, whatever the machine's culture.</summary>
    public static string Key(int itemId) => itemId.ToString(CultureInfo.InvariantCulture);

    private void EnsureDict()
    {
        if (!isMapDictLoaded)
        {
            CreateMapDataDict();
        }
    }

    private static void Save(int itemId, MapGradeData grades)
    {
        try
        {
            SaveManager.SaveGradeData(Key(itemId), grades);
        }
        catch (SaveStoreException error)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, SAVE_FAILED_LOG, itemId, error.Message));
        }
    }
}
