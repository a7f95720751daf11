using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

/// <summary>
/// Plays a chart through real touches, every input <c>lateness</c> seconds after its note (or each
/// note as late as it is told, some not at all):
/// a tap is a short touch, a flick a touch that moves fast in its second frame, a hold a touch
/// kept down from its start to its end.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly List<(float Time, Action<ScriptedInput> Do)> actions = new();
    private int next;

    public ScriptedPlayer(FumenData fumen, float lateness)
        : this(fumen, _ => lateness)
    {
    }

    /// <param name="latenessOf">How late each note by its id is played; null leaves it unplayed. A hold takes its start's.</param>
    public ScriptedPlayer(FumenData fumen, Func<int, float?> latenessOf)
    {
        var times = fumen.NoteBeatTimes;
        var types = fumen.NoteTypes;
        var finger = 2;
        for (var id = 0; id < times.Count; id++)
        {
            if (latenessOf(id) is not { } lateness)
            {
                continue;
            }

            var at = times[id] + lateness;
            var f = finger = finger % 8 + 2;
            var where = new Vector2(200 + 100 * f, 1200);
            switch (types[id])
            {
                case NoteType.TAP:
                    actions.Add((at, input => input.Down(f, where)));
                    actions.Add((at + 0.05f, input => input.Up(f)));
                    break;
                case NoteType.FLICK:
                    actions.Add((at, input => input.Down(f, where)));
                    actions.Add((at + 1f / 60f, input => input.Move(f, where + new Vector2(0, -80))));
                    actions.Add((at + 0.05f, input => input.Up(f)));
                    break;
                case NoteType.HOLD_START:
                    actions.Add((at, input => input.Down(1, where)));
                    break;
                case NoteType.HOLD_END:
                    actions.Add((at, input => input.Up(1)));
                    break;
            }
        }

        actions.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Puts down, moves and lifts the fingers due by the frame that comes at <paramref name="frameTime"/>.</summary>
    public void BeforeFrame(float frameTime, ScriptedInput input)
    {
        while (next < actions.Count && actions[next].Time <= frameTime)
        {
            actions[next++].Do(input);
        }
    }
}
