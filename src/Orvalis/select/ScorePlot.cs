using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Select;

/// <summary>
/// The scores of a song's last plays at one difficulty, oldest on the left, as dots joined by a
/// line over 0 to the full score, with faint guides across. The scores are copied in when the
/// song or difficulty changes; drawing makes nothing.
/// </summary>
public sealed class ScorePlot : Graphic
{
    /// <summary>The most plays shown.</summary>
    public const int CAPACITY = 20;

    /// <summary>Where the guides cross: half and full score.</summary>
    public const int HALF_SCORE_GUIDE = 500_000;

    public const float DOT_RADIUS = 7f;
    public const float LINE_WIDTH = 3f;
    public const float GUIDE_WIDTH = 2f;

    private readonly int[] scores = new int[CAPACITY];

    public Color lineColor = Color.White;

    public Color dotColor = Color.White;

    public Color guideColor = Color.White;

    /// <summary>Shown instead while there are no plays; hidden when there are.</summary>
    public GameObject? emptyText;

    /// <summary>How many plays are shown.</summary>
    public int Count { get; private set; }

    /// <summary>The scores shown, oldest first.</summary>
    public ReadOnlySpan<int> Scores => scores.AsSpan(0, Count);

    /// <summary>Shows the newest <see cref="CAPACITY"/> of <paramref name="recent"/> (oldest first).</summary>
    public void Show(IReadOnlyList<int> recent)
    {
        var from = Math.Max(0, recent.Count - CAPACITY);
        Count = recent.Count - from;
        for (var i = 0; i < Count; i++)
        {
            scores[i] = recent[from + i];
        }

        emptyText?.SetActive(Count == 0);
    }

    /// <summary>Where play <paramref name="index"/> of those shown lies in <paramref name="rect"/>; a lone play stands in the middle.</summary>
    public Vector2 PointIn(RectF rect, int index)
    {
        var inner = Inner(rect);
        var x = Count <= 1 ? inner.X + inner.Width * 0.5f : inner.X + inner.Width * index / (Count - 1);
        return new Vector2(x, YOf(inner, scores[index]));
    }

    internal override void DrawIn(IRenderer renderer, RectF rect, float alpha)
    {
        if (alpha <= 0f)
        {
            return;
        }

        if (Color.A > 0f)
        {
            renderer.FillRect(rect, Color.WithAlpha(Color.A * alpha));
        }

        // Without plays the guides would strike through the words that say so.
        if (Count == 0)
        {
            return;
        }

        var inner = Inner(rect);
        var guide = guideColor.WithAlpha(guideColor.A * alpha);
        Guide(renderer, inner, HALF_SCORE_GUIDE, guide);
        Guide(renderer, inner, (int)GameScoreModel.MAX_SCORE, guide);

        var line = lineColor.WithAlpha(lineColor.A * alpha);
        var previous = PointIn(rect, 0);
        for (var i = 1; i < Count; i++)
        {
            var point = PointIn(rect, i);
            renderer.DrawLine(previous, point, LINE_WIDTH, line);
            previous = point;
        }

        var dot = dotColor.WithAlpha(dotColor.A * alpha);
        for (var i = 0; i < Count; i++)
        {
            renderer.FillCircle(PointIn(rect, i), DOT_RADIUS, dot);
        }
    }

    // The dots stay whole inside the rectangle, at the top for a full score as at the bottom for none.
    private static RectF Inner(RectF rect) =>
        new(rect.X + DOT_RADIUS, rect.Y + DOT_RADIUS, MathF.Max(0f, rect.Width - 2f * DOT_RADIUS), MathF.Max(0f, rect.Height - 2f * DOT_RADIUS));

    private static float YOf(RectF inner, int score) =>
        inner.Y + inner.Height * (1f - Math.Clamp(score / GameScoreModel.MAX_SCORE, 0f, 1f));

    private static void Guide(IRenderer renderer, RectF inner, int score, Color colour)
    {
        var y = YOf(inner, score);
        renderer.DrawLine(new Vector2(inner.X, y), new Vector2(inner.X + inner.Width, y), GUIDE_WIDTH, colour);
    }
}
