using System.Runtime.CompilerServices;
using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Content;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>The game scene's driver: its start, its pause menu, its end and its ways out, through the real scene.</summary>
public sealed class GameSceneTests
{
    // Four measures of one tap each at tempo 120 after the six-second lead-in: notes at 0, 2, 4, 6 s.
    private const string FOUR_TAPS = "1000,\n1000,\n1000,\n1000,\n";

    private const int SONG = 1001;

    [Fact]
    public void TheAutomaticPlayerPlaysAStarterSongThroughTheSceneToAPerfectRecordedResult()
    {
        using var rig = GameSceneRig.Song(SONG, Difficulty.EASY, autoPlay: true);
        var judged = new List<(int NoteId, JudgeResultType Result)>();
        // The judgement exists only once the play is built, so the handler is added here, still in
        // the lead-in, before the first note can be judged.
        rig.UntilPlaying();
        var driver = rig.Driver;
        var judgement = driver.judgementer!;
        judgement.onJudged += result => judged.Add((judgement.JudgeNoteDecision.JudgingNoteId, result));

        rig.UntilResult();

        var fumen = driver.fumenData!;
        // Hold bodies bring no judgement of their own and are left out. Comparing the whole
        // sequence also proves that each remaining note was judged once and in order of id.
        var scoreNotes = Enumerable.Range(0, fumen.AllNotesCount).Where(id => fumen.NoteTypes[id] != NoteType.HOLD_MID);
        Assert.Equal(scoreNotes.Select(id => (id, JudgeResultType.GREAT)), judged);
        var grade = driver.gradeManager;
        Assert.True(grade.gradePanel.ActiveSelf);
        Assert.Equal(("T", "1000000", "<EASY>"), (grade.rankText.Text, grade.scoreText.Text, grade.difficultyText.Text));
        Assert.Same(grade.rankSprites[(int)PlayRank.T], grade.rankImage.Texture);
        Assert.Equal([fumen.ScoreNotesCount.ToString(), "0", "0", "0"], [grade.greatText.Text, grade.niceText.Text, grade.badText.Text, grade.missText.Text]);
        Assert.NotNull(grade.jacketImage.Texture);
        Assert.True(File.Exists(rig.Saves.SettingFile));

        // The grade file as the next run reads it.
        SaveManager.Reset();
        var saved = SaveManager.LoadGradeData(MapDataBase.Key(SONG));
        // One entry per difficulty: the EASY play must leave the other entry at zero.
        Assert.Equal([1, 0], saved.playCounts);
        Assert.Equal([1_000_000, 0], saved.playScores);
        Assert.Equal(PlayRank.T, saved.PlayRankMaxMin[(int)Difficulty.EASY, (int)RecordType.Best]);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheMenuInTheLeadInIsRefusedWithTheMissSoundAndPausesNothing()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(-3f);

        rig.Driver.gameMenuButton.Click();
        var before = rig.Clock.AudioOffsettedTime;
        rig.Test.Step(30);

        Assert.Same(rig.Audio.SE_tapmiss, rig.Audio.SEMAINso.LastOneShot);
        Assert.False(rig.Driver.GameMenuPanel.ActiveSelf);
        Assert.False(rig.Clock.isOpenMenu);
        // Thirty frames at 60 per second are 0.5 s, so the clock must have run on as if the menu
        // had not been pressed.
        Assert.InRange(rig.Clock.AudioOffsettedTime - before, 0.49f, 0.51f);
    }

    // Paused 20 ms before note 1: a tap meanwhile would be GREAT if anything were judged.
    //  t:      1.98 [menu open 1 s, a finger tapping]  resume   2.0
    //  note                                                     1
    [Fact]
    public void TheMenuStopsTheClockAndTheJudgingAndResumesWhereItStood()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(1.98f);
        WithoutCountIn();
        var driver = rig.Driver;
        var score = driver.gameScoreModel!;

        driver.gameMenuButton.Click();
        var stood = rig.Clock.AudioOffsettedTime;
        var music = rig.Audio.BGMso.Position;
        for (var i = 0; i < 6; i++)
        {
            rig.Test.Input.Down(3, new System.Numerics.Vector2(540f, 1500f));
            rig.Test.Step(5);
            rig.Test.Input.Up(3);
            rig.Test.Step(5);
        }

        var whileOpen = (rig.Clock.AudioOffsettedTime, rig.Audio.BGMso.IsPlaying, score.judgeCountDictionary.Values.Sum());
        driver.menuBackGameButton.Click();
        rig.Test.Step();

