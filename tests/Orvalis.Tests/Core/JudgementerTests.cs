/*
 * Checks how Judgementer turns an input at a given time into a judgement, note states, sounds and
 * log lines. Each test builds its own JudgementRig, runs frames to just before the interesting
 * moment so that the note has appeared and been chosen, and then sends one input at an exact time.
 * For holds, Holding is sent in each frame by the finger that pressed the start, as a resting
 * touch would do. Judgements arrive through events in the order they are made, so the tests
 * compare whole lists.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class JudgementerTests
{
    // One tap at 0 s, and one at 1 s so the first is never the last note.
    private const string TWO_TAPS = "1000000010000000,";

    //  hold: HOLD_START 0, mids every 0.125 to 1.375, HOLD_END 1.5, then a tap at 3
    private const string HOLD = "3000000000004000,\n1,";

    /// <summary>
    /// Each limit belongs to the worse result: 0.05 is already NICE, 0.08 BAD, and 0.18 no hit at
    /// all. At -0.18 the note is already JUDGING although a tap there does not hit it. A BAD hit
    /// still counts as JUDGED_SUCCESS.
    /// </summary>
    [Theory]
    [InlineData(0.049f, JudgeResultType.GREAT)]
    [InlineData(0.05f, JudgeResultType.NICE)]
    [InlineData(0.079f, JudgeResultType.NICE)]
    [InlineData(0.08f, JudgeResultType.BAD)]
    [InlineData(0.179f, JudgeResultType.BAD)]
    [InlineData(0.18f, JudgeResultType.NONE)]
    [InlineData(-0.049f, JudgeResultType.GREAT)]
    [InlineData(-0.179f, JudgeResultType.BAD)]
    [InlineData(-0.18f, JudgeResultType.NONE)]
    public void ATapIsJudgedByItsDistanceInTime(float late, JudgeResultType expected)
    {
        using var rig = new JudgementRig(TWO_TAPS);
        // Stopping 0.02 s short leaves the input a frame of its own at the exact time.
        rig.RunTo(late - 0.02f);

        rig.At(late, InputType.Tap);

        Assert.Equal(expected == JudgeResultType.NONE ? [] : [expected], rig.Judgements);
        Assert.Equal(expected == JudgeResultType.NONE ? NoteState.JUDGING : NoteState.JUDGED_SUCCESS, rig.State(0));
    }

    /// <summary>
    /// The time is exactly the note's, so only the kind of input can be the reason for no hit. The
    /// cases are a flick on a tap, a tap on a flick, a flick on a hold start and a release on a
    /// tap.
    /// </summary>
    [Theory]
    [InlineData("1000000010000000,", InputType.Flick)]
    [InlineData("2000000010000000,", InputType.Tap)]
    [InlineData("3000000040000000,\n1,", InputType.Flick)]
    [InlineData("1000000010000000,", InputType.Release)]
    public void AnInputOfTheWrongKindChangesNothing(string chart, InputType input)
    {
        using var rig = new JudgementRig(chart);
        rig.RunTo(-0.02f);

        rig.At(0f, input);

        Assert.Empty(rig.Judgements);
        Assert.Equal(NoteState.JUDGING, rig.State(0));
    }

    /// <summary>
    /// A flick uses the same limits as a tap: 0.06 s lies between 0.05 and 0.08, so it is NICE.
    /// </summary>
    [Fact]
    public void AFlickHitsAFlick()
    {
        using var rig = new JudgementRig("2000000010000000,");
        rig.RunTo(-0.02f);

        rig.At(0.06f, InputType.Flick);

        Assert.Equal([JudgeResultType.NICE], rig.Judgements);
    }

    /// <summary>
    /// The hold is ids 0 to 12: the start, eleven mids and the end. Mids change state without a
    /// judgement of their own, so only the press at 0.01 and the release 0.02 s after the end are
    /// judged.
    /// </summary>
    [Fact]
    public void AHoldHeldFromStartToEndIsTwoJudgementsAndEveryMidIsReached()
    {
        using var rig = new JudgementRig(HOLD);
        rig.RunTo(-0.02f);

        rig.At(0.01f, InputType.Tap, finger: 2);
        // Read now, because the release stops the loop.
        var loopPlaying = rig.Audio.SEHOLDso.IsPlaying;
        rig.RunTo(1.5f, () => rig.Judge.JudgeNotes(InputType.Holding, 2));
        rig.At(1.52f, InputType.Release, finger: 2);

        Assert.True(loopPlaying);
        Assert.Equal([JudgeResultType.GREAT, JudgeResultType.GREAT], rig.Judgements);
        Assert.All(Enumerable.Range(0, 13), id => Assert.Equal(NoteState.JUDGED_SUCCESS, rig.State(id)));
        Assert.False(rig.Audio.SEHOLDso.IsPlaying);
        Assert.Same(rig.Audio.SE_holdend, rig.Audio.SEMAINso.LastOneShot);
        Assert.False(rig.Judge.IsHolding);
        // At 1.52 the finished end is still far nearer than the next tap, so it stays the judging
        // note.
        Assert.Equal(12, rig.Judge.JudgeNoteDecision.JudgingNoteId);
    }

    /// <summary>
    /// The end's window opens at 1.32, so a release at 1.2 is too early. Mid 9 was due at 1.125 and
    /// has been reached; mids 10 and 11 and the end fail together, with a single MISS for all
    /// three.
    /// </summary>
    [Fact]
    public void ReleasingEarlyFailsTheRestOfTheHoldWithOneMiss()
    {
        using var rig = new JudgementRig(HOLD);
        rig.RunTo(-0.02f);
        rig.At(0f, InputType.Tap, finger: 2);
        rig.RunTo(1.2f, () => rig.Judge.JudgeNotes(InputType.Holding, 2));

        rig.At(1.2f, InputType.Release, finger: 2);

        Assert.Equal([JudgeResultType.GREAT, JudgeResultType.MISS], rig.Judgements);
        Assert.Equal(1, rig.Play.Log.Count(LogLevel.Info, Judgementer.EARLY_RELEASE_LOG));
        Assert.Equal(NoteState.JUDGED_SUCCESS, rig.State(9));
        Assert.All(Enumerable.Range(10, 3), id => Assert.Equal(NoteState.JUDGED_FAILURE, rig.State(id)));
        Assert.False(rig.Audio.SEHOLDso.IsPlaying);
        Assert.Same(rig.Audio.SE_holdfail, rig.Audio.SEMAINso.LastOneShot);
        Assert.False(rig.Judge.IsHolding);
    }

    /// <summary>
    /// The end is at 1.5, so its window closes at 1.68, between the last held frame and the input
    /// at 1.69.
    /// </summary>
    [Fact]
    public void HoldingOnPastTheEndsWindowFailsTheHold()
    {
        using var rig = new JudgementRig(HOLD);
        rig.RunTo(-0.02f);
        rig.At(0f, InputType.Tap, finger: 2);
        rig.RunTo(1.67f, () => rig.Judge.JudgeNotes(InputType.Holding, 2));
        var beforeWindowEnd = rig.Judgements.Count;

        rig.At(1.69f, InputType.Holding, finger: 2);

        Assert.Equal(1, beforeWindowEnd);
        Assert.Equal([JudgeResultType.GREAT, JudgeResultType.MISS], rig.Judgements);
        Assert.Equal(1, rig.Play.Log.Count(LogLevel.Info, Judgementer.HELD_TOO_LONG_LOG));
        Assert.Equal(NoteState.JUDGED_FAILURE, rig.State(12));
    }

    /// <summary>
    /// The tap comes from a finger other than the one holding. It costs the hold a MISS and is used
    /// up by that; the log names the hold's end, note 12.
    /// </summary>
    [Fact]
    public void ASecondFingersTapDuringAHoldFailsItAndHitsNothing()
    {
        using var rig = new JudgementRig(HOLD);
        rig.RunTo(-0.02f);
        rig.At(0f, InputType.Tap, finger: 2);
        rig.RunTo(0.5f, () => rig.Judge.JudgeNotes(InputType.Holding, 2));

        rig.At(0.52f, InputType.Tap, finger: 3);

        Assert.Equal([JudgeResultType.GREAT, JudgeResultType.MISS], rig.Judgements);
        Assert.Equal(1, rig.Play.Log.Count(LogLevel.Info, string.Format(Judgementer.FAIL_HOLD_LOG, 12)));
        Assert.Equal(NoteState.JUDGED_FAILURE, rig.State(12));
    }

    /// <summary>
    /// The three cases are the holding finger staying down, the holding finger lifting, and another
    /// finger tapping. In each the input must go to the open hold, although the decider already
    /// points at the tap.
    /// </summary>
    [Theory]
    [InlineData(InputType.Holding, 2)]
    [InlineData(InputType.Release, 2)]
    [InlineData(InputType.Tap, 3)]
    public void AHoldHeldPastItsEndFailsAsAHoldWhenTheNextNoteIsAlreadyChosen(InputType input, int finger)
    {
        //  t:   0           0.5       0.625  0.68  0.69      0.70
        //  note [hold=======]         TAP
        //  in   down, held on ..................... [input]   tap (finger 3)
        //  at 0.69 the end's window is over and the tap is nearer: the tap is the judging note
        using var rig = new JudgementRig("3000410000000000,");
        rig.RunTo(-0.02f);
        rig.At(0f, InputType.Tap, finger: 2);
        rig.RunTo(0.67f, () => rig.Judge.JudgeNotes(InputType.Holding, 2));

        rig.Frame(0.69f, () => rig.Judge.JudgeNotes(input, finger));
        // Read straight after the failing frame, to show that the input itself fails the hold and
        // not the end passing half a second late.
        var endAtTheFailure = rig.State(4);
        rig.At(0.70f, InputType.Tap, finger: 3);

        Assert.Equal(NoteState.JUDGED_FAILURE, endAtTheFailure);
        Assert.Equal(1, rig.Play.Log.Count(LogLevel.Info, string.Format(Judgementer.FAIL_HOLD_LOG, 4)));
        Assert.Empty(rig.Play.Log.Messages(LogLevel.Error));
        // The last tap is 0.075 s late, hence NICE. That it hits at all shows that the input at
        // 0.69 left the tap untouched.
        Assert.Equal([JudgeResultType.GREAT, JudgeResultType.MISS, JudgeResultType.NICE], rig.Judgements);
        Assert.Equal(NoteState.JUDGED_SUCCESS, rig.State(5));
    }

    /// <summary>
    /// With no later note to move to, the hit note stays chosen. The second tap would be NICE by
    /// its time, but a judged note takes no further hit, and passing at 0.5 does not undo the
    /// success.
    /// </summary>
    [Fact]
    public void TheOnlyNoteOfAChartIsHitOnce()
    {
        using var rig = new JudgementRig("1,");
        rig.RunTo(-0.02f);

        rig.At(0f, InputType.Tap);
        rig.At(0.06f, InputType.Tap, finger: 1);
        rig.RunTo(1f);

        Assert.Equal([JudgeResultType.GREAT], rig.Judgements);
        Assert.Equal(NoteState.JUDGED_SUCCESS, rig.State(0));
    }

    [Fact]
    public void EachJudgementTellsItsNoteAndKindRightAfterTheJudgementEvent()
    {
        //  t:   0     0.5     1.0        1.2      1.5
        //  note TAP   FLICK   [hold======.........]   TAP at 2.0
        //  in   tap   flick   down       up (early: the hold fails on its end, note 6)
        using var rig = new JudgementRig("1000200030004000,\n1,");
        // Both events write to one list, so their order relative to each other is checked too.
        var heard = new List<string>();
        rig.Judge.onJudged += result => heard.Add($"{result}");
        rig.Judge.NoteJudged += (id, type, result) => heard.Add($"{id} {type} {result}");
        rig.RunTo(-0.02f);

        rig.At(0f, InputType.Tap);
        rig.RunTo(0.49f);
        // The flick is due at 0.5, so this is 0.06 s late and gives the one NICE.
        rig.At(0.56f, InputType.Flick);
        rig.RunTo(0.99f);
        rig.At(1f, InputType.Tap, finger: 2);
        rig.RunTo(1.2f, () => rig.Judge.JudgeNotes(InputType.Holding, 2));
        rig.At(1.2f, InputType.Release, finger: 2);

        Assert.Equal(
            ["GREAT", "0 TAP GREAT", "NICE", "1 FLICK NICE", "GREAT", "2 HOLD_START GREAT", "MISS", "6 HOLD_END MISS"],
            heard);
    }

    /// <summary>
    /// The clock jumps from 0 to 0.3 with no input between, so mid 2, due at 0.25, is still open.
    /// The wrong finger must not reach it, nor end the hold.
    /// </summary>
    [Fact]
    public void AnotherFingerHoldingDuringAHoldIsLoggedAndChangesNothing()
    {
        using var rig = new JudgementRig(HOLD);
        rig.RunTo(-0.02f);
        rig.At(0f, InputType.Tap, finger: 2);

        rig.At(0.3f, InputType.Holding, finger: 4);

        Assert.Equal(1, rig.Play.Log.Count(LogLevel.Error, Judgementer.HOLD_MID_OTHER_FINGER_LOG));
        Assert.Equal(NoteState.APPEAR, rig.State(2));
    }

    /// <summary>
    /// Failing as too early and hitting the end both use strict comparisons, so at 0.07 neither
    /// applies and the hold goes on. At 0.0701 the release is 0.1799 s from the end, which is BAD.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0001f, false)]
    public void AReleaseExactlyAtTheWindowEdgeNeitherFailsNorHits(float later, bool untouched)
    {
        //  HOLD_START 0, a mid at 0.125, HOLD_END 0.25: released at 0.25 - 0.18, on the edge of both tests
        using var rig = new JudgementRig("3040000000000000,\n1,");
        rig.RunTo(-0.02f);
        rig.At(0f, InputType.Tap, finger: 2);
        var edge = 0.25f - Judgementer.BAD_AREA;

        // Only the clock moves and no frame runs, so the outcome comes from JudgeNotes alone.
        rig.Play.At(edge + later);
        rig.Judge.JudgeNotes(InputType.Release, 2);

        Assert.Equal(untouched ? [JudgeResultType.GREAT] : [JudgeResultType.GREAT, JudgeResultType.BAD], rig.Judgements);
        Assert.Equal(untouched, rig.Judge.IsHolding);
        Assert.DoesNotContain(Judgementer.EARLY_RELEASE_LOG, rig.Play.Log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The inputs go straight to the Judgementer, past InputManager, so with the sound at input
    /// turned on nothing plays a tap or flick sound and LastOneShot stays null. The hold loop
    /// starts in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TapAndFlickSoundsPlayAtTheJudgementOnlyWhenTheyDoNotPlayAtTheInput(bool seAtInput, bool judgementSounds)
    {
        using var rig = new JudgementRig("1000200030004000,\n1,", seAtInput);
        rig.RunTo(-0.02f);

        rig.At(0f, InputType.Tap);
        var afterTap = rig.Audio.SEMAINso.LastOneShot;
        rig.RunTo(0.49f);
        rig.At(0.5f, InputType.Flick);
        var afterFlick = rig.Audio.SEMAINso.LastOneShot;
        rig.RunTo(0.99f);
        rig.At(1f, InputType.Tap, finger: 1);

        Assert.Same(judgementSounds ? rig.Audio.SE_tap : null, afterTap);
        Assert.Same(judgementSounds ? rig.Audio.SE_frick : null, afterFlick);
        Assert.True(rig.Audio.SEHOLDso.IsPlaying);
    }

    /// <summary>
    /// At 0.15 s early the tap is BAD: the note counts as hit, but the sound is that of a miss.
    /// </summary>
    [Fact]
    public void ABadTapSoundsTheMissSound()
    {
        using var rig = new JudgementRig(TWO_TAPS);
        rig.RunTo(-0.2f);

        rig.At(-0.15f, InputType.Tap);

        Assert.Same(rig.Audio.SE_tapmiss, rig.Audio.SEMAINso.LastOneShot);
    }
}
