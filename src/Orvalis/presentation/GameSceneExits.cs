using Orvalis.Constant;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.InGame;

/// <summary>
/// The ways out of the game scene: into it again (a restart, or the play's replay watched) or back
/// to the song selection, each behind the curtain, giving back the song's content the play holds.
/// </summary>
internal sealed class GameSceneExits(GradeManager gradeManager)
{
    private bool isLeaving;

    /// <summary>The song's content this play holds; none until a song is chosen.</summary>
    public PlayContent? Content { get; set; }

    /// <summary>
    /// Takes a way out; false when one is taken already: a second press on the way out would give
    /// the song's content back twice.
    /// </summary>
    public bool Begin()
    {
        if (isLeaving)
        {
            return false;
        }

        isLeaving = true;

        // A hold held when the player leaves would otherwise sound on in the next scene.
        AudioManager.Instance.StopHold();
        return true;
    }

    public async Task Restart(CancellationToken ct)
    {
        NoTapCanvas.Instance.NoTap1Second();
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(GameUpdater.RESTART_WAIT_MILLISECONDS, ct);
        SceneManager.LoadScene(SceneName.GAME);
    }

    /// <summary>Into the scene again at once, without the curtain: the same play is taken up again, not a new one begun.</summary>
    public void RestartAtOnce()
    {
        ReleaseMusic();
        SceneManager.LoadScene(SceneName.GAME);
    }

    public async Task BackToSelect(CancellationToken ct)
    {
        isLeaving = true;
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(GameUpdater.RETURN_CURTAIN_WAIT_MILLISECONDS, ct);
        ReleaseMusic();
        ReleaseJacket();
        await Frame.Delay(GameUpdater.RETURN_RELEASE_WAIT_MILLISECONDS, ct);
        SceneManager.LoadScene(SceneName.SELECT);
    }

    public void ReleaseMusic()
    {
        // The clip goes with the play, whoever brought it; held on, it would outlive its bundle's reference.
        AudioManager.Instance.ReleaseGameMusic();
        Content?.ReleaseMusic();
    }

    public void ReleaseJacket() => Content?.ReleaseJacket(gradeManager.LoadedJacket is not null);
}
