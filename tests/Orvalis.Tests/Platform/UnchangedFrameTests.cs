/*
 * Counts the frames a null renderer draws, to check when the engine may leave its last frame
 * standing. The constructor loads a scene with one panel and one label and steps once. The theory
 * steps again, notes the count, makes one change and steps a last time, so only that final step
 * can add a frame. The other test runs a second engine whose renderer does not keep frames, and
 * expects a frame for each step.
 */
using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

/// <summary>
/// A host that can go on showing its frame is not made to draw one that would look the same: on a
/// window of half the design size, what moved less than a window pixel has not changed yet.
/// </summary>
public sealed class UnchangedFrameTests : IDisposable
{
    private readonly NullRenderer renderer = new(DesignView.WIDTH / 2, DesignView.HEIGHT / 2) { KeepsUnchangedFrames = true };
    private readonly Engine engine;
    private Image panel = null!;
    private Label label = null!;

    public UnchangedFrameTests()
    {
        engine = new Engine(new ManualClock(), renderer);
        engine.RegisterScene("Still", () =>
        {
            var canvas = Ui.Canvas("Canvas", 0);
            panel = Ui.Panel(canvas.Transform, "Panel", Color.White, Place.Middle(centre: new(100f, 100f), size: new(200f, 200f)));
            label = Ui.Label(canvas.Transform, "Label", "Ready?", 48f, Color.White);
        });
        SceneManager.LoadScene("Still");
        engine.Step(1.0 / 60.0);
    }

    public void Dispose() => engine.Dispose();

    public static TheoryData<string, bool> Changes() => new()
    {
        { "nothing", false },
        { "the panel 0.4 design units on (0.2 px)", false },
        { "the panel 4 design units on (2 px)", true },
        { "the panel's colour by less than a byte", false },
        { "the panel's colour", true },
        { "the label's text", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrameIsDrawnOnlyWhenItWouldLookOtherwise(string change, bool drawn)
    {
        // One more unchanged step before the count is read, so drawing the fresh scene may still
        // need is not put down to the change.
        engine.Step(1.0 / 60.0);
        var frames = renderer.Frames;

        // "nothing" matches no case and leaves the scene alone. A misspelt row would do the same,
        // so the row names and case labels must stay identical.
        switch (change)
        {
            case "the panel 0.4 design units on (0.2 px)":
                panel.RectTransform.AnchoredPosition += new Vector2(0.4f, 0f);
                break;
            case "the panel 4 design units on (2 px)":
                panel.RectTransform.AnchoredPosition += new Vector2(4f, 0f);
                break;
            case "the panel's colour by less than a byte":
                // G goes from 1 to 0.999, which is 254.745 out of 255 and still rounds to the byte
                // 255.
                panel.Color = panel.Color with { G = 1f - 0.001f };
                break;
            case "the panel's colour":
                panel.Color = panel.Color with { G = 0.5f };
                break;
            case "the label's text":
                label.Text = "Start!";
                break;
        }

        engine.Step(1.0 / 60.0);

        Assert.Equal(drawn ? frames + 1 : frames, renderer.Frames);
    }

    [Fact]
    public void ARendererThatDoesNotKeepFramesDrawsEveryOne()
    {
        // The engine from the constructor goes before another is made. The class's Dispose then
        // calls it a second time, so Engine.Dispose has to bear being called twice.
        engine.Dispose();
        var every = new NullRenderer();
        using var other = new Engine(new ManualClock(), every);

        for (var i = 0; i < 5; i++)
        {
            other.Step(1.0 / 60.0);
        }

        // Five steps draw five frames although no scene is loaded and nothing changes between
        // them.
        Assert.Equal((5, 0), (every.Frames, every.KeptFrames));
    }
}
