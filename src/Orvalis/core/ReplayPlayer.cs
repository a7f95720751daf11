using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// Plays a replay's events into a scripted input: each event applies in the first frame whose
/// game clock, after the clock's step of that frame, is at or past the event's time.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly Replay replay;
    private readonly ScriptedInput input;
    private readonly Func<Vector2, Vector2> toWindow;
    private int next;

    /// <param name="toWindow">Design units to the window's pixels, where the input backend reports touches.</param>
    public ReplayPlayer(Replay replay, ScriptedInput input, Func<Vector2, Vector2> toWindow)
    {
        this.replay = replay;
        this.input = input;
        this.toWindow = toWindow;
    }

    public Replay Replay => replay;

    public ScriptedInput Input => input;

    public bool IsDone => next >= replay.Events.Count;

    /// <summary>The game-clock time of the next event not applied yet; none when all are.</summary>
    public float? NextTime => IsDone ? null : (float)replay.Events[next].Time;

    /// <summary>Applies every event due by <paramref name="clock"/>; true when any was, so the frame's input must be read again.</summary>
    public bool ApplyDue(float clock)
    {
        var applied = false;
        var events = replay.Events;

        // Compared in single precision: a recorded time is the very clock value of the frame that saw it.
        while (next < events.Count && (float)events[next].Time <= clock)
        {
            var e = events[next++];
            switch (e.Kind)
            {
                case Replay.Kind.KeyDown:
                    input.KeyDown(e.Key);
                    break;
                case Replay.Kind.KeyUp:
                    input.KeyUp(e.Key);
                    break;
                case Replay.Kind.TouchBegan:
                    input.Down(e.FingerId, toWindow(e.Position));
                    break;
                case Replay.Kind.TouchMoved:
                    input.Move(e.FingerId, toWindow(e.Position));
                    break;
                case Replay.Kind.TouchEnded:
                case Replay.Kind.TouchCancelled:
                    // The backend knows lifted fingers only; a cancel ends the touch as a lift does.
                    input.Up(e.FingerId);
                    break;
            }

            applied = true;
        }

        return applied;
    }
}
