/*
 * Computes a jacket's picture one point at a time, as a function of position. The constructor
 * draws the random numbers once, and nothing changes them afterwards, so At gives the same colour
 * for the same point and palette in whatever order the painter asks. Most kinds start from a
 * gradient and lay shapes over it with Mix, weighted by Coverage of the signed distance in pixels
 * to the shape's edge, positive inside. Later layers cover earlier ones, so their order is part of
 * the picture.
 */
using Orvalis.Platform;

namespace Orvalis.AssetBundleManagement;

/// <summary>
/// The picture of a genre's jacket, a colour for any point: hexagon rings for electropop, rays
/// for dance, soft out-of-focus circles for lo-fi, speed streaks for drum and bass, a halftone
/// for funk, hard-edged pixels for chiptune, nested squares for house, waves for a ballad,
/// confetti for happy hardcore, bold diagonal bars for rock, zigzags for hardcore techno and
/// arcs over a glow for trance. The song's own random numbers place and size every piece.
/// </summary>
internal sealed class JacketPattern
{
    private const int SIZE = JacketPainter.SIZE;
    /// <summary>
    /// Bokeh reads the first 14 pieces and the waves the first 7, so this can't go below 14.
    /// </summary>
    private const int PIECES = 40;

    // A hexagon with a corner at the top, as the game's ring has node 0: a point lies on the
    // hexagon of "radius" d when max(|x|, |y| sin 60° + |x| cos 60°) = d.
    private const double SIN_60 = 0.8660254037844386;

    private readonly JacketLook.Kinds kind;
    private readonly double centreX;
    private readonly double centreY;
    private readonly double spacing;
    private readonly double angle;
    private readonly double phase;
    private readonly int count;
    /// <summary>
    /// Position in pixels, a half-turn angle, and two plain random numbers that each kind reads in
    /// its own way: Shade is a length for streaks but a choice of colour for confetti.
    /// </summary>
    private readonly (double X, double Y, double Size, double Turn, double Shade)[] pieces = new (double, double, double, double, double)[PIECES];

    /// <summary>
    /// The draws are the same for each kind, used or not. Adding, removing or reordering one shifts
    /// those after it and so changes existing jackets.
    /// </summary>
    private JacketPattern(JacketLook.Kinds kind, SplitMix random)
    {
        this.kind = kind;
        centreX = SIZE / 2 + (random.Unit() - 0.5) * 140;
        // The centre lies above the middle, around y = 195, clear of the title's band.
        centreY = SIZE * 0.38 + (random.Unit() - 0.5) * 90;
        spacing = 0.8 + 0.4 * random.Unit();
        angle = (random.Unit() - 0.5) * 0.5;
        phase = random.Unit();
        count = 9 + random.Below(8);
        for (var i = 0; i < PIECES; i++)
        {
            pieces[i] = (random.Unit() * SIZE, random.Unit() * SIZE, random.Unit(), random.Unit() * Math.PI, random.Unit());
        }
    }

    public static JacketPattern Of(JacketLook.Kinds kind, SplitMix random) => new(kind, random);

