using System.Globalization;
using System.Numerics;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Select;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// Watching a play again: the skips by the arrow keys land on the score the replay has at that
/// time, the replay's menu stands it still and takes the watcher back to the result or to its
/// start, the result after watching shows the jacket, and a window closed mid-play keeps the play.
/// </summary>
public sealed class ReplayWatchingTests
{
    // At 120 BPM after the lead-in: a tap at 0 s, a flick at 1 s, a tap at 2 s, a hold from 4 s to 5.5 s, a tap at 7 s.
    private const string CHART = "1020,\n1000,\n3004,\n0010,\n";

    private static readonly Vector2 Finger = DesignView.DesignToWindow(new Vector2(540f, 1400f), DesignView.WIDTH, DesignView.HEIGHT);

    // The hand the replays are recorded from: keys and fingers, a finger's flick among them.
    //  t:    0     1      2      4========5.5    7
    //  note  tap   flick  tap    [hold=====]     tap
    //  in    F     swipe  touch  J         J up  touch
    private static (double Time, Action<ScriptedInput> Act)[] Hand() =>
    [
        (0.03, i => i.KeyDown(KeyCode.F)),
        (0.10, i => i.KeyUp(KeyCode.F)),
        (0.98, i => i.Down(1, Finger)),
        (1.03, i => i.Move(1, Finger + new Vector2(0f, -120f))),
        (1.10, i => i.Up(1)),
        (1.93, i => i.Down(2, Finger)),
        (2.05, i => i.Up(2)),
        (3.97, i => i.KeyDown(KeyCode.J)),
        (5.55, i => i.KeyUp(KeyCode.J)),
        (7.08, i => i.Down(0, Finger)),
        (7.20, i => i.Up(0)),
    ];

    // Every skip lands between the hand's events, where a frame more or less judges nothing more: past
    // the tap at 2 s and the hold, back over the start, and on over the flick into the held hold.
    [Theory]
    [InlineData(1.5f, 1, InputPrecision.Frame)]
    [InlineData(7.6f, -1, InputPrecision.Frame)]
    [InlineData(0.2f, 1, InputPrecision.Frame)]
    [InlineData(1.5f, 1, InputPrecision.Millisecond)]
    [InlineData(7.6f, -1, InputPrecision.Millisecond)]
    [InlineData(0.2f, 1, InputPrecision.Millisecond)]
    public void ASkipLandsOnTheScoreTheReplayHasWhenPlayedStraightToThatTime(float from, int direction, InputPrecision precision)
    {
        using var rig = GameSceneRig.Chart(CHART, precision: precision).UntilPlaying();
        Record(rig);
        Watch(rig);
        Until(rig, () => rig.Clock.AudioOffsettedTime >= from, $"the replay did not reach {from} s");
        var before = rig.Driver.gameScoreModel!.currentScore;
        var watching = rig.Driver;

        PressHostKey(rig, direction > 0 ? KeyCode.RightArrow : KeyCode.LeftArrow);
        var target = from + (direction * GameUpdater.REPLAY_SKIP_SECONDS);
        Until(rig, () => rig.Driver != watching || direction > 0, "a skip back did not play the replay again");
        Until(rig, () => rig.Driver.isGame && rig.Clock.AudioOffsettedTime >= target - 0.05f, $"the skip did not land near {target} s");
        var landed = rig.Clock.AudioOffsettedTime;
        var skipped = Snapshot(rig.Driver.gameScoreModel!);

        Assert.InRange(landed, target - 0.05f, target + 0.05f);
        Assert.NotEqual(before, skipped.Score);
        Assert.InRange(rig.Audio.BGMso.Position, rig.Clock.c_time - 0.02f, rig.Clock.c_time + 0.02f);

        // The same replay from its start, straight on to where the skip landed.
        OpenMenu(rig);
        rig.Driver.replayMenuRestartButton.Click();
        Until(rig, () => rig.Driver.isGame && rig.Clock.AudioOffsettedTime < 0f, "the replay did not start again");
        Until(rig, () => rig.Clock.AudioOffsettedTime >= landed, $"the replay did not reach {landed} s");

        Assert.Equal(Snapshot(rig.Driver.gameScoreModel!), skipped);
    }

