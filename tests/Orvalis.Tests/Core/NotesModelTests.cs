/*
 * Checks the state of each note over time in NotesModel: when notes appear and pass, how a hold
 * succeeds or fails as a whole, and which state changes are refused. Each test builds a
 * GameplayRig for a short chart, sets the clock and calls the model directly, either once or frame
 * by frame through Run. No Judgementer is involved, so a test that needs a hit makes the change
 * itself. The rig records the model's events as text, which lets a test check what was announced
 * as well as the final states.
 */
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

public sealed class NotesModelTests
{
    // At tempo 120 a measure lasts 2 s: sixteen slots put notes 0.125 s apart.
    [Fact]
    public void TwoNotesDueInTheSameFrameAppearOnConsecutiveFrames()
    {
        // Both notes, at 0 and 0.125, are less than 1.5 s away at -1, but one update lets only one
        // of them appear.
        using var rig = new GameplayRig("1100000000000000,");

        rig.At(-1f).Model.NotesModelUpdate();
        var afterFirst = rig.States();
        rig.Model.NotesModelUpdate();

        Assert.Equal([NoteState.APPEAR, NoteState.UNAPPEAR], afterFirst);
        Assert.Equal([NoteState.APPEAR, NoteState.APPEAR], rig.States());
        Assert.True(rig.Model.IsFirstNoteAppeared);
    }

    /// <summary>
    /// The limit is strict: at exactly 1.5 s before its time the note is still hidden.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, NoteState.UNAPPEAR)]
    [InlineData(-1.49f, NoteState.APPEAR)]
    public void ANoteAppearsOnlyOnceItIsLessThanOneAndAHalfSecondsAway(float now, NoteState expected)
    {
        using var rig = new GameplayRig("1,");

        rig.At(now).Model.NotesModelUpdate();

        Assert.Equal(expected, rig.Model.GetNoteState(0));
    }

    /// <summary>
    /// This limit is strict as well: 0.5 s late is not yet passed. The update at -1 comes first so
    /// that the note has appeared before it can pass.
    /// </summary>
    [Theory]
    [InlineData(0.5f, NoteState.APPEAR)]
    [InlineData(0.51f, NoteState.PASSED)]
    public void ANotePassesOnlyOnceItIsMoreThanHalfASecondPast(float now, NoteState expected)
    {
        using var rig = new GameplayRig("1,");
        rig.At(-1f).Model.NotesModelUpdate();

        rig.At(now).Model.NotesModelUpdate();

        Assert.Equal(expected, rig.Model.GetNoteState(0));
    }

