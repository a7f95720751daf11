using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>The ring of six nodes drawn in the world layer: node 0 at the top, then clockwise.</summary>
public sealed class RingPreview : Drawable
{
    /// <summary>Widths of the hexagon's sides and of the diagonals, in world units.</summary>
    public const float LINE_WIDTH = 0.12f;
    public const float DIAGONAL_WIDTH = 0.06f;

    /// <summary>A node's inner radius as a share of its outer one.</summary>
    public const float NODE_INNER = 0.7f;

    public static readonly Color LineColor = Color.FromRgb(0x2C3E66);
    public static readonly Color DiagonalColor = Color.FromRgb(0x1E2A4A);

    public float radius = 3.2f;

    public float nodeRadius = 0.55f;

    public Color lineColor = LineColor;

    public Color nodeColor = Color.FromRgb(0x4FD1C5);

    /// <summary>Also the faint lines between opposite nodes, where crossing measures run.</summary>
    public bool showDiagonals;

    public Color diagonalColor = DiagonalColor;

    public static Vector3 NodePosition(int node, float radius)
    {
        var direction = RingLayout.NodeDirection(node) * radius;
        return new Vector3(direction.X, direction.Y, 0f);
    }

    public override void Draw(IRenderer renderer)
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var scale = camera.UnitsToDesign;
        var centre = Transform.Position;
        if (showDiagonals)
        {
            for (var node = 0; node < FumenAnalyzer.NODE_COUNT / 2; node++)
            {
                var from = camera.WorldToDesign(centre + NodePosition(node, radius));
                var to = camera.WorldToDesign(centre + NodePosition(node + FumenAnalyzer.NODE_COUNT / 2, radius));
                renderer.DrawLine(from, to, DIAGONAL_WIDTH * scale, diagonalColor);
            }
        }
        for (var node = 0; node < FumenAnalyzer.NODE_COUNT; node++)
        {
            var from = camera.WorldToDesign(centre + NodePosition(node, radius));
            var to = camera.WorldToDesign(centre + NodePosition((node + 1) % FumenAnalyzer.NODE_COUNT, radius));
            renderer.DrawLine(from, to, LINE_WIDTH * scale, lineColor);
        }

        for (var node = 0; node < FumenAnalyzer.NODE_COUNT; node++)
        {
            var at = camera.WorldToDesign(centre + NodePosition(node, radius));
            renderer.DrawRing(at, nodeRadius * NODE_INNER * scale, nodeRadius * scale, nodeColor);
        }
    }
}
