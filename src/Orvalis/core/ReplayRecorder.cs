using System.Numerics;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.InGame;

/// <summary>
/// Records what the play reads of the keys and touches, at each sample the play judges (once a frame,
/// or every input step between frames) at that sample's game clock,
/// as replay events: the keys of play and every finger, its position in design units.
/// </summary>
/// <remarks>
/// It compares what is down now with what it recorded last, so frames it is not shown (the pause
/// menu's) leave no finger or key hanging: what changed meanwhile is recorded at the next frame.
/// </remarks>
public sealed class ReplayRecorder
{
    // Room for a long, busy play up front: a frame adds to the list without allocating.
    public const int INITIAL_CAPACITY = 8192;

    private readonly List<Replay.Event> events = new(INITIAL_CAPACITY);
    private readonly bool[] keyDown = new bool[Replay.KEYS.Length];
    private readonly bool[] fingerDown = new bool[RawInputState.MAX_POINTERS];
    private readonly bool[] fingerSeen = new bool[RawInputState.MAX_POINTERS];
    private readonly Vector2[] fingerAt = new Vector2[RawInputState.MAX_POINTERS];

    private readonly KeyBindings keys;

    /// <param name="keys">The keys the play is played with; each is recorded as its role's key in <see cref="Replay.KEYS"/>.</param>
    public ReplayRecorder(KeyBindings? keys = null) => this.keys = keys ?? KeyBindings.DEFAULT;

    public IReadOnlyList<Replay.Event> Events => events;

    /// <summary>Records the changes of the input sample <paramref name="input"/> at <paramref name="clock"/>, the game clock the play judges it at.</summary>
    public void Capture(float clock, InputView input)
    {
        for (var k = 0; k < Replay.KEYS.Length; k++)
        {
            var down = input.GetKey(keys[k]);
            if (down != keyDown[k])
            {
                keyDown[k] = down;
                events.Add(new Replay.Event(clock, down ? Replay.Kind.KeyDown : Replay.Kind.KeyUp, Replay.KEYS[k], 0, Vector2.Zero, 0));
            }
        }

        Array.Clear(fingerSeen);
        var width = Screen.Width;
        var height = Screen.Height;
        foreach (var touch in input.Touches)
        {
            var id = touch.FingerId;
            if (id is < 0 or >= RawInputState.MAX_POINTERS)
            {
                continue;
            }

            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (fingerDown[id])
                {
                    fingerDown[id] = false;
                    events.Add(new Replay.Event(clock, touch.Phase == TouchPhase.Ended ? Replay.Kind.TouchEnded : Replay.Kind.TouchCancelled, KeyCode.None, id, Vector2.Zero, 0));
                }

                continue;
            }

            fingerSeen[id] = true;
            var at = DesignView.WindowToDesign(touch.Position, width, height);
            if (!fingerDown[id])
            {
                fingerDown[id] = true;
                fingerAt[id] = at;
                events.Add(new Replay.Event(clock, Replay.Kind.TouchBegan, KeyCode.None, id, at, 0));
            }
            else if (at != fingerAt[id])
            {
                fingerAt[id] = at;
                events.Add(new Replay.Event(clock, Replay.Kind.TouchMoved, KeyCode.None, id, at, 0));
            }
        }

        for (var id = 0; id < fingerDown.Length; id++)
        {
            if (fingerDown[id] && !fingerSeen[id])
            {
                fingerDown[id] = false;
                events.Add(new Replay.Event(clock, Replay.Kind.TouchEnded, KeyCode.None, id, Vector2.Zero, 0));
            }
        }
    }

    /// <summary>The replay of what was recorded so far.</summary>
    public Replay ToReplay(int songId, Difficulty difficulty, float offsetMilliseconds, int? fps, InputPrecision precision, DateTime date, int? score, bool auto, IReadOnlyList<int>? clockJumps = null, float rate = 1f, ChartSection? section = null) =>
        new(songId, difficulty, offsetMilliseconds, events.ToArray())
        {
            Fps = fps,
            Precision = precision,
            Date = date,
            Score = score,
            Auto = auto,
            ClockJumps = clockJumps?.ToArray() ?? [],
            Rate = rate,
            Section = section,
        };
}
