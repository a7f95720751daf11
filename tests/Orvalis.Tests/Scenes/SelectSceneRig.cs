using System.Numerics;
using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.ScrollView;
using Orvalis.Select;
using Orvalis.Tests.Data;
using Orvalis.Utils;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// The real selection scene on a headless engine with the shipped catalogue and bundles, in a
/// save folder of its own, entered from the title unless a test says otherwise.
/// </summary>
internal sealed class SelectSceneRig : IDisposable
{
    // Longer than the span over which the scroller measures the speed a finger lets go with.
    private const int STILL_FRAMES = 10;

    public SelectSceneRig(Action? beforeStart = null)
    {
        Saves = new SaveFolder();
        ResetRunState();
        Test = new TestEngine();
        Orvalis.Scenes.GameScenes.Register(Test.Engine);
        SceneManager.LoadScene(SceneName.SELECT);

        // The scene is built at the end of this frame; its controller starts in the next.
        Test.Step();
        if (Log.Messages(LogLevel.Error).FirstOrDefault() is { } error)
        {
            throw new InvalidOperationException("The selection scene did not build: " + error);
        }

        beforeStart?.Invoke();
        Test.Step();
    }

    public TestEngine Test { get; }

    public SaveFolder Saves { get; }

    public CaptureLogSink Log => Test.Log;

    public AudioManager Audio => AudioManager.Instance;

    public SelectManagement Select => GameObject.FindFirstObjectByType<SelectManagement>()
        ?? throw new InvalidOperationException("No selection scene is loaded.");

    public ItemScrollView Carousel => Select.scrollView;

    public Scroller Scroller => Carousel._scroller;

    public SelectState State => SelectStateManager.selectState;

    /// <summary>The carousel's cells that are shown, nearest the centre first.</summary>
    public List<ItemCell> ShownCells() => GameObject.FindObjectsByType<ItemCell>()
        .Where(c => c.GameObject.ActiveInHierarchy)
        .OrderBy(c => MathF.Abs(c.RectTransform.WorldRect.Center.X - DesignView.WIDTH / 2f))
        .ToList();

    public Button ButtonNamed(string name) =>
        GameObject.FindObjectsByType<Button>().Single(b => b.GameObject.Name == name);

    /// <summary>Steps until <paramref name="done"/> holds, giving the bundle and decode workers a moment between frames.</summary>
    public SelectSceneRig Until(Func<bool> done, string failure, int maxFrames = 60 * 30)
    {
        Assert.True(Test.StepUntil(done, maxFrames), failure);
        return this;
    }

    public SelectSceneRig UntilState(SelectState state) => Until(() => State == state, $"the selection did not reach {state}");

    /// <summary>Steps until the carousel rests and the song at its centre is the selection.</summary>
    public SelectSceneRig UntilSettled() =>
        Until(() => !Scroller.IsMoving && ShownCells().FirstOrDefault() is { isSelectedCenterCell: true }, "the carousel did not settle");

    /// <summary>Steps until the preview of the selected song plays.</summary>
    public SelectSceneRig UntilPreview() =>
        Until(() => !Audio.isMusicLoading && Audio.BGMso.IsPlaying && Audio.BGMso.Clip == Audio.BGM_scroll, "the preview did not start");

    /// <summary>
    /// From the year level: chooses year <paramref name="age"/> and confirms it, up to the settled
    /// song level with the confirmation's touch guard gone, as a player's next touch finds it.
    /// </summary>
    public SelectSceneRig ToSongs(int age)
    {
        Select.OnClickAgeButton(age);
        Select.OnClickCommonSelectButton();
        return UntilState(SelectState.Map).UntilSettled().UntilTouchable();
    }

    /// <summary>Steps until no touch guard covers the screen.</summary>
    public SelectSceneRig UntilTouchable() => Until(() => !NoTapCanvas.Instance.noTapPanel.ActiveSelf, "the touch guard stayed up");

    /// <summary>
    /// A finger drag across the carousel by <paramref name="dx"/> design units over
    /// <paramref name="frames"/> frames, held still for a moment so it lets go without speed,
    /// then lifted unless told otherwise.
    /// </summary>
    public void Drag(float dx, int frames = 10, bool lift = true)
    {
        var from = new Vector2(DesignView.WIDTH / 2f, Orvalis.Scenes.SelectScene.CAROUSEL_Y);
        Test.Input.Down(0, Window(from));
        Test.Step();
        for (var f = 1; f <= frames; f++)
        {
            Test.Input.Move(0, Window(from + new Vector2(dx * f / frames, 0f)));
            Test.Step();
        }

        if (lift)
        {
            Test.Step(STILL_FRAMES);
            Test.Input.Up(0);
            Test.Step();
        }
    }

    public Vector2 Window(Vector2 design) => DesignView.DesignToWindow(design, Test.Renderer.ScreenWidth, Test.Renderer.ScreenHeight);

    public static void ResetRunState()
    {
        ABStockManager.Reset();
        GameSetting.gameSettingValue = null;
        GameSetting._isBackSelect = false;
        GameSetting._selectAgeIndex = 0;
        GameSetting._selectMapIndex = new int[Enum.GetValues<Age>().Length];
        GameSetting._selectDifficultIndex = 0;
        SelectStateManager.selectState = SelectState.Age;
        PracticeMemory.Forget();
    }

    public void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            ResetRunState();
            Saves.Dispose();
            Application.IsDevelopmentMode = false;
        }
    }
}
