using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The state of every note of a play, and the only place it changes. Time lets the next note
/// appear 1.5 s before it is due and the oldest pass 0.5 s after, one note per frame each;
/// every change is announced to the views by one of six events.
/// </summary>
/// <remarks>
/// Appearing is what the player sees, so it follows the drawn clock (<see cref="GameAudioTimer.VisualTime"/>);
/// passing, and the failure of a hold it brings, are judgement and follow the play's clock.
/// </remarks>
public sealed class NotesModel
{
    public const string INDEX_OUT_OF_RANGE_LOG = "範囲外の index が指定された";
    public const string HOLD_PASSED_LOG = "Holdが通過:{0} , noteState:{1}";
    public const string FAIL_OUTSIDE_HOLD_LOG = "Bug : Hold中でないのにFailThisHoldが呼ばれた";

    public const float APPEAR_AHEAD = 1.5f;
    public const float PASS_AFTER = 0.5f;

    private readonly GameAudioTimer audioTimer;
    private readonly NoteState[] noteStates;
    private readonly int allNotesCount;
    private readonly IReadOnlyList<float> notesBeatTimes;
    private readonly IReadOnlyList<NoteType> noteTypes;
    private int activeNotesCount;
    private int unActiveNotesCount;
    private bool isFirstNoteAppeared;

    public NotesModel(FumenData fumen, GameAudioTimer audioTimer)
    {
        allNotesCount = fumen.AllNotesCount;
        notesBeatTimes = fumen.NoteBeatTimes;
        noteTypes = fumen.NoteTypes;
        this.audioTimer = audioTimer;
        activeNotesCount = 0;
        unActiveNotesCount = 0;
        noteStates = new NoteState[allNotesCount];
    }

    public event Action<int>? onUnappearNote;

    public event Action<int, NoteState>? onJudgingNote;

    public event Action<int>? onJudgedSuccessNote;

    public event Action<int>? onJudgedFailureNote;

    public event Action<int, NoteState>? onAppearNote;

    public event Action<int>? onPassedNote;

    public bool IsFirstNoteAppeared => isFirstNoteAppeared;

    public int NoteStateLength => noteStates.Length;

    public int AllNotesCount => allNotesCount;

    public NoteState GetNoteState(int index)
    {
        if (index >= 0 && index < noteStates.Length)
        {
            return noteStates[index];
        }

        Debug.LogError(INDEX_OUT_OF_RANGE_LOG);
        return NoteState.UNAPPEAR;
    }

    public void ChangeNoteState(int noteId, NoteState noteState)
    {
        var previous = noteStates[noteId];
        switch (noteState)
        {
            case NoteState.UNAPPEAR:
                noteStates[noteId] = noteState;
                onUnappearNote?.Invoke(noteId);
                break;
            case NoteState.APPEAR:
                noteStates[noteId] = noteState;
                onAppearNote?.Invoke(noteId, previous);
                break;
            case NoteState.JUDGING:
                noteStates[noteId] = noteState;
                onJudgingNote?.Invoke(noteId, previous);
                break;
            case NoteState.JUDGED_SUCCESS:
                noteStates[noteId] = noteState;
                onJudgedSuccessNote?.Invoke(noteId);
                break;
            case NoteState.JUDGED_FAILURE when !previous.IsUnactiveAnimationed():
                noteStates[noteId] = noteState;
                onJudgedFailureNote?.Invoke(noteId);
                break;
            case NoteState.PASSED when !previous.IsUnactiveAnimationed():
                noteStates[noteId] = noteState;
                onPassedNote?.Invoke(noteId);
                break;
        }
    }

    public void NotesModelUpdate()
    {
        if (activeNotesCount < allNotesCount && notesBeatTimes[activeNotesCount] < audioTimer.VisualTime + APPEAR_AHEAD)
        {
            if (!noteStates[activeNotesCount].IsJudged())
            {
                ChangeNoteState(activeNotesCount, NoteState.APPEAR);
            }

            if (!isFirstNoteAppeared && activeNotesCount == 0)
            {
                isFirstNoteAppeared = true;
            }

            activeNotesCount++;
        }

        if (unActiveNotesCount < allNotesCount && audioTimer.gosaTime > notesBeatTimes[unActiveNotesCount] + PASS_AFTER)
        {
            var id = unActiveNotesCount;
            if (IsHoldPart(noteTypes[id]) && !noteStates[id].IsJudged())
            {
                Debug.Log(string.Format(HOLD_PASSED_LOG, id, noteStates[id]));
                FailThisHold(id);
            }

            ChangeNoteState(id, NoteState.PASSED);
            unActiveNotesCount++;
        }
    }

    /// <summary>A late hit on a hold's start also reaches the mid notes already due.</summary>
    public void JudgeHoldMidsAtHoldStart(int holdStartNoteId)
    {
        var t = audioTimer.gosaTime;
        for (var id = holdStartNoteId + 1; id < allNotesCount && noteTypes[id] == NoteType.HOLD_MID && notesBeatTimes[id] - t < 0.01f; id++)
        {
            ChangeNoteState(id, NoteState.JUDGED_SUCCESS);
        }
    }

    /// <summary>Hitting a hold's end reaches every mid note of the hold still open.</summary>
    public void JudgeHoldMidsAtHoldEnd(int holdEndNoteId)
    {
        for (var id = holdEndNoteId - 1; id >= 0 && noteTypes[id] == NoteType.HOLD_MID && !noteStates[id].IsJudged(); id--)
        {
            ChangeNoteState(id, NoteState.JUDGED_SUCCESS);
        }
    }

    /// <summary>Fails the rest of the hold <paramref name="failureNoteId"/> belongs to; returns the id of its end.</summary>
    public int FailThisHold(int failureNoteId)
    {
        audioTimer.Audio.StopHold();
        var type = noteTypes[failureNoteId];
        if (!IsHoldPart(type))
        {
            Debug.LogError(FAIL_OUTSIDE_HOLD_LOG);
            return 0;
        }

        if (type is NoteType.HOLD_END or NoteType.HOLD_MID)
        {
            for (var id = failureNoteId; id >= 0; id--)
            {
                ChangeNoteState(id, NoteState.JUDGED_FAILURE);
                if (noteTypes[id] == NoteType.HOLD_START)
                {
                    break;
                }
            }
        }

        var end = failureNoteId;
        for (; end < allNotesCount; end++)
        {
            ChangeNoteState(end, NoteState.JUDGED_FAILURE);
            if (noteTypes[end] == NoteType.HOLD_END)
            {
                break;
            }
        }

        return end;
    }

    private static bool IsHoldPart(NoteType type) => type is NoteType.HOLD_START or NoteType.HOLD_END or NoteType.HOLD_MID;
}
