using System.Numerics;
using System.Text;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>
/// The game's TTF rasterised for exactly the characters in <see cref="GlyphSet"/>, rebuilt
/// whenever a new character turns up, plus the line widths that alignment needs.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; large enough that headings stay sharp at the default window size.</summary>
    public const int BASE_SIZE = 64;

    private readonly byte[]? ttf;
    private byte[] utf8 = new byte[256];
    private Font font;
    private int builtVersion = -1;
    private bool loaded;

    public FontAtlas(string ttfPath)
    {
        try
        {
            ttf = File.ReadAllBytes(ttfPath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The font {ttfPath} could not be read ({error.Message}); text falls back to Raylib's built-in font, which has no Japanese.");
        }
    }

    /// <summary>Rebuilds the atlas if characters were added since the last build. Call outside BeginDrawing/EndDrawing.</summary>
    public void RefreshIfStale()
    {
        var version = GlyphSet.Version;
        if (version == builtVersion)
        {
            return;
        }

        builtVersion = version;
        var codepoints = GlyphSet.Snapshot();
        var next = ttf is null ? Raylib.GetFontDefault() : Load(ttf, codepoints);
        if (ttf is not null && next.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Debug.LogError("The font could not be rasterised; text falls back to Raylib's built-in font.");
        }

        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        if (loaded)
        {
            // Raylib leaves its built-in font alone here.
            Raylib.UnloadFont(font);
        }

        font = next;
        loaded = true;
        Debug.Log($"Font atlas built: {codepoints.Length} characters on a {font.Texture.Width} × {font.Texture.Height} texture.");
    }

    /// <summary>
    /// Width of one line at <see cref="BASE_SIZE"/>. Measured afresh on every call: it costs
    /// about what drawing the line does, and a cache of widths by text would allocate for every
    /// new score or timer shown.
    /// </summary>
    public float LineWidth(ReadOnlySpan<char> line)
    {
        var bytes = Encode(Line(line));
        fixed (byte* p = bytes)
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, BASE_SIZE, 0f).X;
        }
    }

    public void Draw(ReadOnlySpan<char> line, Vector2 position, float fontSize, Raylib_cs.Color tint)
    {
        var bytes = Encode(Line(line));
        fixed (byte* p = bytes)
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, fontSize, 0f, tint);
        }
    }

    public void Dispose()
    {
        if (loaded)
        {
            Raylib.UnloadFont(font);
            loaded = false;
        }
    }

    /// <summary>A line as typed on Windows keeps its '\r', which has no glyph.</summary>
    private static ReadOnlySpan<char> Line(ReadOnlySpan<char> line) => line.TrimEnd('\r');

    private static Font Load(byte[] ttf, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (byte* type = ".ttf"u8)
        fixed (int* cps = codepoints)
        {
            return Raylib.LoadFontFromMemory((sbyte*)type, data, ttf.Length, BASE_SIZE, cps, codepoints.Length);
        }
    }

    /// <summary>NUL-terminated UTF-8 in a buffer reused from call to call.</summary>
    private ReadOnlySpan<byte> Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        return utf8.AsSpan(0, length + 1);
    }
}
