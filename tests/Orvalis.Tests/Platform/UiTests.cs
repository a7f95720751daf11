/*
 * Checks the UI layer through whole scenes: taps and presses, the slider, layout, masks, tags and
 * the order of siblings. A test builds its canvas inside Load, keeps the parts it needs in
 * captured variables, sends input and steps frames, then looks at clicks, values or rectangles.
 * Positions are in the design's 1080 by 1920 units. Tap takes them as they are, whereas Input
 * works in window pixels, so tests that use it convert with DesignToWindow first.
 */
using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class UiTests : IDisposable
{
    // A window twice as wide as the design's aspect: the canvas is letterboxed in its middle.
    private readonly TestEngine test = new(screenWidth: 1080, screenHeight: 960);

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Clicks is handed back as a function because the count changes after the return; a plain
    /// number would stay at 0.
    /// </summary>
    private (Button Button, Func<int> Clicks) BuildButton(int sortingOrder = 0)
    {
        Button? button = null;
        var clicks = 0;
        test.Load("Buttons" + sortingOrder, () =>
        {
            var canvas = Ui.Canvas("Canvas", sortingOrder);
            button = Ui.Button(canvas.Transform, "OK", "OK", Color.White, Color.Black, Place.Middle(centre: Vector2.Zero, size: new(400, 200)));
            button.OnClick.AddListener(() => clicks++);
        });
        return (button!, () => clicks);
    }

    [Fact]
    public void ATapInsideAButtonClicksItAndOneOutsideDoesNot()
    {
        var (_, clicks) = BuildButton();

        // The button is 400 by 200 around (540, 960), so 190 across and 90 up is just inside and
        // 210 across just outside.
        test.Tap(new Vector2(540 + 190, 960 - 90));
        test.Tap(new Vector2(540 + 210, 960));

        Assert.Equal(1, clicks());
    }

    [Fact]
    public void APressThatLeavesTheButtonBeforeItEndsIsNoClick()
    {
        var (button, clicks) = BuildButton();
        var scale = 960f / 1920f;
        var toWindow = (Vector2 design) => DesignView.DesignToWindow(design, 1080, 960);

        test.Input.Down(0, toWindow(new Vector2(540, 960)));
        test.Step();
        var pressed = button.IsPressed;
        // The button ends 100 units from its centre, so at 1500 the finger is well off it, though
        // still on the canvas.
        test.Input.Move(0, toWindow(new Vector2(540, 1500)));
        test.Step();
        test.Input.Up(0);
        test.Step();

        Assert.True(pressed);
        Assert.Equal(0, clicks());
        Assert.Equal(0.5f, scale);
    }

    [Fact]
    public void AFullScreenBlockerAboveSwallowsTheTapAndLetsItThroughWhenHidden()
    {
        var (_, clicks) = BuildButton();
        // The panel has a clear colour and yet takes the touch, because its canvas sorts above the
        // button's. Once it is inactive the same tap reaches the button, which makes one click out
        // of two taps.
        var blocker = Ui.FullPanel(Ui.Canvas("Blocker", 10).Transform, "Panel", Color.Clear);

        test.Tap(new Vector2(540, 960));
        blocker.GameObject.SetActive(false);
        test.Tap(new Vector2(540, 960));

        Assert.Equal(1, clicks());
    }

    [Fact]
    public void ASliderFollowsTheFingerInWholeNumbersWithinItsRange()
    {
        Slider? slider = null;
        var values = new List<float>();
        test.Load("Slider", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            slider = Ui.Slider(canvas.Transform, "Volume", Place.Middle(centre: Vector2.Zero, size: new(800, 40)), Color.White, Color.White, Color.White);
            slider.MinValue = -80;
            slider.MaxValue = 0;
            slider.WholeNumbers = true;
            // Sets the start silently, so the list holds nothing but what the finger caused.
            slider.SetValueWithoutNotify(-80);
            slider.OnValueChanged.AddListener(values.Add);
        });
        var toWindow = (float x) => DesignView.DesignToWindow(new Vector2(x, 960), 1080, 960);

        // The track runs from x = 140 to 940; a quarter along is -60, past the end clamps to 0.
        test.Input.Down(0, toWindow(340));
        test.Step();
        test.Input.Move(0, toWindow(2000));
        test.Step();
        test.Input.Up(0);
        test.Step();

        // At 340 the finger is 200 of 800 units along: -80 + 0.25 * 80 = -60. Lifting it adds no
        // third entry.
        Assert.Equal([-60f, 0f], values);
        Assert.Equal(1f, slider!.NormalizedValue);
        Assert.Equal(new Vector2(1f, 1f), slider.FillRect!.AnchorMax);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 1f, 1080f, 1920f)]
    [InlineData(0.5f, 0f, 540f, 0f)]
    public void StretchedChildrenFillTheirParentAtAnyAnchor(float anchorX, float anchorY, float expectedX, float expectedY)
    {
        RectTransform? child = null;
        test.Load("Layout", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            var panel = Ui.Panel(canvas.Transform, "Panel", Color.White);
            panel.RectTransform.Stretch();
            child = Ui.Panel(panel.Transform, "Child", Color.White).RectTransform;
            // With no offset the child's centre lies on its anchor, a fraction of the parent: 0.5
            // across the 1080 wide panel is 540. The panel is stretched first so that it has the
            // canvas's full size.
            child.Place(new Place(new Vector2(anchorX, anchorY), Vector2.Zero, new Vector2(10, 10)));
        });

        Assert.Equal(new Vector2(expectedX, expectedY), child!.WorldRect.Center);
    }

    [Fact]
    public void OffsetsSetTheEdgesOfAStretchedRectangle()
    {
        // Without a parent the rectangle is measured against the full design size.
        var rect = GameObject.CreateUI("Panel").RectTransform;
        rect.Stretch();

        rect.OffsetMin = new Vector2(100, 0);
        rect.OffsetMax = new Vector2(-200, 0);

        // The left edge moves in by 100 and the right by 200, which leaves 1080 - 300 = 780; the
        // height is untouched.
        Assert.Equal(new RectF(100, 0, 780, 1920), rect.Rect);
    }

    [Fact]
    public void AMaskClipsTheDrawingOfItsSubtreeAndNestedMasksClipToTheirOverlap()
    {
        ClipProbe? outer = null, inner = null, unmasked = null;
        test.Load("Masks", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            var outerPanel = GameObject.CreateUI("Outer", canvas.Transform);
            outerPanel.RectTransform.Place(Place.TopLeft(centre: new(300, 300), size: new(400, 400)));
            outerPanel.AddComponent<RectMask>();
            outer = outerPanel.AddComponent<ClipProbe>();
            var innerPanel = GameObject.CreateUI("Inner", outerPanel.Transform);
            // The centre counts from the outer panel's corner at (100, 100), so the inner panel
            // spans 300 to 700 both ways. The outer one spans 100 to 500, which leaves 300 to 500
            // as the overlap.
            innerPanel.RectTransform.Place(Place.TopLeft(centre: new(400, 400), size: new(400, 400)));
            innerPanel.AddComponent<RectMask>();
            var leaf = GameObject.CreateUI("Leaf", innerPanel.Transform);
            leaf.RectTransform.Stretch();
            inner = leaf.AddComponent<ClipProbe>();
            // Comes after the masked panels among the canvas's children, so a clip not lifted
            // after their subtree would reach it.
            unmasked = GameObject.CreateUI("Beside", canvas.Transform).AddComponent<ClipProbe>();
        });

        test.Step();

        Assert.Equal(new RectF(100, 100, 400, 400), outer!.Clip);
        Assert.Equal(new RectF(300, 300, 200, 200), inner!.Clip);
        Assert.Null(unmasked!.Clip);
        // The clip is also gone from the renderer once the frame is done.
        Assert.Null(test.Renderer.Clip);
    }

    [Fact]
    public void ATouchOutsideAMaskMissesWhatItHides()
    {
        var clicks = 0;
        test.Load("MaskedButton", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            var window = GameObject.CreateUI("Window", canvas.Transform);
            window.RectTransform.Place(Place.Middle(centre: Vector2.Zero, size: new(400, 400)));
            window.AddComponent<RectMask>();
            var wide = Ui.Button(window.Transform, "Wide", "Wide", Color.White, Color.Black, Place.Middle(centre: Vector2.Zero, size: new(1000, 100)));
            wide.OnClick.AddListener(() => clicks++);
        });

        // The button reaches 500 to either side of the centre but the mask just 200. Both taps
        // land on the button's rectangle, and only the one at 150 is within the mask.
        test.Tap(new Vector2(540 + 150, 960));
        test.Tap(new Vector2(540 + 350, 960));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ObjectsAreFoundByTagWhenLiveAndActiveInCreationOrder()
    {
        var found = new List<GameObject>();
        var parent = new GameObject("Parent");
        var first = new GameObject("First") { Tag = "Cell" };
        var untagged = new GameObject("Untagged");
        var underHidden = new GameObject("UnderHidden", parent.Transform) { Tag = "Cell" };
        var destroyed = new GameObject("Destroyed") { Tag = "Cell" };
        var last = new GameObject("Last") { Tag = "Cell" };
        // UnderHidden stays active itself; it is left out of the search because its parent is not.
        parent.SetActive(false);
        // No frame is stepped afterwards, so a destroyed object must drop out of the search at
        // once.
        GameObject.Destroy(destroyed);
        // Puts an unrelated object in the list, to show that the search empties it before filling
        // it.
        found.Add(untagged);

        GameObject.FindGameObjectsWithTag("Cell", found);

        Assert.Equal([first, last], found);
        Assert.True(underHidden.CompareTag("Cell"));
        // An object that was given no tag answers to this one.
        Assert.True(untagged.CompareTag("Untagged"));
    }

    [Fact]
    public void AChildMovedLaterAmongItsSiblingsIsDrawnOnTopAndTouchedFirst()
    {
        var clicked = new List<string>();
        Button? under = null;
        test.Load("Siblings", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            foreach (var name in new[] { "Under", "Over", "Other" })
            {
                var button = Ui.Button(canvas.Transform, name, name, Color.White, Color.Black, Place.Middle(centre: Vector2.Zero, size: new(400, 200)));
                button.OnClick.AddListener(() => clicked.Add(name));
                // Keeps the first button made, the one at the bottom of the three that share a
                // place.
                under ??= button;
            }
        });

        test.Tap(new Vector2(540, 960));
        // There are three siblings, so 5 is past the end and is held to the last index, 2. The
        // next tap then goes to Under instead of Other.
        under!.Transform.SetSiblingIndex(5);
        test.Tap(new Vector2(540, 960));

        Assert.Equal(["Other", "Under"], clicked);
        Assert.Equal(2, under.Transform.GetSiblingIndex());
        Assert.Equal(["Over", "Other", "Under"], under.Transform.Parent!.Children.Select(c => c.GameObject.Name));
    }

    /// <summary>Remembers the clip in force while it was drawn.</summary>
    private sealed class ClipProbe : Graphic
    {
        public RectF? Clip { get; private set; }

        /// <summary>
        /// Reads the clip during the draw itself, since the renderer's value changes again as the
        /// frame goes on. The cast relies on the test engine drawing with a NullRenderer.
        /// </summary>
        internal override void DrawIn(IRenderer renderer, RectF rect, float alpha) => Clip = ((NullRenderer)renderer).Clip;
    }
}
