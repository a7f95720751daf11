using Orvalis.Platform;

namespace Orvalis;

/// <summary>The game's entry point, shared by every host (window, headless runs, tests).</summary>
public static class OrvalisGame
{
    public const string WINDOW_TITLE = "Orvalis";

    /// <summary>Registers the scenes and asks for the title scene; it loads at the end of the first frame.</summary>
    public static void Start(Engine engine)
    {
        Scenes.GameScenes.Register(engine);
        SceneManager.LoadScene(Constant.SceneName.TITLE);
    }
}
