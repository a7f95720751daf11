namespace Orvalis.Platform;

/// <summary>Size of the window's drawing area in pixels, refreshed at the start of every frame.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = DesignView.WIDTH;

    public static int Height { get; internal set; } = DesignView.HEIGHT;
}
