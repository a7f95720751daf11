/*
 * Tests small view components, each placed on objects built inside a scene-load callback and then
 * run by stepping the engine: a scrolling backdrop, side panels that hide all but the middle, a
 * camera that fits the screen and a frame-rate label. Expected values follow from a 1080 by 1920
 * canvas and 60 frames per second. Camera tests also depend on the screen size given to the engine
 * or its renderer.
 */
using System.Numerics;
using Orvalis.Platform;
using Orvalis.ViewUtils;

namespace Orvalis.Tests.Services;

public sealed class ViewUtilsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the camera theory swaps in an engine with another screen size; Dispose
    /// then releases the replacement.
    /// </summary>
    private TestEngine test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void TheScrollingPictureComesBackToItsStartEveryTenSeconds()
    {
        ImageScroller? scroller = null;
        test.Load("Scroll", () =>
        {
            var image = Ui.FullPanel(Ui.Canvas("Canvas", 0).Transform, "Backdrop", Color.White);
            scroller = image.GameObject.AddComponent<ImageScroller>();
            scroller.image = image;
        });
        var start = scroller!.currentPosition;

        test.Step(600);

        // The position wraps at 1, so rounding may leave it just below 1 instead of just above 0.
        // Shifting 0.9999 to -0.0001 keeps it comparable with the start.
        var wrapped = scroller.currentPosition > 0.5f ? scroller.currentPosition - 1f : scroller.currentPosition;
        Assert.Equal(start, wrapped, 1e-3f);
        Assert.Equal(scroller.currentPosition, scroller.image.UvRect.X);
    }

    private (ScrollHidePanel Left, ScrollHidePanel Right, RectTransform Screen) BuildHiders()
    {
        ScrollHidePanel? left = null, right = null;
        RectTransform? screen = null;
        test.Load("Hiders", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            screen = canvas.RectTransform;
            ScrollHidePanel Hider(string name, bool isLeft)
            {
                var panel = Ui.FullPanel(canvas.Transform, name, Color.Black);
                var hider = panel.GameObject.AddComponent<ScrollHidePanel>();
                hider.screenSizeRT = screen;
                hider.isLeftHider = isLeft;
                return hider;
            }

            left = Hider("LeftHider", true);
            right = Hider("RightHider", false);
        });
        // The panels adjust during a frame, so their sizes are read only after this step.
        test.Step();
        return (left!, right!, screen!);
    }

    [Fact]
    public void TheHidersLeaveOneJacketWidthUncoveredInTheMiddle()
    {
        var (left, right, _) = BuildHiders();

        // Half of canvas width plus jacket width: (1080 + 550) / 2 = 815. Each panel covers the
        // remaining 1080 - 815 = 265.
        Assert.Equal(815f, left.ad);
        Assert.Equal(new RectF(0, 0, 265, 1920), left.RectTransform.Rect);
        Assert.Equal(new RectF(815, 0, 265, 1920), right.RectTransform.Rect);
        Assert.Equal(550f, right.RectTransform.Rect.X - left.RectTransform.Rect.XMax);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(1.5f, true)]
    public void OnlyAWidthChangeOfMoreThanOneUnitReadjusts(float change, bool readjusts)
    {
        var (left, _, screen) = BuildHiders();
        var before = test.Log.Count(LogLevel.Info, ScrollHidePanel.WIDTH_CHANGED_LOG);

        screen.SizeDelta = new Vector2(change, 0f);
        test.Step();

        // One entry from each of the two panels for the first adjustment; a readjustment adds two
        // more.
        Assert.Equal(2, before);
        Assert.Equal(readjusts ? 4 : 2, test.Log.Count(LogLevel.Info, ScrollHidePanel.WIDTH_CHANGED_LOG));
        // Widening by 1.5 gives (1081.5 + 550) / 2 = 815.75, while a change of exactly 1 leaves
        // 815.
        Assert.Equal(readjusts ? (1080f + change + 550f) * 0.5f : 815f, left.ad);
    }

    [Theory]
    [InlineData(1080, 2400, 9.6f * (2400f / 1080f) / 1.5f)]
    [InlineData(1536, 2048, 9.6f)]
    [InlineData(1280, 1920, 9.6f)]
    public void TheCameraFitsTheDesignToTheScreen(int width, int height, float expectedSize)
    {
        // The engine made with the test object has the default screen, so it is disposed before
        // one of the wanted size replaces it.
        test.Dispose();
        test = new TestEngine(width, height);
        Camera? camera = null;
        test.Load("Camera", () =>
        {
            var holder = new GameObject("Main Camera");
            camera = holder.AddComponent<Camera>();
            holder.AddComponent<CameraSizeUpdater>();
        });

        // Screens taller than 3:2 enlarge the view: 2400 / 1080 is about 2.22, giving about 14.22.
        // At 3:2 or squarer, as with 1536 by 2048, the size stays 9.6.
        Assert.Equal(expectedSize, camera!.OrthographicSize, 1e-4f);
    }

    [Fact]
    public void TheCameraRefitsOnlyWhenAskedToFollowTheScreen()
    {
        Camera? camera = null;
        CameraSizeUpdater? fitter = null;
        test.Load("Camera", () =>
        {
            var holder = new GameObject("Main Camera");
            camera = holder.AddComponent<Camera>();
            fitter = holder.AddComponent<CameraSizeUpdater>();
        });
        var fitted = camera!.OrthographicSize;

        test.Renderer.ScreenWidth = 1080;
        test.Renderer.ScreenHeight = 2400;
        // With the follow flag still off, this step must leave the size as first fitted.
        test.Step();
        var unchanged = camera.OrthographicSize;
        fitter!._isAlwaysUpdate = true;
        test.Step();

        Assert.Equal(fitted, unchanged);
        Assert.Equal(9.6f * (2400f / 1080f) / 1.5f, camera.OrthographicSize, 1e-4f);
    }

    [Fact]
    public void TheFrameRateShowsTwiceASecond()
    {
        Label? label = null;
        test.Load("Fps", () =>
        {
            label = Ui.Label(Ui.Canvas("Canvas", 0).Transform, "FPS", "", 36f, Color.White);
            label.GameObject.AddComponent<ShowFPS>().fps_text = label;
        });

        // Counting starts with the first update (frame 2); the first display falls at 0.5 s.
        test.Step(27);
        var early = label!.Text;
        test.Step(3);
        var first = label.Text;
        // Another half second, so the text parsed below covers a full interval at 60 frames per
        // second; the first display is checked only for its prefix.
        test.Step(30);

        Assert.Equal("", early);
        Assert.StartsWith("FPS:", first);
        Assert.Equal(60f, ParseFps(label.Text), 0.5f);
    }

    /// <summary>
    /// Expects the prefix to be there; the invariant culture reads a decimal point whatever the
    /// machine's locale.
    /// </summary>
    private static float ParseFps(string text) =>
        float.Parse(text["FPS:".Length..], System.Globalization.CultureInfo.InvariantCulture);
}
