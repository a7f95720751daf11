namespace Orvalis.Platform;

/// <summary>
/// A picture for drawing. It holds its pixels (RGBA, 8 bits a channel, rows top first), decoded
/// already (PNG content decodes on a worker as it loads); the host uploads it to the graphics
/// device on first draw.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Repeat the picture outside 0..1 of its coordinates (for scrolling tiles).</summary>
    public bool Repeat { get; set; }

    /// <summary>Smooth when scaled.</summary>
    public bool Bilinear { get; set; } = true;

    public bool IsDisposed { get; private set; }

    /// <summary>The host's handle once uploaded; the host owns it.</summary>
    public object? Native { get; set; }

    public static Texture FromRgba(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} × {height} texture needs {width * height * 4} bytes of RGBA, not {rgba.Length}.");
        }

        return new Texture(width, height, rgba);
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Engine.CurrentOrNull?.Renderer.Release(this);
    }
}
