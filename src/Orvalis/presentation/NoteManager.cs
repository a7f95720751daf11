using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The animation of one note object: five triggers ("Appear", "Idle", "Judging", "Judged",
/// "Disappear") on the note's controller. Once a note has disappeared it takes no further
/// trigger until it is started again.
/// </summary>
public sealed class NoteManager : Component
{
    public const string APPEAR_TRIGGER = "Appear";
    public const string IDLE_TRIGGER = "Idle";
    public const string JUDGING_TRIGGER = "Judging";
    public const string JUDGED_TRIGGER = "Judged";
    public const string DISAPPEAR_TRIGGER = "Disappear";
    public const string APPEAR_STATE = "Appear";

    /// <summary>The size of a note on the ring, in x and y.</summary>
    public const float NOTE_SCALE = 1.5f;

    /// <summary>Decorations of the note, switched off when effects are off.</summary>
    public GameObject[] child = [];

    public bool isDisappeared;

    public readonly int appearParameterHash = Animator.StringToHash(APPEAR_TRIGGER);
    public readonly int idleParameterHash = Animator.StringToHash(IDLE_TRIGGER);
    public readonly int judgingParameterHash = Animator.StringToHash(JUDGING_TRIGGER);
    public readonly int judgedParameterHash = Animator.StringToHash(JUDGED_TRIGGER);
    public readonly int disappearParameterHash = Animator.StringToHash(DISAPPEAR_TRIGGER);
    public readonly int appearStateHash = Animator.StringToHash(APPEAR_STATE);

    public Animator? animator;

    private bool appearWaiting;
    private CancellationToken appearWaitToken;
    private CancellationToken destroyToken;

    /// <summary>(Re)initialises the note: with effects off, full size and no decorations.</summary>
    public void NoteStart()
    {
        animator = GetComponent<Animator>();
        if (!CurrentSettings.Value.isEffect)
        {
            Transform.LocalScale = new Vector3(NOTE_SCALE, NOTE_SCALE, 1f);
            foreach (var decoration in child)
            {
                decoration.SetActive(false);
            }
        }

        isDisappeared = false;
    }

    public void Appear(NoteState preState)
    {
        if (isDisappeared)
        {
            GameObject.SetActive(false);
            return;
        }

        animator?.SetTrigger(appearParameterHash);
        if (preState != NoteState.UNAPPEAR)
        {
            Appear2Judging(destroyToken);
        }
    }

    public void Judging(NoteState preState)
    {
        if (!isDisappeared)
        {
            // The newest request wins: an Idle still waiting for the appearance to end is void now.
            animator?.ResetTrigger(idleParameterHash);
            animator?.SetTrigger(judgingParameterHash);
        }
    }

    public void Idle()
    {
        if (!isDisappeared)
        {
            animator?.ResetTrigger(judgingParameterHash);
            animator?.SetTrigger(idleParameterHash);
        }
    }

    public void Judged()
    {
        if (!isDisappeared)
        {
            animator?.SetTrigger(judgedParameterHash);
        }
    }

    /// <summary>Always runs, also on a note that has disappeared before.</summary>
    public void Disappear()
    {
        isDisappeared = true;
        animator?.Rebind();
        animator?.SetTrigger(disappearParameterHash);
    }

    /// <summary>Hides the note's own object; the ends of the burst and fade animations call it.</summary>
    public void ActiveFalse() => GameObject.SetActive(false);

    /// <summary>
    /// Starts, without waiting for it, the wait for the Appear animation to have played through
    /// once, which then sets the Judging trigger. The wait also ends, with nothing set, when
    /// <paramref name="ct"/> fires or the note leaves its resting state and its appearance another
    /// way (judged, faded, moved on by a newer trigger, hidden): that appearance is not coming
    /// any more, and a wait for it would only poll every frame.
    /// </summary>
    /// <remarks>
    /// The wait is this component's own per-frame step, on only while a wait lasts: neither a task
    /// nor a frame wait per frame, which would allocate for every note waiting, and a dense chart
    /// keeps dozens waiting. A new wait replaces the one before.
    /// </remarks>
    public void Appear2Judging(CancellationToken ct)
    {
        appearWaitToken = ct;
        appearWaiting = !ct.IsCancellationRequested && !IsAppearWaitOver();
        Enabled = appearWaiting;
    }

    protected override void Awake()
    {
        Enabled = false;

        // The token's source is made on first use; made here, with the note object at the play's
        // start, the first appearance of every note allocates nothing.
        destroyToken = DestroyCancellationToken;
    }

    protected override void Update()
    {
        if (!appearWaiting || appearWaitToken.IsCancellationRequested || IsAppearWaitOver())
        {
            EndAppearWait();
        }
    }

    // A hidden note takes no steps; its wait ends as it would on the next check.
    protected override void OnDisable() => EndAppearWait();

    // True when the wait is over: the Appear animation has played through (the Judging trigger is
    // set), or the note is no longer in it nor about to enter it.
    private bool IsAppearWaitOver()
    {
        if (animator is not { } current)
        {
            return true;
        }

        var state = current.GetCurrentAnimatorStateInfo(0);
        if (state.ShortNameHash == appearStateHash)
        {
            if (state.NormalizedTime < 1f)
            {
                return false;
            }

            current.SetTrigger(judgingParameterHash);
            return true;
        }

        return isDisappeared || !GameObject.ActiveInHierarchy || state.ShortNameHash != current.Controller?.DefaultState?.Hash;
    }

    private void EndAppearWait()
    {
        appearWaiting = false;
        Enabled = false;
    }
}
