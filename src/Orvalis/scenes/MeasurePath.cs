using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Scenes;

/// <summary>
/// Lights the line the judge frame travels in this measure, and faintly the next one, so the
/// player sees where the notes lie before they arrive.
/// </summary>
public sealed class MeasurePath : Drawable
{
    public static readonly Color CurrentColor = Color.FromRgb(0x9FB8FF, 0.55f);
    public static readonly Color NextColor = Color.FromRgb(0x9FB8FF, 0.22f);

    public JudgeFrame? judgeFrame;

    public override void Draw(IRenderer renderer)
    {
        if (judgeFrame is not { } frame || Camera.Main is not { } camera)
        {
            return;
        }

        var m = frame.drawnMeasureId;
        var width = 0.1f * camera.UnitsToDesign;
        Line(renderer, camera, frame, m + 1, width * 0.8f, NextColor);
        Line(renderer, camera, frame, m, width, CurrentColor);
    }

    private static void Line(IRenderer renderer, Camera camera, JudgeFrame frame, int measure, float width, Color colour)
    {
        var destinations = frame.nodeDestinations;
        var nodes = frame.nodePositions;
        if (measure + 1 >= destinations.Length || nodes.Length == 0)
        {
            return;
        }

        var from = nodes[destinations[measure]];
        var to = nodes[destinations[measure + 1]];
        if (from == to)
        {
            return;
        }

        renderer.DrawLine(camera.WorldToDesign(new(from, 0f)), camera.WorldToDesign(new(to, 0f)), width, colour);
    }
}
