using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.DrawBenchmarks;

/// <summary>
/// The game's renderer behind a switch, turned between frames. Off, every frame still runs whole
/// but draws nothing, so a benchmark can bring a play to the moment it measures without paying to
/// draw the frames on the way; on, every call goes straight through. The window's size and the
/// release of textures pass through either way, so the game sees the same window and frees what
/// it uploaded.
/// </summary>
internal sealed class SwitchableRenderer(IRenderer target) : IRenderer
{
    private readonly NullRenderer off = new();

    public bool Drawing { get; set; } = true;

    public int ScreenWidth => target.ScreenWidth;

    public int ScreenHeight => target.ScreenHeight;

    public bool GlyphsReady => target.GlyphsReady;

    private IRenderer Current => Drawing ? target : off;

    public void BeginFrame(Color clear) => Current.BeginFrame(clear);

    public void EndFrame() => Current.EndFrame();

    public void FillRect(RectF rect, Color color) => Current.FillRect(rect, color);

    public void DrawRectOutline(RectF rect, float thickness, Color color) => Current.DrawRectOutline(rect, thickness, color);

    public void FillCircle(Vector2 center, float radius, Color color) => Current.FillCircle(center, radius, color);

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => Current.DrawRing(center, innerRadius, outerRadius, color);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Current.DrawLine(from, to, thickness, color);

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Current.FillTriangle(a, b, c, color);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) => Current.DrawTexture(texture, source, destination, tint);

    public void DrawText(ReadOnlySpan<char> text, RectF box, float fontSize, TextAlign align, Color color, bool wrap = false) =>
        Current.DrawText(text, box, fontSize, align, color, wrap);

    public void PushClip(RectF rect) => Current.PushClip(rect);

    public void PopClip() => Current.PopClip();

    public void Release(Texture texture) => target.Release(texture);
}
