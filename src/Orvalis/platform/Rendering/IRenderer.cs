using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Drawing, in design units (1080 × 1920, origin top-left, y down). The host maps the design
/// canvas into its window and clips to it.
/// </summary>
public interface IRenderer
{
    /// <summary>Window size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>
    /// Whether every character noted in <see cref="GlyphSet"/> so far is drawn with its own glyph
    /// from the next frame on. A host may make its glyphs off the frame loop, so one noted just now
    /// can take a few frames; what must not be seen without them waits for this.
    /// </summary>
    bool GlyphsReady { get; }

    /// <summary>
    /// Whether the host can go on showing the frame on screen in place of drawing the same one
    /// again (see <see cref="KeepFrame"/>): an idle screen then costs the host nothing to draw.
    /// </summary>
    bool KeepsUnchangedFrames => false;

    /// <summary>
    /// Called in place of a frame that would look, to the window pixel, as the last drawn one: the host
    /// goes on showing that one and keeps its window answering. False when it must draw the frame
    /// all the same (a picture of it is wanted, its own drawing of text changed, or what it shows
    /// has not been drawn anew for too long to be trusted).
    /// </summary>
    bool KeepFrame() => false;

    void BeginFrame(Color clear);

    void EndFrame();

    void FillRect(RectF rect, Color color);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Corners in any winding order.</summary>
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary><paramref name="source"/> is in texture coordinates (0..1 covers the picture once).</summary>
    void DrawTexture(Texture texture, RectF source, RectF destination, Color tint);

    /// <summary>
    /// Draws text aligned in <paramref name="box"/>; lines break at '\n' and, with
    /// <paramref name="wrap"/>, where they would pass the box's width (see <see cref="TextWrap"/>).
    /// </summary>
    void DrawText(ReadOnlySpan<char> text, RectF box, float fontSize, TextAlign align, Color color, bool wrap = false);

    /// <summary>
    /// Clips what is drawn from now on to <paramref name="rect"/> (design units) within the clip
    /// already in force; clips nest, and every push is matched by a <see cref="PopClip"/>.
    /// </summary>
    void PushClip(RectF rect);

    /// <summary>Restores the clip in force before the matching <see cref="PushClip"/>.</summary>
    void PopClip();

    /// <summary>Frees what the device holds for a texture.</summary>
    void Release(Texture texture);
}
