using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The scenes of the game, registered by name and built in code. Each scene's controller opens
/// the curtain itself, once its own start sequence is done.
/// </summary>
public static class GameScenes
{
    /// <summary>Registers the scenes, and the content's catalogue as the one the game plays.</summary>
    public static void Register(Engine engine)
    {
        MapDataBase.GameCatalogue ??= new BundledCatalogue();
        engine.RegisterScene(SceneName.TITLE, () => TitleScene.Build(Canvas("TitleCanvas")));
        engine.RegisterScene(SceneName.SELECT, () => SelectScene.Build(Canvas("SelectCanvas")));
        engine.RegisterScene(SceneName.GAME, BuildGame);
    }

    private static void BuildGame()
    {
        Common();
        var canvas = GameScene.Build();
        SceneArt.FrameRateDisplay(canvas);
    }

    /// <summary>What every scene has (camera, backdrop, run-wide objects) and a canvas of its own; returns the canvas's root.</summary>
    private static Transform Canvas(string name)
    {
        Common();
        var canvas = Ui.Canvas(name, 0);
        SceneArt.FrameRateDisplay(canvas.Transform);
        return canvas.Transform;
    }

    private static void Common()
    {
        SceneArt.MainCamera();
        SceneArt.ScrollingBackdrop();
        RunWideObjects.Build();
    }
}
