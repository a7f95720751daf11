namespace Orvalis.Platform;

/// <summary>
/// A picture for drawing. It holds its pixels (RGBA, 8 bits a channel, rows top first), decoded
/// already (PNG content decodes on a worker as it loads) or painted when first asked for; the
/// host uploads it to the graphics device on first draw.
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly byte[]? rgba;
    private readonly Lazy<byte[]>? painted;

    private Texture(int width, int height, byte[]? rgba, Lazy<byte[]>? painted)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
        this.painted = painted;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels; a painted texture's are painted now unless they were already (another thread painting them is waited for).</summary>
    public byte[] Rgba => rgba ?? painted!.Value;

    /// <summary>Repeat the picture outside 0..1 of its coordinates (for scrolling tiles).</summary>
    public bool Repeat { get; set; }

    /// <summary>Smooth when scaled.</summary>
    public bool Bilinear { get; set; } = true;

    public bool IsDisposed { get; private set; }

    /// <summary>The host's handle once uploaded; the host owns it.</summary>
    public object? Native { get; set; }

    public static Texture FromRgba(int width, int height, byte[] rgba)
    {
        Check(width, height, rgba);
        return new Texture(width, height, rgba, null);
    }

    /// <summary>
    /// A texture whose pixels <paramref name="paint"/> makes once, the first time they are asked
    /// for: by its first draw, or ahead of it on a worker thread. A scene is built with it at no
    /// cost, and what nobody looks at is never painted.
    /// </summary>
    public static Texture Painted(int width, int height, Func<byte[]> paint)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException($"A texture of {width} × {height} has no pixels.");
        }

        return new Texture(width, height, null, new Lazy<byte[]>(() =>
        {
            var pixels = paint();
            Check(width, height, pixels);
            return pixels;
        }));
    }

    private static void Check(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"A {width} × {height} texture needs {width * height * 4} bytes of RGBA, not {rgba.Length}.");
        }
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