        Assert.Equal((stood, false, 0), whileOpen);
        Assert.Equal(music, rig.Audio.pouseTime);
        Assert.True(rig.Audio.BGMso.IsPlaying);
        Assert.InRange(rig.Clock.AudioOffsettedTime - stood, 0f, 2.5f / 60f);
        Assert.False(driver.GameMenuPanel.ActiveSelf);
        Assert.True(driver.inputer!.IsAcceptInput);
    }

    // The song's music lasts 1 s of a chart of 8 s: the clock goes on after it, and a pause then
    // must not start the music again from where it was paused.
    [Fact]
    public void AfterTheMusicHasEndedThePauseMenuResumesTheClockButNotTheMusic()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS, music: AudioClip.Silence("short", 1f)).UntilTime(3f);
        WithoutCountIn();
        var driver = rig.Driver;

        driver.gameMenuButton.Click();
        rig.Test.Step(10);
        driver.menuBackGameButton.Click();
        rig.Test.Step(10);

        Assert.True(rig.Clock.IsMusicEnded);
        Assert.False(rig.Audio.BGMso.IsPlaying);
        Assert.InRange(rig.Clock.AudioOffsettedTime, 3f, 3.5f);
    }

    // The resume itself, without the count that comes before it by default.
    private static void WithoutCountIn() => Assert.True(TimingStore.TrySave(new TimingSetting { countIn = false }));

    public static TheoryData<string, bool> PauseRequests() => new()
    {
        // What asks, and whether the menu opens mid-song.
        { "audio output changed", true },
        { "window lost the focus", true },
        { "audio output changed after the end", false },
        { "window lost the focus in the lead-in", false },
    };

    /// <summary>
    /// The wording of a request steers the test: its ending chooses how far the play gets first,
    /// and its beginning chooses what happens then. A new row has to keep to these phrases.
    /// </summary>
    [Theory]
    [MemberData(nameof(PauseRequests))]
    public void AnAudioChangeOrALostFocusPausesOnlyAPlayWhoseMusicRuns(string request, bool opens)
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS);
        if (request.EndsWith("in the lead-in"))
        {
            rig.UntilTime(-2f);
        }
        else if (request.EndsWith("after the end"))
        {
            rig.UntilMusic();
            // The four measures of 2 s end at 8 s, so 8.5 s is past the end of the chart.
            rig.JumpMusicTo(8.5f);
            rig.Until(() => !rig.Driver.isGame, "the play did not end");
        }
        else
        {
            rig.UntilTime(1f);
        }

        // Where no menu opens, the last sound must still be this same one, whatever it was, so it
        // is noted before the request.
        var soundBefore = rig.Audio.SEMAINso.LastOneShot;
        if (request.StartsWith("audio"))
        {
            AudioSettings.Raise(true);
        }
        else
        {
            rig.Test.Input.Focused = false;
        }

        rig.Test.Step();

        Assert.Equal(opens, rig.Driver.GameMenuPanel.ActiveSelf);
        Assert.Equal(opens, rig.Clock.isOpenMenu);
        Assert.Same(opens ? rig.Audio.SE_tap : soundBefore, rig.Audio.SEMAINso.LastOneShot);
    }

    [Fact]
    public void ARestartReloadsTheSceneBehindTheCurtainAndAnalysesTheChartAgain()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(1f);
        var first = rig.Driver;
        var firstChart = first.fumenData;
        first.gameMenuButton.Click();

        first.menuRestartButton.Click();
        // Together the two waits place the reload between 0.95 s and 1.05 s after the click, by
        // which time the curtain has to be closed.
        rig.Test.StepSeconds(0.95);
        var stillFirst = rig.Driver;
        rig.Test.StepSeconds(0.1);

        Assert.Same(first, stillFirst);
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.CLOSE_STATE));
        rig.UntilPlaying();
        Assert.NotSame(first, rig.Driver);
        // A different chart object shows that the text was analysed again and not taken over from
        // the first play.
        Assert.NotSame(firstChart, rig.Driver.fumenData);
        Assert.False(rig.Clock.isBGMStart);
        // The new play begins with its whole lead-in from -6 s, give or take a few frames, and not
        // at the second where the first one was left.
        Assert.InRange(rig.Clock.AudioOffsettedTime, -6.1f, -5.8f);
    }

    public static TheoryData<string> WaysBack() => ["pause menu", "result panel"];

    // The selection's jacket stocker holds the song's jacket throughout: the way back gives back
    // only what the game scene took, once, whichever way the player leaves.
    [Theory]
    [MemberData(nameof(WaysBack))]
    public void BothWaysBackFlagTheReturnGiveBackTheSongsMusicAndJacketOnceAndLetGoOfThePlay(string way)
    {
        using var rig = GameSceneRig.Song(SONG, Difficulty.EASY);
        var song = MapAgent.Instance.mapData!;
        rig.Test.Finish(ABAssetLoder.LoadItemSprite(song, CancellationToken.None));
        rig.UntilMusic();
        var music = GamePath.GetAssetName<MusicAsset>(SONG)!;
        var jacket = GamePath.GetAssetName<ImageAsset>(SONG)!;
        Assert.Equal(1, ABStockManager.bundleReferCount[music]);
        var play = Leave(rig, way, jacket);

        var flagged = GameSetting._isBackSelect;
        rig.UntilScene(SceneName.SELECT);
        rig.Until(() => ImageABStocker.Instance.IdImageDict.ContainsKey(SONG), "the selection did not load the year's jackets");

        // The test's own reference and the selection's, which shows the song's year again.
        Assert.True(flagged);
        Assert.False(ABStockManager.bundleReferCount.ContainsKey(music));
        Assert.Equal(2, ABStockManager.bundleReferCount[jacket]);
        Assert.False(Heap.IsReachable(play.Driver), "the play's driver is still reachable");
        Assert.False(Heap.IsReachable(play.Music), "the play's decoded music is still reachable");
    }

    // Leaves the play the given way; returns what was the play. Not inlined, so that nothing of the
    // play lingers in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Driver, WeakReference Music) Leave(GameSceneRig rig, string way, string jacket)
    {
        var driver = rig.Driver;
        if (way == "pause menu")
        {
            driver.gameMenuButton.Click();
            driver.menuBackSelectButton.Click();
        }
        else
        {
            rig.JumpMusicTo(driver.fumenData!.MeasureStartTimes[^1]);
            rig.UntilResult();
            Assert.Equal(2, ABStockManager.bundleReferCount[jacket]);
            driver.gradeBackSelectButton.Click();
        }

        return (new WeakReference(driver), new WeakReference(driver.fumenData!.BGM));
    }

    [Fact]
    public void AChartWithoutNotesToScoreIsRefusedNamingTheSongAndGoesBackToTheSelection()
    {
        using var rig = GameSceneRig.Chart("0000,\n0000,\n");

        // The play never starts, so the test waits for the scene alone and not for UntilPlaying.
        // Comparing the full list of errors proves there was exactly one.
        rig.UntilScene(SceneName.SELECT);

        Assert.Equal(
            [string.Format(GameUpdater.NO_SCORE_NOTES_LOG, 9001, "曲9001", "EASY")],
            rig.Log.Messages(LogLevel.Error));
    }

    public static TheoryData<bool, int> AutoToggle() => new()
    {
        // Development mode, and the notes the released T key has the automatic player hit.
        { true, 4 },
        { false, 0 },
    };

    [Theory]
    [MemberData(nameof(AutoToggle))]
    public void TheTKeyTogglesTheAutomaticPlayerOnlyInDevelopmentMode(bool development, int hits)
    {
        // Set before the scene is built, and put back to false when the rig is disposed.
        Application.IsDevelopmentMode = development;
        using var rig = GameSceneRig.Chart(FOUR_TAPS).UntilTime(-1f);

        // The key goes down and up in separate frames, because the toggle acts on the release.
        // This happens at -1 s, ahead of the first note, so the automatic player can reach all
        // four.
        rig.Test.Input.KeyDown(KeyCode.T);
        rig.Test.Step();
        rig.Test.Input.KeyUp(KeyCode.T);
        // The last note lies at 6 s and the chart ends at 8 s, so at 7 s every hit is counted and
        // the play is still there to read.
        rig.UntilTime(7f);

        Assert.Equal(hits, rig.Driver.gameScoreModel!.judgeCountDictionary[JudgeResultType.GREAT]);
    }

    [Fact]
    public void AStartedSongRunsAtTheFrameRateStoredInTheSettings()
    {
        using var rig = GameSceneRig.Chart(FOUR_TAPS);
        var stored = new GameSettingValue();
        stored.ValueInitialize();
        stored.flamelate = 120;
        stored.flamelateIndex = Array.IndexOf(GameSettingValue.FRAMERATES, 120);
        SaveManager.SaveGameSetting(stored);
        Application.TargetFrameRate = 60;

        rig.UntilPlaying();

        Assert.Equal(120, Application.TargetFrameRate);
    }

    public static TheoryData<string, int> LateStarts() => new()
    {
        // How the automatic player comes to notes it did not play when they were due, and the notes it
        // hits: the one due while it was off, or skipped by a move of the music, is pressed late, not
        // in the past.
        { "switched on at 2.3 s", 2 },
        { "music moved from 1 s to 3 s", 3 },
    };

    [Theory]
    [MemberData(nameof(LateStarts))]
    public void NotesDueBeforeTheAutomaticPlayerCouldPlayThemAreNotHitAfterwards(string how, int hits)
    {
        Application.IsDevelopmentMode = true;
        var switchedOn = how.StartsWith("switched", StringComparison.Ordinal);
        using var rig = GameSceneRig.Chart(FOUR_TAPS, autoPlay: !switchedOn).UntilTime(switchedOn ? 2.3f : 1f);

        var key = switchedOn ? KeyCode.T : KeyCode.RightArrow;
        rig.Test.Input.KeyDown(key);
        rig.Test.Step();
        rig.Test.Input.KeyUp(key);
        rig.UntilResult();

        var counts = rig.Driver.gameScoreModel!.judgeCountDictionary;
        Assert.Equal(hits, counts[JudgeResultType.GREAT]);
        Assert.Equal(4 - hits, counts[JudgeResultType.MISS]);
    }
}
