using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;
using SkiaSharp;

namespace Orvalis.ContentBuilder;

/// <summary>
/// One picture of every song's spectrogram, one panel under another on the same time scale, so a
/// glance compares the songs: where each one's energy sits, where its sections turn, how long it
/// runs and whether hiss lies over the 12 kHz line.
/// </summary>
public static class SonogramSheet
{
    /// <summary>Rows of a panel, from 24 kHz at the top down to 30 Hz.</summary>
    public const int PANEL_ROWS = 192;

    public const double PIXELS_PER_SECOND = 8.0;

    /// <summary>The colour map runs from the quietest to the loudest here (dB under a full-scale sine).</summary>
    public const float MIN_DB = -120f;
    public const float MAX_DB = -20f;

    /// <summary>Where every panel's first column is.</summary>
    public const int PANEL_LEFT = 64;

    private const int HEADER = 56;
    private const int LABEL = 26;
    private const int TIME_AXIS = 22;
    private const int BLOCK = LABEL + PANEL_ROWS + TIME_AXIS;
    private const int RIGHT = 110;
    private const int SHORTEST_SECONDS = 10;

    private static readonly double[] FREQUENCY_TICKS = [100.0, 1000.0, 4000.0, 12000.0];
    private static readonly string[] FREQUENCY_LABELS = ["100", "1k", "4k", "12k"];

    // Black through purple, red and orange to pale yellow: loudness reads as brightness in colour or grey.
    private static readonly (float At, byte R, byte G, byte B)[] COLOURS =
    [
        (0.00f, 0, 0, 4), (0.25f, 87, 16, 110), (0.50f, 188, 55, 84), (0.75f, 249, 142, 9), (1.00f, 252, 255, 164),
    ];

    private static readonly SKColor BACKGROUND = new(24, 24, 28);
    private static readonly SKColor INK = new(230, 230, 235);
    private static readonly SKColor EMPTY = new(44, 44, 50);

    /// <summary>One song's panel: its id and genre as the label, and its decoded music.</summary>
    public sealed record Song(int Id, string Genre, AudioClip Music);

    /// <summary>The top row of the <paramref name="index"/>th panel, the one at <see cref="Sonogram.HIGH_HZ"/>.</summary>
    public static int PanelTop(int index) => HEADER + index * BLOCK + LABEL;

    /// <summary>The height of a sheet of <paramref name="songs"/> panels.</summary>
    public static int Height(int songs) => HEADER + songs * BLOCK + 8;

