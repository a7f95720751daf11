using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.Commands;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;

namespace Orvalis.Tests.Core;

/// <summary>
/// A play in the game scene, stepped at uneven frames as a window's are, records its replay; the
/// replay played headless gives the same judgements, note by note.
/// </summary>
public sealed class ReplayRecordingTests
{
    // At 120 BPM after the lead-in: a tap at 0 s, a flick at 1 s, a tap at 2 s, a hold from 4 s to 5.5 s, a tap at 7 s.
    private const string CHART = "1020,\n1000,\n3004,\n0010,\n";

    // Uneven frames, none a multiple of another: where a sixtieth-of-a-second grid would see a press
    // later than the play did, and judge it otherwise.
    private static readonly double[] Frames = [0.0113, 0.0217, 0.0169, 0.0071];

    [Fact]
    public void AScriptedPlayRecordedAtUnevenFramesIsJudgedAlikeNoteByNoteWhenReplayed()
    {
        var rig = GameSceneRig.Chart(CHART).UntilPlaying();
        var input = rig.Test.Input;
        var at = DesignView.DesignToWindow(new Vector2(540f, 1400f), DesignView.WIDTH, DesignView.HEIGHT);

        // Presses just inside and outside the GREAT and NICE windows, by key and by touch.
        var script = new List<(double Time, Action Act)>
        {
            (0.047, () => input.KeyDown(KeyCode.F)),
            (0.10, () => input.KeyUp(KeyCode.F)),
            (1.0 + 0.049, () => input.KeyDown(KeyCode.K)),
            (1.1, () => input.KeyUp(KeyCode.K)),
            (2.0 - 0.078, () => input.Down(2, at)),
            (2.1, () => input.Up(2)),
            (4.0 - 0.03, () => input.KeyDown(KeyCode.J)),
            (5.5 + 0.05, () => input.KeyUp(KeyCode.J)),
            (7.0 + 0.082, () => input.Down(0, at)),
            (7.12, () => input.Move(0, at + new Vector2(0f, 2f))),
            (7.2, () => input.Up(0)),
        };
        var judged = Play(rig, script);
        var replay = rig.Driver.LastReplay!;
        rig.Dispose();

        Assert.Equal(InputPrecision.Frame, replay.Precision);
        Assert.False(replay.Auto);
        Assert.Contains(judged, j => j.EndsWith("NICE", StringComparison.Ordinal));
        Assert.Equal(judged, Replayed(replay.ToText(), CHART));
    }

    // The same hand with the default keys and with rebound ones: both plays judge alike, and the
    // rebound play's replay, written in the default keys, plays again to the same judgements,
    // whatever keys are bound where it plays.
    [Fact]
    public void APlayWithReboundKeysIsRecordedInTheDefaultKeysAndReplaysToTheSameJudgements()
    {
        var rebound = new KeyBindings(KeyCode.L, KeyCode.Semicolon, KeyCode.S, KeyCode.A);
        List<string> PlayWith(KeyBindings keys, out Replay replay)
        {
            using var rig = GameSceneRig.Chart(CHART, keys: keys).UntilPlaying();
            var input = rig.Test.Input;
            var judged = Play(rig,
            [
                (0.047, () => input.KeyDown(keys.Tap1)),
                (0.10, () => input.KeyUp(keys.Tap1)),
                (1.0 + 0.049, () => input.KeyDown(keys.Flick2)),
                (1.1, () => input.KeyUp(keys.Flick2)),
                (2.0 - 0.078, () => input.KeyDown(keys.Flick1)),
                (2.0 - 0.070, () => input.KeyDown(keys.Tap2)),
                (2.1, () => input.KeyUp(keys.Tap2)),
                (2.2, () => input.KeyUp(keys.Flick1)),
                (4.0 - 0.03, () => input.KeyDown(keys.Tap2)),
                (5.5 + 0.05, () => input.KeyUp(keys.Tap2)),
            ]);
            replay = rig.Driver.LastReplay!;
            return judged;
        }

        var byDefault = PlayWith(KeyBindings.DEFAULT, out _);
        var judged = PlayWith(rebound, out var replay);

        Assert.Contains(judged, j => j.EndsWith("GREAT", StringComparison.Ordinal));
        Assert.Equal(byDefault, judged);
        Assert.All(replay.Events, e => Assert.Contains(e.Key, Replay.KEYS));
        Assert.Equal(judged, Replayed(replay.ToText(), CHART));
        Assert.Equal(judged, Replayed(replay.ToText(), CHART, rebound));
    }

