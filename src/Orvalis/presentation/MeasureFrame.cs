using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// A marker that travels the ring with the chart: through each measure in a straight line at
/// constant speed from the node where the measure starts to the node where the next one starts.
/// It finishes at most one measure per step, so after a jump of the clock it catches up one
/// measure per frame.
/// </summary>
/// <remarks>
/// Where it is drawn and which measure the play is in are counted apart: the drawing runs on
/// the drawn clock, ahead by the screen's latency, while the play's pacing stays on the play's
/// clock. With no latency the two agree step for step.
/// </remarks>
public abstract class MeasureFrame : Component
{
    public GameAudioTimer? audioTimer;

    /// <summary>The six nodes, by node number.</summary>
    public GameObject[] nodeTransforms = [];

    public Vector2[] nodePositions = [];
    public Vector2 jfPos;

    /// <summary>The measure of the play's clock: what the play's pacing counts.</summary>
    public int currentMeasureId;

    /// <summary>The measure the frame is drawn in.</summary>
    public int drawnMeasureId;
    public int[] nodeDestinations = [];
    public float[] measureStartTimes = [];
    public float[] measureDurations = [];

    protected void Place(FumenData fumen, GameAudioTimer audioTimer)
    {
        measureStartTimes = [.. fumen.MeasureStartTimes];
        measureDurations = [.. fumen.MeasureDurations];
        nodeDestinations = [.. fumen.NodeDestinations];
        this.audioTimer = audioTimer;

        nodePositions = new Vector2[nodeTransforms.Length];
        for (var n = 0; n < nodeTransforms.Length; n++)
        {
            var p = nodeTransforms[n].Transform.Position;
            nodePositions[n] = new Vector2(p.X, p.Y);
        }

        // A section starts where its count-in does: the frame does not sweep the measures before it.
        currentMeasureId = fumen.StartMeasure;
        drawnMeasureId = currentMeasureId;
        if (nodeDestinations.Length > 0)
        {
            MoveTo(nodePositions[nodeDestinations[currentMeasureId]]);
        }
    }

    /// <summary>Draws the frame where it stands at drawn-clock time <paramref name="time"/>.</summary>
    protected void Show(float time)
    {
        var m = drawnMeasureId;
        if (m >= measureStartTimes.Length)
        {
            return;
        }

        var d = measureDurations[m];
        var e = time - measureStartTimes[m];
        var start = nodePositions[nodeDestinations[m]];
        var end = nodePositions[nodeDestinations[m + 1]];
        MoveTo(e > d ? end : start + (end - start) * Math.Clamp(e / d, 0f, 1f));
        if (e >= d)
        {
            drawnMeasureId++;
        }
    }

    /// <summary>Counts the play's measures at play-clock time <paramref name="time"/>; true when one finished.</summary>
    protected bool Pace(float time)
    {
        var m = currentMeasureId;
        if (m >= measureStartTimes.Length || time - measureStartTimes[m] < measureDurations[m])
        {
            return false;
        }

        currentMeasureId++;
        return true;
    }

    private void MoveTo(Vector2 position)
    {
        jfPos = position;
        Transform.Position = new Vector3(position.X, position.Y, 0f);
    }
}
