using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.Tests;

/// <summary>A headless engine on a manual clock at 60 frames per second, with scripted input.</summary>
public sealed class TestEngine : IDisposable
{
    public const double FRAME_SECONDS = 1.0 / 60.0;

    public TestEngine(int screenWidth = DesignView.WIDTH, int screenHeight = DesignView.HEIGHT)
    {
        Renderer = new NullRenderer(screenWidth, screenHeight) { KeepsTexts = true };
        Engine = new Engine(Clock, Renderer, Input);
        Log = new CaptureLogSink();
    }

    public ManualClock Clock { get; } = new();

    public ScriptedInput Input { get; } = new();

    public NullRenderer Renderer { get; }

    public Engine Engine { get; }

    public CaptureLogSink Log { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FRAME_SECONDS);
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, giving worker threads a moment between
    /// frames; at most <paramref name="maxFrames"/> frames, so a sequence that never ends fails the
    /// test instead of hanging it. True when <paramref name="done"/> held.
    /// </summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            Step();
            if (!done())
            {
                Thread.Sleep(1);
            }
        }

        return done();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FRAME_SECONDS - 1e-9));

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it (at the end of the next frame).</summary>
    public void Load(string name, Action build)
    {
        Engine.RegisterScene(name, build);
        SceneManager.LoadScene(name);
        Step();
    }

    /// <summary>A finger pressed for one frame and lifted the next, at a design-canvas point.</summary>
    public void Tap(Vector2 designPoint)
    {
        var window = DesignView.DesignToWindow(designPoint, Renderer.ScreenWidth, Renderer.ScreenHeight);
        Input.Down(0, window);
        Step();
        Input.Up(0);
        Step();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.Dispose();
    }
}
