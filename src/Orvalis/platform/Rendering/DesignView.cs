using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// The portrait design canvas (1080 × 1920 units) that every screen is laid out on; the host
/// letterboxes it into the window, keeping its aspect.
/// </summary>
public static class DesignView
{
    public const int WIDTH = 1080;
    public const int HEIGHT = 1920;

    public static RectF Bounds => new(0, 0, WIDTH, HEIGHT);

    /// <summary>Window pixels per design unit for a window of the given size.</summary>
    public static float Scale(int windowWidth, int windowHeight) =>
        MathF.Min(windowWidth / (float)WIDTH, windowHeight / (float)HEIGHT);

    /// <summary>Where the design canvas lies in the window, in window pixels.</summary>
    public static RectF Viewport(int windowWidth, int windowHeight)
    {
        var scale = Scale(windowWidth, windowHeight);
        var w = WIDTH * scale;
        var h = HEIGHT * scale;
        return new RectF((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    public static Vector2 WindowToDesign(Vector2 windowPoint, int windowWidth, int windowHeight)
    {
        var viewport = Viewport(windowWidth, windowHeight);
        var scale = Scale(windowWidth, windowHeight);
        return (windowPoint - viewport.Min) / scale;
    }

    public static Vector2 DesignToWindow(Vector2 designPoint, int windowWidth, int windowHeight)
    {
        var viewport = Viewport(windowWidth, windowHeight);
        return viewport.Min + designPoint * Scale(windowWidth, windowHeight);
    }
}
