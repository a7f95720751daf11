using System.Numerics;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;

namespace Orvalis.Scenes;

/// <summary>The scenes of the game, registered by name and built in code.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(SceneName.TITLE, BuildTitle);
        engine.RegisterScene(SceneName.SELECT, BuildSelect);
        engine.RegisterScene(SceneName.GAME, BuildGame);
    }

    private static void BuildTitle()
    {
        var ui = Common(out var controller);
        var ring = new GameObject("Ring").AddComponent<RingPreview>();
        ring.SortingOrder = GameScene.RING_SORTING_ORDER;
        Ui.Label(ui, "Title", "Orvalis", 150f, SceneArt.Text, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1000f, 200f));
        Ui.Label(ui, "Years", "2019 – 2023", 48f, SceneArt.Accent, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), new Vector2(1000f, 80f));
        var start = Ui.Button(ui, "StartButton", "タップしてスタート", SceneArt.ButtonFace, SceneArt.Text,
            new Vector2(0.5f, 1f), new Vector2(0f, -360f), new Vector2(640f, 140f));
        start.OnClick.AddListener(() =>
        {
            // The selection is entered from the title, not back from a play.
            GameSetting._isBackSelect = false;
            controller.GoTo(SceneName.SELECT);
        });
    }

    // The selection's controller opens the curtain itself, once its entry sequence is done.
    private static void BuildSelect()
    {
        SceneArt.MainCamera();
        SceneArt.ScrollingBackdrop();
        RunWideObjects.Build();
        var canvas = Ui.Canvas("SelectCanvas", 0);
        SceneArt.FrameRateDisplay(canvas.Transform);
        SelectScene.Build(canvas.Transform);
    }

    // The game scene's driver opens the curtain itself, once its play is built.
    private static void BuildGame()
    {
        SceneArt.MainCamera();
        SceneArt.ScrollingBackdrop();
        RunWideObjects.Build();
        var canvas = GameScene.Build();
        SceneArt.FrameRateDisplay(canvas);
    }

    /// <summary>What every scene has: camera, backdrop, run-wide objects, a canvas and its controller.</summary>
    private static Transform Common(out PlaceholderScene controller)
    {
        SceneArt.MainCamera();
        SceneArt.ScrollingBackdrop();
        RunWideObjects.Build();
        var canvas = Ui.Canvas("Canvas", 0);
        SceneArt.FrameRateDisplay(canvas.Transform);
        controller = canvas.GameObject.AddComponent<PlaceholderScene>();
        return canvas.Transform;
    }
}