    [Fact]
    public void TheReplayMenuStandsTheReplayStillUntilEscapeAndRestartsItFromTheStart()
    {
        using var rig = GameSceneRig.Chart(CHART).UntilPlaying();
        Record(rig);
        Watch(rig).Until(() => rig.Clock.AudioOffsettedTime >= 2.5f, "the replay did not reach 2.5 s");
        Assert.True(rig.Driver.replayMark.ActiveSelf);

        // The pause button is the watcher's: a click of the host's mouse reaches it while the replay's hand plays.
        rig.Test.Tap(new Vector2(110f, 120f));
        Assert.True(rig.Driver.ReplayMenuPanel.ActiveSelf);
        Assert.False(rig.Driver.GameMenuPanel.ActiveSelf);
        var stood = rig.Clock.AudioOffsettedTime;
        var music = rig.Audio.BGMso.Position;
        rig.Test.Step(30);
        Assert.Equal(stood, rig.Clock.AudioOffsettedTime);
        Assert.Equal(music, rig.Audio.BGMso.Position);

        PressHostKey(rig, KeyCode.Escape);
        Assert.False(rig.Driver.ReplayMenuPanel.ActiveSelf);
        rig.Test.Step(30);
        Assert.InRange(rig.Clock.AudioOffsettedTime, stood + 0.3f, stood + 0.7f);

        PressHostKey(rig, KeyCode.Escape);
        Assert.True(rig.Driver.ReplayMenuPanel.ActiveSelf);
        var watching = rig.Driver;
        rig.Driver.replayMenuRestartButton.Click();
        rig.Until(() => rig.Driver != watching && rig.Driver.isGame, "the replay did not start again");

        Assert.NotNull(rig.Driver.replayPlayer);
        Assert.True(rig.Clock.AudioOffsettedTime < 0f, "the replay did not start from its count-in");
        Assert.True(rig.Driver.replayMark.ActiveSelf);
        Assert.False(rig.Driver.ReplayMenuPanel.ActiveSelf);
    }

    // After watching, the result panel is the play's own, jacket and all, and nothing is written.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterWatchingTheResultShowsThePlayWatchedWithItsJacket(bool backFromTheMenu)
    {
        using var rig = GameSceneRig.Song(1001, Difficulty.EASY, autoPlay: true).UntilResult();
        var played = Snapshot(rig.Driver.gameScoreModel!);
        var replays = ReplayStore.List().Select(e => e.Name).ToArray();
        var history = PlayHistory.Load().Count;

        Watch(rig).Until(() => rig.Clock.AudioOffsettedTime >= 3f, "the replay did not reach 3 s");
        if (backFromTheMenu)
        {
            OpenMenu(rig);
            rig.Driver.replayMenuResultButton.Click();
        }

        rig.UntilResult();

        Assert.Equal(played, Snapshot(rig.Driver.gameScoreModel!));
        var jacket = rig.Driver.gradeManager.jacketImage.Texture;
        Assert.NotNull(jacket);
        Assert.NotSame(RunWideObjects.LoadingJacket, jacket);
        Assert.Equal(replays, ReplayStore.List().Select(e => e.Name));
        Assert.Equal(history, PlayHistory.Load().Count);
    }

    public enum Closed
    {
        MidPlay,
        WhileWatching,
        AfterTheResult,
    }

