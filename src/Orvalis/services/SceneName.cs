/*
 * Names the title, select and game scenes as compile-time constants.
 */
namespace Orvalis.Constant;

public static class SceneName
{
    public const string TITLE = "TitleScene";
    public const string SELECT = "SelectScene";
    public const string GAME = "GameScene";
}
