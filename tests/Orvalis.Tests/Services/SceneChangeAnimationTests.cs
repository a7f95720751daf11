/*
 * Drives the scene curtain through its open and close requests and reads the outcome from its
 * animator: the state it is in, and whether a trigger is still set. The curtain starts in the
 * close state, and a completed opening ends in the idle state. Tests step time between requests,
 * since a request counts only in the state that accepts it.
 */
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Utils;

namespace Orvalis.Tests.Services;

public sealed class SceneChangeAnimationTests : IDisposable
{
    private readonly TestEngine test = new();
    private SceneChangeAnimation curtain = null!;

    /// <summary>
    /// Load steps one frame, in which the build runs, so the curtain is assigned before a test
    /// starts.
    /// </summary>
    public SceneChangeAnimationTests() => test.Load("Curtain", () => curtain = RunWideObjects.BuildCurtain());

    public void Dispose() => test.Dispose();

    private bool InState(string name) => curtain.animator.GetCurrentAnimatorStateInfo(0).IsName(name);

    [Fact]
    public void TheRunStartsClosedAndOpeningGoesBackToCloseIdle()
    {
        var startsClosed = InState(SceneChangeAnimation.CLOSE_STATE);

        curtain.PlayOpenAnim();
        test.StepSeconds(1);

        Assert.True(startsClosed);
        Assert.True(InState(SceneChangeAnimation.IDLE_STATE));
    }

    // A host that makes its glyphs off the frame loop may still lack some of the scene's texts.
    [Fact]
    public void TheCurtainOpensOnlyOnceEveryGlyphIsReady()
    {
        test.Renderer.GlyphsReady = false;
        curtain.PlayOpenAnim();
        test.StepSeconds(1);
        // A full second, 60 frames, after the request the curtain is still closed: the request
        // waits for the glyphs and needs no repeat.
        var whileMissing = InState(SceneChangeAnimation.CLOSE_STATE);

        test.Renderer.GlyphsReady = true;
        test.StepSeconds(1);

        Assert.True(whileMissing);
        Assert.True(InState(SceneChangeAnimation.IDLE_STATE));
    }

    [Fact]
    public void ClosingTwiceSetsTheTriggerOnceSoTheCurtainStaysOpenAfterTheNextOpen()
    {
        curtain.PlayOpenAnim();
        test.StepSeconds(1);

        curtain.PlayCloseAnim();
        test.Step();
        // The second request comes one frame into the closing. A trigger left set by it would
        // close the curtain again after the next opening, which the two seconds below leave time
        // to show.
        curtain.PlayCloseAnim();
        var leftoverTrigger = curtain.animator.IsTriggerSet(SceneChangeAnimation.CLOSE_TRIGGER);
        test.StepSeconds(1);
        curtain.PlayOpenAnim();
        test.StepSeconds(2);

        Assert.False(leftoverTrigger);
        Assert.True(InState(SceneChangeAnimation.IDLE_STATE));
    }

    [Fact]
    public void RequestsOutOfTheirStateAreIgnored()
    {
        // Closing while closed comes first, then opening while already idle; neither may change
        // the state or leave a trigger behind.
        curtain.PlayCloseAnim();
        test.Step();
        var closedStillClosed = InState(SceneChangeAnimation.CLOSE_STATE);
        curtain.PlayOpenAnim();
        test.StepSeconds(1);
        curtain.PlayOpenAnim();
        test.Step();

        Assert.True(closedStillClosed);
        Assert.True(InState(SceneChangeAnimation.IDLE_STATE));
        Assert.False(curtain.animator.IsTriggerSet(SceneChangeAnimation.OPEN_TRIGGER));
    }
}
