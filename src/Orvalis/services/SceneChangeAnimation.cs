using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// The curtain drawn over the screen around a scene change. Its controller has the states
/// "CloseIdle" (open, waiting to close), "Close" (closing, then closed) and "Open" (opening,
/// then back to "CloseIdle"), moved by the triggers "Close" and "Open". It opens only once
/// every character the scene has noted can be drawn, so no text shows behind it half made.
/// </summary>
public sealed class SceneChangeAnimation : Singleton<SceneChangeAnimation>
{
    public const string IDLE_STATE = "CloseIdle";
    public const string CLOSE_STATE = "Close";
    public const string OPEN_STATE = "Open";
    public const string CLOSE_TRIGGER = "Close";
    public const string OPEN_TRIGGER = "Open";

    /// <summary>Written once the curtain has drawn fully aside and the scene is all shown.</summary>
    public const string OPENED_LOG = "Curtain open";

    public Animator animator = null!;

    public readonly int IdleHash = Animator.StringToHash(IDLE_STATE);
    public readonly int CloseHash = Animator.StringToHash(CLOSE_STATE);
    public readonly int OpenHash = Animator.StringToHash(OPEN_STATE);

    // The state seen at the last step, so the end of an opening is told once.
    private int lastState;

    private bool openWanted;

    /// <summary>Closes the curtain; ignored unless it is open and idle.</summary>
    public void PlayCloseAnim()
    {
        if (animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == IdleHash)
        {
            animator.SetTrigger(CLOSE_TRIGGER);
        }
    }

    /// <summary>Opens the curtain, at once or as soon as the glyphs of every text are ready; ignored unless it is closed.</summary>
    public void PlayOpenAnim()
    {
        openWanted = true;
        OpenWhenTextIsReady();
    }

    private void OpenWhenTextIsReady()
    {
        if (animator.GetCurrentAnimatorStateInfo(0).ShortNameHash != CloseHash)
        {
            openWanted = false;
            return;
        }

        if (Engine.Current.Renderer.GlyphsReady)
        {
            openWanted = false;
            animator.SetTrigger(OPEN_TRIGGER);
        }
    }

    protected override void Update()
    {
        if (openWanted)
        {
            OpenWhenTextIsReady();
        }

        var state = animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
        if (state == IdleHash && lastState == OpenHash)
        {
            Debug.Log(OPENED_LOG);
        }

        lastState = state;
    }
}
