using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// Chooses the judging note: the open note nearest in time to now, moving one neighbour at a
/// time. A hold start, once chosen, stays chosen until its window has passed; while a hold is
/// held its end stays chosen until its window has passed and then while it is nearer than the
/// next note. Hold mids and hold ends are passed over by the search.
/// </summary>
public sealed class JudgeNoteDecider
{
    public const string HOLD_END_UNLOCK_LOG = "HoldEndのロック解除";
    public const string HOLD_START_CHOSEN_LOG = "一番近いノーツがHoldStartに変更されたので、HoldEndを探す";
    public const string HOLD_MID_CHOSEN_LOG = "HoldMIDが判定ノーツになった";
    public const string NEGATIVE_ID_LOG = "Judging note id is negative";
    public const string TOO_LARGE_ID_LOG = "Judging note id is too large";
    public const string JUDGED_HOLD_START_LOG = "judgedHoldStart : startId : {0}, endId : {1}";
    public const string HOLDING_VALUE_LOG = "IsJudgingHoldStart: {0}, IsJudgingHoldEnd: {1}, CurrentHoldStartId: {2}, CurrentHoldEndId: {3}";

    private readonly GameAudioTimer audioTimer;
    private readonly NotesModel notesModel;
    /// <summary>
    /// Indexed by note id in step with noteTypes. The search compares neighbours only, so it relies
    /// on times that rise with the id.
    /// </summary>
    private readonly IReadOnlyList<float> notesBeatTimes;
    private readonly IReadOnlyList<NoteType> noteTypes;
    /// <summary>
    /// Stays within 0 to NotesCount - 1, or is -1 for a chart without notes.
    /// </summary>
    private int judgingNoteId;
    private bool isJudgingHoldStart;
    private bool isJudgingHoldEnd;
    private int currentHoldStartId;
    private int currentHoldEndId;
    /// <summary>
    /// Lets the first note be marked JUDGING by the special case in SetJudgingNoteId once.
    /// </summary>
    private bool isChangeJudgingFirstNote;

    public enum SearchDirection
    {
        /// <summary>
        /// The values are added to the note id as the step of the search, so they must stay 1 and
        /// -1.
        /// </summary>
        Positive = 1,
        Negative = -1,
    }

    public JudgeNoteDecider(FumenData fumenData, NotesModel notesModel, GameAudioTimer audioTimer)
    {
        notesBeatTimes = fumenData.NoteBeatTimes;
        noteTypes = fumenData.NoteTypes;
        this.notesModel = notesModel;
        this.audioTimer = audioTimer;
        judgingNoteId = 0;
        isJudgingHoldStart = false;
        // Must come last, because it reads the note lists and notesModel.
        SetJudgingNoteId(0);
    }

    public int JudgingNoteId => judgingNoteId;

    public bool IsJudgingHoldStart => isJudgingHoldStart;

    public bool IsJudgingHoldEnd => isJudgingHoldEnd;

    public int CurrentHoldStartId => currentHoldStartId;

    public int CurrentHoldEndId => currentHoldEndId;

    private int NotesCount => noteTypes.Count;

    private float Now => audioTimer.gosaTime;

    // The bad window in the song's time: the real-time window at the rate the song plays.
    private float BadArea => audioTimer.SongSeconds(Judgementer.BAD_AREA);

    public bool IsHoldEndInJudgeArea => isJudgingHoldEnd && MathF.Abs(notesBeatTimes[currentHoldEndId] - Now) <= BadArea;

    public bool IsPassedHoldEndJudgeArea => isJudgingHoldEnd && notesBeatTimes[currentHoldEndId] - Now <= -BadArea;

    public void JudgementerUpdate()
    {
        // From the last note the search can only return that note again. The test also skips an
        // empty chart, where -1 < -1 is false.
        if (judgingNoteId < NotesCount - 1)
        {
            SetJudgingNoteId(GetNewJudgingId(judgingNoteId));
        }
    }

    public void UpdateJudgingNoteId(int currentJudgingNoteId) => SetJudgingNoteId(GetNewJudgingId(currentJudgingNoteId));

    public void JudgedHoldStart()
    {
        isJudgingHoldStart = false;
        isJudgingHoldEnd = true;
        if (currentHoldEndId < 0)
        {
            Debug.Log(string.Format(JUDGED_HOLD_START_LOG, currentHoldStartId, currentHoldEndId));
            currentHoldEndId = SearchHoldEndId(currentHoldStartId);
        }
    }

    public void JudgedHoldEnd()
    {
        isJudgingHoldStart = false;
        isJudgingHoldEnd = false;
        currentHoldStartId = -1;
        currentHoldEndId = -1;
    }