    /// <summary>
    /// Takes pixels from the top left corner. The painter passes pixel centres, such as 0.5, which
    /// Coverage's one-pixel ramp expects.
    /// </summary>
    public JacketColour At(double x, double y, JacketPalette palette)
    {
        var px = x - centreX;
        var py = y - centreY;
        // Light at the top, dark from about y = 465 down, with a slow sideways ripple that the
        // phase shifts.
        var ground = JacketColour.Mix(palette.Dark, palette.Light, Math.Clamp(1 - y / SIZE * 1.1 + 0.1 * Math.Sin(x / SIZE * 3 + phase * 6), 0, 1));
        switch (kind)
        {
            case JacketLook.Kinds.Hexagons:
            {
                var hex = Math.Max(Math.Abs(px), Math.Abs(py) * SIN_60 + Math.Abs(px) * 0.5);
                var ring = 34 * spacing;
                // The floor of 0.5 holds the middle half a ring away from any line; otherwise the
                // centre would count as ring 0 and get a blot.
                var rings = Math.Max(hex / ring, 0.5);
                // Pixels to the nearest ring: with rings 34 apart, hex = 75 is 2.2 rings out, so
                // the edge is 7 away.
                var edge = Math.Min(rings - Math.Floor(rings), Math.Ceiling(rings) - rings) * ring;
                var colour = JacketColour.Mix(ground, palette.Light, 0.5 * Math.Max(0, 1 - Math.Sqrt(px * px + py * py) / 220));
                colour = JacketColour.Mix(colour, palette.Line, Coverage(2.5 - edge) * 0.4 * Math.Max(0, 1 - hex / 380));
                return JacketColour.Mix(colour, palette.Accent, Coverage(4 - Math.Abs(hex - ring * 4)) * 0.9);
            }

            case JacketLook.Kinds.Rays:
            {
                // The angle becomes count * 2 sectors. As that is a whole number, the fraction
                // doesn't jump where Atan2 wraps from π to -π.
                var turn = (Math.Atan2(py, px) / (2 * Math.PI) + 0.5 + phase) * count * 2;
                var across = Math.Abs(turn - Math.Floor(turn) - 0.5) * 2 * Math.Sqrt(px * px + py * py) * Math.PI / count;
                // Both distances grow with the radius, so the accent fills the outer three
                // quarters of each sector and the rays widen outwards. They fade in over the first
                // 60 pixels, where they would crowd together.
                var colour = JacketColour.Mix(ground, palette.Accent, 0.55 * Coverage(across - 0.25 * Math.Sqrt(px * px + py * py) * Math.PI / count) * Math.Min(1, Math.Sqrt(px * px + py * py) / 60));
                return JacketColour.Mix(colour, palette.Line, 0.85 * Coverage(26 - Math.Sqrt(px * px + py * py)));
            }

            case JacketLook.Kinds.Bokeh:
            {
                var colour = JacketColour.Mix(palette.Dark, palette.Light, Math.Clamp(0.65 - y / SIZE * 0.6, 0, 1));
                for (var i = 0; i < 14; i++)
                {
                    var piece = pieces[i];
                    var radius = 30 + 70 * piece.Size;
                    var dx = x - piece.X;
                    // Squeezing Y by 0.75 keeps the circles' centres in the top 384 pixels.
                    var dy = y - piece.Y * 0.75;
                    // Full strength out to 40% of the radius, then down to 0 at the rim; the cubic
                    // below smooths both ends of that ramp.
                    var soft = Math.Clamp((radius - Math.Sqrt(dx * dx + dy * dy)) / (radius * 0.6), 0, 1);
                    colour = JacketColour.Mix(colour, piece.Shade > 0.6 ? palette.Accent : palette.Light, 0.45 * soft * soft * (3 - 2 * soft));
                }

                return colour;
            }

            case JacketLook.Kinds.Streaks:
            {
                var colour = JacketColour.Mix(palette.Dark, palette.Light, Math.Clamp(0.2 + 0.5 * Math.Max(0, 1 - Math.Abs(py) / 200), 0, 1));
                // Tilts the streaks by shearing y instead of turning them, so their ends stay
                // plain x values.
                var sy = y - (x - SIZE / 2) * angle * 0.4;
                for (var i = 0; i < PIECES; i++)
                {
                    var piece = pieces[i];
                    var half = 1 + 4 * piece.Size * piece.Size;
                    var length = 120 + 260 * piece.Shade;
                    // 0 at either end of the streak, 0.5 in its middle, negative beyond it.
                    // piece.X is the right end.
                    var along = Math.Min(x - piece.X + length, piece.X - x) / length;
                    // Points beyond the ends must be skipped: a negative amount would make Mix
                    // push the colour away from the tint.
                    if (along < 0)
                    {
                        continue;
                    }

                    colour = JacketColour.Mix(colour, piece.Shade > 0.5 ? palette.Line : palette.Accent, Coverage(half - Math.Abs(sy - piece.Y)) * Math.Min(1, along * 3) * 0.85);
                }

                return colour;
            }

            case JacketLook.Kinds.Halftone:
            {
                var pitch = 22 * spacing;
                var rx = x * Math.Cos(0.6) + y * Math.Sin(0.6);
                var ry = -x * Math.Sin(0.6) + y * Math.Cos(0.6);
                // The nearest dot's centre in the turned grid; the distance is taken in those same
                // turned coordinates.
                var cx = (Math.Floor(rx / pitch) + 0.5) * pitch;
                var cy = (Math.Floor(ry / pitch) + 0.5) * pitch;
                // Dots shrink away from the centre: at weight 1 neighbours touch, at 165 pixels
                // they are half as wide, and 0.08 keeps a speck in the far corners.
                var weight = Math.Clamp(1 - Math.Sqrt(px * px + py * py) / 330, 0.08, 1);
                var dot = pitch * 0.5 * weight;
                var distance = Math.Sqrt((rx - cx) * (rx - cx) + (ry - cy) * (ry - cy));
                var colour = JacketColour.Mix(palette.Dark, palette.Light, 0.55 + 0.2 * Math.Sin(y / SIZE * 4 + phase * 6));
                return JacketColour.Mix(colour, palette.Accent, Coverage(dot - distance));
            }

            case JacketLook.Kinds.Pixels:
            {
                // Whole blocks of 16 pixels and no smoothing at their edges: a screen of old.
                var bx = (int)(x / 16);
                var by = (int)(y / 16);
                // Height in blocks of the dark ground in this column. A level of 6 fills rows 27
                // to 31; 1 or less leaves the column bare.
                var level = 6 + (int)(5 * Math.Sin(bx * 0.55 + phase * 6) + 3 * Math.Sin(bx * 1.7 + phase * 3));
                // Hashes the block's own number with the phase, so all 256 pixels of a block
                // agree. 7919 exceeds 31 * 131, so no two blocks share a number.
                var cell = SplitMix.Mix((ulong)(bx * 131 + by * 7919) ^ (ulong)(phase * 1e9));
                if (by > 32 - level)
                {
                    return (by + bx) % 2 == 0 ? palette.Dark : palette.Dark * 0.8;
                }

                if (cell % 23 == 0)
                {
                    return palette.Line;
                }

                if (cell % 17 == 0)
                {
                    return palette.Accent;
                }

                return by < 6 ? palette.Light * 0.55 : by < 12 ? palette.Light * 0.7 : palette.Light * 0.85;
            }

            case JacketLook.Kinds.Squares:
            {
                var c = Math.Cos(Math.PI / 4 + angle);
                var s = Math.Sin(Math.PI / 4 + angle);
                // The larger of the two turned distances is constant along a square's outline; the
                // added 45° stands the squares on a corner.
                var square = Math.Max(Math.Abs(px * c + py * s), Math.Abs(-px * s + py * c));
                var step = 30 * spacing;
                // Pixels to the nearest outline: with a step of 30, square = 70 lies 10 from the
                // second.
                var edge = Math.Abs(square / step - Math.Round(square / step)) * step;
                var colour = JacketColour.Mix(ground, palette.Light, 0.35 * Math.Max(0, 1 - square / 260));
                return JacketColour.Mix(colour, (int)Math.Round(square / step) % 3 == 0 ? palette.Accent : palette.Line, Coverage(3 - edge) * 0.75 * Math.Max(0.2, 1 - square / 360));
            }

            case JacketLook.Kinds.Waves:
            {
                var colour = JacketColour.Mix(palette.Light, palette.Dark, Math.Clamp(y / SIZE * 1.2, 0, 1));
                for (var i = 0; i < 7; i++)
                {
                    // Bases lie 51 pixels apart and each wave swings 16 either way, so neighbours
                    // never cross.
                    var level = SIZE * (0.22 + i * 0.1) + 16 * Math.Sin(x / (60 + 20 * pieces[i].Size) + pieces[i].Turn * 2 + phase * 6);
                    // Each wave darkens everything beneath it, so the tint deepens step by step
                    // down the picture.
                    colour = JacketColour.Mix(colour, palette.Dark, 0.2 * Coverage(y - level));
                    colour = JacketColour.Mix(colour, i % 2 == 0 ? palette.Line : palette.Accent, 0.7 * Coverage(1.6 - Math.Abs(y - level)));
                }

                return colour;
            }

            case JacketLook.Kinds.Confetti:
            {
                var colour = JacketColour.Mix(ground, palette.Light, 0.3);
                for (var i = 0; i < PIECES; i++)
                {
                    var piece = pieces[i];
                    var dx = x - piece.X;
                    var dy = y - piece.Y;
                    var u = dx * Math.Cos(piece.Turn) + dy * Math.Sin(piece.Turn);
                    var v = -dx * Math.Sin(piece.Turn) + dy * Math.Cos(piece.Turn);
                    // Distance to the nearest side of the turned rectangle, negative outside. Size
                    // sets half the length (9 to 17) and half the width (4 to 6).
                    var inside = Math.Min(9 + 8 * piece.Size - Math.Abs(u), 4 + 2 * piece.Size - Math.Abs(v));
                    // The last third take a hue of their own; Hsv wraps it, so a Shade of 0.75
                    // gives 2.25, which is hue 0.25.
                    var tint = piece.Shade < 0.33 ? palette.Accent : piece.Shade < 0.66 ? palette.Line : JacketColour.Hsv(piece.Shade * 3, 0.8, 0.95);
                    colour = JacketColour.Mix(colour, tint, Coverage(inside));
                }

                return colour;
            }

            case JacketLook.Kinds.Bars:
            {
                // Bold bars falling to the right, cut sharp.
                var across = (x + y * (0.9 + angle)) / (70 * spacing);
                var bar = (int)Math.Floor(across);
                // Pixels along x from the bar's left edge. At spacing 1, the first 36 of 70 are
                // coloured and a thin line runs at 44 in the dark gap.
                var within = (across - bar) * 70 * spacing;
                var colour = palette.Dark;
                if (within < 36 * spacing)
                {
                    colour = bar % 3 == 0 ? palette.Accent : bar % 3 == 1 ? palette.Light : palette.Dark * 1.6;
                }

                return JacketColour.Mix(colour, palette.Line, Coverage(2 - Math.Abs(within - 44 * spacing)) * 0.8);
            }

            case JacketLook.Kinds.Zigzag:
            {
                var width = 48 * spacing;
                // A triangle wave from 0 to half the width; adding it to y bends straight rows
                // into zigzags.
                var tooth = Math.Abs((x / width + phase) % 1 - 0.5) * width;
                var row = (y + tooth) / (26 * spacing);
                var band = (int)Math.Floor(row);
                // Odd bands stay dark, so accent and dimmed light alternate with a dark band
                // between them.
                var colour = band % 4 == 0 ? palette.Accent : band % 4 == 2 ? palette.Light * 0.5 : palette.Dark;
                return JacketColour.Mix(colour, palette.Line, Coverage(1.5 - Math.Abs(row - Math.Round(row)) * 26 * spacing) * 0.6);
            }

            // Only Arcs gets here. The branch must stay a default, or the switch would leave a
            // path without a return.
            default:
            {
                var horizon = SIZE * 0.62;
                // The circles' centre is 120 below the horizon and the radii start from 120, so
                // arc i crests i * 34 * spacing above the horizon.
                var distance = Math.Sqrt(px * px + (y - horizon - 120) * (y - horizon - 120));
                var colour = JacketColour.Mix(palette.Dark, palette.Light, Math.Clamp(1 - Math.Abs(y - horizon) / 260, 0, 1) * 0.8);
                colour = JacketColour.Mix(colour, palette.Line, 0.8 * Math.Pow(Math.Max(0, 1 - Math.Abs(y - horizon) / 90), 3));
                for (var i = 1; i <= 6; i++)
                {
                    var radius = 120 + i * 34 * spacing;
                    // Below the horizon the arcs go on at a quarter of their strength.
                    colour = JacketColour.Mix(colour, i % 2 == 0 ? palette.Accent : palette.Line, 0.7 * Coverage(2.2 - Math.Abs(distance - radius)) * (y < horizon ? 1 : 0.25));
                }

                return colour;
            }
        }
    }

    // How much of a pixel a shape covers when its edge lies `inside` pixels away: a one-pixel ramp.
    public static double Coverage(double inside) => Math.Clamp(inside + 0.5, 0, 1);
}
