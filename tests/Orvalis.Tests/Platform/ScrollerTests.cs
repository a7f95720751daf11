/*
 * Checks how a Scroller turns drags, flings, keys, the wheel and calls from code into a position,
 * and what it reports on the way. Build loads a strip with a scroller whose two callbacks append
 * to selections and values, so a test sees both what was reported and how often. Input is queued
 * on the test engine and takes effect when a frame is stepped, which Drag and Release do
 * themselves; Settle then runs frames until the movement ends. The expected numbers rest on 300
 * units of drag to an item and 60 frames a second.
 */
using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class ScrollerTests : IDisposable
{
    // The scroller's strip lies across the middle of the canvas; the window is the canvas itself.
    private static readonly Vector2 Centre = new(540, 960);

    private readonly TestEngine test = new();
    /// <summary>
    /// Selections in the order they were reported. Comparing the whole list also catches a report
    /// made twice.
    /// </summary>
    private readonly List<int> selections = new();
    private readonly List<float> values = new();
    private Scroller scroller = null!;

    public void Dispose() => test.Dispose();

    private void Build(int count = 10, bool loop = false, ScrollAxis axis = ScrollAxis.Horizontal)
    {
        test.Load("Scroller", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            var strip = Ui.Panel(canvas.Transform, "Strip", Color.White, Place.Middle(centre: Vector2.Zero, size: new(1080, 600)));
            scroller = strip.GameObject.AddComponent<Scroller>();
            scroller.Axis = axis;
            scroller.Loop = loop;
            scroller.SetTotalCount(count);
            scroller.OnSelectionChanged(selections.Add);
            scroller.OnValueChanged(values.Add);
        });
    }

    /// <summary>Presses at the centre and moves by <paramref name="step"/> in each of <paramref name="frames"/> frames.</summary>
    private void Drag(Vector2 step, int frames)
    {
        var at = Centre;
        // The press gets a frame of its own, so the movement that follows starts from a finger
        // already down.
        test.Input.Down(0, at);
        test.Step();
        for (var i = 0; i < frames; i++)
        {
            at += step;
            test.Input.Move(0, at);
            test.Step();
        }
    }

    /// <summary>
    /// Ends the press begun by Drag or by a Down on pointer 0, and runs the frame in which the
    /// scroller sees it.
    /// </summary>
    private void Release()
    {
        test.Input.Up(0);
        test.Step();
    }

    /// <summary>
    /// The limit of 1200 frames, 20 seconds, makes a scroller that doesn't come to rest fail the
    /// test instead of hanging it.
    /// </summary>
    private void Settle() => Assert.True(test.StepUntil(() => !scroller.IsMoving, maxFrames: 1200));

    /// <summary>
    /// 480 units are 1.6 items and snap to 2, 420 are 1.4 and snap to 1. Movement across the axis
    /// counts for nothing. Dragging back from 0 stays at 0 without a loop, while a loop of ten goes
    /// to -1.6, which is 8.4, and snaps to 8.
    /// </summary>
    [Theory]
    [InlineData(false, ScrollAxis.Horizontal, -480f, 0f, 2)]
    [InlineData(false, ScrollAxis.Horizontal, -420f, 0f, 1)]
    [InlineData(false, ScrollAxis.Vertical, 0f, -480f, 2)]
    [InlineData(false, ScrollAxis.Vertical, -480f, 0f, 0)]
    [InlineData(false, ScrollAxis.Horizontal, 480f, 0f, 0)]
    [InlineData(true, ScrollAxis.Horizontal, 480f, 0f, 8)]
    public void ADragHeldStillThenReleasedSnapsToTheNearestItemAndReportsItOnce(bool loop, ScrollAxis axis, float dx, float dy, int expected)
    {
        Build(loop: loop, axis: axis);

        //  frames: 1 down   2..17 drag   18..27 still   28 up   then the snap
        Drag(new Vector2(dx, dy) / 16f, 16);
        // Ten frames without movement let the speed of the drag die away, so that the release
        // snaps and does not fling.
        for (var i = 0; i < 10; i++)
        {
            test.Step();
        }

        Release();
        // Taken before the snap has run, to show that the selection is reported on release and not
        // again on arrival.
        var reportedAtRelease = selections.ToArray();
        Settle();

        Assert.Equal([expected], reportedAtRelease);
        Assert.Equal([expected], selections);
        Assert.Equal(expected, scroller.Position);
        // Where the scroller stayed at 0 there may be no value at all, and the default of 0 then
        // fits as well.
        Assert.Equal(expected, values.LastOrDefault());
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 3)]
    public void AFlingGlidesOnOverSeveralItemsAndSettlesOnOne(bool loop, int expected)
    {
        Build(count: 5, loop: loop);

        // Two fifths of an item a frame is 24 items a second: the glide carries on some six and a
        // half items, to 7.7, which a loop of five wraps to 2.7; without a loop it stops at the end.
        Drag(new Vector2(-120, 0), 3);
        Release();
        var positionAtRelease = scroller.Position;
        Settle();

        // Three frames of 120 units are 360, or 1.2 items: the frame of the release adds no glide
        // yet.
        Assert.Equal(1.2f, positionAtRelease, 1e-4f);
        Assert.Equal([expected], selections);
        Assert.Equal(expected, scroller.Position);
    }

    [Fact]
    public void AFlingWithoutInertiaStopsAtOnce()
    {
        Build();
        scroller.Inertia = false;

        // Three times 100 units is exactly one item, so with inertia off the scroller is already
        // on its target when released.
        Drag(new Vector2(-100, 0), 3);
        Release();
        Settle();

        Assert.Equal([1], selections);
        Assert.Equal(1f, scroller.Position);
    }

    /// <summary>
    /// Half a second is 30 frames, and the position is 4 * (1 - (1 - t)^3). After 6 frames t is
    /// 0.2, which gives 4 * (1 - 0.512) = 1.952; after 15 it gives 4 * 0.875 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(6, 1.952f)]
    [InlineData(15, 3.5f)]
    [InlineData(29, 3.99998f)]
    [InlineData(30, 4f)]
    public void ScrollToFollowsTheOutCubicCurveAndReportsNoSelection(int frames, float expected)
    {
        Build();
        var completions = 0;

        scroller.ScrollTo(4, 0.5f, Ease.Out, () => completions++);
        test.Step(frames);

        Assert.Equal(expected, scroller.Position, 1e-3f);
        Assert.Equal(frames >= 30 ? 1 : 0, completions);
        Assert.Equal(frames < 30, scroller.IsMoving);
        Assert.Empty(selections);
    }

    /// <summary>
    /// There are ten items and the start is 1. Looping to 8 goes back three, not forward seven, so
    /// halfway is -0.5, shown as 9.5. The index 12 means 2 in a loop and is held to 9 otherwise; -1
    /// means 9 in a loop and is held to 0 otherwise.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 9.5f, 8f)]
    [InlineData(false, 8, 4.5f, 8f)]
    [InlineData(true, 12, 1.5f, 2f)]
    [InlineData(false, 12, 5f, 9f)]
    [InlineData(true, -1, 0f, 9f)]
    [InlineData(false, -1, 0.5f, 0f)]
    public void ScrollToTakesTheShortestWayRoundWhenLoopingAndStopsAtTheEndsOtherwise(bool loop, int index, float halfway, float end)
    {
        Build(loop: loop);
        scroller.JumpTo(1);

        scroller.ScrollTo(index, 0.5f, Ease.Linear);
        test.Step(15);
        var middle = scroller.Position;
        test.Step(15);

        Assert.Equal(halfway, middle, 1e-3f);
        Assert.Equal(end, scroller.Position);
    }

    [Fact]
    public void APressStopsAScrollToWhichThenNeverCompletes()
    {
        Build();
        var completed = false;
        scroller.ScrollTo(5, 1f, Ease.Out, () => completed = true);
        test.Step(10);

        test.Input.Down(0, Centre);
        test.Step();
        var pressedAt = scroller.Position;
        // Sixty frames are as long as the whole scroll, so had it merely been paused or gone on
        // unseen, it would show here.
        test.Step(60);
        var heldAt = scroller.Position;
        Release();
        Settle();

        Assert.Equal(pressedAt, heldAt);
        Assert.False(completed);
        // Letting go snaps to the nearest item, and that counts as a selection though the
        // interrupted scroll would have reported none.
        Assert.Equal([(int)MathF.Round(pressedAt)], selections);
    }

    [Theory]
    [InlineData(ScrollAxis.Horizontal, KeyCode.RightArrow, new[] { 6, 7 })]
    [InlineData(ScrollAxis.Horizontal, KeyCode.LeftArrow, new[] { 4, 3 })]
    [InlineData(ScrollAxis.Horizontal, KeyCode.DownArrow, new int[0])]
    [InlineData(ScrollAxis.Vertical, KeyCode.DownArrow, new[] { 6, 7 })]
    [InlineData(ScrollAxis.Vertical, KeyCode.UpArrow, new[] { 4, 3 })]
    public void ArrowKeysAlongTheAxisStepAndQuickPressesAddUp(ScrollAxis axis, KeyCode key, int[] expected)
    {
        Build(axis: axis);
        scroller.JumpTo(5);

        // The second tap comes two frames after the first and counts from the first one's target:
        // 5 goes to 6 and then to 7. Keys of the other axis leave both the list and the position
        // alone.
        test.Input.KeyTap(key);
        test.Step(2);
        test.Input.KeyTap(key);
        test.Step();
        Settle();

        Assert.Equal(expected, selections);
        Assert.Equal(expected.Length > 0 ? expected[^1] : 5, scroller.Position);
    }

    [Theory]
    [InlineData(true, 9, 0)]
    [InlineData(false, 9, 9)]
    [InlineData(false, 0, 0)]
    public void AKeyPastTheEndWrapsWhenLoopingAndDoesNothingOtherwise(bool loop, int start, int expected)
    {
        Build(loop: loop);
        scroller.JumpTo(start);

        // Picks the key that leads out of the range: left from 0, right from 9.
        test.Input.KeyTap(start == 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
        test.Step();
        Settle();

        Assert.Equal(loop ? [expected] : [], selections);
        Assert.Equal(expected, scroller.Position);
    }

    [Fact]
    public void KeysDoNothingWhileAPanelCoversTheScroller()
    {
        Build();
        // The panel is clear but its canvas sorts above the strip, and that is enough to keep the
        // keys from the scroller.
        var curtain = Ui.FullPanel(Ui.Canvas("Curtain", 10).Transform, "Panel", Color.Clear);

        test.Input.KeyTap(KeyCode.RightArrow);
        test.Step();
        curtain.GameObject.SetActive(false);
        test.Input.KeyTap(KeyCode.RightArrow);
        test.Step();

        // Had the covered press counted, or been kept for later, the list would be 1 and 2.
        Assert.Equal([1], selections);
    }

    /// <summary>
    /// The strip is 600 high around 960, so it reaches from 660 to 1260 and a mouse at 100 is off
    /// it. A negative notch goes forward; two notches report two steps, and half a notch does
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(960f, -1f, new[] { 6 })]
    [InlineData(960f, 2f, new[] { 4, 3 })]
    [InlineData(960f, 0.5f, new int[0])]
    [InlineData(100f, -1f, new int[0])]
    public void TheWheelStepsAnItemANotchOnlyWhileTheMouseIsOverTheScroller(float mouseY, float notches, int[] expected)
    {
        Build();
        scroller.JumpTo(5);
        test.Input.MoveMouse(new Vector2(540, mouseY));

        test.Input.Wheel(notches);
        test.Step();
        Settle();

        Assert.Equal(expected, selections);
        Assert.Equal(expected.Length > 0 ? expected[^1] : 5, scroller.Position);
    }

    [Fact]
    public void WithNoItemsNothingMovesAndNothingIsReported()
    {
        Build(count: 0);

        // Each way of moving is tried in turn, since with a count of 0 there is no index to wrap
        // or clamp to.
        scroller.JumpTo(3);
        scroller.ScrollTo(2, 0.1f, Ease.Out);
        test.Input.KeyTap(KeyCode.RightArrow);
        Drag(new Vector2(-100, 0), 3);
        Release();
        test.Step(30);

        Assert.Equal(0f, scroller.Position);
        Assert.False(scroller.IsMoving);
        Assert.Empty(selections);
        Assert.Empty(values);
    }

    [Fact]
    public void JumpToReportsTheValueButNoSelection()
    {
        Build(loop: true);

        // In a loop of ten, 13 wraps to 3, and the value reported is the wrapped one.
        scroller.JumpTo(13);

        Assert.Equal(3f, scroller.Position);
        Assert.Equal([3f], values);
        Assert.Empty(selections);
    }
}
