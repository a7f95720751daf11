using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The chart record of one play, built once and never changed. It takes over the arrays of the
/// analyzer's intermediate records (made for it alone); the array accessors hand out fresh
/// copies so that every consumer owns what it took.
/// </summary>
public sealed class FumenData
{
    private AudioClip? bgm;
    private float offset;
    private int mapDifficulty;
    private float[] measureBPMs = [];
    private string[] fumenMeasureStrings = [];
    private int[] nodeDestinations = [];
    private int[] notesCountThisMeasure = [];
    private int[] notesCountUpToMeasure = [];
    private int allNotesCount;
    private int scoreNotesCount;
    private float[] measureStartTimes = [];
    private float[] measureDurations = [];
    private float[] noteBeatTimes = [];
    private NoteType[] noteTypes = [];

    public FumenData(FumenAnalyzer.MapInfo mapInfo, FumenInfo fumenInfo, NotesInfo notesInfo)
    {
        SetMapInfo(mapInfo);
        SetFumenInfo(fumenInfo);
        SetNotesInfo(notesInfo);
    }

    public AudioClip? BGM => bgm;

    public float Offset => offset;

    public int MapDifficulty => mapDifficulty;

    public int AllNotesCount => allNotesCount;

    public int ScoreNotesCount => scoreNotesCount;

    public int MeasureCount => measureBPMs.Length;

    public float[] MeasureBPMs => (float[])measureBPMs.Clone();

    public string[] FumenMeasureStrings => (string[])fumenMeasureStrings.Clone();

    public int[] NodeDestinations => (int[])nodeDestinations.Clone();

    public int[] NotesCountThisMeasure => (int[])notesCountThisMeasure.Clone();

    public int[] NotesCountUpToMeasure => (int[])notesCountUpToMeasure.Clone();

    public float[] MeasureStartTimes => (float[])measureStartTimes.Clone();

    public float[] MeasureDurations => (float[])measureDurations.Clone();

    public float[] NoteBeatTimes => (float[])noteBeatTimes.Clone();

    public NoteType[] NoteTypes => (NoteType[])noteTypes.Clone();

    private void SetMapInfo(FumenAnalyzer.MapInfo mapInfo)
    {
        bgm = mapInfo.bgm;
        offset = mapInfo.offset;
        mapDifficulty = mapInfo.mapDifficulty;
    }

    private void SetFumenInfo(FumenInfo fumenInfo)
    {
        measureBPMs = fumenInfo.measureBPMs;
        fumenMeasureStrings = fumenInfo.fumenMeasureStrings;
        nodeDestinations = fumenInfo.nodeDestinations;
    }

    private void SetNotesInfo(NotesInfo notesInfo)
    {
        notesCountThisMeasure = notesInfo.notesCountThisMeasure;
        notesCountUpToMeasure = notesInfo.notesCountUpToMeasure;
        allNotesCount = notesInfo.allNotesCount;
        scoreNotesCount = notesInfo.scoreNotesCount;
        measureStartTimes = notesInfo.measureStartTimes;
        measureDurations = notesInfo.measureDurations;
        noteBeatTimes = notesInfo.notesBeatTimes;
        noteTypes = notesInfo.noteTypes;
    }
}