    // The window's close tears the engine down: the scene's objects go as they go then.
    [Theory]
    [InlineData(Closed.MidPlay, 1)]
    [InlineData(Closed.WhileWatching, 1)]
    [InlineData(Closed.AfterTheResult, 1)]
    public void ClosingTheWindowKeepsAPlayLeftMidwayAndNothingElse(Closed when, int replaysExpected)
    {
        using var rig = GameSceneRig.Chart(CHART).UntilPlaying();
        if (when == Closed.MidPlay)
        {
            rig.Test.Input.KeyDown(KeyCode.F);
            rig.UntilTime(1.5f);
        }
        else
        {
            Record(rig);
        }

        if (when == Closed.WhileWatching)
        {
            Watch(rig).Until(() => rig.Clock.AudioOffsettedTime >= 1.5f, "the replay did not reach 1.5 s");
        }

        var written = rig.Log.Messages(LogLevel.Info).Count(m => m.StartsWith(ReplayStore.SAVED_LOG[..^4], StringComparison.Ordinal));
        rig.Test.Engine.Dispose();

        var entries = ReplayStore.List();
        Assert.Equal(replaysExpected, entries.Count);
        if (when == Closed.MidPlay)
        {
            Assert.Null(entries[0].Replay!.Score);
            Assert.Equal(Replay.Kind.KeyDown, Assert.Single(entries[0].Replay!.Events).Kind);
            Assert.Contains(rig.Log.Messages(LogLevel.Info), m => m == string.Format(CultureInfo.InvariantCulture, ReplayStore.SAVED_LOG, entries[0].Path));
        }
        else
        {
            Assert.Equal(written, rig.Log.Messages(LogLevel.Info).Count(m => m.StartsWith(ReplayStore.SAVED_LOG[..^4], StringComparison.Ordinal)));
        }
    }

    // Plays the hand to the result; its replay is written there.
    private static void Record(GameSceneRig rig)
    {
        var hand = Hand();
        var next = 0;
        Until(rig, () =>
        {
            while (next < hand.Length && rig.Clock.AudioOffsettedTime >= hand[next].Time)
            {
                hand[next++].Act(rig.Test.Input);
            }

            return rig.Driver.gradeManager.gradePanel.ActiveSelf;
        }, "the recorded play did not reach its result");
    }

    // "Watch replay" on the result, until the replay plays.
    private static GameSceneRig Watch(GameSceneRig rig)
    {
        rig.Driver.gradeWatchReplayButton.Click();
        Until(rig, () => rig.Driver.replayPlayer is not null && rig.Driver.isGame, "the replay did not start");
        return rig;
    }

    // Frames of the test engine, with the engine's input steps every millisecond between them while
    // the play is timed to 1 ms, as a window runs it.
    private static void Until(GameSceneRig rig, Func<bool> done, string failure)
    {
        for (var frame = 0; frame < 60 * 200 && !done(); frame++)
        {
            Frame(rig);
            if (GameObject.FindFirstObjectByType<GameUpdater>() is not { isGame: true })
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), failure);
    }

    private static void Frame(GameSceneRig rig)
    {
        var engine = rig.Test.Engine;
        var steps = engine.InputStep is null ? 0 : (int)(TestEngine.FRAME_SECONDS / Engine.INPUT_STEP_SECONDS);
        for (var step = 0; step < steps; step++)
        {
            rig.Test.Clock.Advance(Engine.INPUT_STEP_SECONDS);
            engine.StepInput();
        }

        engine.Step(TestEngine.FRAME_SECONDS - (steps * Engine.INPUT_STEP_SECONDS));
    }

    private static void OpenMenu(GameSceneRig rig)
    {
        PressHostKey(rig, KeyCode.Escape);
        Assert.True(rig.Driver.ReplayMenuPanel.ActiveSelf, "Escape did not open the replay's menu");
    }

    // A key of the machine's own keyboard, pressed for a frame: not the replay's, which plays meanwhile.
    private static void PressHostKey(GameSceneRig rig, KeyCode key)
    {
        rig.Test.Input.KeyDown(key);
        Frame(rig);
        rig.Test.Input.KeyUp(key);
        Frame(rig);
    }

    private static (int Score, int Great, int Nice, int Bad, int Miss) Snapshot(GameScoreModel score)
    {
        var counts = score.judgeCountDictionary;
        return (score.currentScore, counts[JudgeResultType.GREAT], counts[JudgeResultType.NICE], counts[JudgeResultType.BAD], counts[JudgeResultType.MISS]);
    }
}
