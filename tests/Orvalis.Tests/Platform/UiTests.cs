using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

public sealed class UiTests : IDisposable
{
    // A window twice as wide as the design's aspect: the canvas is letterboxed in its middle.
    private readonly TestEngine test = new(screenWidth: 1080, screenHeight: 960);

    public void Dispose() => test.Dispose();

    private (Button Button, Func<int> Clicks) BuildButton(int sortingOrder = 0)
    {
        Button? button = null;
        var clicks = 0;
        test.Load("Buttons" + sortingOrder, () =>
        {
            var canvas = Ui.Canvas("Canvas", sortingOrder);
            button = Ui.Button(canvas.Transform, "OK", "OK", Color.White, Color.Black, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            button.OnClick.AddListener(() => clicks++);
        });
        return (button!, () => clicks);
    }

    [Fact]
    public void ATapInsideAButtonClicksItAndOneOutsideDoesNot()
    {
        var (_, clicks) = BuildButton();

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
            slider = Ui.Slider(canvas.Transform, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 40), Color.White, Color.White, Color.White);
            slider.MinValue = -80;
            slider.MaxValue = 0;
            slider.WholeNumbers = true;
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
            child.Place(new Vector2(anchorX, anchorY), Vector2.Zero, new Vector2(10, 10));
        });

        Assert.Equal(new Vector2(expectedX, expectedY), child!.WorldRect.Center);
    }

    [Fact]
    public void OffsetsSetTheEdgesOfAStretchedRectangle()
    {
        var rect = GameObject.CreateUI("Panel").RectTransform;
        rect.Stretch();

        rect.OffsetMin = new Vector2(100, 0);
        rect.OffsetMax = new Vector2(-200, 0);

        Assert.Equal(new RectF(100, 0, 780, 1920), rect.Rect);
    }
}
