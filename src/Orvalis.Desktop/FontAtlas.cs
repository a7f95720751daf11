using System.Numerics;
using System.Text;
using Orvalis.Platform;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Orvalis.Desktop;

/// <summary>
/// The game's TTF rasterised for exactly the characters in <see cref="GlyphSet"/>, plus the line
/// widths that alignment needs. The glyphs are rasterised on a worker thread, the first time
/// while the window opens and again whenever new characters have been noted; only the upload of
/// the finished atlas, which the graphics context allows on its own thread alone, happens at the
/// start of a frame. Until the first atlas is up, text is drawn with Raylib's built-in font.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; large enough that headings stay sharp at the default window size.</summary>
    public const int BASE_SIZE = 64;

    // Room around each glyph in the atlas, as Raylib leaves for a TTF, so smoothing never reaches a neighbour.
    private const int GLYPH_PADDING = 4;

    private readonly string ttfPath;
    private readonly Lazy<byte[]?> ttf;

    // Taken by the first build, whichever thread runs it.
    private Action? noteTexts;

    // A worker's finished build waits here for the next frame; the worker and Dispose meet under the gate.
    private readonly object gate = new();
    private Rasterised? finished;
    private volatile int finishedVersion = -1;
    private bool disposed;

    private bool building;
    private int coveredVersion = -1;
    private bool failed;
    private byte[] utf8 = new byte[256];
    private Font font;
    private bool loaded;

    /// <summary>Starts rasterising at once, on a worker, after <paramref name="noteTexts"/> (run there too) has noted what the game will show.</summary>
    public FontAtlas(string ttfPath, Action? noteTexts = null)
    {
        this.ttfPath = ttfPath;
        this.noteTexts = noteTexts;
        ttf = new Lazy<byte[]?>(ReadTtf);
        StartBuild();
    }

    /// <summary>
    /// Whether every character noted so far is in the atlas from the next frame on, or there is
    /// no atlas to wait for (the font did not load, and the built-in font draws everything).
    /// </summary>
    public bool IsComplete
    {
        get
        {
            var version = GlyphSet.Version;
            return failed || coveredVersion == version || finishedVersion == version;
        }
    }

    /// <summary>
    /// Takes up a build that has finished and starts the next one when characters were added
    /// since. With <paramref name="completeNow"/> a frame that must show every text (a screenshot)
    /// rasterises what is missing here and now instead. Call outside BeginDrawing/EndDrawing.
    /// True when a new atlas was taken up: texts drawn from now on look otherwise.
    /// </summary>
    public bool RefreshIfStale(bool completeNow = false)
    {
        var adopted = false;
        Rasterised? ready;
        lock (gate)
        {
            ready = finished;
            finished = null;
        }

        if (ready is not null)
        {
            building = false;
            Adopt(ready);
            adopted = true;
        }

        if (!building && !IsComplete)
        {
            StartBuild();
        }

        if (completeNow && !IsComplete)
        {
            Adopt(Build());
            adopted = true;
        }

        return adopted;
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
            return Raylib.MeasureTextEx(Current, (sbyte*)p, BASE_SIZE, 0f).X;
        }
    }

    public void Draw(ReadOnlySpan<char> line, Vector2 position, float fontSize, Raylib_cs.Color tint)
    {
        var bytes = Encode(Line(line));
        fixed (byte* p = bytes)
        {
            Raylib.DrawTextEx(Current, (sbyte*)p, position, fontSize, 0f, tint);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            finished?.Free();
            finished = null;
        }

        if (loaded)
        {
            Raylib.UnloadFont(font);
            loaded = false;
        }
    }

    private Font Current => loaded ? font : Raylib.GetFontDefault();

    private void StartBuild()
    {
        building = true;
        Task.Run(() =>
        {
            var built = Build();
            lock (gate)
            {
                if (disposed)
                {
                    built.Free();
                    return;
                }

                finished?.Free();
                finished = built;
                finishedVersion = built.Version;
            }
        });
    }

    /// <summary>The glyphs of every character noted so far, on whichever thread calls: stb_truetype's work, no graphics.</summary>
    private Rasterised Build()
    {
        try
        {
            Interlocked.Exchange(ref noteTexts, null)?.Invoke();
            var data = ttf.Value;
            var (codepoints, version) = GlyphSet.Snapshot();
            if (data is null)
            {
                return Rasterised.Failure(version);
            }

            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, BASE_SIZE, cps, codepoints.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                Debug.LogError("The font could not be rasterised; text falls back to Raylib's built-in font.");
                return Rasterised.Failure(version);
            }

            Rectangle* recs;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BASE_SIZE, GLYPH_PADDING, 0);
            return new Rasterised(version, codepoints.Length, glyphs, recs, atlas);
        }
        catch (Exception error)
        {
            // A build that faults must still end, or text would wait for it for ever.
            Debug.LogException(error);
            return Rasterised.Failure(GlyphSet.Version);
        }
    }

    private void Adopt(Rasterised built)
    {
        if (built.Version <= coveredVersion)
        {
            // Overtaken by a build of the frame that had to have every glyph.
            built.Free();
            return;
        }

        coveredVersion = built.Version;
        if (built.Glyphs is null)
        {
            failed = true;
            return;
        }

        var texture = Raylib.LoadTextureFromImage(built.Atlas);
        if (texture.Id == 0)
        {
            Debug.LogError("The font atlas could not be uploaded; text falls back to Raylib's built-in font.");
            built.Free();
            failed = true;
            return;
        }

        Raylib.UnloadImage(built.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        if (loaded)
        {
            Raylib.UnloadFont(font);
        }

        font = new Font
        {
            BaseSize = BASE_SIZE,
            GlyphCount = built.Count,
            GlyphPadding = GLYPH_PADDING,
            Texture = texture,
            Recs = built.Recs,
            Glyphs = built.Glyphs,
        };
        loaded = true;
        Debug.Log($"Font atlas built: {built.Count} characters on a {texture.Width} × {texture.Height} texture.");
    }

    private byte[]? ReadTtf()
    {
        try
        {
            return File.ReadAllBytes(ttfPath);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The font {ttfPath} could not be read ({error.Message}); text falls back to Raylib's built-in font, which has no Japanese.");
            return null;
        }
    }

    /// <summary>A line as typed on Windows keeps its '\r', which has no glyph.</summary>
    private static ReadOnlySpan<char> Line(ReadOnlySpan<char> line) => line.TrimEnd('\r');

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

    /// <summary>A build's glyphs, their places and the atlas image, in Raylib's memory until a font takes them or they are freed.</summary>
    private sealed class Rasterised(int version, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public int Version { get; } = version;

        public int Count { get; } = count;

        /// <summary>None when the font could not be read or rasterised.</summary>
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public static Rasterised Failure(int version) => new(version, 0, null, null, default);

        public void Free()
        {
            if (Glyphs is null)
            {
                return;
            }

            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Atlas);
        }
    }
}
