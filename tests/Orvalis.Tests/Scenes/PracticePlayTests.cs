/*
 * Runs practice plays in the game scene and checks their section, rate, looping, texts and what
 * they leave in the stores. Practice hands its settings to the MapAgent through the rig's options;
 * one test gets them from the result's practise button instead. Each new pass brings a new driver,
 * so tests keep the old reference, wait for rig.Driver to differ and only then read the clock or
 * the section.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Scenes;

/// <summary>Practice in the game scene: passes that loop with their rate, its keys, and "practise this section".</summary>
public sealed class PracticePlayTests
{
    // One tap at the start of each of six measures, two seconds apart at 120 BPM.
    private const string SIX_TAPS = "1000,\n1000,\n1000,\n1000,\n1000,\n1000,\n";

    /// <summary>
    /// Measures are counted from zero without the lead-in, and both ends belong to the section: (2,
    /// 3) is shown to the player as 3–4.
    /// </summary>
    private static Action<MapAgent> Practice(int from, int to, float rate, bool loop, bool ramp = false) => agent =>
    {
        agent.practiceSection = new ChartSection(from, to);
        agent.practiceRate = rate;
        agent.practiceLoop = loop;
        agent.practiceRamp = ramp;
    };

    [Fact]
    public void LoopedPassesFollowEachOtherFasterAfterCleanOnesAndCountNowhere()
    {
        using var rig = GameSceneRig.Chart(SIX_TAPS, autoPlay: true, options: Practice(2, 3, PracticeRamp.START_RATE, loop: true, ramp: true)).UntilPlaying();
        var rates = new List<float> { rig.Clock.Rate };
        for (var pass = 0; pass < 2; pass++)
        {
            // Read anew for each pass, as the wait below ends only when another driver has taken
            // over and its game runs; the rate then read is the new pass's.
            var driver = rig.Driver;
            rig.Until(() => !ReferenceEquals(driver, rig.Driver) && rig.Driver.isGame, "the next pass did not start");
            // This is the finished pass's driver: a looped pass goes on to the next without
            // opening its result panel.
            Assert.False(driver.gradeManager.gradePanel.ActiveSelf);
            rates.Add(rig.Clock.Rate);
        }

        Assert.Equal([0.8f, 0.85f, 0.9f], rates);
        Assert.Equal(new ChartSection(2, 3), rig.Driver.fumenData!.Section);
        Assert.True(rig.Driver.practiceText.GameObject.ActiveSelf);
        Assert.StartsWith(PracticeText.PRACTICE_JP + " 0.90×  小節 3–4", rig.Driver.practiceText.Text, StringComparison.Ordinal);

        // Each pass is kept as a replay marked as practice; nothing reaches the history or the grades.
        var replays = ReplayStore.List().Select(e => ReplayStore.Read(e.Path)).ToArray();
        // Three rates were seen but only two passes have ended; the third is still being played
        // and has no replay yet.
        Assert.Equal(2, replays.Length);
        Assert.All(replays, r => Assert.True(r.IsPractice));
        // Sorted, so the check doesn't depend on the order in which the store lists the replays.
        Assert.Equal([0.8f, 0.85f], replays.Select(r => r.Rate).Order());
        Assert.Empty(PlayHistory.Load());
    }

    /// <summary>
    /// The key, the rate before it and the rate expected after. At MAX_RATE "faster" has nowhere to
    /// go, so that row expects the same rate and no restart.
    /// </summary>
    public static TheoryData<string, float, float> Keys() => new()
    {
        { "faster", 0.8f, 0.85f },
        { "slower", 0.8f, 0.75f },
        { "faster", (float)PracticeRate.MAX_RATE, (float)PracticeRate.MAX_RATE },
        { "restart", 0.8f, 0.8f },
    };

    // A key acts within the frame, without the curtain: a practice's restart throws nothing away.
    [Theory]
    [MemberData(nameof(Keys))]
    public void DuringPracticeTheKeysStepTheRateOrRestartThePassAtOnce(string key, float rate, float next)
    {
        using var rig = GameSceneRig.Chart(SIX_TAPS, options: Practice(1, 4, rate, loop: false)).UntilMusic();
        var first = rig.Driver;
        var code = key switch { "faster" => PlayKeys.FASTER_KEY, "slower" => PlayKeys.SLOWER_KEY, _ => PlayKeys.RETRY_KEY };
        // Down for a single frame: in practice the retry key needs no hold, while in an ordinary
        // play even 0.4 s is too short.
        rig.Test.Input.KeyDown(code);
        rig.Test.Step();
        rig.Test.Input.KeyUp(code);
        rig.Test.StepSeconds(0.2);

        var restarted = !ReferenceEquals(first, rig.Driver);
        // A change of rate takes effect by starting the pass again, so a new driver is expected
        // for "restart" and whenever the rate differs.
        Assert.Equal(key == "restart" || rate != next, restarted);
        Assert.Equal(next, rig.UntilPlaying().Clock.Rate);
        // A pass broken off by a key still leaves its replay on the old driver.
        Assert.Equal(restarted, first.LastReplay is not null);
    }

    [Fact]
    public void OutsidePracticeTheRateKeysDoNothing()
    {
        using var rig = GameSceneRig.Chart(SIX_TAPS).UntilMusic();
        var first = rig.Driver;
        rig.Test.Input.KeyDown(PlayKeys.FASTER_KEY);
        rig.Test.StepSeconds(0.5);

        Assert.Same(first, rig.Driver);
        Assert.Equal(1f, rig.Clock.Rate);
        Assert.False(rig.Driver.practiceText.GameObject.ActiveSelf);
    }

    // The player misses the fourth measure's tap; the result offers that measure, looped from 0.80×.
    [Fact]
    public void PractiseThisSectionLoopsTheWorstMeasuresOfThePlayFromTheStartRate()
    {
        using var rig = GameSceneRig.Chart(SIX_TAPS, autoPlay: true).UntilPlaying();
        var fumen = rig.Driver.fumenData!;
        // MeasureStartTimes begins with the lead-in, so the chart's fourth measure, index 3, is
        // found LEAD_IN_MEASURES further on.
        var missed = fumen.MeasureStartTimes[3 + FumenAnalyzer.LEAD_IN_MEASURES];
        rig.UntilTime(missed - 0.5f);
        // Autoplay is off from half a second before the tap to half a second after it. The taps
        // are two seconds apart, so this is the only one missed.
        rig.Driver.isAutoPlay = false;
        rig.UntilTime(missed + 0.5f);
        rig.Driver.isAutoPlay = true;
        rig.UntilResult();
        var result = rig.Driver;
        Assert.True(result.gradeManager.practiseButton.GameObject.ActiveSelf);
        Assert.Equal("<EASY>", result.gradeManager.difficultyText.Text);

        result.gradePractiseButton.Click();
        rig.Until(() => !ReferenceEquals(result, rig.Driver), "practice did not start").UntilPlaying();

        // Equal ends make a section of one measure, the one with the miss.
        Assert.Equal(new ChartSection(3, 3), rig.Driver.fumenData!.Section);
        Assert.Equal(PracticeRamp.START_RATE, rig.Clock.Rate);
        Assert.True(MapAgent.Instance.practiceLoop);
        Assert.True(MapAgent.Instance.practiceRamp);
    }

    [Fact]
    public void APracticeWithoutLoopEndsOnItsResultNamingTheRateAndSection()
    {
        // A static value outlives a test, so it is cleared before the rig is built and the play
        // can't take over one left by an earlier test.
        GameSetting.gameSettingValue = null;
        using var rig = GameSceneRig.Chart(SIX_TAPS, autoPlay: true, options: Practice(0, 1, 1.25f, loop: false)).UntilResult();

        // The title joins difficulty, rate and section; measures 0 to 1 are shown counted from
        // one.
        Assert.Equal("<EASY>  " + PracticeText.PRACTICE_JP + " 1.25×  小節 1–2", rig.Driver.gradeManager.difficultyText.Text);
        Assert.Empty(PlayHistory.Load());
    }

    // Measure 2 (of all, the lead-in's three first) counts in the section of chart measures 3 to 4:
    // the frames stand in it from the start, its four beats are counted down, and the lead-in ends with it.
    [Fact]
    public void ASectionIsCountedInOverTheMeasureBeforeItWithTheFramesStandingThere()
    {
        using var rig = GameSceneRig.Chart(SIX_TAPS, autoPlay: true, options: Practice(3, 4, 1f, loop: false)).UntilPlaying();
        var fumen = rig.Driver.fumenData!;
        var countIn = fumen.StartMeasure;
        var sectionStart = fumen.MeasureStartTimes[countIn + 1];
        // At 120 BPM a measure lasts 2 s, so a beat is 0.5 s.
        var beat = fumen.MeasureDurations[countIn] / FumenAnalyzer.BEATS_PER_MEASURE;
        // The measure before chart measure 3 is chart measure 2, moved on by the lead-in: index 5
        // if the lead-in has three measures.
        Assert.Equal(3 - 1 + FumenAnalyzer.LEAD_IN_MEASURES, countIn);

        var counted = new List<string>();
        var frameMeasures = new HashSet<int>();
        for (var b = 3; b >= 0; b--)
        {
            // Stops in the middle of each beat, where a frame more or less can't change the number
            // shown. With beats of 0.5 s that is 1.75, 1.25, 0.75 and 0.25 s before the section.
            rig.UntilTime(sectionStart - (b * beat) - (beat * 0.5f));
            counted.Add(rig.Driver.readyStartText.Text);
            frameMeasures.Add(rig.Driver.judgeFrame.drawnMeasureId);
        }

        rig.UntilTime(sectionStart + 0.1f);

        Assert.Equal(["4", "3", "2", "1"], counted);
        // One entry in the set means that the frame was drawn in the count-in measure at all four
        // stops.
        Assert.Equal([countIn], frameMeasures);
        Assert.Equal("", rig.Driver.readyStartText.Text);
        // Single fails on none as well as on two, so the lead-in must have ended exactly once by
        // now.
        Assert.Single(rig.Log.Messages(LogLevel.Info), m => m == JudgeFrame.LEAD_IN_END_LOG);
    }
}