    [Fact]
    public void AHoldWhoseStartIsNeverHitFailsWholeWhenTheStartPasses()
    {
        //  t:    0 HOLD_START, a mid every 0.125 s ... 6.0 HOLD_END
        //  0.52  the start passes: the whole hold fails; mids due after 2.02 have not appeared and never will
        using var rig = new GameplayRig("3,\n0,\n0,\n4,");

        rig.Run(-2f, 0.52f);
        // The last frame falls at about 0.517, the first one more than 0.5 s past the start.
        var atPass = rig.States();
        rig.Run(0.53f, 7f);

        Assert.All(atPass, s => Assert.Equal(NoteState.JUDGED_FAILURE, s));
        Assert.All(rig.States(), s => Assert.Equal(NoteState.JUDGED_FAILURE, s));
        // For an unhit hold start the failure takes the place of the passed event.
        Assert.DoesNotContain("passed 0", rig.Events);
        // An event such as "appear 5 from UNAPPEAR" has the note id as its second word. The limit
        // 2.02 is the failure at 0.52 plus the 1.5 s by which notes appear ahead.
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("appear ") && rig.Fumen.NoteBeatTimes[int.Parse(e.Split(' ')[1])] > 2.02f);
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, "Holdが通過:0 , noteState:APPEAR"));
    }

    /// <summary>
    /// The hold has its start at 0, mids 1 to 7 every 0.125 s and its end, note 8, at 1.0. Judging
    /// stops at 0.3, so mids 1 and 2 are reached; by 1.6 everything from note 3 on has failed,
    /// while the earlier successes stay.
    /// </summary>
    [Fact]
    public void AHoldHitAtItsStartButNotItsEndFailsOnlyWhatWasStillOpen()
    {
        using var rig = new GameplayRig("34,");
        rig.Run(-2f, 0f);
        rig.Model.ChangeNoteState(0, NoteState.JUDGED_SUCCESS);
        rig.Model.JudgeHoldMidsAtHoldStart(0);

        rig.Run(0f, 0.3f, () => JudgeMidsReached(rig));
        rig.Run(0.3f, 1.6f);

        var states = rig.States();
        Assert.Equal(NoteState.JUDGED_SUCCESS, states[0]);
        Assert.Equal([NoteState.JUDGED_SUCCESS, NoteState.JUDGED_SUCCESS], states[1..3]);
        Assert.All(states[3..], s => Assert.Equal(NoteState.JUDGED_FAILURE, s));
    }

    // While a hold is held, the judgement reaches each mid as it comes due.
    private static void JudgeMidsReached(GameplayRig rig)
    {
        // Ids 1 to 7 are the mids of the chart "34,", so the helper fits only that chart. Mids
        // already judged are skipped, so none is announced twice.
        for (var id = 1; id < 8; id++)
        {
            if (rig.Fumen.NoteBeatTimes[id] <= rig.Timer.gosaTime && !rig.Model.GetNoteState(id).IsJudged())
            {
                rig.Model.ChangeNoteState(id, NoteState.JUDGED_SUCCESS);
            }
        }
    }

    /// <summary>
    /// At 0.245 the look-ahead reaches to 0.255, so the mid at 0.25 counts and the one at 0.375
    /// does not. No update has run, which is why the open mid is still UNAPPEAR.
    /// </summary>
    [Fact]
    public void HittingAHoldStartLateReachesTheMidsDueUpToOneHundredthOfASecondAhead()
    {
        //  mids of "34," at 0.125, 0.25, 0.375, ...; the start (due at 0) is hit at 0.245
        using var rig = new GameplayRig("34,");

        rig.At(0.245f).Model.JudgeHoldMidsAtHoldStart(0);

        Assert.Equal([NoteState.JUDGED_SUCCESS, NoteState.JUDGED_SUCCESS, NoteState.UNAPPEAR], rig.States()[1..4]);
    }

    /// <summary>
    /// Mids 3 to 7 are open and become successes. ChangeNoteState would let a success replace the
    /// failure of mid 2, so JudgeHoldMidsAtHoldEnd itself has to leave failed mids alone.
    /// </summary>
    [Fact]
    public void HittingAHoldEndReachesEveryOpenMidBackToTheLastOneReached()
    {
        using var rig = new GameplayRig("34,");
        rig.Model.ChangeNoteState(0, NoteState.JUDGED_SUCCESS);
        rig.Model.ChangeNoteState(1, NoteState.JUDGED_SUCCESS);
        rig.Model.ChangeNoteState(2, NoteState.JUDGED_FAILURE);

        rig.Model.JudgeHoldMidsAtHoldEnd(8);

        Assert.Equal(NoteState.JUDGED_FAILURE, rig.Model.GetNoteState(2));
        Assert.All(rig.States()[3..8], s => Assert.Equal(NoteState.JUDGED_SUCCESS, s));
    }

    /// <summary>
    /// A refused change raises no event, shown by the empty string. APPEAR and JUDGING can follow
    /// each other in both directions, and their events name the state before.
    /// </summary>
    [Theory]
    [InlineData(NoteState.PASSED, NoteState.JUDGED_FAILURE, NoteState.PASSED, "")]
    [InlineData(NoteState.PASSED, NoteState.JUDGED_SUCCESS, NoteState.JUDGED_SUCCESS, "success 0")]
    [InlineData(NoteState.JUDGED_SUCCESS, NoteState.PASSED, NoteState.JUDGED_SUCCESS, "")]
    [InlineData(NoteState.JUDGED_FAILURE, NoteState.JUDGED_SUCCESS, NoteState.JUDGED_SUCCESS, "success 0")]
    [InlineData(NoteState.APPEAR, NoteState.JUDGING, NoteState.JUDGING, "judging 0 from APPEAR")]
    [InlineData(NoteState.JUDGING, NoteState.APPEAR, NoteState.APPEAR, "appear 0 from JUDGING")]
    public void OnlyASuccessOverridesAFinishedNote(NoteState from, NoteState requested, NoteState expected, string expectedEvent)
    {
        using var rig = new GameplayRig("1,");
        rig.Model.ChangeNoteState(0, from);
        // Setting up the first state raises an event of its own, which must not count.
        rig.Events.Clear();

        rig.Model.ChangeNoteState(0, requested);

        Assert.Equal(expected, rig.Model.GetNoteState(0));
        Assert.Equal(expectedEvent, string.Join(";", rig.Events));
    }

    /// <summary>
    /// A bad index does not throw: the caller gets UNAPPEAR, and the log is the only sign of the
    /// mistake.
    /// </summary>
    [Fact]
    public void AnIndexOutOfRangeIsLoggedAndReadAsUnappeared()
    {
        using var rig = new GameplayRig("1,");

        var state = rig.Model.GetNoteState(-1);

        Assert.Equal(NoteState.UNAPPEAR, state);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, NotesModel.INDEX_OUT_OF_RANGE_LOG));
    }

    /// <summary>
    /// Note 0 is a plain tap. The returned 0 looks like an ordinary end id, so only the error log
    /// tells that nothing was failed.
    /// </summary>
    [Fact]
    public void FailingAHoldFromANoteOutsideAnyHoldLogsAndFailsNothing()
    {
        using var rig = new GameplayRig("1,");

        var end = rig.Model.FailThisHold(0);

        Assert.Equal(0, end);
        Assert.Equal(NoteState.UNAPPEAR, rig.Model.GetNoteState(0));
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, NotesModel.FAIL_OUTSIDE_HOLD_LOG));
    }

    [Fact]
    public void FailingAHoldStopsTheHoldLoopAndReturnsItsEnd()
    {
        //  notes: 0 TAP, 1 HOLD_START, 2..8 HOLD_MID, 9 HOLD_END, 10 TAP
        using var rig = new GameplayRig("1,\n34,\n1,");
        // GameplayRig does not start the audio by itself, so the test does this before it plays
        // the hold loop.
        rig.Audio.AudioStart(rig.Audio.BGM_grade!);
        rig.Audio.PlayHold();

        // Starting from a mid, the failure spreads both ways, back to the start at 1 and on to the
        // end at 9, and leaves the taps on either side alone.
        var end = rig.Model.FailThisHold(4);

        Assert.Equal(9, end);
        Assert.False(rig.Audio.SEHOLDso.IsPlaying);
        Assert.Equal(NoteState.UNAPPEAR, rig.Model.GetNoteState(0));
        Assert.All(rig.States()[1..10], s => Assert.Equal(NoteState.JUDGED_FAILURE, s));
        Assert.Equal(NoteState.UNAPPEAR, rig.Model.GetNoteState(10));
    }
}
