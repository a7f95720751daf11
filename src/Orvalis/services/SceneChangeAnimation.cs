using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// The curtain drawn over the screen around a scene change. Its controller has the states
/// "CloseIdle" (open, waiting to close), "Close" (closing, then closed) and "Open" (opening,
/// then back to "CloseIdle"), moved by the triggers "Close" and "Open".
/// </summary>
public sealed class SceneChangeAnimation : Singleton<SceneChangeAnimation>
{
    public const string IdleState = "CloseIdle";
    public const string CloseState = "Close";
    public const string OpenState = "Open";
    public const string CloseTrigger = "Close";
    public const string OpenTrigger = "Open";

    public Animator animator = null!;

    public readonly int IdleHash = Animator.StringToHash(IdleState);
    public readonly int CloseHash = Animator.StringToHash(CloseState);

    /// <summary>Closes the curtain; ignored unless it is open and idle.</summary>
    public void PlayCloseAnim()
    {
        if (animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == IdleHash)
        {
            animator.SetTrigger(CloseTrigger);
        }
    }

    /// <summary>Opens the curtain; ignored unless it is closed.</summary>
    public void PlayOpenAnim()
    {
        if (animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == CloseHash)
        {
            animator.SetTrigger(OpenTrigger);
        }
    }
}
