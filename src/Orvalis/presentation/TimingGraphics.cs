using System.Numerics;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The histogram of a play's errors: a bar per bin from early (left) to late (right), over the
/// GREAT and NICE windows shaded, with a line at the note's time.
/// </summary>
public sealed class TimingHistogram : Graphic
{
    private const float CENTRE_LINE = 3f;

    private readonly int[] bins = new int[PlayAnalysis.BINS];
    private int tallest;

    public Color greatBand = Color.FromRgb(0xFFD65A, 0.16f);
    public Color niceBand = Color.FromRgb(0x7CE38B, 0.10f);
    public Color centreLine = Color.FromRgb(0xE8ECF8, 0.5f);

    public void Show(ReadOnlySpan<int> counts)
    {
        counts.CopyTo(bins);
        tallest = 0;
        foreach (var count in bins)
        {
            tallest = Math.Max(tallest, count);
        }
    }

    /// <summary>The bins shown, for tests.</summary>
    public ReadOnlySpan<int> Bins => bins;

    internal override void DrawIn(IRenderer renderer, RectF rect, float alpha)
    {
        Band(renderer, rect, Judgementer.NICE_AREA * 1000f, niceBand, alpha);
        Band(renderer, rect, Judgementer.GREAT_AREA * 1000f, greatBand, alpha);
        var width = rect.Width / bins.Length;
        if (tallest > 0)
        {
            var colour = Color.WithAlpha(Color.A * alpha);
            for (var i = 0; i < bins.Length; i++)
            {
                if (bins[i] == 0)
                {
                    continue;
                }

                var height = rect.Height * bins[i] / tallest;
                renderer.FillRect(new RectF(rect.X + (i * width) + 1f, rect.Y + rect.Height - height, width - 2f, height), colour);
            }
        }

        var centre = rect.X + (rect.Width * X(0f));
        renderer.FillRect(new RectF(centre - (CENTRE_LINE / 2f), rect.Y, CENTRE_LINE, rect.Height), centreLine.WithAlpha(centreLine.A * alpha));
    }

    // Where an error falls across the histogram, 0 at its early end and 1 at its late end.
    private static float X(float ms) => (ms - PlayAnalysis.HISTOGRAM_MIN_MS) / (PlayAnalysis.HISTOGRAM_MAX_MS - PlayAnalysis.HISTOGRAM_MIN_MS);

    private static void Band(IRenderer renderer, RectF rect, float halfWidthMs, Color colour, float alpha)
    {
        var from = rect.X + (rect.Width * X(-halfWidthMs));
        var to = rect.X + (rect.Width * X(halfWidthMs));
        renderer.FillRect(new RectF(from, rect.Y, to - from, rect.Height), colour.WithAlpha(colour.A * alpha));
    }
}

/// <summary>
/// The ring of six nodes, small, each node's disc coloured by how early (blue) or late (orange) its
/// hits were on average; grey where it had none.
/// </summary>
public sealed class TimingRing : Graphic
{
    /// <summary>A mean this far off (either way) gets the full colour.</summary>
    public const float FULL_COLOUR_MS = 50f;

    private const float LINE = 4f;
    /// <summary>A node disc's radius as a share of half the ring's side.</summary>
    public const float NODE_SHARE = 0.2f;

    private readonly float?[] means = new float?[FumenAnalyzer.NODE_COUNT];

    public Color lineColor = Color.FromRgb(0x2C3E66);
    public Color onTime = Color.FromRgb(0xE8ECF8);
    public Color early = Color.FromRgb(0x6FA8FF);
    public Color late = Color.FromRgb(0xFF9F5A);
    public Color none = Color.FromRgb(0x4A5270);

    public void Show(PlayAnalysis analysis)
    {
        for (var node = 0; node < means.Length; node++)
        {
            means[node] = analysis.NodeMeanMs(node);
        }
    }

    /// <summary>Where node <paramref name="node"/> sits in a ring of radius 1 (node 0 at the top, then clockwise), y downwards.</summary>
    public static Vector2 NodeDirection(int node) => RingLayout.NodeDirection(node) * new Vector2(1f, -1f);

    /// <summary>The colour of a node whose hits were <paramref name="meanMs"/> off on average.</summary>
    public Color NodeColour(float? meanMs) => meanMs switch
    {
        null => none,
        < 0f and var m => Color.Lerp(onTime, early, Math.Min(1f, -m / FULL_COLOUR_MS)),
        var m => Color.Lerp(onTime, late, Math.Min(1f, m!.Value / FULL_COLOUR_MS)),
    };

    internal override void DrawIn(IRenderer renderer, RectF rect, float alpha)
    {
        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        var size = Math.Min(rect.Width, rect.Height) / 2f;
        var nodeRadius = size * NODE_SHARE;
        var radius = size - nodeRadius;
        var line = lineColor.WithAlpha(lineColor.A * alpha);
        for (var node = 0; node < means.Length; node++)
        {
            renderer.DrawLine(centre + (NodeDirection(node) * radius), centre + (NodeDirection((node + 1) % means.Length) * radius), LINE, line);
        }

        for (var node = 0; node < means.Length; node++)
        {
            var colour = NodeColour(means[node]);
            renderer.FillCircle(centre + (NodeDirection(node) * radius), nodeRadius, colour.WithAlpha(colour.A * alpha));
        }
    }
}
