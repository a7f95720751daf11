/*
 * Carries chart figures worked out beforehand; nothing is computed or checked here. The
 * constructor keeps the very arrays it is given, not copies, so a write through either reference
 * shows on both sides. The properties have no setters, which fixes the references for good but
 * leaves the elements open to change.
 */
namespace Orvalis.InGame;

/// <summary>Note counts, measure timing and every note's time and kind.</summary>
public sealed class NotesInfo
{
    public NotesInfo(int[] notesCountThisMeasure, int[] notesCountUpToMeasure, int allNotesCount, int scoreNotesCount,
        float[] measureStartTimes, float[] measureDurations, float[] notesBeatTimes, NoteType[] noteTypes)
    {
        this.notesCountThisMeasure = notesCountThisMeasure;
        this.notesCountUpToMeasure = notesCountUpToMeasure;
        this.allNotesCount = allNotesCount;
        this.scoreNotesCount = scoreNotesCount;
        this.measureStartTimes = measureStartTimes;
        this.measureDurations = measureDurations;
        this.notesBeatTimes = notesBeatTimes;
        this.noteTypes = noteTypes;
    }

    public int[] notesCountThisMeasure { get; }

    public int[] notesCountUpToMeasure { get; }

    public int allNotesCount { get; }

    public int scoreNotesCount { get; }

    public float[] measureStartTimes { get; }

    public float[] measureDurations { get; }

    public float[] notesBeatTimes { get; }

    public NoteType[] noteTypes { get; }
}
