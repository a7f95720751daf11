/*
 * Walks the chart's note times and types with one shared index: each APUpdate call compares the
 * note at that index with the timer and, once it is due, sends the matching input and moves on.
 */
namespace Orvalis.InGame;

/// <summary>Plays the chart by itself, one note per frame at or after its time, as finger 1 (a development aid).</summary>
public sealed class AutoPlayer
{
    private readonly GameAudioTimer audioTimer;
    private readonly InputManager inputer;
    private readonly IReadOnlyList<float> notesBeatTimes;
    private readonly IReadOnlyList<NoteType> noteTypes;
    private float timeDif;
    private int ju_i;

    public AutoPlayer(FumenData fumen, InputManager inputer, GameAudioTimer audioTimer)
    {
        notesBeatTimes = fumen.NoteBeatTimes;
        noteTypes = fumen.NoteTypes;
        this.inputer = inputer;
        this.audioTimer = audioTimer;
        ju_i = 0;
    }

    public int NextNoteId => ju_i;

    public void APUpdate()
    {
        if (ju_i >= notesBeatTimes.Count)
        {
            return;
        }

        // Positive while the note is still ahead: a note at 2.5 with the clock at 2.25 gives 0.25
        // and waits; at 2.75 it gives -0.25 and plays.
        timeDif = notesBeatTimes[ju_i] - audioTimer.gosaTime;
        if (timeDif > 0f)
        {
            return;
        }

        switch (noteTypes[ju_i])
        {
            case NoteType.TAP:
            case NoteType.HOLD_START:
                inputer.InputTap(1);
                break;
            case NoteType.FLICK:
                inputer.InputFlick(1);
                break;
            case NoteType.HOLD_MID:
                inputer.InputHolding(1);
                break;
            case NoteType.HOLD_END:
                inputer.InputRelease(1);
                break;
        }

        // Advances even for a type with no case above, so such a note cannot hold up the rest; two
        // notes due together take two calls.
        ju_i++;
    }
}
