/*
 * Checks how an AutoPlayer turns a chart into input for the judge. The constructor wires the rig's
 * judge to an InputManager and the player to that, and two InputSent handlers record what was sent
 * and how late. A test then moves the clock and calls APUpdate, either by hand or once a frame
 * through RunTo.
 */
using Orvalis.InGame;

namespace Orvalis.Tests.Core;

public sealed class AutoPlayerTests : IDisposable
{
    private readonly JudgementRig rig = new("1111000000000000,\n3000400000000000,\n1,");
    private readonly InputManager inputer;
    private readonly AutoPlayer player;
    private readonly List<string> sent = new();
    private readonly List<float> lateness = new();

    public AutoPlayerTests()
    {
        inputer = new InputManager(rig.Judge) { IsAcceptInput = true };
        inputer.InputSent += (type, finger) => sent.Add($"{type} {finger}");
        // The player is assigned only afterwards, which works because the handler reads it when an
        // input is sent. NextNoteId must then still name the note being played, so the input has
        // to go out before the player advances.
        inputer.InputSent += (_, _) => lateness.Add(rig.Now - rig.Play.Fumen.NoteBeatTimes[player!.NextNoteId]);
        player = new AutoPlayer(rig.Play.Fumen, inputer, rig.Play.Timer);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AfterAStallItPlaysOneNotePerFrameUntilCaughtUp()
    {
        //  four taps 0.125 s apart, all due when the first frame comes at 0.4
        rig.Play.At(0.4f);
        var played = new List<int>();
        for (var frame = 0; frame < 5; frame++)
        {
            player.APUpdate();
            played.Add(player.NextNoteId);
        }

        // The fifth frame adds nothing, since note 4 is the hold start at 2.0 s.
        Assert.Equal([1, 2, 3, 4, 4], played);
        Assert.All(sent, s => Assert.StartsWith("Tap 1", s));
    }

    [Fact]
    public void AHoldIsATapOnItsStartAHoldingOnEachMidAndAReleaseAtItsEnd()
    {
        //  the hold of the second measure: start 2.0, mids 2.125 2.25 2.375, end 2.5
        rig.RunTo(3f, player.APUpdate);

        Assert.Equal(["Tap 1", "Holding 1", "Holding 1", "Holding 1", "Release 1"], sent.Skip(4).Take(5).ToArray());
        Assert.All(lateness, late => Assert.InRange(late, 0f, 1f / 60f));
        // Four taps, the hold's start and its end make six; the mids add no GREAT, and the last
        // tap, at 4 s, is not reached.
        Assert.Equal(6, rig.Judgements.Count(j => j == JudgeResultType.GREAT));
        Assert.Equal(JudgeResultType.GREAT, rig.Judgements[^1]);
    }

    [Fact]
    public void ItPlaysNothingWhileInputIsOff()
    {
        inputer.IsAcceptInput = false;

        rig.RunTo(1f, player.APUpdate);

        Assert.Empty(sent);
        // With input off the four taps are still passed as they fall due, so switching it on later
        // would not replay them.
        Assert.Equal(4, player.NextNoteId);
    }
}