    /// <summary>The sheet of <paramref name="songs"/> as PNG bytes, in their order.</summary>
    public static byte[] Paint(IReadOnlyList<Song> songs)
    {
        var longest = SHORTEST_SECONDS;
        foreach (var song in songs)
        {
            longest = Math.Max(longest, (int)Math.Ceiling(song.Music.Length / 10.0) * 10);
        }

        var panelWidth = (int)Math.Ceiling(longest * PIXELS_PER_SECOND);
        var width = PANEL_LEFT + panelWidth + RIGHT;
        var height = Height(songs.Count);
        var spectrograms = new Sonogram[songs.Count];
        Parallel.For(0, songs.Count, i => spectrograms[i] = Sonogram.Of(songs[i].Music, PANEL_ROWS, 1.0 / PIXELS_PER_SECOND));

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque));
        using (var canvas = new SKCanvas(bitmap))
        using (var font = new SKFont(JacketTitle.TYPEFACE.Value, 15) { Edging = SKFontEdging.Antialias })
        using (var small = new SKFont(JacketTitle.TYPEFACE.Value, 12) { Edging = SKFontEdging.Antialias })
        using (var ink = new SKPaint { Color = INK, IsAntialias = true })
        using (var line = new SKPaint { Color = INK, StrokeWidth = 1 })
        {
            canvas.Clear(BACKGROUND);
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture,
                $"Spectrograms: {Sonogram.LOW_HZ:0} Hz to {Sonogram.HIGH_HZ / 1000:0} kHz on a log scale, {PIXELS_PER_SECOND:0} px a second; mean power of each row's bins in dB under a full-scale sine"),
                PANEL_LEFT, 22, SKTextAlign.Left, font, ink);
            for (var i = 0; i < songs.Count; i++)
            {
                var top = PanelTop(i);
                canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{songs[i].Id}  {songs[i].Genre}"), PANEL_LEFT, top - 7, SKTextAlign.Left, font, ink);
                using (var empty = new SKPaint { Color = EMPTY })
                {
                    canvas.DrawRect(PANEL_LEFT, top, panelWidth, PANEL_ROWS, empty);
                }

                FrequencyAxis(canvas, top, panelWidth, small, ink, line);
                TimeAxis(canvas, top + PANEL_ROWS, longest, small, ink, line);
            }

            ColourBar(canvas, PANEL_LEFT + panelWidth + 24, PanelTop(0), small, ink, line);
        }

        // The cells go in after the lettering, pixel by pixel, so nothing smooths them.
        for (var i = 0; i < songs.Count; i++)
        {
            var top = PanelTop(i);
            var columns = Math.Min(spectrograms[i].Columns, panelWidth);
            for (var c = 0; c < columns; c++)
            {
                for (var r = 0; r < PANEL_ROWS; r++)
                {
                    bitmap.SetPixel(PANEL_LEFT + c, top + r, Colour(spectrograms[i].LevelDb(c, r)));
                }
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The colour map's colour for <paramref name="db"/>, clamped to its range.</summary>
    public static SKColor Colour(float db)
    {
        var t = Math.Clamp((db - MIN_DB) / (MAX_DB - MIN_DB), 0f, 1f);
        var k = 1;
        while (k < COLOURS.Length - 1 && COLOURS[k].At < t)
        {
            k++;
        }

        var (a, b) = (COLOURS[k - 1], COLOURS[k]);
        var f = (t - a.At) / (b.At - a.At);
        return new SKColor(Mix(a.R, b.R, f), Mix(a.G, b.G, f), Mix(a.B, b.B, f));
    }

    private static byte Mix(byte from, byte to, float f) => (byte)Math.Round(from + (to - from) * f);

    private static void FrequencyAxis(SKCanvas canvas, int top, int panelWidth, SKFont font, SKPaint ink, SKPaint line)
    {
        for (var t = 0; t < FREQUENCY_TICKS.Length; t++)
        {
            var y = top + (float)Math.Round(Sonogram.RowOf(FREQUENCY_TICKS[t], PANEL_ROWS)) + 0.5f;
            canvas.DrawLine(PANEL_LEFT - 6, y, PANEL_LEFT - 1, y, line);
            canvas.DrawLine(PANEL_LEFT + panelWidth, y, PANEL_LEFT + panelWidth + 5, y, line);
            canvas.DrawText(FREQUENCY_LABELS[t], PANEL_LEFT - 9, y + 4, SKTextAlign.Right, font, ink);
        }
    }

    private static void TimeAxis(SKCanvas canvas, int y, int longest, SKFont font, SKPaint ink, SKPaint line)
    {
        for (var s = 0; s <= longest; s += 10)
        {
            var x = PANEL_LEFT + (float)(s * PIXELS_PER_SECOND) + 0.5f;
            var major = s % 30 == 0;
            canvas.DrawLine(x, y, x, y + (major ? 6 : 3), line);
            if (major)
            {
                canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{s} s"), x, y + 17, SKTextAlign.Center, font, ink);
            }
        }
    }

    private static void ColourBar(SKCanvas canvas, int left, int top, SKFont font, SKPaint ink, SKPaint line)
    {
        const int BAR_WIDTH = 18;
        for (var r = 0; r < PANEL_ROWS; r++)
        {
            using var paint = new SKPaint { Color = Colour(MAX_DB - (MAX_DB - MIN_DB) * r / (PANEL_ROWS - 1)) };
            canvas.DrawRect(left, top + r, BAR_WIDTH, 1, paint);
        }

        for (var db = MAX_DB; db >= MIN_DB; db -= 20)
        {
            var y = top + (MAX_DB - db) / (MAX_DB - MIN_DB) * (PANEL_ROWS - 1) + 0.5f;
            canvas.DrawLine(left + BAR_WIDTH, y, left + BAR_WIDTH + 4, y, line);
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{db:0} dB"), left + BAR_WIDTH + 7, y + 4, SKTextAlign.Left, font, ink);
        }
    }
}
