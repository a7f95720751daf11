using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The seven rank pictures, by rank value (E at 0 to T at 6): a medallion in the rank's colour,
/// with a star behind the letter from A up and a ring of every colour for T. The rank's letter
/// is the result panel's own text, drawn over the picture.
/// </summary>
public static class RankPictures
{
    public const int SIZE = 256;

    private static readonly uint[] RankColours =
    [
        0x7A8090, // E
        0xA8764A, // D
        0x4D86D9, // C
        0x3FB878, // B
        0xE4566A, // A
        0xF2C14E, // S
        0xFFFFFF, // T: the ring takes every colour
    ];

    // Made once: every game scene's result panel shows the same pictures.
    private static readonly Texture[] Made = Medallions();

    private static readonly Texture MadeHyphen = Texture.Painted(SIZE, SIZE, DrawHyphen);

    public static Texture[] All() => Made;

    /// <summary>A plain grey medallion with a dash: no play recorded yet.</summary>
    public static Texture Hyphen() => MadeHyphen;

    private static Texture[] Medallions()
    {
        var pictures = new Texture[RankColours.Length];
        for (var i = 0; i < pictures.Length; i++)
        {
            var rank = (PlayRank)i;
            pictures[i] = Texture.Painted(SIZE, SIZE, () => Draw(rank));
        }

        return pictures;
    }

    private static byte[] Draw(PlayRank rank)
    {
        var colour = Color.FromRgb(RankColours[(int)rank]);
        var dark = Color.Lerp(Color.FromRgb(0x0B1020), colour, 0.28f);
        const float RING = SIZE * 0.40f;
        return Medallion((dx, dy, r) =>
        {
            var angle = MathF.Atan2(dy, dx);
            if (r > RING)
            {
                return rank == PlayRank.T ? Hue(angle) : colour;
            }

            if (rank >= PlayRank.A && r < Star(angle) * RING * 0.92f)
            {
                return Color.Lerp(dark, rank == PlayRank.T ? Hue(angle + MathF.PI) : colour, 0.45f);
            }

            return dark;
        });
    }

    private static byte[] DrawHyphen()
    {
        var ring = Color.FromRgb(0x4A5270);
        var face = Color.FromRgb(0x1A2138);
        const float RING = SIZE * 0.42f;
        const float DASH_HALF_WIDTH = SIZE * 0.16f;
        const float DASH_HALF_HEIGHT = SIZE * 0.035f;
        return Medallion((dx, dy, r) =>
            r > RING || (MathF.Abs(dx) < DASH_HALF_WIDTH && MathF.Abs(dy) < DASH_HALF_HEIGHT) ? ring : face);
    }

    /// <summary>
    /// The pixels of a round picture whose colour at each pixel is <paramref name="paint"/> of its
    /// offset from the centre and its distance; outside the disc it is clear.
    /// </summary>
    private static byte[] Medallion(Func<float, float, float, Color> paint)
    {
        const float CENTRE = SIZE * 0.5f;
        const float OUTER = SIZE * 0.48f;
        var pixels = new byte[SIZE * SIZE * 4];
        for (var y = 0; y < SIZE; y++)
        {
            for (var x = 0; x < SIZE; x++)
            {
                var dx = x + 0.5f - CENTRE;
                var dy = y + 0.5f - CENTRE;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var outside = r > OUTER;
                var c = outside ? Color.Clear : paint(dx, dy, r);

                // A soft edge, so the medallion reads as round at any size.
                var a = outside ? 0f : Math.Clamp(OUTER - r + 0.5f, 0f, 1f);
                var i = (y * SIZE + x) * 4;
                pixels[i] = (byte)(c.R * 255f);
                pixels[i + 1] = (byte)(c.G * 255f);
                pixels[i + 2] = (byte)(c.B * 255f);
                pixels[i + 3] = (byte)(a * 255f);
            }
        }

        return pixels;
    }

    // Radius of a five-pointed star at an angle: 1 at its points (one straight up), 0.45 between them.
    private static float Star(float angle)
    {
        const float INNER = 0.45f;
        var sector = MathF.Tau / 5f;
        var local = ((angle + MathF.PI / 2f + sector / 2f) % sector + sector) % sector - sector / 2f;
        return 1f - (1f - INNER) * MathF.Abs(local) / (sector / 2f);
    }

    private static Color Hue(float angle)
    {
        var h = (angle / MathF.Tau + 1f) % 1f * 6f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1f, x, 0.3f),
            1 => new Color(x, 1f, 0.3f),
            2 => new Color(0.3f, 1f, x),
            3 => new Color(0.3f, x, 1f),
            4 => new Color(x, 0.3f, 1f),
            _ => new Color(1f, 0.3f, x),
        };
    }
}
