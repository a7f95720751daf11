using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvalis.Platform;

/// <summary>
/// Draws nothing: folds every call of a frame, with all it was given, into one number, so that a
/// frame that would look just as the window does already can be told without drawing it. Places
/// and sizes count in whole window pixels and colours in the bytes they are drawn with: what moved
/// less than a pixel (a backdrop drifting a few pixels a second) shows no change yet. Pictures
/// count by which picture they are: a texture's pixels never change.
/// </summary>
internal sealed class FrameSignature(IRenderer window) : IRenderer
{
    // FNV-1a over 64-bit words.
    private const ulong OFFSET = 14695981039346656037;
    private const ulong PRIME = 1099511628211;

    private ulong hash;

    // Window pixels per design unit in this frame.
    private float scale;

    /// <summary>The frame drawn since the last <see cref="BeginFrame"/>.</summary>
    public ulong Value => hash;

    public int ScreenWidth => window.ScreenWidth;

    public int ScreenHeight => window.ScreenHeight;

    public bool GlyphsReady => window.GlyphsReady;

    public void BeginFrame(Color clear)
    {
        hash = OFFSET;
        scale = DesignView.Scale(ScreenWidth, ScreenHeight);
        Mix((ulong)(uint)ScreenWidth << 32 | (uint)ScreenHeight);
        Mix(clear);
    }

    public void EndFrame()
    {
    }

    public void FillRect(RectF rect, Color color)
    {
        Mix(1);
        Mix(rect);
        Mix(color);
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        Mix(2);
        Mix(rect);
        Mix(thickness, 0f);
        Mix(color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Mix(3);
        Mix(center.X, center.Y);
        Mix(radius, 0f);
        Mix(color);
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        Mix(4);
        Mix(center.X, center.Y);
        Mix(innerRadius, outerRadius);
        Mix(color);
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Mix(5);
        Mix(from.X, from.Y);
        Mix(to.X, to.Y);
        Mix(thickness, 0f);
        Mix(color);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Mix(6);
        Mix(a.X, a.Y);
        Mix(b.X, b.Y);
        Mix(c.X, c.Y);
        Mix(color);
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
        Mix(7);
        Mix((ulong)(uint)RuntimeHelpers.GetHashCode(texture) << 2 | (texture.Repeat ? 2UL : 0UL) | (texture.Bilinear ? 1UL : 0UL));
        // The picture's part shown, in the window pixels it covers: a scroll by less than one is none.
        var across = source.Width != 0f ? destination.Width / source.Width : 0f;
        var down = source.Height != 0f ? destination.Height / source.Height : 0f;
        Mix(source.X * across, source.Y * down);
        Mix(source.Width * across, source.Height * down);
        Mix(destination);
        Mix(tint);
    }

    public void DrawText(ReadOnlySpan<char> text, RectF box, float fontSize, TextAlign align, Color color, bool wrap = false)
    {
        Mix(8);
        Mix(box);
        Mix(fontSize, 0f);
        Mix((ulong)(uint)align << 1 | (wrap ? 1UL : 0UL));
        Mix(color);
        foreach (var c in text)
        {
            Mix(c);
        }
    }

    public void PushClip(RectF rect)
    {
        Mix(9);
        Mix(rect);
    }

    public void PopClip() => Mix(10);

    public void Release(Texture texture) => window.Release(texture);

    private void Mix(ulong word) => hash = (hash ^ word) * PRIME;

    // Two lengths in design units, as whole window pixels.
    private void Mix(float a, float b) => Mix((ulong)(uint)Pixels(a) << 32 | (uint)Pixels(b));

    private int Pixels(float designUnits) => (int)MathF.Round(designUnits * scale);

    private void Mix(RectF rect)
    {
        Mix(rect.X, rect.Y);
        Mix(rect.Width, rect.Height);
    }

    private void Mix(Color color) => Mix((ulong)Byte(color.R) << 24 | (ulong)Byte(color.G) << 16 | (ulong)Byte(color.B) << 8 | Byte(color.A));

    private static uint Byte(float channel) => (uint)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
