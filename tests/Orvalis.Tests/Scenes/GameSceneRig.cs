using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// The real game scene on a headless engine, in a save folder of its own: a song of the
/// catalogue with its music from the shipped bundles, or a chart of the test's own on a silent
/// clip. The music clock follows the frame clock, so a play runs the same on every machine.
/// </summary>
internal sealed class GameSceneRig : IDisposable
{
    private GameSceneRig()
    {
        Saves = new SaveFolder();
        Test = new TestEngine();
        ABStockManager.Reset();
        GameSetting.gameSettingValue = null;
        GameSetting._isBackSelect = false;
    }

    public TestEngine Test { get; }

    public SaveFolder Saves { get; }

    /// <summary>The driver of the scene loaded now (a restart brings a new one).</summary>
    public GameUpdater Driver => GameObject.FindFirstObjectByType<GameUpdater>()
        ?? throw new InvalidOperationException("No game scene is loaded.");

    public GameAudioTimer Clock => Driver.audioTimer ?? throw new InvalidOperationException("The play has not been built.");

    public AudioManager Audio => AudioManager.Instance;

    public CaptureLogSink Log => Test.Log;

    public static GameSceneRig Song(int songId, Difficulty difficulty, bool autoPlay = false)
    {
        var rig = new GameSceneRig();
        Assert.Null(OrvalisGame.StartSong(rig.Test.Engine, songId, difficulty, autoPlay));
        rig.Test.Step();
        return rig;
    }

    /// <summary>A chart of the test's own, at <paramref name="bpm"/>, with no music of its own.</summary>
    /// <param name="music">The chart's music; none for silence as long as the chart.</param>
    /// <param name="precision">How finely the play's input is timed; none for the player's setting.</param>
    /// <param name="keys">The play keys the player's timing settings bind; none for the defaults.</param>
    /// <param name="options">Further play options set on the agent before the play starts (a practice).</param>
    public static GameSceneRig Chart(string chart, float bpm = 120f, float offset = 0f, bool autoPlay = false, AudioClip? music = null, InputPrecision? precision = null, KeyBindings? keys = null, Action<MapAgent>? options = null)
    {
        var rig = new GameSceneRig();
        if (keys is not null)
        {
            Assert.True(TimingStore.TrySave(new TimingSetting { keys = keys }));
        }

        var source = new ChartSource(bpm, offset, [chart], _ => Task.FromResult(music));
        OrvalisGame.StartChart(rig.Test.Engine, CatalogueKit.Song(9001), source, autoPlay: autoPlay);
        MapAgent.Instance.inputPrecision = precision;
        options?.Invoke(MapAgent.Instance);
        rig.Test.Step();
        return rig;
    }

    /// <summary>Steps until the start sequence has built the play.</summary>
    public GameSceneRig UntilPlaying() => Until(() => Driver.isGame, "the play did not start");

    /// <summary>Steps until the lead-in is over and the music plays.</summary>
    public GameSceneRig UntilMusic() => UntilPlaying().Until(() => Clock.isBGMStart, "the music did not start");

    public GameSceneRig UntilTime(float seconds) => UntilPlaying().Until(() => Clock.AudioOffsettedTime >= seconds, $"the clock did not reach {seconds} s");

    /// <summary>Steps until the result panel shows, the score settled.</summary>
    public GameSceneRig UntilResult(int maxFrames = 60 * 200) =>
        Until(() => Driver.gradeManager.gradePanel.ActiveSelf, "the result panel did not show", maxFrames);

    public GameSceneRig UntilScene(string name) => Until(() => SceneManager.ActiveSceneName == name, $"the scene {name} did not load");

    /// <summary>
    /// Steps until <paramref name="done"/> holds, within <paramref name="maxFrames"/>. While the play
    /// runs nothing waits on a worker, so frames follow each other at once; otherwise (bundles
    /// loading, music decoding) each frame leaves the workers a moment.
    /// </summary>
    public GameSceneRig Until(Func<bool> done, string failure, int maxFrames = 60 * 200)
    {
        for (var frame = 0; frame < maxFrames && !done(); frame++)
        {
            Test.Step();
            if (GameObject.FindFirstObjectByType<GameUpdater>() is not { isGame: true })
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), failure);
        return this;
    }

    /// <summary>Moves the music on to <paramref name="seconds"/>, as a stall that the play must catch up with would.</summary>
    public void JumpMusicTo(float seconds) => Audio.BGMso.Position = seconds;

    public Button ButtonNamed(string name) =>
        GameObject.FindObjectsByType<Button>().Single(b => b.GameObject.Name == name);

    public void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            ABStockManager.Reset();
            Saves.Dispose();
            GameSetting.gameSettingValue = null;
            GameSetting._isBackSelect = false;
            Application.IsDevelopmentMode = false;
        }
    }
}
