/*
 * Starts the whole game on a test engine and drives it through its buttons from the title to the
 * selection and into the game scene. xUnit makes a new instance for each test, so the constructor
 * and Dispose run around each one. Static run state outlives an instance, which is why it is reset
 * at both ends.
 */
using Orvalis.Constant;
using Orvalis.Platform;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

public sealed class GameScenesTests : IDisposable
{
    // Before the engine: the run's saves go to a folder of this test's own, whatever ran before it.
    private readonly SaveFolder saves = new();
    private readonly TestEngine test = new();

    public GameScenesTests()
    {
        SelectSceneRig.ResetRunState();
        OrvalisGame.Start(test.Engine);
    }

    public void Dispose()
    {
        // The engine goes before the folder, so the save folder is still there while the engine
        // shuts down.
        test.Dispose();
        saves.Dispose();
        SelectSceneRig.ResetRunState();
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a click also proves that the
    /// expected scene is loaded.
    /// </summary>
    private static Button ButtonNamed(string name) =>
        GameObject.FindObjectsByType<Button>().Single(b => b.GameObject.Name == name);

    [Fact]
    public void TheGameOpensOnTheTitleAndTheCurtainOpens()
    {
        test.StepSeconds(1);

        Assert.Equal(SceneName.TITLE, SceneManager.ActiveSceneName);
        Assert.True(SceneChangeAnimation.Instance.animator.GetCurrentAnimatorStateInfo(0).IsName(SceneChangeAnimation.IDLE_STATE));
        Assert.Contains("Orvalis", test.Renderer.Texts);
    }

    [Fact]
    public void ClickingThroughTheScenesKeepsTheFirstRunWideObjects()
    {
        test.StepSeconds(1);
        var curtain = SceneChangeAnimation.Instance;
        var blocker = NoTapCanvas.Instance;

        ButtonNamed("StartButton").Click();
        test.StepSeconds(1.5);
        // Read now and asserted at the end, because the clicks below leave this scene.
        var afterStart = SceneManager.ActiveSceneName;
        ButtonNamed("SelectCommonSelectButton").Click();
        Assert.True(test.StepUntil(() => Orvalis.Select.SelectStateManager.selectState == Orvalis.Select.SelectState.Map));
        test.StepSeconds(1);
        ButtonNamed("SelectCommonSelectButton").Click();
        test.StepSeconds(0.5);
        ButtonNamed("SelectCommonSelectButton").Click();
        test.StepSeconds(1.5);

        Assert.Equal(SceneName.SELECT, afterStart);
        Assert.Equal(SceneName.GAME, SceneManager.ActiveSceneName);
        Assert.Same(curtain, SceneChangeAnimation.Instance);
        Assert.Single(GameObject.FindObjectsByType<Orvalis.Data.MapDataBase>());
        Assert.NotEmpty(Orvalis.Data.MapDataBase.Instance.mapDatas);
        Assert.Same(blocker, NoTapCanvas.Instance);
        Assert.Single(GameObject.FindObjectsByType<SceneChangeAnimation>());
        Assert.Empty(test.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ASecondTapDuringTheTransitionIsSwallowed()
    {
        test.StepSeconds(1);
        var start = ButtonNamed("StartButton");
        var clicks = 0;
        // Counts beside the button's own listeners, so the first tap still starts the transition
        // that must swallow the second.
        start.OnClick.AddListener(() => clicks++);
        var centre = start.RectTransform.WorldRect.Center;

        test.Tap(centre);
        test.Tap(centre);

        Assert.Equal(1, clicks);
    }
}
