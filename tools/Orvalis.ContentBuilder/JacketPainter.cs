using System.Text;

namespace Orvalis.ContentBuilder;

/// <summary>
/// Paints the jacket of a song that brings none: a two-colour gradient with rings of hexagons
/// round a glow, the game's six nodes on the largest ring, fine diagonal stripes and a vignette.
/// A synthesized song's music shapes it too (see <see cref="JacketMotif"/>): its key picks the
/// colours, its tempo the rings, its melody and kick drum draw bars and dots. The rest comes from
/// the song's id and title, so every song looks its own and the same song always looks the same.
/// </summary>
public static class JacketPainter
{
    public const int SIZE = 512;

    // A hexagon with a corner at the top, as the game's ring has node 0: a point lies on the
    // hexagon of "radius" d when max(|x|, |y| sin 60° + |x| cos 60°) = d.
    private const double SIN_60 = 0.8660254037844386;
    private const double CORNER = 1.1547005383792515;
    private const double SIDE = 0.5773502691896258;

    private static readonly (double X, double Y)[] DIRECTIONS =
    [
        (1, 0), (0.7071067811865476, 0.7071067811865476), (0, 1), (-0.7071067811865476, 0.7071067811865476),
        (-1, 0), (-0.7071067811865476, -0.7071067811865476), (0, -1), (0.7071067811865476, -0.7071067811865476),
    ];

    /// <summary>The jacket as a PNG file.</summary>
    public static byte[] Paint(int id, string title, JacketMotif? motif = null) => Png.EncodeRgb(SIZE, SIZE, Pixels(id, title, motif));