    [Fact]
    public void APlayTimedTo1msRecordsEachInputAtItsOwnMillisecondAndReplaysAlike()
    {
        var rig = GameSceneRig.Chart(CHART, precision: InputPrecision.Millisecond).UntilPlaying();
        var input = rig.Test.Input;
        var script = new List<(double Time, Action Act)>
        {
            (0.0472, () => input.KeyDown(KeyCode.F)),
            (0.0511, () => input.KeyUp(KeyCode.F)),
            (1.0 + 0.0493, () => input.KeyDown(KeyCode.K)),
            (1.1, () => input.KeyUp(KeyCode.K)),
            (4.0 - 0.0305, () => input.KeyDown(KeyCode.J)),
            (5.5 + 0.0497, () => input.KeyUp(KeyCode.J)),
        };
        var judged = Play(rig, script, betweenFrames: true);
        var replay = rig.Driver.LastReplay!;
        rig.Dispose();

        Assert.Equal(InputPrecision.Millisecond, replay.Precision);

        // Every press and release at the millisecond it came, not at the frame that drew it.
        var times = replay.Events.Select(e => e.Time).ToArray();
        Assert.Equal(script.Count, times.Length);
        Assert.All(times.Zip(script), pair => Assert.InRange(pair.First - pair.Second.Time, 0.0, 0.0011));
        Assert.Equal(judged, Replayed(replay.ToText(), CHART));
    }

    // The clock's earliest reading: the timing offset at its least and the sound latency at its
    // most move the count-in back by a third of a second. A key held from the very first frame and
    // a finger pressed at the last is what a play records at the edges of its clock.
    [Fact]
    public void APlayRecordedAtTheEdgesOfItsSettingsAndItsClockPlaysAgain()
    {
        var rig = GameSceneRig.Chart(CHART).UntilPlaying();
        var input = rig.Test.Input;
        GameSetting.gameSettingValue!.gosaOffset = GSVUtility.MIN_GOSA_OFFSET;
        rig.Clock.gosa = GSVUtility.MIN_GOSA_OFFSET / 1000f;
        rig.Clock.SetLatencies(DeviceLatency.MAX_MS, 0f);
        input.KeyDown(KeyCode.F);
        var end = rig.Driver.fumenData!.EndTime;
        var at = DesignView.DesignToWindow(new Vector2(540f, 1400f), DesignView.WIDTH, DesignView.HEIGHT);

        Play(rig, [(end - 0.001, () => input.Down(1, at))]);
        var replay = rig.Driver.LastReplay!;
        var start = rig.Driver.fumenData.MeasureStartTimes[0];
        rig.Dispose();

        Assert.Equal(GSVUtility.MIN_GOSA_OFFSET, replay.OffsetMilliseconds);
        Assert.True(replay.Events[0].Time < start, $"the first event at {replay.Events[0].Time} s is not before the count-in at {start} s");

        // Played again to its result through the play command, every check of a replay passed.
        Replayed(replay.ToText(), CHART);
    }

    [Fact]
    public void AnAutoPlayRecordedIsReplayedByTheAutomaticPlayerToTheSameJudgements()
    {
        var rig = GameSceneRig.Chart(CHART, autoPlay: true).UntilPlaying();

        var judged = Play(rig, []);
        var text = rig.Driver.LastReplay!.ToText();
        rig.Dispose();

        Assert.Contains("\nauto\n", text);
        Assert.Equal(judged, Replayed(text, CHART));
    }

