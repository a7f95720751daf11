/*
 * Reads single texels from the note atlas and from the help's judge-frame picture and checks their
 * colour or alpha, without starting a scene. The atlas tests go through At, which turns a point in
 * cell coordinates into a byte offset in the RGBA data. The judge-frame test does the same
 * arithmetic by itself, since its picture is a whole image and not a cell.
 */
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Scenes;

public sealed class NotePicturesTests
{
    // The texel of the atlas at a point of a cell given in cell coordinates, -1..1 from its centre.
    private static (byte R, byte G, byte B, byte A) At(RectF cell, float x, float y)
    {
        var atlas = NotePictures.Atlas;
        // The cell's rectangle is a share of the atlas, so x = 0 gives the cell's centre column
        // and x = 1 its right edge. For a cell that ends at the atlas's edge, that would be one
        // texel too far, hence the clamp below.
        var px = (int)((cell.X + cell.Width * (x + 1f) * 0.5f) * atlas.Width);
        var py = (int)((cell.Y + cell.Height * (y + 1f) * 0.5f) * atlas.Height);
        px = Math.Min(px, atlas.Width - 1);
        py = Math.Min(py, atlas.Height - 1);
        var i = (py * atlas.Width + px) * 4;
        return (atlas.Rgba[i], atlas.Rgba[i + 1], atlas.Rgba[i + 2], atlas.Rgba[i + 3]);
    }

    /// <summary>
    /// Turns a share of the note's radius into cell coordinates: a cell reaches EXTENT radii from
    /// its centre, so the rim of the note is at 1 / EXTENT.
    /// </summary>
    private static float NoteRadius(float share) => share / NotePictures.EXTENT;

    [Theory]
    [InlineData(NoteType.TAP, 0.6f, true)]
    [InlineData(NoteType.FLICK, 0.7f, true)]
    [InlineData(NoteType.HOLD_START, 0.6f, true)]
    [InlineData(NoteType.HOLD_END, 0.78f, true)]
    [InlineData(NoteType.HOLD_END, 0.4f, false)]
    [InlineData(NoteType.HOLD_MID, 0.2f, true)]
    [InlineData(NoteType.HOLD_MID, 0.6f, false)]
    public void EachKindsCellShowsItsColourWhereItsBodyIsAndNothingInItsCorners(NoteType kind, float radiusShare, bool covered)
    {
        var cell = NotePictures.Cell(kind);
        var texel = At(cell, NoteRadius(radiusShare), 0f);
        var colour = NoteSprite.ColorOf(kind);

        if (covered)
        {
            Assert.True(texel.A > 150, $"{kind} at {radiusShare} of its radius is not covered: alpha {texel.A}");
            Assert.Equal((byte)MathF.Round(colour.G * 255f), texel.G);
        }
        else
        {
            Assert.Equal(0, texel.A);
        }

        Assert.Equal(0, At(cell, -0.99f, -0.99f).A);
        Assert.Equal(0, At(cell, 0.99f, 0.99f).A);
    }

    [Fact]
    public void TheRingIsWhiteAtItsOuterEdgeAndClearInside()
    {
        // The middle of the band: RING_INNER is a share of RING_OUTER, so this is the mean of the
        // outer radius and the inner one.
        var edge = (NotePictures.RING_OUTER * (1f + NotePictures.RING_INNER)) * 0.5f;

        Assert.Equal((255, 255, 255, 255), At(NotePictures.RingCell, edge, 0f));
        Assert.Equal(0, At(NotePictures.RingCell, 0f, 0f).A);
        Assert.Equal(0, At(NotePictures.RingCell, 0.7f, 0f).A);
    }

    // The judge frame and the flick must tell apart at a glance: the flick is the diamond, so the
    // frame is inked at an upright square's corners and clear where a diamond has its points.
    [Theory]
    [InlineData(-1f, -1f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, -1f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(0f, 0f, false)]
    public void TheJudgeFramePictureIsAnUprightSquaresCornersNotADiamond(float x, float y, bool inked)
    {
        var picture = HelpPictures.JudgeFrame;
        // Half the frame's side in pixels, so x and y of ±1 land on its edges: (1, 1) is a corner,
        // (0, -1) the middle of the top edge.
        var h = FrameMarker.JUDGE_HALF_SIZE / HelpPictures.FRAME_SPAN * picture.Width;
        var px = (int)(picture.Width * 0.5f + x * h);
        var py = (int)(picture.Height * 0.5f + y * h);
        var alpha = picture.Rgba[(py * picture.Width + px) * 4 + 3];

        Assert.Equal(inked, alpha > 150);
    }
}