    /// <summary>The jacket's RGB pixels, top row first.</summary>
    public static byte[] Pixels(int id, string title, JacketMotif? motif = null)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in Encoding.UTF8.GetBytes(title))
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        var random = new SplitMix(SplitMix.Mix((ulong)(uint)id) ^ hash);
        var hue = random.Unit();

        // Keys a fifth apart sit next to each other on the colour wheel; minor keys are darker.
        var keyHue = motif is null ? hue : (motif.Tonic * 7 % 12) / 12.0 + (hue - 0.5) * 0.06;
        var depth = motif is { Minor: true } ? 0.75 : 1.0;
        var dark = Hsv(keyHue, 0.55 + 0.3 * random.Unit(), (0.22 + 0.15 * random.Unit()) * depth);
        var light = Hsv(keyHue + 0.18 + 0.3 * random.Unit(), 0.5 + 0.35 * random.Unit(), (0.7 + 0.25 * random.Unit()) * depth);
        var line = Hsv(keyHue + 0.5, 0.25, 1.0);
        var accent = Hsv(keyHue + 0.08 + 0.1 * random.Unit(), 0.8, 1.0);
        var direction = DIRECTIONS[random.Below(DIRECTIONS.Length)];
        var centreX = SIZE / 2 + (random.Unit() - 0.5) * 110;
        var centreY = SIZE / 2 + (random.Unit() - 0.5) * 110;
        var spacing = 30 + 26 * random.Unit();
        if (motif is not null)
        {
            // The faster the song, the closer its rings.
            spacing = Math.Clamp(5400 / motif.Tempo, 24, 64) * (0.9 + 0.2 * random.Unit());
        }

        var ringWidth = 2 + 4 * random.Unit();
        var nodeRing = 140 + 50 * random.Unit();
        var nodeRadius = 18 + 12 * random.Unit();
        var litNode = random.Below(6);
        var stripePeriod = 9 + random.Below(10);
        (double X, double Y)[] nodes =
        [
            (0, -nodeRing * CORNER), (nodeRing, -nodeRing * SIDE), (nodeRing, nodeRing * SIDE),
            (0, nodeRing * CORNER), (-nodeRing, nodeRing * SIDE), (-nodeRing, -nodeRing * SIDE),
        ];

        var rgb = new byte[SIZE * SIZE * 3];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var px = x + 0.5 - centreX;
                var py = y + 0.5 - centreY;

                var across = ((x - SIZE / 2) * direction.X + (y - SIZE / 2) * direction.Y) / SIZE * 1.3 + 0.5;
                var colour = Mix(dark, light, Math.Clamp(across, 0, 1));

                var glowDistance = Math.Sqrt(px * px + py * py);
                var glow = Math.Max(0, 1 - glowDistance / 200);
                colour = Mix(colour, light, 0.45 * glow * glow);

                if ((x + y) % stripePeriod < 2)
                {
                    colour = Mix(colour, line, 0.05);
                }

                var hex = Math.Max(Math.Abs(px), Math.Abs(py) * SIN_60 + Math.Abs(px) * 0.5);
                var rings = Math.Max(hex / spacing, 0.5);
                var edge = Math.Min(rings - Math.Floor(rings), Math.Ceiling(rings) - rings) * spacing;
                colour = Mix(colour, line, Coverage(ringWidth / 2 - edge) * 0.35 * Math.Max(0, 1 - hex / 420));
                colour = Mix(colour, line, Coverage(3.5 - Math.Abs(hex - nodeRing)) * 0.9);

                for (var n = 0; n < nodes.Length; n++)
                {
                    var dx = px - nodes[n].X;
                    var dy = py - nodes[n].Y;
                    var distance = Math.Sqrt(dx * dx + dy * dy);
                    if (distance > nodeRadius + 1)
                    {
                        continue;
                    }

                    colour = Mix(colour, n == litNode ? accent : dark, Coverage(nodeRadius - distance));
                    colour = Mix(colour, n == litNode ? line : accent, Coverage(2.5 - Math.Abs(distance - nodeRadius + 3)));
                }

                if (motif is not null)
                {
                    colour = DrawMotif(colour, motif, px, py, nodeRing, accent, line, dark);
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

    // The melody as bars standing round the centre inside the node ring, highest note longest,
    // and the kick's sixteen steps as a ring of dots within them, large where it strikes.
    private static Colour DrawMotif(Colour colour, JacketMotif motif, double px, double py, double nodeRing, Colour accent, Colour line, Colour dark)
    {
        var radius = Math.Sqrt(px * px + py * py);
        var angle = Math.Atan2(px, -py);
        if (angle < 0)
        {
            angle += 2 * Math.PI;
        }

        if (motif.Melody.Count > 0)
        {
            var low = motif.Melody.Min();
            var range = Math.Max(motif.Melody.Max() - low, 1);
            var count = motif.Melody.Count;
            var slot = 2 * Math.PI / count;
            var index = (int)Math.Round(angle / slot) % count;
            var across = Math.Abs(angle - index * slot);
            across = Math.Min(across, 2 * Math.PI - across) * radius;
            var inner = nodeRing * 0.38;
            var length = nodeRing * (0.12 + 0.4 * (motif.Melody[index] - low) / range);
            var halfWidth = Math.Max(1.2, slot * inner * 0.32);
            var along = Math.Min(radius - inner, inner + length - radius);
            colour = Mix(colour, accent, 0.75 * Coverage(Math.Min(along, halfWidth - across)));
        }

        if (motif.Rhythm.Count > 0)
        {
            var steps = motif.Rhythm.Count;
            var slot = 2 * Math.PI / steps;
            var index = (int)Math.Round(angle / slot) % steps;
            var ring = nodeRing * 0.27;
            var dx = px - ring * Math.Sin(index * slot);
            var dy = py + ring * Math.Cos(index * slot);
            var distance = Math.Sqrt(dx * dx + dy * dy);
            var dot = motif.Rhythm[index] ? 5.5 : 2.5;
            colour = Mix(colour, motif.Rhythm[index] ? line : dark, 0.85 * Coverage(dot - distance));
        }

        return colour;
    }

    // How much of a pixel a shape covers when its edge lies `inside` pixels away: a one-pixel ramp.
    private static double Coverage(double inside) => Math.Clamp(inside + 0.5, 0, 1);

    private readonly record struct Colour(double R, double G, double B);

    private static Colour Mix(Colour a, Colour b, double amount) =>
        new(a.R + (b.R - a.R) * amount, a.G + (b.G - a.G) * amount, a.B + (b.B - a.B) * amount);

    private static byte Byte(double value) => (byte)Math.Clamp(Math.Round(value * 255), 0, 255);

    private static Colour Hsv(double hue, double saturation, double value)
    {
        var h = (hue - Math.Floor(hue)) * 6;
        var sector = (int)Math.Floor(h);
        var f = h - sector;
        var p = value * (1 - saturation);
        var q = value * (1 - saturation * f);
        var t = value * (1 - saturation * (1 - f));
        return sector switch
        {
            0 => new Colour(value, t, p),
            1 => new Colour(q, value, p),
            2 => new Colour(p, value, t),
            3 => new Colour(p, q, value),
            4 => new Colour(t, p, value),
            _ => new Colour(value, p, q),
        };
    }
}
