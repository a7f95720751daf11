/*
 * Checks which note JudgeNoteDecider treats as the judging note as time passes, and how holds lock
 * that choice. Build creates the rig and the decider for a chart, RunTo moves the clock through 60
 * fps frames, and Hit does by hand what a successful judgement does, since no Judgementer takes
 * part. The decider and the note model work on the same note states, so a test reads the choice
 * from the decider and its effect from the model or the recorded events.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class JudgeNoteDeciderTests : IDisposable
{
    /// <summary>
    /// Both fields are null until Build runs, so each test has to call it first; Dispose needs the
    /// rig too.
    /// </summary>
    private GameplayRig rig = null!;
    private JudgeNoteDecider decider = null!;

    public void Dispose() => rig.Dispose();

    // At tempo 120 a sixteen-slot measure puts its slots 0.125 s apart, from 0.
    private void Build(string chart, float startAt = -3f)
    {
        rig = new GameplayRig(chart);
        rig.At(startAt);
        decider = new JudgeNoteDecider(rig.Fumen, rig.Model, rig.Timer);
    }

    /// <summary>Frames at 60 fps up to <paramref name="to"/>, as the game scene steps them.</summary>
    private void RunTo(float to)
    {
        // The first frame repeats the current time, so consecutive runs join without a gap. The
        // small tolerance keeps rounding in the summed steps from dropping the last frame.
        for (var t = rig.Timer.gosaTime; t <= to + 1e-6f; t += 1f / 60f)
        {
            rig.At(t);
            decider.JudgementerUpdate();
            rig.Model.NotesModelUpdate();
        }

        // The frames rarely land exactly on the requested time, so the clock is set to it and the
        // decider runs once more. The note model does not, so an appearance or a pass due just now
        // waits for the next run.
        rig.At(to);
        decider.JudgementerUpdate();
    }

    /// <summary>
    /// The state changes first, so the decider makes its new choice with the note already judged.
    /// </summary>
    private void Hit(int noteId)
    {
        rig.Model.ChangeNoteState(noteId, NoteState.JUDGED_SUCCESS);
        decider.UpdateJudgingNoteId(noteId);
    }

    /// <summary>
    /// The notes are at 0 and 0.5. At 0.24 the first is 0.24 s away and the second 0.26; at 0.26 it
    /// is the other way round. The second note turns JUDGING at once, although 0.24 s is still
    /// outside the 0.18 s hit window.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNextTapIsChosenJustAfterTheMidpointWhetherOrNotTheFirstWasHit(bool hitFirst)
    {
        //  t:   0 TAP ........ 0.25 midpoint ........ 0.5 TAP
        Build("1000100000000000,");
        RunTo(0f);
        if (hitFirst)
        {
            Hit(0);
        }

        RunTo(0.24f);
        var beforeMidpoint = decider.JudgingNoteId;
        RunTo(0.26f);

        Assert.Equal(0, beforeMidpoint);
        Assert.Equal(1, decider.JudgingNoteId);
        Assert.Equal(NoteState.JUDGING, rig.Model.GetNoteState(1));
    }

    /// <summary>
    /// At 0.2 the hit note is 0.2 s away and the next one 0.3 s, so the choice stays. Being chosen
    /// must not turn a judged note back to JUDGING.
    /// </summary>
    [Fact]
    public void AFirstNoteHitEarlyStaysChosenUntilTheNextIsNearer()
    {
        Build("1000100000000000,");
        RunTo(-0.05f);

        Hit(0);
        var afterHit = decider.JudgingNoteId;
        RunTo(0.2f);

        Assert.Equal(0, afterHit);
        Assert.Equal(0, decider.JudgingNoteId);
        Assert.Equal(NoteState.JUDGED_SUCCESS, rig.Model.GetNoteState(0));
    }

    /// <summary>
    /// The hit window closes at 0.18, but that alone does not move the choice: at 0.49 the missed
    /// note is 0.49 s away and the next 0.51 s.
    /// </summary>
    [Fact]
    public void AMissedNoteStaysChosenWhileItIsNearerThanTheNext()
    {
        //  t:   0 TAP (missed) ....... 1.0 TAP
        Build("1000000010000000,");

        RunTo(0.15f);
        var late = decider.JudgingNoteId;
        RunTo(0.49f);

        Assert.Equal(0, late);
        Assert.Equal(0, decider.JudgingNoteId);
    }

    /// <summary>
    /// At 0.17 the end and the flick are both nearer than the start, yet the unhit start keeps the
    /// choice until 0.18. At 0.19 the lock is gone and the flick, 0.06 s away, beats the hold's end
    /// at 0.065 s.
    /// </summary>
    [Fact]
    public void AnUnhitHoldStartHoldsTheChoiceUntilItsWindowHasPassed()
    {
        //  t:   0 HOLD_START   0.125 HOLD_END   0.25 FLICK
        Build("3420000000000000,");

        RunTo(0.17f);
        var whileLocked = (decider.JudgingNoteId, decider.IsJudgingHoldStart);
        RunTo(0.19f);

        Assert.Equal((0, true), whileLocked);
        Assert.Equal(2, decider.JudgingNoteId);
        Assert.False(decider.IsJudgingHoldStart);
        Assert.Equal(-1, decider.CurrentHoldStartId);
        Assert.True(rig.Log.Count(LogLevel.Info, JudgeNoteDecider.HOLD_START_CHOSEN_LOG) >= 1);
    }

    [Fact]
    public void WhileAHoldIsHeldItsEndStaysChosenPastItsWindowWhileItIsNearer()
    {
        //  t:   0 HOLD_START, mids 0.125-0.375, 0.5 HOLD_END ........ 1.0 TAP
        //  end lock: to 0.68 by its window, to 0.75 by being nearer than the tap
        Build("3000400010000000,");
        RunTo(0f);
        // These four calls play a hit hold start: the state, the mids already due, the lock on the
        // end, and then the new choice.
        rig.Model.ChangeNoteState(0, NoteState.JUDGED_SUCCESS);
        rig.Model.JudgeHoldMidsAtHoldStart(0);
        decider.JudgedHoldStart();
        decider.UpdateJudgingNoteId(0);

        // The end has id 4 and the tap id 5. At 0.72 the end is 0.22 s away against 0.28 for the
        // tap; at 0.76 it is 0.26 against 0.24, and the choice moves on.
        RunTo(0.5f);
        var inWindow = (decider.JudgingNoteId, decider.IsHoldEndInJudgeArea);
        RunTo(0.72f);
        var pastWindow = (decider.JudgingNoteId, decider.IsPassedHoldEndJudgeArea);
        RunTo(0.76f);

        Assert.Equal((4, true), inWindow);
        Assert.Equal((4, true), pastWindow);
        Assert.Equal(5, decider.JudgingNoteId);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, JudgeNoteDecider.HOLD_END_UNLOCK_LOG));
        // Moving on to the tap does not clear this flag; the hold still counts as open until
        // JudgedHoldEnd is called.
        Assert.True(decider.IsJudgingHoldEnd);
    }

    [Fact]
    public void AFailedHoldAtTheEndOfTheChartIsNeverChosenAgain()
    {
        //  t:   0 TAP   0.5 HOLD_START ......... mids ......... 4.0 HOLD_END (the last note)
        //  the start is missed: the hold fails at 1.0; from 2.25 on its end is nearer than its start
        Build("1000300000000000,\n0000000000000000,\n4,");
        var end = rig.Fumen.AllNotesCount - 1;
        RunTo(0f);
        Hit(0);

        RunTo(5f);

        // The end would appear at 2.5 and be nearest from 2.25, both long after it failed at 1.0.
        // One failure and no later event show that a finished note is not revived.
        Assert.Single(rig.Events, $"failure {end}");
        Assert.DoesNotContain(rig.Events, e => e.StartsWith($"judging {end} ", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Events, e => e.StartsWith($"appear {end} ", StringComparison.Ordinal));
        Assert.All(rig.States()[1..], state => Assert.Equal(NoteState.JUDGED_FAILURE, state));
    }

    [Fact]
    public void EndingAHoldReleasesBothLocks()
    {
        Build("3000400010000000,");
        RunTo(0f);
        decider.JudgedHoldStart();

        decider.JudgedHoldEnd();

        Assert.False(decider.IsJudgingHoldStart);
        Assert.False(decider.IsJudgingHoldEnd);
        Assert.Equal(-1, decider.CurrentHoldStartId);
        Assert.Equal(-1, decider.CurrentHoldEndId);
    }

    /// <summary>
    /// The window before the note opens at -0.18, between the two times checked. Until then the
    /// first note is chosen but stays APPEAR.
    /// </summary>
    [Fact]
    public void TheFirstNoteIsJudgingOnlyOnceItHasAppearedAndIsWithinTheWindow()
    {
        Build("11,");

        RunTo(-0.19f);
        var early = rig.Model.GetNoteState(0);
        RunTo(-0.17f);

        Assert.Equal(NoteState.APPEAR, early);
        Assert.Equal(NoteState.JUDGING, rig.Model.GetNoteState(0));
        Assert.Equal(0, decider.JudgingNoteId);
    }

    /// <summary>
    /// From 2.0 on the second tap is the nearer one, half a second before it appears, so its state
    /// goes straight from UNAPPEAR to JUDGING.
    /// </summary>
    [Fact]
    public void ALaterNoteIsJudgingTheMomentItIsChosenEvenBeforeItAppears()
    {
        //  t:   0 TAP ....................... 4.0 TAP (appears at 2.5)
        Build("1,\n0,\n1,");
        RunTo(0f);
        Hit(0);

        RunTo(2.1f);

        Assert.Equal(1, decider.JudgingNoteId);
        Assert.Contains("judging 1 from UNAPPEAR", rig.Events);
    }

    /// <summary>
    /// The chart has two notes, so the valid ids are 0 and 1: -1 becomes 0 and 7 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, JudgeNoteDecider.NEGATIVE_ID_LOG)]
    [InlineData(7, 1, JudgeNoteDecider.TOO_LARGE_ID_LOG)]
    public void AnIdOutOfRangeIsLoggedAndClamped(int requested, int chosen, string error)
    {
        Build("1000100000000000,", startAt: 0.4f);

        decider.SetJudgingNoteId(requested);

        Assert.Equal(chosen, decider.JudgingNoteId);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, error));
    }

    [Fact]
    public void AHoldMidChosenAsTheJudgingNoteIsKeptWithAWarningAndTheLockValues()
    {
        //  t:   0 HOLD_START, mids 0.125 0.25 0.375, 0.5 HOLD_END, 1.0 TAP; now is the second mid's time
        Build("3000400010000000,", startAt: 0.25f);

        decider.UpdateJudgingNoteId(2);

        Assert.Equal(2, decider.JudgingNoteId);
        Assert.Equal(1, rig.Log.Count(LogLevel.Warning, JudgeNoteDecider.HOLD_MID_CHOSEN_LOG));
        // Both ids read 0 here because no hold has been locked or ended yet; they become -1 only
        // when a hold is released.
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "IsJudgingHoldStart: False, IsJudgingHoldEnd: False, CurrentHoldStartId: 0, CurrentHoldEndId: 0"));
    }

    [Fact]
    public void AHoldStartJudgedWithNoKnownEndLogsAndFindsTheEnd()
    {
        Build("3000400010000000,");
        // Ending a hold that never began sets both ids to -1, the state in which JudgedHoldStart
        // has to look up the end itself.
        decider.JudgedHoldEnd();

        decider.JudgedHoldStart();

        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "judgedHoldStart : startId : -1, endId : -1"));
        Assert.Equal(4, decider.CurrentHoldEndId);
        Assert.True(decider.IsJudgingHoldEnd);
    }

    /// <summary>
    /// With no note to point at, the id is -1 instead of an index, and building and updating the
    /// decider must both cope with that.
    /// </summary>
    [Fact]
    public void AChartWithoutNotesHasNoJudgingNoteAndDoesNotFail()
    {
        Build("0000,");

        decider.JudgementerUpdate();

        Assert.Equal(-1, decider.JudgingNoteId);
    }
}
