namespace Orvalis.InGame;

/// <summary>
/// Plays the chart by itself as finger 1: every note due by now, each judged at its own time, so
/// that it plays perfectly at any frame rate and through late frames.
/// </summary>
public sealed class AutoPlayer
{
    private readonly GameAudioTimer audioTimer;
    private readonly InputManager inputer;
    private readonly Judgementer judgementer;
    private readonly IReadOnlyList<float> notesBeatTimes;
    private readonly IReadOnlyList<NoteType> noteTypes;
    private float timeDif;
    private int ju_i;
    private bool isHolding;

    public AutoPlayer(FumenData fumen, InputManager inputer, GameAudioTimer audioTimer)
    {
        notesBeatTimes = fumen.NoteBeatTimes;
        noteTypes = fumen.NoteTypes;
        this.inputer = inputer;
        judgementer = inputer.Judgementer;
        this.audioTimer = audioTimer;
        ju_i = 0;
    }

    public int NextNoteId => ju_i;

    /// <summary>
    /// Plays the notes that fell due in the clock's last step, before the judging note is chosen
    /// for now. For each the clock stands at the note's own time while its judging note is chosen
    /// and its input judged; then it is back at now, where a held hold is held on, as a finger
    /// would. A note due before the step began (the player was switched on mid-song, or the music
    /// was moved) is played at the step's start, as late as a hand would be.
    /// </summary>
    public void APUpdate()
    {
        var now = audioTimer.gosaTime;
        var from = audioTimer.StepFrom;
        while (ju_i < notesBeatTimes.Count)
        {
            timeDif = notesBeatTimes[ju_i] - now;
            if (timeDif > 0f)
            {
                break;
            }

            audioTimer.gosaTime = MathF.Max(notesBeatTimes[ju_i], from);
            judgementer.JudgementerUpdate();
            Play(noteTypes[ju_i]);
            ju_i++;
        }

        audioTimer.gosaTime = now;
        if (isHolding)
        {
            inputer.InputHolding(1);
        }
    }

    private void Play(NoteType type)
    {
        switch (type)
        {
            case NoteType.TAP:
                inputer.InputTap(1);
                break;
            case NoteType.HOLD_START:
                inputer.InputTap(1);
                isHolding = true;
                break;
            case NoteType.FLICK:
                inputer.InputFlick(1);
                break;
            case NoteType.HOLD_MID:
                inputer.InputHolding(1);
                break;
            case NoteType.HOLD_END:
                inputer.InputRelease(1);
                isHolding = false;
                break;
        }
    }
}
