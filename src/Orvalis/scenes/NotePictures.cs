using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// Every note's look painted once, with soft edges, into one picture: a cell for each note kind
/// and one white ring that the halo, the judging glow and the burst share, tinted. Drawing a
/// note is then a textured square from one texture, where drawing its shapes took a hundred
/// triangles; a dense chart shows hundreds of notes at once.
/// </summary>
public static class NotePictures
{
    /// <summary>Side of one cell, in texels.</summary>
    public const int CELL = 128;

    /// <summary>Half the side of a cell, in note radii: room for the flick's corners and the halo.</summary>
    public const float EXTENT = 1.35f;

    /// <summary>The ring's inner radius as a share of its outer one.</summary>
    public const float RING_INNER = 0.875f;

    /// <summary>A flick's diamond, its outline's corner from the middle, in note radii.</summary>
    public const float FLICK_CORNER = 1.12f;

    /// <summary>A hold end's ring, its inner edge, in note radii (the outer edge is the radius).</summary>
    public const float HOLD_END_INNER = 0.58f;

    /// <summary>A hold's bead, in note radii.</summary>
    public const float HOLD_MID_RADIUS = 0.34f;

    private const int COLUMNS = 3;
    private const int ROWS = 2;
    private const int RING_CELL = 5;

    // Texels of one note radius.
    private const float RADIUS = CELL * 0.5f / EXTENT;

    private static readonly Color Rim = Color.White;
    private static readonly Color Core = Color.FromRgb(0x10182C);

    public static Texture Atlas { get; } = Texture.Painted(CELL * COLUMNS, CELL * ROWS, Paint);

    /// <summary>Where <paramref name="kind"/>'s picture lies in the atlas, in texture coordinates.</summary>
    public static RectF Cell(NoteType kind) => CellRect(CellIndex(kind));

    /// <summary>Where the ring lies: its outer edge touches the cell's sides, less a texel.</summary>
    public static RectF RingCell => CellRect(RING_CELL);

    /// <summary>The ring's outer radius as a share of half its cell's side.</summary>
    public const float RING_OUTER = 1f - 1.5f / (CELL * 0.5f);

    // The kinds in chart-character order, TAP first.
    private static int CellIndex(NoteType kind) => kind - NoteType.TAP;

    private static RectF CellRect(int index) =>
        new((index % COLUMNS) / (float)COLUMNS, (index / COLUMNS) / (float)ROWS, 1f / COLUMNS, 1f / ROWS);

    private static byte[] Paint()
    {
        var width = CELL * COLUMNS;
        var pixels = new byte[width * CELL * ROWS * 4];
        foreach (var kind in new[] { NoteType.TAP, NoteType.FLICK, NoteType.HOLD_START, NoteType.HOLD_END, NoteType.HOLD_MID })
        {
            PaintCell(pixels, width, CellIndex(kind), p => Note(kind, p));
        }

        var ringOuter = RING_OUTER * CELL * 0.5f;
        PaintCell(pixels, width, RING_CELL, p => Layer(default, Color.White, Ring(p, ringOuter * RING_INNER, ringOuter)));
        return pixels;
    }

    // Paints one cell from a function of the texel's centre, relative to the cell's centre.
    private static void PaintCell(byte[] pixels, int width, int index, Func<Vector2, Color> paint)
    {
        var left = index % COLUMNS * CELL;
        var top = index / COLUMNS * CELL;
        for (var y = 0; y < CELL; y++)
        {
            for (var x = 0; x < CELL; x++)
            {
                var c = paint(new Vector2(x + 0.5f - CELL * 0.5f, y + 0.5f - CELL * 0.5f));
                var i = ((top + y) * width + left + x) * 4;
                pixels[i] = (byte)MathF.Round(c.R * 255f);
                pixels[i + 1] = (byte)MathF.Round(c.G * 255f);
                pixels[i + 2] = (byte)MathF.Round(c.B * 255f);
                pixels[i + 3] = (byte)MathF.Round(c.A * 255f);
            }
        }
    }

    // The layers of each kind, bottom first; each is a shape's coverage of the texel.
    private static Color Note(NoteType kind, Vector2 p)
    {
        var r = RADIUS;
        var colour = NoteSprite.ColorOf(kind);
        switch (kind)
        {
            case NoteType.FLICK:
            {
                var c = Layer(default, Rim, Diamond(p, r * FLICK_CORNER));
                c = Layer(c, colour, Diamond(p, r * 0.9f));
                var tip = new Vector2(0f, -r * 0.42f);
                var low = new Vector2(0f, r * 0.05f);
                var half = r * 0.08f;
                var chevrons = MathF.Max(
                    MathF.Max(Stroke(p, tip, new Vector2(-r * 0.4f, r * 0.02f), half), Stroke(p, tip, new Vector2(r * 0.4f, r * 0.02f), half)),
                    MathF.Max(Stroke(p, low, new Vector2(-r * 0.4f, r * 0.47f), half), Stroke(p, low, new Vector2(r * 0.4f, r * 0.47f), half)));
                return Layer(c, Rim, chevrons);
            }

            case NoteType.HOLD_START:
            {
                var c = Layer(default, Rim, Disc(p, r));
                c = Layer(c, colour, Disc(p, r * 0.84f));
                return Layer(c, Rim, Disc(p, r * 0.42f));
            }

            case NoteType.HOLD_END:
            {
                var c = Layer(default, Rim, Ring(p, r * HOLD_END_INNER, r));
                c = Layer(c, colour, Ring(p, r * 0.66f, r * 0.9f));
                return Layer(c, colour, Disc(p, r * 0.2f));
            }

            case NoteType.HOLD_MID:
                return Layer(default, colour.WithAlpha(0.75f), Disc(p, r * HOLD_MID_RADIUS));

            default:
            {
                var c = Layer(default, Rim, Disc(p, r));
                c = Layer(c, colour, Disc(p, r * 0.82f));
                return Layer(c, Core.WithAlpha(0.55f), Disc(p, r * 0.3f));
            }
        }
    }

    // Coverage of a texel by a shape whose edge lies at signed distance d (negative inside).
    internal static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    internal static float Disc(Vector2 p, float radius) => Cover(p.Length() - radius);

    internal static float Ring(Vector2 p, float inner, float outer)
    {
        var d = p.Length();
        return Cover(MathF.Max(d - outer, inner - d));
    }

    // A square standing on its corner, corners at the given distance from the centre.
    internal static float Diamond(Vector2 p, float corner) =>
        Cover((MathF.Abs(p.X) + MathF.Abs(p.Y) - corner) * MathF.Sqrt(0.5f));

    // A line of half-width half from a to b with round ends.
    internal static float Stroke(Vector2 p, Vector2 a, Vector2 b, float half)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Cover(Vector2.Distance(p, a + ab * t) - half);
    }

    // The colour over what lies beneath, by the share of the texel it covers. Texels no layer
    // covers keep the colour of the first layer and no alpha, so smoothing at the edge blends
    // towards the note's own colour, not a dark fringe.
    internal static Color Layer(Color below, Color colour, float cover)
    {
        var a = colour.A * cover;
        if (below.A <= 0f)
        {
            return colour.WithAlpha(a);
        }

        var outA = a + below.A * (1f - a);
        if (outA <= 0f)
        {
            return below;
        }

        var keep = below.A * (1f - a);
        return new Color(
            (colour.R * a + below.R * keep) / outA,
            (colour.G * a + below.G * keep) / outA,
            (colour.B * a + below.B * keep) / outA,
            outA);
    }
}
