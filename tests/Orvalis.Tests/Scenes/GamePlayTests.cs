using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Tests.Core;

namespace Orvalis.Tests.Scenes;

/// <summary>Whole charts played frame by frame at 60 fps through the game scene, as a player would: the end-to-end check of the gameplay core.</summary>
public sealed class GamePlayTests
{
    // Taps, flicks and holds, a tempo change, a delay and a cross; holds never overlap a flick.
    private const string CHART = """
        #BPM 150
        1000100010001000,
        2000000020000000,
        3000000040000000,
        1010101000000000,
        #DELAY 0.4
        #CROSS_CW
        3000000000000000,
        0000000040000000,
        #BPM 180
        2000200010001000,
        1000000000000000,
        """;

    private static GameScoreModel Play(bool autoPlay = false, float? lateness = null)
    {
        using var rig = GameSceneRig.Chart(CHART, 150f, 0.2f, autoPlay).UntilPlaying();
        var driver = rig.Driver;
        var player = lateness is { } late ? new ScriptedPlayer(driver.fumenData!, late) : null;
        var over = false;
        driver.onPlayEnded += () => over = true;
        rig.Until(
            () =>
            {
                // The fingers due by the coming frame go down before it, as a player's would.
                player?.BeforeFrame(rig.Clock.AudioOffsettedTime + 1f / 60f, rig.Test.Input);
                return over;
            },
            "the play did not end within a minute",
            60 * 60);
        rig.UntilResult();
        Assert.All(Enumerable.Range(0, driver.notesModel!.NoteStateLength), id => Assert.True(driver.notesModel.GetNoteState(id).IsUnactiveAnimationed()));
        return driver.gameScoreModel!;
    }

    private static int Count(GameScoreModel score, JudgeResultType type) => score.judgeCountDictionary[type];

    [Fact]
    public void TheAutomaticPlayerPlaysEveryNoteGreat()
    {
        var score = Play(autoPlay: true);

        Assert.Equal(score.scoreNotesCount, Count(score, JudgeResultType.GREAT));
        Assert.Equal(1_000_000, score.currentScore);
        Assert.Equal(PlayRank.T, score.playRank);
    }

    [Fact]
    public void TouchesOnTimeAreAllGreat()
    {
        var score = Play(lateness: 0f);

        Assert.Equal(score.scoreNotesCount, Count(score, JudgeResultType.GREAT));
        Assert.Equal(PlayRank.T, score.playRank);
    }

    [Fact]
    public void TouchesATenthOfASecondLateAreNeverGreat()
    {
        var score = Play(lateness: 0.1f);

        // 0.1 s late is past the NICE window; taps 0.2 s apart are then as near the next note,
        // so one of them lands there instead.
        Assert.Equal(0, Count(score, JudgeResultType.GREAT));
        Assert.Equal(0, Count(score, JudgeResultType.NICE));
        Assert.InRange(Count(score, JudgeResultType.BAD), score.scoreNotesCount - 2, score.scoreNotesCount);
    }

    [Fact]
    public void NotPlayingAtAllIsAllMissAndRankE()
    {
        var score = Play();

        Assert.Equal(score.scoreNotesCount, Count(score, JudgeResultType.MISS));
        Assert.Equal(0, score.currentScore);
        Assert.Equal(PlayRank.E, score.playRank);
    }

    [Fact]
    public void ASoundThatStallsIsBridgedLoggedAndMarkedOnTheResultAndTheReplay()
    {
        using var rig = GameSceneRig.Chart(CHART, 150f, 0.2f, autoPlay: true).UntilTime(2f);
        var output = Assert.IsType<ManualAudioOutput>(rig.Test.Engine.Audio.Output);
        var clocks = new List<float>();
        output.Stall(0.120);
        rig.Until(() =>
        {
            clocks.Add(rig.Clock.AudioOffsettedTime);
            return rig.Driver.gradeManager.gradePanel.ActiveSelf;
        }, "the play did not reach its result");

        // Bridged on the frame clock: every note still played on time, and the clock never went back.
        var score = rig.Driver.gameScoreModel!;
        Assert.Equal(score.scoreNotesCount, Count(score, JudgeResultType.GREAT));
        Assert.All(clocks.Zip(clocks.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"the clock went back from {pair.First} to {pair.Second}"));

        var jump = Assert.Single(rig.Driver.audioTimer!.ClockJumps);
        Assert.InRange(jump, -122, -118);
        Assert.Contains(rig.Log.Messages(LogLevel.Warning), m => m == $"clock jump {jump} ms; resynced");
        Assert.Contains(Orvalis.Data.DeviceText.Latency(jump), rig.Driver.gradeManager.clockJumpText.Text);
        Assert.Equal([jump], Replay.Parse(rig.Driver.LastReplay!.ToText()).ClockJumps);
    }

    [Fact]
    public void ASteadyPlayWithAPauseHasNoClockJump()
    {
        using var rig = GameSceneRig.Chart(CHART, 150f, 0.2f, autoPlay: true).UntilTime(2f);
        rig.Driver.gameMenuButton.Click();
        rig.Test.Step(60);
        rig.Driver.menuBackGameButton.Click();
        rig.UntilResult();

        Assert.Empty(rig.Driver.audioTimer!.ClockJumps);
        Assert.Equal("", rig.Driver.gradeManager.clockJumpText.Text);
        Assert.DoesNotContain("clockjumps", rig.Driver.LastReplay!.ToText());
    }
}
