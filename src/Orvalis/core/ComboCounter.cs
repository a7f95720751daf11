namespace Orvalis.InGame;

/// <summary>
/// Walks the score notes in chart order and hands each one's outcome to the combo once it is
/// known: hit GREAT or NICE continues it; BAD, a failed hold, or a note no longer hittable breaks it.
/// </summary>
/// <remarks>
/// Judgements arrive in the order fingers land, not the notes' order: a late note skipped in a
/// stream is known lost only when its window closes, after the next note may have been hit.
/// Counting in chart order keeps that hit in the new combo instead of breaking it with the old one.
/// </remarks>
public sealed class ComboCounter
{
    private enum Outcome : byte
    {
        Open,
        Continues,
        Breaks,
    }

    private readonly GameScoreModel score;
    private readonly NotesModel notes;
    private readonly GameAudioTimer clock;
    private readonly IReadOnlyList<float> noteTimes;
    private readonly IReadOnlyList<NoteType> noteTypes;
    private readonly Outcome[] outcomes;
    private int next;

    public ComboCounter(FumenData fumen, NotesModel notes, GameAudioTimer clock, Judgementer judgement, GameScoreModel score)
    {
        this.score = score;
        this.notes = notes;
        this.clock = clock;
        noteTimes = fumen.NoteBeatTimes;
        noteTypes = fumen.NoteTypes;
        outcomes = new Outcome[fumen.AllNotesCount];
        judgement.NoteJudged += OnNoteJudged;
    }

    /// <summary>
    /// Settles every note whose outcome is known by now, in order; stops at the first still open.
    /// A note left unhit counts as lost once its last chance has gone: its window closed, or the
    /// note model has finished it (a hold failed as it passed).
    /// </summary>
    public void Settle()
    {
        var now = clock.gosaTime;
        for (; next < outcomes.Length; next++)
        {
            if (noteTypes[next] == NoteType.HOLD_MID)
            {
                continue;
            }

            var outcome = outcomes[next];
            if (outcome == Outcome.Open)
            {
                var lost = notes.GetNoteState(next).IsUnactiveAnimationed() || now - noteTimes[next] >= clock.SongSeconds(Judgementer.BAD_AREA);
                if (!lost)
                {
                    return;
                }

                outcome = Outcome.Breaks;
            }

            if (outcome == Outcome.Continues)
            {
                score.ContinueCombo();
            }
            else
            {
                score.BreakCombo();
            }
        }
    }

    // The first word on a note stands: a hold's end failed after it was given up is not counted twice.
    private void OnNoteJudged(int noteId, NoteType type, JudgeResultType result)
    {
        if (outcomes[noteId] == Outcome.Open)
        {
            outcomes[noteId] = result is JudgeResultType.GREAT or JudgeResultType.NICE ? Outcome.Continues : Outcome.Breaks;
            Settle();
        }
    }
}
