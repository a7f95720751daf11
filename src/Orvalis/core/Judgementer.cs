using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// Decides what an input does to the judging note: a tap hits a tap or a hold start, a flick
/// a flick, the holding finger's release the hold's end, each by its distance in time (GREAT,
/// NICE or BAD; nothing outside the outer window). Holding walks a held hold along its mid
/// notes; letting go early, holding on past the end or tapping during a hold fails it.
/// </summary>
public sealed class Judgementer
{
    public const float BAD_AREA = 0.18f;
    public const float NICE_AREA = 0.08f;
    public const float GREAT_AREA = 0.05f;

    public const string EARLY_RELEASE_LOG = "Hold中に指を離した";
    public const string HELD_TOO_LONG_LOG = "HoldEndを超えたがHoldを続けている";
    public const string HOLD_MID_WITHOUT_HOLD_END_LOG = "次の判定ノーツがHoldEndでないのにJudgeHoldMidが呼ばれた";
    public const string HOLD_MID_OTHER_FINGER_LOG = "finIdがHoldStartと一致しないのにJudgeHoldMidが呼ばれた";
    public const string FAIL_HOLD_LOG = "FailHold:{0}";

    private readonly bool isSeTimingOperation;
    private readonly GameAudioTimer audioTimer;
    private readonly NotesModel notesModel;
    private readonly JudgeNoteDecider judgeNoteDecision;
    private readonly IReadOnlyList<float> notesBeatTimes;
    private readonly IReadOnlyList<NoteType> noteTypes;
    private int holdingFinId;

    /// <param name="isSeTimingOperation">The judgement sounds of taps and flicks play at the input, not here.</param>
    public Judgementer(FumenData fumenData, GameScoreModel scoreModel, GameAudioTimer audioTimer, NotesModel notesModel, bool isSeTimingOperation)
    {
        notesBeatTimes = fumenData.NoteBeatTimes;
        noteTypes = fumenData.NoteTypes;
        onJudged += scoreModel.OnJudged;
        this.audioTimer = audioTimer;
        this.notesModel = notesModel;
        judgeNoteDecision = new JudgeNoteDecider(fumenData, notesModel, audioTimer);
        this.isSeTimingOperation = isSeTimingOperation;
        holdingFinId = -1;
    }

    /// <summary>Raised for every band judgement and every failed hold; the score model hears it first.</summary>
    public event Action<JudgeResultType>? onJudged;

    /// <summary>
    /// Raised right after <see cref="onJudged"/> for the same judgement, with the note it judged
    /// and that note's kind; a failed hold is judged on its end.
    /// </summary>
    public event Action<int, NoteType, JudgeResultType>? NoteJudged;

    /// <summary>A note hit (not missed): its id, kind and signed error in seconds (late positive).</summary>
    public event Action<int, NoteType, float>? NoteHit;

    public bool IsHolding => holdingFinId != -1;

    public JudgeNoteDecider JudgeNoteDecision => judgeNoteDecision;

    public void JudgementerUpdate() => judgeNoteDecision.JudgementerUpdate();

    public void JudgeNotes(InputType inputType, int finId)
    {
        var id = judgeNoteDecision.JudgingNoteId;
        if (id < 0 || notesModel.GetNoteState(id).IsUnactiveAnimationed())
        {
            return;
        }

        if (inputType == InputType.Release && finId == holdingFinId && !judgeNoteDecision.IsHoldEndInJudgeArea)
        {
            Debug.Log(EARLY_RELEASE_LOG);
            FailHold(HeldHoldEnd(id));
        }

        if (inputType == InputType.Holding && judgeNoteDecision.IsJudgingHoldEnd && judgeNoteDecision.IsPassedHoldEndJudgeArea)
        {
            Debug.Log(HELD_TOO_LONG_LOG);
            FailHold(HeldHoldEnd(id));
        }

        var b = notesBeatTimes[id];
        var t = audioTimer.gosaTime;
        if (inputType == InputType.Holding && judgeNoteDecision.IsJudgingHoldEnd)
        {
            JudgeHoldMid(judgeNoteDecision.CurrentHoldStartId, finId);
            return;
        }

        // The windows are what the hands feel: real time, whatever the rate the song is played at.
        var d = audioTimer.RealSeconds(MathF.Abs(b - t));
        var type = noteTypes[id];
        var hits = false;
        switch (inputType)
        {
            case InputType.Release:
                hits = type == NoteType.HOLD_END && d < BAD_AREA && finId == holdingFinId;
                break;
            case InputType.Flick:
                hits = d < BAD_AREA && type == NoteType.FLICK;
                break;
            case InputType.Tap:
                if (IsHolding)
                {
                    FailHold(HeldHoldEnd(id));
                }

                hits = (type == NoteType.TAP || type == NoteType.HOLD_START) && d < BAD_AREA;
                break;
        }

        if (hits)
        {
            BandJudge(TimeDif2JudgeResultType(d), id, finId);
            NoteHit?.Invoke(id, type, audioTimer.RealSeconds(t - b));
        }
    }