    internal void SetJudgingNoteId(int noteId)
    {
        if (NotesCount == 0)
        {
            // A chart without notes has nothing to judge; the game refuses to play one.
            judgingNoteId = -1;
            return;
        }

        if (noteId < 0)
        {
            Debug.LogError(NEGATIVE_ID_LOG);
            noteId = 0;
        }
        else if (noteId >= NotesCount)
        {
            Debug.LogError(TOO_LARGE_ID_LOG);
            noteId = NotesCount - 1;
        }

        // A finished note is done with. The search hands back its first and last notes without
        // looking at them; making such a note JUDGING again would bring it back to life, to
        // appear, pass or fail, or be hit, a second time. The judging note stays where it is.
        if (notesModel.GetNoteState(noteId).IsUnactiveAnimationed())
        {
            return;
        }

        if (noteId == 0 && notesModel.IsFirstNoteAppeared && !isChangeJudgingFirstNote
            && MathF.Abs(notesBeatTimes[0] - Now) <= BadArea)
        {
            isChangeJudgingFirstNote = true;
            notesModel.ChangeNoteState(0, NoteState.JUDGING);
            judgingNoteId = 0;
            return;
        }

        if (noteId != judgingNoteId)
        {
            notesModel.ChangeNoteState(noteId, NoteState.JUDGING);
            if (!notesModel.GetNoteState(judgingNoteId).IsUnactiveAnimationed())
            {
                notesModel.ChangeNoteState(judgingNoteId, NoteState.APPEAR);
            }
        }

        judgingNoteId = noteId;
    }

    internal int GetNewJudgingId(int currentJudgingNoteId)
    {
        var t = Now;
        if (isJudgingHoldStart)
        {
            if (notesBeatTimes[currentHoldStartId] - t >= -BadArea)
            {
                return currentHoldStartId;
            }

            isJudgingHoldStart = false;
            currentHoldStartId = -1;
        }

        if (isJudgingHoldEnd)
        {
            var d = notesBeatTimes[currentHoldEndId] - t;
            if (d >= -BadArea)
            {
                return currentHoldEndId;
            }

            var next = GetNextUnJudgedNote(currentHoldEndId + 1, SearchDirection.Positive);
            if (MathF.Abs(d) < MathF.Abs(notesBeatTimes[next] - t))
            {
                return currentHoldEndId;
            }

            Debug.Log(HOLD_END_UNLOCK_LOG);
        }

        var s = Math.Clamp(currentJudgingNoteId, 0, NotesCount - 1);
        var c = GetNextUnJudgedNote(s + 1, SearchDirection.Positive);
        var result = MathF.Abs(notesBeatTimes[c] - t) < MathF.Abs(notesBeatTimes[s] - t)
            ? GetNearestJudgedNoteThisDirection(c, SearchDirection.Positive)
            : GetNearestJudgedNoteThisDirection(s, SearchDirection.Negative);

        // Only a hold start still to be hit holds the choice; one already hit or failed is done with.
        if (noteTypes[result] == NoteType.HOLD_START && !notesModel.GetNoteState(result).IsUnactiveAnimationed())
        {
            Debug.Log(HOLD_START_CHOSEN_LOG);
            isJudgingHoldStart = true;
            currentHoldStartId = result;
            currentHoldEndId = SearchHoldEndId(result);
        }

        if (noteTypes[result] == NoteType.HOLD_MID)
        {
            Debug.LogWarning(HOLD_MID_CHOSEN_LOG);
            LogHoldingValue();
        }

        return result;
    }

    /// <summary>
    /// Tests startNoteId itself before stepping. The range checks come first, so with 10 notes a
    /// start of 9 or more gives 9 even when the direction is Negative.
    /// </summary>
    internal int GetNextUnJudgedNote(int startNoteId, SearchDirection dir)
    {
        var last = NotesCount - 1;
        if (startNoteId < 1)
        {
            return 0;
        }

        while (true)
        {
            if (startNoteId >= last)
            {
                return last;
            }

            var type = noteTypes[startNoteId];
            if (!notesModel.GetNoteState(startNoteId).IsUnactiveAnimationed() && type != NoteType.HOLD_END && type != NoteType.HOLD_MID)
            {
                return startNoteId;
            }

            startNoteId += (int)dir;
            if (startNoteId <= 0)
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// An open start note comes straight back, since the inner search finds it first. A finished or
    /// skipped one gives way only to a strictly nearer note, otherwise it is returned as it is and
    /// SetJudgingNoteId decides whether to accept it.
    /// </summary>
    internal int GetNearestJudgedNoteThisDirection(int startNoteId, SearchDirection dir)
    {
        var t = Now;
        while (true)
        {
            var n = GetNextUnJudgedNote(startNoteId, dir);
            if (n == startNoteId || MathF.Abs(notesBeatTimes[startNoteId] - t) <= MathF.Abs(notesBeatTimes[n] - t))
            {
                return startNoteId;
            }

            startNoteId = n;
        }
    }

    /// <summary>
    /// Takes the first HOLD_END after the start as its partner, so holds in a chart must not
    /// overlap.
    /// </summary>
    internal int SearchHoldEndId(int holdStartId)
    {
        for (var id = holdStartId + 1; id < NotesCount; id++)
        {
            if (noteTypes[id] == NoteType.HOLD_END)
            {
                return id;
            }
        }

        return -1;
    }

    internal void LogHoldingValue() =>
        Debug.Log(string.Format(HOLDING_VALUE_LOG, isJudgingHoldStart, isJudgingHoldEnd, currentHoldStartId, currentHoldEndId));
}
