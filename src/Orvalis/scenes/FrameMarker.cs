using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The look of the judge frame (bright corner brackets of an upright square, where notes are hit)
/// and of the guide frame (a faint ring, where notes are appearing), drawn at the frame's place.
/// Upright, not on its point: the flick is the diamond, and the frame must never read as one.
/// </summary>
public sealed class FrameMarker : Drawable
{
    /// <summary>Half the judge frame's side in world units: a note at full size fits inside.</summary>
    public const float JUDGE_HALF_SIZE = 0.5f;

    /// <summary>Width of the judge frame's strokes, in world units.</summary>
    public const float JUDGE_THICKNESS = 0.09f;

    /// <summary>How far each bracket's arms reach along a side from its corner, as a share of half the side.</summary>
    public const float BRACKET_REACH = 0.5f;

    public const float GUIDE_RADIUS = 0.42f;

    /// <summary>The guide ring's inner radius as a share of its outer one.</summary>
    public const float GUIDE_INNER = 0.86f;

    public static readonly Color JudgeColor = Color.FromRgb(0xFFF4C2);
    public static readonly Color GuideColor = Color.FromRgb(0x7FA8FF, 0.55f);

    /// <summary>The square's corners, half a side from its centre, y down; each bracket's arms start there.</summary>
    public static readonly Vector2[] JudgeCorners = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];

    public bool isGuide;

    /// <summary>The ends of the two arms of the bracket at <paramref name="corner"/> (one of <see cref="JudgeCorners"/>), on a square of half side 1.</summary>
    public static (Vector2 AlongX, Vector2 AlongY) BracketArms(Vector2 corner) =>
        (new Vector2(corner.X * (1f - BRACKET_REACH), corner.Y), new Vector2(corner.X, corner.Y * (1f - BRACKET_REACH)));

    public override void Draw(IRenderer renderer)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var c = camera.WorldToDesign(Transform.Position);
        var units = camera.UnitsToDesign;
        if (isGuide)
        {
            renderer.DrawRing(c, GUIDE_RADIUS * units * GUIDE_INNER, GUIDE_RADIUS * units, GuideColor);
            return;
        }

        var h = JUDGE_HALF_SIZE * units;
        var thickness = JUDGE_THICKNESS * units;
        foreach (var corner in JudgeCorners)
        {
            var (alongX, alongY) = BracketArms(corner);
            var at = c + corner * h;
            renderer.DrawLine(at, c + alongX * h, thickness, JudgeColor);
            renderer.DrawLine(at, c + alongY * h, thickness, JudgeColor);
            renderer.FillCircle(at, thickness * 0.5f, JudgeColor);
            renderer.FillCircle(c + alongX * h, thickness * 0.5f, JudgeColor);
            renderer.FillCircle(c + alongY * h, thickness * 0.5f, JudgeColor);
        }
    }
}
