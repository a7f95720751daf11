using Orvalis.Constant;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>The scenes of the game, registered by name.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.RegisterScene(SceneName.TITLE, () => { });
        engine.RegisterScene(SceneName.SELECT, () => { });
        engine.RegisterScene(SceneName.GAME, () => { });
    }
}
