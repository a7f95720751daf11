/*
 * Checks how long the touch-blocking panel stays up, by counting frames of a test engine at 60 per
 * second. Each test gets a freshly built blocker from the constructor, calls one of its timed
 * blocks and looks at the panel on the frame before the expected end and on the end frame itself.
 */
using Orvalis.Scenes;
using Orvalis.Utils;

namespace Orvalis.Tests.Services;

public sealed class NoTapCanvasTests : IDisposable
{
    private readonly TestEngine test = new();
    private NoTapCanvas blocker = null!;

    public NoTapCanvasTests() => test.Load("Blocker", () => blocker = RunWideObjects.BuildTouchBlocker());

    public void Dispose() => test.Dispose();

    [Fact]
    public void ThePanelIsHiddenOnceTheComponentIsCreated() => Assert.False(blocker.noTapPanel.ActiveSelf);

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    // 33.4 ms waits 33 ms: over after two frames (33.3 ms), not three.
    [InlineData(0.0334f, 2)]
    public void ABlockLastsItsSecondsTruncatedToWholeMilliseconds(float seconds, int framesShown)
    {
        blocker.NoTapSeconds(seconds);
        test.Step(framesShown - 1);
        var shownBeforeEnd = blocker.noTapPanel.ActiveSelf;
        test.Step();

        Assert.True(shownBeforeEnd);
        Assert.False(blocker.noTapPanel.ActiveSelf);
    }

    [Fact]
    public void OverlappingBlocksEndAtTheFirstWaitsEnd()
    {
        //  t:      0        0.3          0.8    1.0
        //  1 s     [==========================]
        //  0.5 s            [=============]
        //  panel   shown ----------------- hidden
        blocker.NoTap1Second();
        // 18 frames are 0.3 s, so the half-second block ends at frame 48. The next 29 steps stop
        // at frame 47, one short of it.
        test.Step(18);
        blocker.NoTapHalfSeconds();
        test.Step(29);
        var justBefore = blocker.noTapPanel.ActiveSelf;
        test.Step();
        var atEndOfShorter = blocker.noTapPanel.ActiveSelf;
        // Runs on to frame 78, past the longer block's own end at frame 60, to show that its late
        // end leaves the panel hidden.
        test.StepSeconds(0.5);

        Assert.True(justBefore);
        Assert.False(atEndOfShorter);
        Assert.False(blocker.noTapPanel.ActiveSelf);
    }
}
