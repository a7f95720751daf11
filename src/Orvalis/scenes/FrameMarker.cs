using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// The look of the judge frame (a bright square frame on its point, where notes are hit) and of
/// the guide frame (a faint ring, where notes are appearing), drawn at the frame's place.
/// </summary>
public sealed class FrameMarker : Drawable
{
    /// <summary>Half the judge frame's size in world units: a note at full size fits inside.</summary>
    public const float JUDGE_HALF_SIZE = 0.5f;

    /// <summary>Width of the judge frame's sides, in world units.</summary>
    public const float JUDGE_THICKNESS = 0.09f;

    public const float GUIDE_RADIUS = 0.42f;

    /// <summary>The guide ring's inner radius as a share of its outer one.</summary>
    public const float GUIDE_INNER = 0.86f;

    public static readonly Color JudgeColor = Color.FromRgb(0xFFF4C2);
    public static readonly Color GuideColor = Color.FromRgb(0x7FA8FF, 0.55f);

    public bool isGuide;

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
        var top = c + new Vector2(0f, -h);
        var right = c + new Vector2(h, 0f);
        var bottom = c + new Vector2(0f, h);
        var left = c + new Vector2(-h, 0f);
        renderer.DrawLine(top, right, thickness, JudgeColor);
        renderer.DrawLine(right, bottom, thickness, JudgeColor);
        renderer.DrawLine(bottom, left, thickness, JudgeColor);
        renderer.DrawLine(left, top, thickness, JudgeColor);
        renderer.FillCircle(top, thickness * 0.5f, JudgeColor);
        renderer.FillCircle(right, thickness * 0.5f, JudgeColor);
        renderer.FillCircle(bottom, thickness * 0.5f, JudgeColor);
        renderer.FillCircle(left, thickness * 0.5f, JudgeColor);
    }
}
