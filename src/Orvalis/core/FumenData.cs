using System.Collections.ObjectModel;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The chart record of one play, built once and never changed. It takes over the arrays of the
/// analyzer's intermediate records (made for it alone) and hands out read-only views of them:
/// the same view on every call, so the frame loop reads the record without copying or
/// allocating, and no reader can change what the others see.
/// </summary>
public sealed class FumenData
{
    private AudioClip? bgm;
    private float offset;
    private int mapDifficulty;
    private ReadOnlyCollection<float> measureBPMs = ReadOnlyCollection<float>.Empty;
    private ReadOnlyCollection<string> fumenMeasureStrings = ReadOnlyCollection<string>.Empty;
    private ReadOnlyCollection<int> nodeDestinations = ReadOnlyCollection<int>.Empty;
    private ReadOnlyCollection<int> notesCountThisMeasure = ReadOnlyCollection<int>.Empty;
    private ReadOnlyCollection<int> notesCountUpToMeasure = ReadOnlyCollection<int>.Empty;
    private int allNotesCount;
    private int scoreNotesCount;
    private ReadOnlyCollection<float> measureStartTimes = ReadOnlyCollection<float>.Empty;
    private ReadOnlyCollection<float> measureDurations = ReadOnlyCollection<float>.Empty;
    private ReadOnlyCollection<float> noteBeatTimes = ReadOnlyCollection<float>.Empty;
    private ReadOnlyCollection<NoteType> noteTypes = ReadOnlyCollection<NoteType>.Empty;

    /// <param name="section">The measures of a section play, cut from the chart; none for the whole chart.</param>
    public FumenData(FumenAnalyzer.MapInfo mapInfo, FumenInfo fumenInfo, NotesInfo notesInfo, ChartSection? section = null)
    {
        Section = section;
        SetMapInfo(mapInfo);
        SetFumenInfo(fumenInfo);
        SetNotesInfo(notesInfo);
    }

    public AudioClip? BGM => bgm;

    public float Offset => offset;

    public int MapDifficulty => mapDifficulty;

    public int AllNotesCount => allNotesCount;

    public int ScoreNotesCount => scoreNotesCount;

    public int MeasureCount => measureBPMs.Count;

    /// <summary>The measures a section play is of; none for a play of the whole chart.</summary>
    public ChartSection? Section { get; }

    /// <summary>
    /// Clock time at which a play starts: the first lead-in measure, or for a section the start of the
    /// measure before it, counted in with the music playing from there.
    /// </summary>
    public float StartTime => measureStartTimes[StartMeasure];

    /// <summary>
    /// The measure (of all, the lead-in's first at 0) a play starts in: the first, or for a section
    /// the measure before it, its count-in.
    /// </summary>
    public int StartMeasure => Section is { From: > 0 } part ? part.From - 1 + FumenAnalyzer.LEAD_IN_MEASURES : 0;

    /// <summary>Clock time at which the last measure is over: where a play ends.</summary>
    public float EndTime => measureStartTimes[^1] + measureDurations[^1];

    public IReadOnlyList<float> MeasureBPMs => measureBPMs;

    public IReadOnlyList<string> FumenMeasureStrings => fumenMeasureStrings;

    public IReadOnlyList<int> NodeDestinations => nodeDestinations;

    public IReadOnlyList<int> NotesCountThisMeasure => notesCountThisMeasure;

    public IReadOnlyList<int> NotesCountUpToMeasure => notesCountUpToMeasure;

    public IReadOnlyList<float> MeasureStartTimes => measureStartTimes;

    public IReadOnlyList<float> MeasureDurations => measureDurations;

    public IReadOnlyList<float> NoteBeatTimes => noteBeatTimes;

    public IReadOnlyList<NoteType> NoteTypes => noteTypes;

    /// <summary>
    /// How long one beat of the chart lasts at clock time <paramref name="time"/>: a quarter of the
    /// measure playing then (before the first measure, the first; after the last, the last).
    /// </summary>
    public float BeatSecondsAt(float time)
    {
        var measure = 0;
        while (measure + 1 < measureStartTimes.Count && measureStartTimes[measure + 1] <= time)
        {
            measure++;
        }

        return measureDurations[measure] / FumenAnalyzer.BEATS_PER_MEASURE;
    }

    private void SetMapInfo(FumenAnalyzer.MapInfo mapInfo)
    {
        bgm = mapInfo.bgm;
        offset = mapInfo.offset;
        mapDifficulty = mapInfo.mapDifficulty;
    }

    private void SetFumenInfo(FumenInfo fumenInfo)
    {
        measureBPMs = Array.AsReadOnly(fumenInfo.measureBPMs);
        fumenMeasureStrings = Array.AsReadOnly(fumenInfo.fumenMeasureStrings);
        nodeDestinations = Array.AsReadOnly(fumenInfo.nodeDestinations);
    }

    private void SetNotesInfo(NotesInfo notesInfo)
    {
        notesCountThisMeasure = Array.AsReadOnly(notesInfo.notesCountThisMeasure);
        notesCountUpToMeasure = Array.AsReadOnly(notesInfo.notesCountUpToMeasure);
        allNotesCount = notesInfo.allNotesCount;
        scoreNotesCount = notesInfo.scoreNotesCount;
        measureStartTimes = Array.AsReadOnly(notesInfo.measureStartTimes);
        measureDurations = Array.AsReadOnly(notesInfo.measureDurations);
        noteBeatTimes = Array.AsReadOnly(notesInfo.notesBeatTimes);
        noteTypes = Array.AsReadOnly(notesInfo.noteTypes);
    }
}
