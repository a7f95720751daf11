using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Scenes;

/// <summary>
/// Stands in for a scene's controller until that scene is built: opens the curtain when the
/// scene has started and changes scene the way every transition does (block touches, close
/// the curtain, wait, load).
/// </summary>
public sealed class PlaceholderScene : Component
{
    public const int CURTAIN_WAIT_MILLISECONDS = 600;

    public void GoTo(string sceneName) => Transition(sceneName, DestroyCancellationToken).Forget();

    protected override void Start() => SceneChangeAnimation.Instance.PlayOpenAnim();

    private static async Task Transition(string sceneName, CancellationToken ct)
    {
        AudioManager.Instance.ShotSE(AudioManager.Instance.SE_tap);
        NoTapCanvas.Instance.NoTap1Second();
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(CURTAIN_WAIT_MILLISECONDS, ct);
        SceneManager.LoadScene(sceneName);
    }
}
