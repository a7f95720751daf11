using System.Text;
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// Paints the jacket of a song that brings none: its genre's pattern in its genre's palette (see
/// <see cref="JacketPattern"/> and <see cref="JacketLook"/>), its title in both languages in the
/// band at the bottom (see <see cref="JacketTitle"/>). A synthesized song's music marks it too
/// (see <see cref="JacketMotif"/>): its key tints the colours, its melody stands as a row of
/// bars on the title's band and its kick drum as a row of dots along the top. The rest comes
/// from the song's id and title, so every song looks its own and the same song always looks the same.
/// </summary>
public static class JacketPainter
{
    public const int SIZE = 512;

    /// <summary>The jacket as a PNG file.</summary>
    /// <param name="title">The song's titles, one a line: the English first, then the Japanese.</param>
    /// <param name="genre">The catalogue's English genre: it picks the pattern and the palette.</param>
    public static byte[] Paint(int id, string title, JacketMotif? motif = null, string genre = "") =>
        Png.EncodeRgb(SIZE, SIZE, Pixels(id, title, motif, genre));

    /// <summary>The jacket's RGB pixels, top row first.</summary>
    public static byte[] Pixels(int id, string title, JacketMotif? motif = null, string genre = "")
    {
        var rgb = Background(id, title, motif, genre);
        JacketTitle.Draw(rgb, SIZE, title.Split('\n'));
        return rgb;
    }

    /// <summary>The jacket without its lettering: the pattern, the music's marks and the calm band under the title.</summary>
    public static byte[] Background(int id, string title, JacketMotif? motif = null, string genre = "")
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(title))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        var random = new SplitMix(SplitMix.Mix((ulong)(uint)id) ^ hash);
        var look = JacketLook.Of(genre, hash);

        // The genre sets the hue; the song nudges it, and its key a little more: minor keys are darker.
        var hue = look.Hue + (random.Unit() - 0.5) * 0.035 + (motif is null ? 0 : (motif.Tonic * 7 % 12 - 5.5) / 12.0 * 0.03);
        var depth = motif is { Minor: true } ? 0.85 : 1.0;
        var palette = new JacketPalette(
            JacketColour.Hsv(hue, look.Saturation, look.Dark * depth),
            JacketColour.Hsv(hue + look.Spread, look.Saturation * 0.9, look.Light * depth),
            JacketColour.Hsv(hue + look.Accent, Math.Min(1, look.Saturation + 0.15), 1.0),
            JacketColour.Hsv(hue, 0.12, 1.0));
        var pattern = JacketPattern.Of(look.Kind, random);

        var rgb = new byte[SIZE * SIZE * 3];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var colour = pattern.At(x + 0.5, y + 0.5, palette);
                if (motif is not null)
                {
                    colour = DrawMotif(colour, motif, x + 0.5, y + 0.5, palette);
                }

                // The band the title stands in darkens downwards, so white letters read on any pattern.
                if (y >= JacketTitle.BAND_TOP)
                {
                    var under = (y - JacketTitle.BAND_TOP) / (double)(SIZE - JacketTitle.BAND_TOP);
                    colour = JacketColour.Mix(colour, palette.Dark * 0.35, 0.25 + 0.45 * Math.Sqrt(under));
                }

                var vx = (x - SIZE / 2.0) / (SIZE / 2.0);
                var vy = (y - SIZE / 2.0) / (SIZE / 2.0);
                var shade = 1 - 0.3 * (vx * vx + vy * vy) / 2;
                var at = (y * SIZE + x) * 3;
                rgb[at] = Byte(colour.R * shade);
                rgb[at + 1] = Byte(colour.G * shade);
                rgb[at + 2] = Byte(colour.B * shade);
            }
        }

        return rgb;
    }

    // The melody as bars standing on the title's band, highest note tallest, and the kick's
    // sixteen steps as a row of dots along the top, large where it strikes.
    private static JacketColour DrawMotif(JacketColour colour, JacketMotif motif, double x, double y, JacketPalette palette)
    {
        var left = JacketTitle.MARGIN;
        var width = SIZE - 2.0 * JacketTitle.MARGIN;
        if (motif.Melody.Count > 0 && x >= left && x < left + width && y < JacketTitle.BAND_TOP)
        {
            var low = motif.Melody[0];
            var high = low;
            for (var i = 1; i < motif.Melody.Count; i++)
            {
                low = Math.Min(low, motif.Melody[i]);
                high = Math.Max(high, motif.Melody[i]);
            }

            var slot = width / motif.Melody.Count;
            var index = Math.Min((int)((x - left) / slot), motif.Melody.Count - 1);
            var height = 8 + 56.0 * (motif.Melody[index] - low) / Math.Max(high - low, 1);
            var across = Math.Abs(x - left - (index + 0.5) * slot);
            var inside = Math.Min(slot * 0.34 - across, height - (JacketTitle.BAND_TOP - y));
            colour = JacketColour.Mix(colour, palette.Line, 0.6 * JacketPattern.Coverage(inside));
        }

        if (motif.Rhythm.Count > 0)
        {
            var slot = width / motif.Rhythm.Count;
            var index = Math.Clamp((int)Math.Floor((x - left) / slot), 0, motif.Rhythm.Count - 1);
            var dx = x - left - (index + 0.5) * slot;
            var dy = y - JacketTitle.MARGIN;
            var dot = motif.Rhythm[index] ? 6.0 : 2.5;
            colour = JacketColour.Mix(colour, motif.Rhythm[index] ? palette.Line : palette.Dark, 0.85 * JacketPattern.Coverage(dot - Math.Sqrt(dx * dx + dy * dy)));
        }

        return colour;
    }

    private static byte Byte(double value) => (byte)Math.Clamp(Math.Round(value * 255), 0, 255);
}
