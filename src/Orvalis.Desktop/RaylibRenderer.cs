using System.Numerics;
using Orvalis.Platform;
using Raylib_cs;
using Color = Orvalis.Platform.Color;
using Image = Raylib_cs.Image;
using Texture = Orvalis.Platform.Texture;

namespace Orvalis.Desktop;

/// <summary>
/// Draws the design canvas letterboxed into the window: a 2D camera maps design units to
/// pixels, a scissor keeps everything inside the canvas and the bars around it stay black.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    // Circles are cut into as many segments as keep their edge within a quarter pixel of round.
    private const float MAX_EDGE_ERROR_PIXELS = 0.25f;

    private readonly FontAtlas font;
    private TextWrap.Measure? measure;
    private float measureScale = 1f;
    private readonly List<Texture> uploaded = new();

    // Scissors in window pixels, each already inside the one below it; the canvas is the first.
    private readonly List<PixelRect> clips = new();

    // The longest a frame is shown on without being drawn anew: an idle screen is drawn four times a second.
    private static readonly TimeSpan MaxKept = TimeSpan.FromSeconds(0.25);

    private string? screenshotPath;
    private long drawnAt;
    private float scale = 1f;
    private Vector2 origin;
    private bool canvasVisible;
    private bool disposed;

    /// <summary>
    /// Starts rasterising the font at <paramref name="fontPath"/> on a worker thread, so it may be
    /// made before the window opens; <paramref name="noteTexts"/> runs there first, to note the
    /// texts the game will show. No drawing before the window is open.
    /// </summary>
    public RaylibRenderer(string fontPath, Action? noteTexts = null)
    {
        font = new FontAtlas(fontPath, noteTexts);
    }

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public bool GlyphsReady => font.IsComplete;

    public bool KeepsUnchangedFrames => true;

    /// <summary>Whether the last requested screenshot was written; null until one is taken.</summary>
    public bool? ScreenshotSaved { get; private set; }

    /// <summary>Saves the window as it looks at the end of the next frame to <paramref name="path"/> (PNG, window-sized).</summary>
    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        ScreenshotSaved = null;
    }

    public bool KeepFrame()
    {
        // A new atlas draws the same texts otherwise; a picture wanted is of a frame drawn; and what
        // the window shows can be lost (a window over it, a compositor's whim) until it is drawn anew.
        if (screenshotPath is not null || font.RefreshIfStale() || System.Diagnostics.Stopwatch.GetElapsedTime(drawnAt) > MaxKept)
        {
            return false;
        }

        // What ending a drawn frame does besides showing it: the window's events are read.
        Raylib.PollInputEvents();
        return true;
    }

    public void BeginFrame(Color clear)
    {
        // Uploading a new atlas happens before the frame opens; a frame that is to be kept waits for every glyph.
        font.RefreshIfStale(completeNow: screenshotPath is not null);

        var width = ScreenWidth;
        var height = ScreenHeight;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);

        // A minimised window reports no area; the frame still runs, it just shows nothing.
        canvasVisible = width > 0 && height > 0;
        if (!canvasVisible)
        {
            return;
        }

        var viewport = DesignView.Viewport(width, height);
        scale = DesignView.Scale(width, height);
        origin = viewport.Min;
        clips.Clear();
        clips.Add(PixelRect.Round(viewport));
        Scissor(clips[0]);

        // Clearing honours the scissor, so this paints the canvas and leaves the bars black.
        Raylib.ClearBackground(clear.WithAlpha(1f).ToRaylib());
        Raylib.BeginMode2D(new Camera2D
        {
            Offset = viewport.Min,
            Target = Vector2.Zero,
            Rotation = 0f,
            Zoom = scale,
        });
    }

    public void EndFrame()
    {
        if (canvasVisible)
        {
            Raylib.EndMode2D();
            Raylib.EndScissorMode();
        }

        // A clip left pushed by a faulty draw must not carry into the next frame.
        clips.Clear();

        if (screenshotPath is { } path)
        {
            screenshotPath = null;
            ScreenshotSaved = Capture(path);
        }

        Raylib.EndDrawing();
        drawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    public void FillRect(RectF rect, Color color)
    {
        if (color.A > 0f)
        {
            Raylib.DrawRectangleRec(rect.ToRaylib(), color.ToRaylib());
        }
    }

    public void DrawRectOutline(RectF rect, float thickness, Color color)
    {
        if (color.A > 0f && thickness > 0f)
        {
            Raylib.DrawRectangleLinesEx(rect.ToRaylib(), thickness, color.ToRaylib());
        }
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A > 0f && radius > 0f)
        {
            Raylib.DrawCircleSector(center, radius, 0f, 360f, Segments(radius), color.ToRaylib());
        }
    }

    public void DrawRing(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        if (color.A > 0f && outerRadius > 0f && outerRadius > innerRadius)
        {
            Raylib.DrawRing(center, MathF.Max(innerRadius, 0f), outerRadius, 0f, 360f, Segments(outerRadius), color.ToRaylib());
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A > 0f && thickness > 0f)
        {
            Raylib.DrawLineEx(from, to, thickness, color.ToRaylib());
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0f)
        {
            return;
        }

        // Raylib culls triangles that are clockwise on screen; flip those rather than lose them.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, color.ToRaylib());
    }

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
        if (tint.A <= 0f || texture.IsDisposed)
        {
            return;
        }

        var native = texture.Native as UploadedTexture ?? Upload(texture);
        if (native.Failed)
        {
            return;
        }

        var handle = native.Handle;
        if (native.Repeat != texture.Repeat)
        {
            Raylib.SetTextureWrap(handle, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            native.Repeat = texture.Repeat;
        }

        if (native.Bilinear != texture.Bilinear)
        {
            Raylib.SetTextureFilter(handle, texture.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
            native.Bilinear = texture.Bilinear;
        }

        var pixels = new Rectangle(source.X * handle.Width, source.Y * handle.Height, source.Width * handle.Width, source.Height * handle.Height);
        Raylib.DrawTexturePro(handle, pixels, destination.ToRaylib(), Vector2.Zero, 0f, tint.ToRaylib());
    }

    public void DrawText(ReadOnlySpan<char> text, RectF box, float fontSize, TextAlign align, Color color, bool wrap = false)
    {
        if (text.Length == 0 || color.A <= 0f || fontSize <= 0f)
        {
            return;
        }

        var toSize = fontSize / FontAtlas.BASE_SIZE;
        var rows = wrap ? CountRows(text, box.Width, toSize) : text.Count('\n') + 1;
        var blockHeight = rows * fontSize;
        var y = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => box.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => box.YMax - blockHeight,
            _ => box.Y + (box.Height - blockHeight) * 0.5f,
        };

        var horizontal = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0f,
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 0.5f,
            _ => 1f,
        };

        var tint = color.ToRaylib();
        foreach (var range in text.Split('\n'))
        {
            var rest = text[range];
            do
            {
                var (length, next) = wrap ? TextWrap.FirstRow(rest, box.Width, MeasuredAt(toSize)) : (rest.Length, rest.Length);
                var row = rest[..length];
                var x = box.X;

                // Left-aligned text never needs its width.
                if (horizontal > 0f)
                {
                    x += (box.Width - font.LineWidth(row) * toSize) * horizontal;
                }

                font.Draw(row, new Vector2(x, y), fontSize, tint);
                y += fontSize;
                rest = rest[next..];
            }
            while (rest.Length > 0);
        }
    }

    public void PushClip(RectF rect)
    {
        if (!canvasVisible)
        {
            return;
        }

        var window = new RectF(origin.X + rect.X * scale, origin.Y + rect.Y * scale, rect.Width * scale, rect.Height * scale);
        var clip = PixelRect.Intersect(clips[^1], PixelRect.Round(window));
        clips.Add(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        // The canvas scissor at the bottom stays until the frame ends.
        if (!canvasVisible || clips.Count <= 1)
        {
            return;
        }

        clips.RemoveAt(clips.Count - 1);
        Scissor(clips[^1]);
    }

    private int CountRows(ReadOnlySpan<char> text, float width, float toSize)
    {
        var rows = 0;
        foreach (var range in text.Split('\n'))
        {
            var rest = text[range];
            do
            {
                rows++;
                rest = rest[TextWrap.FirstRow(rest, width, MeasuredAt(toSize)).Next..];
            }
            while (rest.Length > 0);
        }

        return rows;
    }

    // One measuring delegate for every wrapped row, so drawing wrapped text allocates nothing.
    private TextWrap.Measure MeasuredAt(float toSize)
    {
        measureScale = toSize;
        return measure ??= piece => font.LineWidth(piece) * measureScale;
    }

    public void Release(Texture texture)
    {
        if (texture.Native is UploadedTexture native)
        {
            texture.Native = null;
            uploaded.Remove(texture);
            if (!disposed && !native.Failed)
            {
                Raylib.UnloadTexture(native.Handle);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        for (var i = uploaded.Count - 1; i >= 0; i--)
        {
            Release(uploaded[i]);
        }

        font.Dispose();
        disposed = true;
    }

    // Starting a scissor flushes what is batched under the previous one, so each draw keeps its clip.
    private static void Scissor(PixelRect clip) => Raylib.BeginScissorMode(clip.Left, clip.Top, clip.Right - clip.Left, clip.Bottom - clip.Top);

    private int Segments(float radius)
    {
        var pixels = radius * scale;
        if (pixels <= MAX_EDGE_ERROR_PIXELS)
        {
            return 8;
        }

        var step = MathF.Acos(1f - MAX_EDGE_ERROR_PIXELS / pixels) * 2f;
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 16, 360);
    }

    private UploadedTexture Upload(Texture texture)
    {
        Texture2D handle;
        fixed (byte* pixels = texture.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            handle = Raylib.LoadTextureFromImage(image);
        }

        if (handle.Id == 0)
        {
            Debug.LogError($"A {texture.Width} × {texture.Height} texture could not be uploaded; it will not be drawn.");
        }

        var native = new UploadedTexture(handle);
        texture.Native = native;
        uploaded.Add(texture);
        return native;
    }

    private static bool Capture(string path)
    {
        // Whatever is still batched must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
    {
        public static PixelRect Round(RectF rect) => new(
            (int)MathF.Round(rect.X), (int)MathF.Round(rect.Y), (int)MathF.Round(rect.XMax), (int)MathF.Round(rect.YMax));

        public static PixelRect Intersect(PixelRect a, PixelRect b)
        {
            var left = Math.Max(a.Left, b.Left);
            var top = Math.Max(a.Top, b.Top);
            return new PixelRect(left, top, Math.Max(left, Math.Min(a.Right, b.Right)), Math.Max(top, Math.Min(a.Bottom, b.Bottom)));
        }
    }
}
