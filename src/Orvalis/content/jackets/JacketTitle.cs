using SkiaSharp;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// Letters a song's title onto its painted jacket in the game's own font: the English title
/// large, the Japanese one under it, both in the jacket's lower band, white with a dark outline
/// so they read on any palette. A line too long for the margin wraps at its spaces (or between
/// any two characters, for Japanese), and the size shrinks until every line fits.
/// </summary>
/// <remarks>
/// Skia's CPU rasteriser with hinting and subpixel positioning off, so the same title gives the
/// same pixels on every run.
/// </remarks>
public static class JacketTitle
{
    public const string FONT_RESOURCE = "VL-Gothic-Regular.ttf";

    /// <summary>Nothing of a title comes nearer a jacket's edge than this.</summary>
    public const int MARGIN = 28;

    // At the carousel's size (about 240 px of the 512) the smallest still draws glyphs of ~12 px.
    private const float FIRST_SIZE = 58;
    private const float FIRST_SMALLEST = 30;
    private const float SECOND_SIZE = 36;
    private const float SECOND_SMALLEST = 24;
    private const int FIRST_LINES = 2;
    private const int SECOND_LINES = 1;
    private const float LINE_GAP = 0.18f;
    private const float BLOCK_GAP = 0.45f;
    private const float OUTLINE = 0.14f;

    /// <summary>
    /// Where the lettering's band starts, from the top: room for the longest title at its largest,
    /// and its outline. The painter calms the picture under it.
    /// </summary>
    public static readonly int BAND_TOP = JacketPainter.SIZE - MARGIN - (int)Math.Ceiling(
        FIRST_SIZE * (1 + LINE_GAP) * FIRST_LINES + SECOND_SIZE * (BLOCK_GAP + (1 + LINE_GAP) * SECOND_LINES) + FIRST_SIZE * OUTLINE);

    internal static readonly Lazy<SKTypeface> TYPEFACE = new(() =>
    {
        using var stream = typeof(JacketTitle).Assembly.GetManifestResourceStream(FONT_RESOURCE)
            ?? throw new InvalidOperationException($"the builder carries no {FONT_RESOURCE}");
        return SKTypeface.FromStream(stream) ?? throw new InvalidOperationException($"{FONT_RESOURCE} cannot be read");
    });

    /// <summary>
    /// Draws <paramref name="lines"/> (the English title first, then the Japanese) onto the
    /// square RGB picture <paramref name="rgb"/>, <paramref name="size"/> pixels a side.
    /// </summary>
    public static void Draw(byte[] rgb, int size, IReadOnlyList<string> lines)
    {
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var rgba = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }

        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using (var canvas = new SKCanvas(bitmap))
        {
            var width = size - 2 * MARGIN;
            var blocks = new List<(SKFont Font, List<string> Lines)>();
            for (var i = 0; i < lines.Count; i++)
            {
                var text = lines[i].Trim();
                if (text.Length > 0)
                {
                    blocks.Add(i == 0 ? Fit(text, width, FIRST_SIZE, FIRST_SMALLEST, FIRST_LINES) : Fit(text, width, SECOND_SIZE, SECOND_SMALLEST, SECOND_LINES));
                }
            }

            // The block stands on the bottom margin; its height is known once every line is set.
            var height = 0f;
            for (var b = 0; b < blocks.Count; b++)
            {
                var step = blocks[b].Font.Size * (1 + LINE_GAP);
                height += step * blocks[b].Lines.Count + (b > 0 ? blocks[b].Font.Size * BLOCK_GAP : 0);
            }

            var top = size - MARGIN - height;
            using var outline = new SKPaint { Color = new SKColor(12, 10, 20, 235), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeJoin = SKStrokeJoin.Round };
            using var fill = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            var y = top;
            for (var b = 0; b < blocks.Count; b++)
            {
                var (font, set) = blocks[b];
                y += b > 0 ? font.Size * BLOCK_GAP : 0;
                outline.StrokeWidth = font.Size * OUTLINE;
                foreach (var line in set)
                {
                    var baseline = y + font.Size * 0.88f;
                    canvas.DrawText(line, MARGIN, baseline, SKTextAlign.Left, font, outline);
                    canvas.DrawText(line, MARGIN, baseline, SKTextAlign.Left, font, fill);
                    y += font.Size * (1 + LINE_GAP);
                }

                font.Dispose();
            }
        }

        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), rgba, 0, rgba.Length);
        for (var i = 0; i < size * size; i++)
        {
            rgb[i * 3] = rgba[i * 4];
            rgb[i * 3 + 1] = rgba[i * 4 + 1];
            rgb[i * 3 + 2] = rgba[i * 4 + 2];
        }
    }

    // The largest size from `largest` down at which the text wraps into `most` lines of `width`;
    // at the smallest size a line still too wide is cut between characters.
    private static (SKFont Font, List<string> Lines) Fit(string text, float width, float largest, float smallest, int most)
    {
        for (var size = largest; ; size -= 2)
        {
            var font = NewFont(Math.Max(size, smallest));
            var lines = Wrap(text, width, font, size <= smallest);
            if (lines.Count <= most || size <= smallest)
            {
                return (font, lines.Count <= most ? lines : Ellipsised(lines, most, width, font));
            }

            font.Dispose();
        }
    }

    private static SKFont NewFont(float size) => new(TYPEFACE.Value, size)
    {
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.None,
        Subpixel = false,
        LinearMetrics = true,
    };

    // Words go on a line while it fits; a word wider than a line alone is split between its
    // characters, which is also how a title without spaces (Japanese) wraps.
    private static List<string> Wrap(string text, float width, SKFont font, bool splitWords)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var joined = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(joined) <= width)
            {
                line = joined;
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line);
            }

            line = word;
            while (font.MeasureText(line) > width && (splitWords || !line.Contains(' ')) && line.Length > 1)
            {
                var cut = line.Length - 1;
                while (cut > 1 && font.MeasureText(line[..cut]) > width)
                {
                    cut--;
                }

                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
    }

    private static List<string> Ellipsised(List<string> lines, int most, float width, SKFont font)
    {
        var kept = lines.GetRange(0, most);
        var last = kept[^1];
        while (last.Length > 1 && font.MeasureText(last + "…") > width)
        {
            last = last[..^1];
        }

        kept[^1] = last.TrimEnd() + "…";
        return kept;
    }
}
