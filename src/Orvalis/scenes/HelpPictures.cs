using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The parts of the play's look that the help pages show as still pictures: the ring of the game
/// scene (sides, diagonals and nodes, in its own colours) and the judge frame, painted once with
/// the same shapes and proportions as the play draws them. The notes themselves are cells of
/// <see cref="NotePictures"/>, as in the play.
/// </summary>
public static class HelpPictures
{
    /// <summary>Side of the ring picture, in texels.</summary>
    public const int RING_TEXELS = 512;

    /// <summary>World units across the ring picture: the ring with its nodes and a little room.</summary>
    public const float RING_SPAN = (GameScene.RING_RADIUS + GameScene.NODE_RADIUS) * 2.1f;

    /// <summary>Side of the judge frame picture, in texels.</summary>
    public const int FRAME_TEXELS = 128;

    /// <summary>World units across the judge frame picture: the frame with its strokes' round ends.</summary>
    public const float FRAME_SPAN = (FrameMarker.JUDGE_HALF_SIZE + FrameMarker.JUDGE_THICKNESS) * 2f;

    /// <summary>Side of the node picture, in texels.</summary>
    public const int NODE_TEXELS = 128;

    /// <summary>World units across the node picture: one node, its ring touching the sides.</summary>
    public const float NODE_SPAN = GameScene.NODE_RADIUS * 2f * 1.04f;

    public static Texture Ring { get; } = Texture.Painted(RING_TEXELS, RING_TEXELS, PaintRing);

    /// <summary>White, for the frame's colour to tint.</summary>
    public static Texture JudgeFrame { get; } = Texture.Painted(FRAME_TEXELS, FRAME_TEXELS, PaintFrame);

    /// <summary>One node of the ring alone, for a single measure drawn straight.</summary>
    public static Texture Node { get; } = Texture.Painted(NODE_TEXELS, NODE_TEXELS, PaintNode);

    /// <summary>Where node <paramref name="node"/> of the game's ring lies in a ring picture <paramref name="size"/> units wide, from its centre, y down.</summary>
    public static Vector2 NodeAt(int node, float size)
    {
        var world = RingPreview.NodePosition(node, GameScene.RING_RADIUS);
        var units = size / RING_SPAN;
        return new Vector2(world.X * units, -world.Y * units);
    }

    private static byte[] PaintRing()
    {
        var texelsPerUnit = RING_TEXELS / RING_SPAN;
        var nodes = new Vector2[FumenAnalyzer.NODE_COUNT];
        for (var n = 0; n < nodes.Length; n++)
        {
            nodes[n] = NodeAt(n, RING_TEXELS);
        }

        var side = RingPreview.LINE_WIDTH * 0.5f * texelsPerUnit;
        var diagonal = RingPreview.DIAGONAL_WIDTH * 0.5f * texelsPerUnit;
        var outer = GameScene.NODE_RADIUS * texelsPerUnit;
        var inner = outer * RingPreview.NODE_INNER;
        var half = nodes.Length / 2;

        // Layered as the play draws them: diagonals, then sides, then nodes.
        return Paint(RING_TEXELS, p =>
        {
            var c = default(Color);
            for (var n = 0; n < half; n++)
            {
                c = NotePictures.Layer(c, RingPreview.DiagonalColor, NotePictures.Stroke(p, nodes[n], nodes[n + half], diagonal));
            }

            for (var n = 0; n < nodes.Length; n++)
            {
                c = NotePictures.Layer(c, RingPreview.LineColor, NotePictures.Stroke(p, nodes[n], nodes[(n + 1) % nodes.Length], side));
            }

            for (var n = 0; n < nodes.Length; n++)
            {
                c = NotePictures.Layer(c, GameScene.NodeColor, NotePictures.Ring(p - nodes[n], inner, outer));
            }

            return c;
        });
    }

    private static byte[] PaintNode()
    {
        var outer = GameScene.NODE_RADIUS * NODE_TEXELS / NODE_SPAN;
        return Paint(NODE_TEXELS, p => NotePictures.Layer(default, GameScene.NodeColor, NotePictures.Ring(p, outer * RingPreview.NODE_INNER, outer)));
    }

    private static byte[] PaintFrame()
    {
        var texelsPerUnit = FRAME_TEXELS / FRAME_SPAN;
        var h = FrameMarker.JUDGE_HALF_SIZE * texelsPerUnit;
        var half = FrameMarker.JUDGE_THICKNESS * 0.5f * texelsPerUnit;
        return Paint(FRAME_TEXELS, p =>
        {
            var cover = 0f;
            foreach (var corner in FrameMarker.JudgeCorners)
            {
                var (alongX, alongY) = FrameMarker.BracketArms(corner);
                cover = MathF.Max(cover, NotePictures.Stroke(p, corner * h, alongX * h, half));
                cover = MathF.Max(cover, NotePictures.Stroke(p, corner * h, alongY * h, half));
            }

            return Color.White.WithAlpha(cover);
        });
    }

    // A square picture's pixels from a function of the texel's centre, relative to the picture's centre.
    private static byte[] Paint(int size, Func<Vector2, Color> paint)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var c = paint(new Vector2(x + 0.5f - size * 0.5f, y + 0.5f - size * 0.5f));
                var i = (y * size + x) * 4;
                pixels[i] = (byte)MathF.Round(c.R * 255f);
                pixels[i + 1] = (byte)MathF.Round(c.G * 255f);
                pixels[i + 2] = (byte)MathF.Round(c.B * 255f);
                pixels[i + 3] = (byte)MathF.Round(c.A * 255f);
            }
        }

        return pixels;
    }
}
