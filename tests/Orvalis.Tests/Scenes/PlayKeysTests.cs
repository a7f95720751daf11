/*
 * Drives plays in the game scene with scripted keys and button clicks, then reads the menu, the
 * count-in, the clock and the driver to see what came of them. Each test builds its own rig, and
 * steps the engine after an input so that the scene can act on it. A restart puts a new driver in
 * rig.Driver, so the retry tests keep the one they began with and compare the two.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Scenes;

/// <summary>The keys of a play through the real game scene: pausing, the count-in of "back to the game", the held retry.</summary>
public sealed class PlayKeysTests
{
    // Four measures of one tap each after the lead-in: at tempo 120, notes at 0, 2, 4, 6 s.
    private const string FOUR_TAPS = "1000,\n1000,\n1000,\n1000,\n";

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.P)]
    [InlineData(KeyCode.Space)]
    public void APauseKeyOpensTheMenuAsTheButtonDoes(KeyCode key)
    {
        // One second is midway between the taps at 0 and 2 s, so no note is due while the key is
        // handled.
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(1f);

        rig.Test.Input.KeyTap(key);
        rig.Test.Step();

        Assert.True(rig.Driver.GameMenuPanel.ActiveSelf);
        Assert.True(rig.Clock.isOpenMenu);
        // The key must also sound like the button: the last one-shot played is the tap sound.
        Assert.Same(rig.Audio.SE_tap, rig.Audio.SEMAINso.LastOneShot);
    }

    // One press of Escape closes the menu and starts the count; the same press must not pause again.
    //  t:    1.0     +3 beats
    //  keys  Esc Esc
    //  count 3  2  1  go
    [Theory]
    [InlineData(120f, 0.5f)]
    [InlineData(400f, ResumeCountIn.MIN_BEAT_SECONDS)]
    [InlineData(40f, ResumeCountIn.MAX_BEAT_SECONDS)]
    public void EscapeOnTheMenuCountsThreeBeatsOfTheSongWithTheClockStillThenResumes(float bpm, float beat)
    {
        // A beat is 60 / bpm seconds: 0.5 s at 120. At 400 and 40 it would be 0.15 s and 1.5 s,
        // and there the expected beat is the count-in's lower and upper limit instead.
        using var rig = GameSceneRig.Chart(FOUR_TAPS, bpm).UntilTime(1f);
        var driver = rig.Driver;
        rig.Test.Input.KeyTap(KeyCode.Escape);
        rig.Test.Step();
        var stood = rig.Clock.AudioOffsettedTime;

        rig.Test.Input.KeyTap(KeyCode.Escape);
        rig.Test.Step();
        // Engine time, because the song's clock stands still during the count. It is read after
        // the step that handled the second Escape, so the count has already begun.
        var countFrom = Time.NowDouble;
        var shown = new List<string>();
        var clocks = new HashSet<float>();
        // The five-second limit ends the loop if the count never does; the assertions below then
        // fail instead of the test hanging.
        while (rig.Clock.isOpenMenu && Time.NowDouble - countFrom < 5.0)
        {
            // The text is noted only when it changes, so a number shown for many frames gives one
            // entry, while one that came back would give another.
            if (shown.Count == 0 || shown[^1] != driver.resumeCountIn.countText.Text)
            {
                shown.Add(driver.resumeCountIn.countText.Text);
            }

            // A set keeps one entry for equal readings, so a single value equal to the paused time
            // proves that the clock stood still in each frame.
            clocks.Add(rig.Clock.AudioOffsettedTime);
            rig.Test.Step();
        }

        Assert.False(driver.GameMenuPanel.ActiveSelf);
        Assert.Equal(["3", "2", "1"], shown);
        Assert.Equal([stood], clocks);
        // The count can only end on a frame, so up to one and a half frames at 60 per second are
        // allowed beyond the three beats.
        Assert.InRange(Time.NowDouble - countFrom, 3 * beat, (3 * beat) + (1.5 / 60));
        Assert.Equal("", driver.resumeCountIn.countText.Text);
        Assert.True(driver.inputer!.IsAcceptInput);
        Assert.True(rig.Audio.BGMso.IsPlaying);
    }

    /// <summary>
    /// Names for the switch in the test below; "focus loss" is handled by its default case.
    /// </summary>
    public static TheoryData<string> NewPauses() => ["Escape", "pause button", "focus loss"];

    [Theory]
    [MemberData(nameof(NewPauses))]
    public void APauseDuringTheCountCancelsItAndOpensTheMenuAgain(string pause)
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(1f);
        var driver = rig.Driver;
        driver.gameMenuButton.Click();
        var stood = rig.Clock.AudioOffsettedTime;
        driver.menuBackGameButton.Click();
        // Three beats at 120 BPM last 1.5 s, so 0.6 s later the count is in its second beat and
        // still running.
        rig.Test.StepSeconds(0.6);

        switch (pause)
        {
            case "Escape":
                rig.Test.Input.KeyTap(KeyCode.Escape);
                break;
            case "pause button":
                driver.gameMenuButton.Click();
                break;
            default:
                rig.Test.Input.Focused = false;
                break;
        }

        // Longer than the 0.9 s the count had left: had it not been cancelled, it would have run
        // out and the clock would have moved on from where it stood.
        rig.Test.StepSeconds(2);

        Assert.True(driver.GameMenuPanel.ActiveSelf);
        Assert.False(driver.resumeCountIn.IsCounting);
        Assert.Equal("", driver.resumeCountIn.countText.Text);
        Assert.Equal(stood, rig.Clock.AudioOffsettedTime);
    }

    [Fact]
    public void WithTheCountInOffBackToTheGameResumesAtOnce()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(1f);
        // Saved while the play is already running, so the test also requires that the setting is
        // not fixed when the play starts.
        Assert.True(TimingStore.TrySave(new TimingSetting { countIn = false }));
        rig.Driver.gameMenuButton.Click();

        rig.Test.Input.KeyTap(KeyCode.Escape);
        rig.Test.Step();

        Assert.False(rig.Clock.isOpenMenu);
        Assert.False(rig.Driver.resumeCountIn.IsCounting);
        Assert.Equal("", rig.Driver.resumeCountIn.countText.Text);
    }

    // The key is let go at the first frame at least `hold` seconds after its press.
    //  t:   1.0             1.4 | 1.5
    //  key  down            up  | up
    //  play                 on  | restarts, standing still behind the curtain
    [Theory]
    [InlineData(0.4, false)]
    [InlineData(PlayKeys.RETRY_HOLD_SECONDS, true)]
    public void HoldingTheRetryKeyLongEnoughRestartsThePlayAsTheMenuDoes(double hold, bool restarts)
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(1f);
        var first = rig.Driver;
        var gauge = GameObject.FindFirstObjectByType<PlayKeys>()!;
        rig.Test.Input.KeyDown(PlayKeys.RETRY_KEY);
        rig.Test.Step();
        // Taken after the step that saw the press, so the hold is measured from the first frame
        // with the key down.
        var pressedAt = Time.NowDouble;
        var gaugeShown = gauge.retryGauge.ActiveSelf;
        while (Time.NowDouble - pressedAt < hold)
        {
            rig.Test.Step();
        }

        // The song runs on while the key is held, so the clock at release, not at the press, tells
        // whether it moved afterwards.
        var clockAtRelease = rig.Clock.AudioOffsettedTime;
        rig.Test.Input.KeyUp(PlayKeys.RETRY_KEY);
        rig.Test.StepSeconds(0.5);

        Assert.True(gaugeShown);
        Assert.False(gauge.retryGauge.ActiveSelf);
        // Half a second after release a restarting play still has its old driver: its clock is
        // stopped and its replay kept. The new driver is looked for only after one more second.
        Assert.Equal(restarts, first.Session!.Clock.isOpenMenu);
        Assert.Equal(restarts, first.LastReplay is not null);
        Assert.Equal(!restarts, rig.Clock.AudioOffsettedTime > clockAtRelease);
        rig.Test.StepSeconds(1);
        Assert.Equal(restarts, !ReferenceEquals(first, rig.Driver));
    }

    [Fact]
    public void TheRetryKeyDoesNotRestartAReplayBeingWatched()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS, autoPlay: true).UntilResult();
        rig.Driver.gradeWatchReplayButton.Click();
        rig.Until(() => rig.Driver.replayPlayer is not null, "the replay did not start").UntilTime(1f);
        var watching = rig.Driver;

        rig.Test.Input.KeyDown(PlayKeys.RETRY_KEY);
        // Twice the time that restarts an ordinary play. The 1.5 s after release match the wait in
        // the test above, by which a restart has brought a new driver.
        rig.Test.StepSeconds(2 * PlayKeys.RETRY_HOLD_SECONDS);
        rig.Test.Input.KeyUp(PlayKeys.RETRY_KEY);
        rig.Test.StepSeconds(1.5);

        Assert.Same(watching, rig.Driver);
        Assert.False(rig.Clock.isOpenMenu);
    }
}