    [Fact]
    public void APlayLeftFromThePauseMenuStillWritesItsReplayWithoutAScore()
    {
        using var rig = GameSceneRig.Chart(CHART).UntilTime(0.2f);
        rig.Test.Input.KeyDown(KeyCode.F);
        rig.Test.Step(3);
        rig.Driver.gameMenuButton.Click();
        rig.Test.Step();
        rig.Driver.menuBackSelectButton.Click();
        rig.Test.Step();

        var entry = Assert.Single(ReplayStore.List());
        Assert.StartsWith(DateTime.UtcNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture), entry.Name);
        Assert.EndsWith("-9001-EASY.replay", entry.Name);
        Assert.Null(entry.Replay!.Score);
        Assert.Equal(Replay.Kind.KeyDown, Assert.Single(entry.Replay.Events).Kind);
    }

    [Fact]
    public void WatchingAReplayPlaysItAgainWithoutWritingAnythingAndEndsOnTheResult()
    {
        using var rig = GameSceneRig.Chart(CHART, autoPlay: true).UntilPlaying();

        // A key held between two notes, which the automatic player's judgements do not hear.
        var input = rig.Test.Input;
        Play(rig, [(0.6, () => input.KeyDown(KeyCode.F)), (0.8, () => input.KeyUp(KeyCode.F))]);
        var grade = rig.Driver.gradeManager;
        Assert.True(grade.watchReplayButton.GameObject.ActiveSelf);
        var files = ReplayStore.List().Select(e => e.Name).ToArray();

        rig.ButtonNamed("WatchReplayButton").Click();
        rig.Until(() => rig.Driver.replayPlayer is not null && rig.Driver.isGame, "the replay did not start");
        var watched = new List<string>();
        rig.Driver.judgementer!.NoteJudged += (note, _, result) => watched.Add($"{note} {result}");
        rig.Test.Renderer.KeepsTexts = true;
        var capShown = false;
        rig.Until(() =>
        {
            capShown |= rig.Test.Renderer.Texts.Contains("F");
            return rig.Driver.gradeManager.gradePanel.ActiveSelf;
        }, "the replay did not reach its result");

        Assert.True(capShown, "the held key's cap was not shown");
        Assert.NotEmpty(watched);
        Assert.All(watched, j => Assert.EndsWith("GREAT", j));
        Assert.Equal(files, ReplayStore.List().Select(e => e.Name));
        Assert.Null(Input.Override);
        rig.Driver.gradeBackSelectButton.Click();
        rig.UntilScene(Orvalis.Constant.SceneName.SELECT);
    }

    // Plays the scripted hand at uneven frames to the result; the judgements as "note result". With
    // input steps, the engine's step every millisecond between frames runs too, as a window runs it.
    private static List<string> Play(GameSceneRig rig, List<(double Time, Action Act)> script, bool betweenFrames = false)
    {
        var judged = new List<string>();
        rig.Driver.judgementer!.NoteJudged += (note, _, result) => judged.Add($"{note} {result}");
        var next = 0;
        var engine = rig.Test.Engine;
        var clock = rig.Test.Clock;
        var step = (long)(clock.Seconds / Engine.INPUT_STEP_SECONDS) + 1;
        // What is due by the last frame's clock is seen by the next frame, wherever its clock falls; with
        // input steps, what comes before the next step's clock is seen by that step.
        var ahead = betweenFrames ? Engine.INPUT_STEP_SECONDS : 0.0;
        void Due()
        {
            while (next < script.Count && rig.Driver.audioTimer!.AudioOffsettedTime + ahead >= script[next].Time)
            {
                script[next++].Act();
            }
        }

        for (var frame = 0; frame < 20_000 && !rig.Driver.gradeManager.gradePanel.ActiveSelf; frame++)
        {
            var end = clock.Seconds + Frames[frame % Frames.Length];
            if (rig.Driver.isGame)
            {
                Assert.Equal(betweenFrames, engine.InputStep is not null);
            }

            for (; engine.InputStep is not null && step * Engine.INPUT_STEP_SECONDS < end; step++)
            {
                Due();
                clock.Seconds = step * Engine.INPUT_STEP_SECONDS;
                engine.StepInput();
            }

            Due();
            clock.Seconds = end;
            engine.Step();
        }

        Assert.True(rig.Driver.gradeManager.gradePanel.ActiveSelf, "the play did not reach its result");
        Assert.Equal(script.Count, next);
        return judged;
    }

    // The replay through the play command, headless, at its own frame rate; with the play keys bound to keys when given.
    private static List<string> Replayed(string replay, string chart, KeyBindings? keys = null)
    {
        using var saves = new SaveFolder();
        var folder = saves.Root;
        if (keys is not null)
        {
            Assert.True(TimingStore.TrySave(new TimingSetting { keys = keys }));
        }

        {
            var chartFile = Path.Combine(folder, "chart.txt");
            var replayFile = Path.Combine(folder, "play.replay");
            File.WriteAllText(chartFile, "#BPM 120\n" + chart);
            File.WriteAllText(replayFile, replay);
            ABStockManager.Reset();
            var output = new StringWriter();
            var error = new StringWriter();
            var code = PlayCommand.Run(["play", "--chart", chartFile, "--bpm", "120", "--replay", replayFile, "--headless", "--json", "--events"], output, error);
            Assert.True(code == 0, error.ToString());
            return JsonNode.Parse(output.ToString())!["events"]!.AsArray().Select(e => $"{e!["note"]} {e["result"]}").ToList();
        }
    }
}
