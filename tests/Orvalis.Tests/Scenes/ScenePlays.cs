using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// Plays of the shipped songs in a headless engine, started as <c>play --song</c> starts one from
/// the selection and played by the automatic player at coarse frames, so a whole play runs in a
/// fraction of a second. The score does not matter to the tests that use them.
/// </summary>
internal static class ScenePlays
{
    public const int FPS = 20;
    private const double FRAME_SECONDS = 1.0 / FPS;

    /// <summary>Opens the selection from the title, as the game's start does.</summary>
    public static void OpenSelection(TestEngine test)
    {
        Orvalis.Scenes.GameScenes.Register(test.Engine);
        SceneManager.LoadScene(SceneName.SELECT);

        // The scene is built at the end of this frame and its controller, whose entry is awaited, starts in the next.
        test.Engine.Step(FRAME_SECONDS);
        test.Engine.Step(FRAME_SECONDS);
        Step(test, () => GameObject.FindFirstObjectByType<SelectManagement>() is { EntrySequenceTask.IsCompleted: true }, "the selection did not open");
    }

    /// <summary>Starts a HARD play of the song from the selection and runs it until its result is shown, or its result sequence ends otherwise.</summary>
    public static GameUpdater PlayToResult(TestEngine test, int songId)
    {
        Assert.Null(OrvalisGame.StartSong(test.Engine, songId, Difficulty.HARD, autoPlay: true));
        var agent = MapAgent.Instance;
        agent.isRecordReplay = false;
        agent.frameRate = FPS;
        Step(test, () => GameObject.FindFirstObjectByType<GameUpdater>() is { ResultSequenceTask.IsCompleted: true }, $"the play of song {songId} did not reach its result");
        return GameObject.FindFirstObjectByType<GameUpdater>()!;
    }

    /// <summary>From the selection to the result and back, until the song's preview plays.</summary>
    public static void Play(TestEngine test, int songId)
    {
        PlayToResult(test, songId).gradeBackSelectButton.Click();
        Step(test, () => GameObject.FindFirstObjectByType<SelectManagement>() is { EntrySequenceTask.IsCompleted: true }, "the selection did not open again");
        var audio = AudioManager.Instance;
        Step(test, () => !audio.isMusicLoading && audio.BGMso.IsPlaying && audio.BGMso.Clip == audio.BGM_scroll, $"the preview of song {songId} did not play");
    }

    // While a play runs nothing waits on a worker; otherwise (bundles opening, music decoding) each frame leaves the workers a moment.
    public static void Step(TestEngine test, Func<bool> done, string failure)
    {
        for (var frame = 0; frame < FPS * 600 && !done(); frame++)
        {
            test.Engine.Step(FRAME_SECONDS);
            if (GameObject.FindFirstObjectByType<GameUpdater>() is not { isGame: true })
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(done(), failure);
    }
}
