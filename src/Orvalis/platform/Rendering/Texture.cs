using System.Buffers.Binary;

namespace Orvalis.Platform;

/// <summary>
/// A picture for drawing. It holds its pixels (RGBA, 8 bits a channel, rows top first) or
/// the encoded PNG bytes; the host uploads it to the graphics device on first draw.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture(int width, int height, byte[]? rgba, byte[]? png)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        Png = png;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Rgba { get; }

    public byte[]? Png { get; }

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

        return new Texture(width, height, rgba, null);
    }

    /// <summary>Wraps PNG bytes; the size is read from the header so layout works without a device.</summary>
    public static Texture FromPng(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return new Texture(width, height, null, png);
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
