using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Draws nothing; the headless host's renderer. Counts calls so tests can see what was drawn, and holds
/// every picture it has drawn until the picture is released, as a window's renderer holds its uploads on
/// the graphics device: a picture nobody releases stays held headless too.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly List<RectF> clips = new();
    private readonly HashSet<Texture> held = new(ReferenceEqualityComparer.Instance);

    // Notes draw from one picture after another; the set is asked again only when the picture changes.
    private Texture? lastHeld;

    public NullRenderer(int screenWidth = DesignView.WIDTH, int screenHeight = DesignView.HEIGHT)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Ready unless a test holds the glyphs back.</summary>
    public bool GlyphsReady { get; set; } = true;

    /// <summary>Whether it goes on showing a frame in place of one the same (off: it draws every frame, as a test counts them).</summary>
    public bool KeepsUnchangedFrames { get; init; }

    public int Frames { get; private set; }

    /// <summary>The frames kept in place of drawing the same again.</summary>
    public int KeptFrames { get; private set; }

    public int DrawCalls { get; private set; }

    /// <summary>The pictures drawn and not released since: what a window would keep on its graphics device.</summary>
    public int HeldTextures => held.Count;

    /// <summary>Whether <see cref="Texts"/> keeps what is drawn; off, a headless play draws its texts without allocating.</summary>
    public bool KeepsTexts { get; set; }

    /// <summary>Texts drawn in the last frame, while <see cref="KeepsTexts"/> is on.</summary>
    public List<string> Texts { get; } = new();

    /// <summary>The clip in force (the overlap of every pushed rectangle), or null when none is pushed.</summary>
    public RectF? Clip => clips.Count == 0 ? null : clips[^1];

    public bool KeepFrame()
    {
        KeptFrames++;
        return true;
    }

    public void BeginFrame(Color clear)
    {
        clips.Clear();
        Frames++;
        DrawCalls = 0;
        Texts.Clear();
    }

    public void EndFrame() => clips.Clear();

    public void FillRect(RectF rect, Color color) => DrawCalls++;

    public void DrawRectOutline(RectF rect, float thickness, Color color) => DrawCalls++;

    public void FillCircle(Vector2 center, float radius, Color color) => DrawCalls++;

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color) => DrawCalls++;

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => DrawCalls++;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => DrawCalls++;

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
        DrawCalls++;
        if (tint.A > 0f && !texture.IsDisposed && !ReferenceEquals(texture, lastHeld))
        {
            held.Add(texture);
            lastHeld = texture;
        }
    }

    public void DrawText(ReadOnlySpan<char> text, RectF box, float fontSize, TextAlign align, Color color, bool wrap = false)
    {
        DrawCalls++;
        if (KeepsTexts)
        {
            Texts.Add(text.ToString());
        }
    }

    public void PushClip(RectF rect) => clips.Add(clips.Count == 0 ? rect : RectF.Intersect(clips[^1], rect));

    public void PopClip()
    {
        if (clips.Count > 0)
        {
            clips.RemoveAt(clips.Count - 1);
        }
    }

    public void Release(Texture texture)
    {
        held.Remove(texture);
        if (ReferenceEquals(texture, lastHeld))
        {
            lastHeld = null;
        }
    }
}
