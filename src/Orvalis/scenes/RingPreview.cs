using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>The ring of six nodes drawn in the world layer: node 0 at the top, then clockwise.</summary>
public sealed class RingPreview : Drawable
{
    public float radius = 3.2f;

    public float nodeRadius = 0.55f;

    public Color lineColor = Color.FromRgb(0x2C3E66);

    public Color nodeColor = Color.FromRgb(0x4FD1C5);

    /// <summary>Also the faint lines between opposite nodes, where crossing measures run.</summary>
    public bool showDiagonals;

    public Color diagonalColor = Color.FromRgb(0x1E2A4A);

    public static Vector3 NodePosition(int node, float radius)
    {
        var angle = MathF.PI * 0.5f - node * (2f * MathF.PI / FumenAnalyzer.NODE_COUNT);
        return new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0f);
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
                renderer.DrawLine(from, to, 0.06f * scale, diagonalColor);
            }
        }
        for (var node = 0; node < FumenAnalyzer.NODE_COUNT; node++)
        {
            var from = camera.WorldToDesign(centre + NodePosition(node, radius));
            var to = camera.WorldToDesign(centre + NodePosition((node + 1) % FumenAnalyzer.NODE_COUNT, radius));
            renderer.DrawLine(from, to, 0.12f * scale, lineColor);
        }

        for (var node = 0; node < FumenAnalyzer.NODE_COUNT; node++)
        {
            var at = camera.WorldToDesign(centre + NodePosition(node, radius));
            renderer.DrawRing(at, nodeRadius * 0.7f * scale, nodeRadius * scale, nodeColor);
        }
    }
}