    public static JudgeResultType TimeDif2JudgeResultType(float timeDif) =>
        timeDif < GREAT_AREA ? JudgeResultType.GREAT : timeDif < NICE_AREA ? JudgeResultType.NICE : JudgeResultType.BAD;

    private void BandJudge(JudgeResultType judgeResultType, int currentJudgeNoteId, int finId)
    {
        var type = noteTypes[currentJudgeNoteId];
        NoteJudgedSpecialProcess(currentJudgeNoteId, type, judgeResultType, finId);
        PlaySEOnJudged(type, judgeResultType);
        if (type == NoteType.HOLD_END)
        {
            holdingFinId = -1;
        }

        OnJudgedSuccess(currentJudgeNoteId);
    }

    private void NoteJudgedSpecialProcess(int judgedNoteId, NoteType noteType, JudgeResultType judgeResultType, int finID)
    {
        onJudged?.Invoke(judgeResultType);
        NoteJudged?.Invoke(judgedNoteId, noteType, judgeResultType);
        if (noteType == NoteType.HOLD_END)
        {
            holdingFinId = -1;
            judgeNoteDecision.JudgedHoldEnd();
            notesModel.JudgeHoldMidsAtHoldEnd(judgedNoteId);
        }
        else if (noteType == NoteType.HOLD_START)
        {
            holdingFinId = finID;
            judgeNoteDecision.JudgedHoldStart();
            notesModel.JudgeHoldMidsAtHoldStart(judgedNoteId);
        }
    }

    private void PlaySEOnJudged(NoteType noteType, JudgeResultType judgeResultType)
    {
        var audio = audioTimer.Audio;
        switch (noteType)
        {
            case NoteType.TAP when !isSeTimingOperation:
                audio.Shot(judgeResultType == JudgeResultType.BAD ? PlaySE.TapMiss : PlaySE.Tap);
                break;
            case NoteType.FLICK when !isSeTimingOperation:
                audio.Shot(judgeResultType == JudgeResultType.BAD ? PlaySE.FlickMiss : PlaySE.Flick);
                break;
            case NoteType.HOLD_START:
                audio.PlayHold();
                break;
            case NoteType.HOLD_END:
                audio.StopHold();
                audio.Shot(PlaySE.HoldEnd);
                break;
        }
    }

    private void JudgeHoldMid(int holdStartNoteId, int finID)
    {
        if (!judgeNoteDecision.IsJudgingHoldEnd)
        {
            Debug.LogError(HOLD_MID_WITHOUT_HOLD_END_LOG);
            return;
        }

        if (finID != holdingFinId)
        {
            Debug.LogError(HOLD_MID_OTHER_FINGER_LOG);
            return;
        }

        var t = audioTimer.gosaTime;
        for (var id = holdStartNoteId + 1; id < noteTypes.Count && noteTypes[id] == NoteType.HOLD_MID && notesBeatTimes[id] - t < 0f; id++)
        {
            if (notesModel.GetNoteState(id) == NoteState.APPEAR)
            {
                OnJudgedSuccess(id);
            }
        }
    }

    private void OnJudgedSuccess(int judgedNoteId)
    {
        notesModel.ChangeNoteState(judgedNoteId, NoteState.JUDGED_SUCCESS);
        judgeNoteDecision.UpdateJudgingNoteId(judgedNoteId);
    }

    /// <summary>
    /// The note a failure of the held hold lands on: its end. Once the end's window is over and
    /// the next note is nearer, the judging note has already moved on to that note, which has
    /// nothing to do with the hold and must stay judgeable.
    /// </summary>
    private int HeldHoldEnd(int judgingNoteId)
    {
        var end = judgeNoteDecision.CurrentHoldEndId;
        return judgeNoteDecision.IsJudgingHoldEnd && end >= 0 ? end : judgingNoteId;
    }

    private void FailHold(int failNoteId)
    {
        Debug.Log(string.Format(FAIL_HOLD_LOG, failNoteId));
        onJudged?.Invoke(JudgeResultType.MISS);
        NoteJudged?.Invoke(failNoteId, noteTypes[failNoteId], JudgeResultType.MISS);
        audioTimer.Audio.Shot(PlaySE.HoldFail);
        holdingFinId = -1;
        judgeNoteDecision.JudgedHoldEnd();
        var end = notesModel.FailThisHold(failNoteId);
        judgeNoteDecision.UpdateJudgingNoteId(end);
    }
}
