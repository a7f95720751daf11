/*
 * Drives animators and tweens on an engine stepped by hand, so the state, pose and callbacks at a
 * given time can be asserted exactly. The animator tests that play clips start from BuildAnimator,
 * whose three states write their curve into the shared value field, so value tells which clip was
 * applied last and how far it had played. A test sets triggers or plays a state, steps frames,
 * then reads the state info of layer 0. The tween tests need no animator and animate a captured
 * local instead. Results are captured between steps and asserted at the end.
 */
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class AnimationTests : IDisposable
{
    private readonly TestEngine test = new();
    /// <summary>
    /// Written by whichever clip is applied: 0 in Idle, 10 times the seconds played in Rise, and 10
    /// falling to 0 over half a second in Fall.
    /// </summary>
    private float value;

    public void Dispose() => test.Dispose();

    private Animator BuildAnimator()
    {
        var controller = new AnimatorController("Test");
        controller.AddState("Idle", new AnimationClip(0f).Bind(AnimationCurve.Constant(0f), v => value = v));
        controller.AddState("Rise", new AnimationClip(1f).Bind(AnimationCurve.Linear(0f, 0f, 1f, 10f), v => value = v));
        controller.AddState("Fall", new AnimationClip(0.5f).Bind(AnimationCurve.Linear(0f, 10f, 0.5f, 0f), v => value = v));
        // The only way out of Idle is the Go trigger, and Fall leaves by itself when its clip is
        // over. Rise has no way out here, so a test that needs one adds it.
        controller.AddTransition("Idle", "Rise", "Go");
        controller.AddExitTransition("Fall", "Idle");
        var animator = new GameObject("Animated").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void ATriggerMovesToItsStateInTheSameFrameAndTheClipPlaysOnFrameTime()
    {
        var animator = BuildAnimator();

        animator.SetTrigger("Go");
        test.Step();
        var afterTrigger = animator.GetCurrentAnimatorStateInfo(0);
        test.StepSeconds(0.5);

        Assert.True(afterTrigger.IsName("Rise"));
        Assert.False(animator.IsTriggerSet("Go"));
        // The tolerance is far below one frame of 1/60 s, so the frame that takes the transition
        // must leave Rise at time 0. The 0.5 s that follow then give 0.5 of the 1 s clip, and 5 on
        // its curve.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-4f);
        Assert.Equal(5f, value, 1e-3f);
    }

    [Fact]
    public void ATriggerSetInAStateWithoutItsTransitionWaitsUntilOneUsesIt()
    {
        var animator = BuildAnimator();
        animator.Play("Fall");

        animator.SetTrigger("Go");
        test.StepSeconds(0.25);
        var whileFalling = animator.GetCurrentAnimatorStateInfo(0);
        // Fall has 0.25 s left, so this stretch plays it out, takes the exit to Idle and lets the
        // waiting Go move on to Rise.
        test.StepSeconds(0.5);

        Assert.True(whileFalling.IsName("Fall"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Rise"));
    }

    [Fact]
    public void ATriggerWithAnExitTimeWaitsForTheStateToPlayThatFarAndAResetTriggerIsGone()
    {
        var animator = BuildAnimator();
        // Exit times are fractions of the state's clip: Drop may leave at the end of Rise, Rest
        // from its middle.
        animator.Controller!.AddTransition("Rise", "Fall", "Drop", exitTime: 1f);
        animator.Controller.AddTransition("Rise", "Idle", "Rest", exitTime: 0.5f);
        animator.SetTrigger("Go");
        test.Step();

        animator.SetTrigger("Rest");
        animator.ResetTrigger("Rest");
        animator.SetTrigger("Drop");
        // At 0.9 s Rest's exit time of 0.5 is long past, so still being in Rise proves the reset
        // trigger was dropped, while Drop is still waiting for 1.0.
        test.StepSeconds(0.9);
        var beforeTheEnd = animator.GetCurrentAnimatorStateInfo(0);
        test.StepSeconds(0.2);

        Assert.True(beforeTheEnd.IsName("Rise"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Fall"));
    }

    [Fact]
    public void AHiddenAnimatorStandsStillAndGoesOnWhereItStoodWhenShown()
    {
        var animator = BuildAnimator();
        animator.SetTrigger("Go");
        test.StepSeconds(0.25);

        animator.GameObject.SetActive(false);
        test.StepSeconds(0.5);
        animator.GameObject.SetActive(true);
        test.StepSeconds(0.25);

        // The trigger's own frame may not advance the clip, so the two 0.25 s stretches can come
        // out one frame (about 0.017) short of 0.5. Counting the hidden 0.5 s would give about 1.
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.02f);
    }

    [Fact]
    public void PlayAtANormalizedTimeAppliesThatPoseAtOnceAndRebindReturnsToTheDefault()
    {
        var animator = BuildAnimator();

        animator.Play(Animator.StringToHash("Rise"), 0, 0.75f);
        // Read before any frame is stepped, so Play itself must have applied the pose: 0.75 of the
        // ramp from 0 to 10 is 7.5.
        var posed = value;
        animator.SetTrigger("Go");
        animator.Rebind();

        Assert.Equal(7.5f, posed, 1e-4f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.IsTriggerSet("Go"));
        Assert.Equal(0f, value);
    }

    [Fact]
    public void SpeedScalesTheClipAndAFinishedStateLeavesByItsExit()
    {
        var animator = BuildAnimator();
        animator.Speed = 2f;
        animator.Play("Fall");

        // Six frames are 0.1 s, which plays 0.2 s of the clip at double speed.
        test.Step(6);
        // Fall drops 20 per second of clip, so 0.2 s of it leaves 10 - 4 = 6. The remaining 0.3 s
        // of clip takes 0.15 s at double speed, which the next 0.2 s covers.
        var partway = value;
        test.StepSeconds(0.2);

        Assert.Equal(6f, partway, 1e-3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void StringToHashIsStableAndTellsNamesApart()
    {
        Assert.Equal(Animator.StringToHash("CloseIdle"), Animator.StringToHash("CloseIdle"));
        Assert.NotEqual(Animator.StringToHash("Close"), Animator.StringToHash("CloseIdle"));
    }

    [Fact]
    public void ATweenReachesItsTargetOverItsDurationThenCallsBackOnce()
    {
        var volume = 1f;
        var completions = 0;
        Tween.To(() => volume, v => volume = v, 0f, 1f, () => completions++);

        test.StepSeconds(0.5);
        var midway = volume;
        // Runs to 1.5 s, half a second past the end, so that a second callback would show in the
        // count.
        test.StepSeconds(1);

        Assert.Equal(0.5f, midway, 0.02f);
        Assert.Equal(0f, volume);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void AKilledTweenStopsWhereItIsWithoutCallingBack()
    {
        var volume = 1f;
        var completed = false;
        var tween = Tween.To(() => volume, v => volume = v, 0f, 1f, () => completed = true);

        test.StepSeconds(0.25);
        tween.Kill();
        var atKill = volume;
        test.StepSeconds(1);

        Assert.Equal(atKill, volume);
        Assert.False(completed);
    }
}
