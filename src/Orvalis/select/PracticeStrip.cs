using System.Numerics;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Select;

/// <summary>
/// A chart's measures side by side, one bar each as tall as the measure is busy, a mark in the
/// MISS colour over each measure the last play missed in, and the section chosen lit. A press
/// picks the measure under it; dragging on stretches the section from that measure to the one
/// under the finger, either way. The chart is copied in when the screen opens; drawing makes nothing.
/// </summary>
public sealed class PracticeStrip : Graphic, IPointerHandler
{
    /// <summary>The share of a measure's width left empty between its bar and the next.</summary>
    public const float BAR_GAP_SHARE = 0.25f;

    /// <summary>The height of a bar of no note, so an empty measure still shows where it is.</summary>
    public const float EMPTY_BAR_HEIGHT = 4f;

    /// <summary>A miss mark's height for each miss, up to <see cref="MOST_MARKED_MISSES"/> of them.</summary>
    public const float MISS_MARK_STEP = 12f;

    /// <summary>Between a bar and its miss mark, so the mark reads as its own over a bar of any colour.</summary>
    public const float MISS_MARK_GAP = 4f;

    public const int MOST_MARKED_MISSES = 4;

    private int[] notes = [];
    private int[] misses = [];
    private int mostNotes;
    private int anchor = -1;

    public Color barColor = Color.White;

    public Color chosenBarColor = Color.White;

    /// <summary>Behind the chosen measures, across the strip's whole height.</summary>
    public Color chosenBackColor = Color.Clear;

    public Color missColor = Color.White;

    /// <summary>Raised whenever a press or a drag changes the section.</summary>
    public UIEvent<ChartSection> OnSectionChanged { get; } = new();

    /// <summary>Raised when the finger lifts: the section it chose stands.</summary>
    public UIEvent<ChartSection> OnSectionChosen { get; } = new();

    public int MeasureCount => notes.Length;

    public ChartSection Section { get; private set; }

    /// <summary>The notes of chart measure <paramref name="measure"/>.</summary>
    public int NotesIn(int measure) => notes[measure];

    /// <summary>How many of the last play's misses lie in chart measure <paramref name="measure"/>.</summary>
    public int MissesIn(int measure) => misses[measure];

    /// <summary>
    /// Shows a chart: <paramref name="notesPerMeasure"/> its chart measures' note counts, and
    /// <paramref name="missMeasures"/> the measure of each miss of its last play (those past the
    /// chart, from a chart since changed, are left out); <paramref name="section"/> is chosen.
    /// </summary>
    public void Show(IReadOnlyList<int> notesPerMeasure, IReadOnlyList<int> missMeasures, ChartSection section)
    {
        notes = new int[notesPerMeasure.Count];
        misses = new int[notes.Length];
        mostNotes = 0;
        for (var m = 0; m < notes.Length; m++)
        {
            notes[m] = notesPerMeasure[m];
            mostNotes = Math.Max(mostNotes, notes[m]);
        }

        foreach (var measure in missMeasures)
        {
            if (measure >= 0 && measure < misses.Length)
            {
                misses[measure]++;
            }
        }

        anchor = -1;
        Section = section;
    }

    /// <summary>The chart measure under the design x <paramref name="x"/>; one beyond an end is the measure at that end.</summary>
    public int MeasureAt(float x)
    {
        var rect = RectTransform.WorldRect;
        if (notes.Length == 0 || rect.Width <= 0f)
        {
            return 0;
        }

        return Math.Clamp((int)MathF.Floor((x - rect.X) / rect.Width * notes.Length), 0, notes.Length - 1);
    }

    /// <summary>The column of <paramref name="measure"/> in <paramref name="rect"/>, over the strip's height.</summary>
    public RectF ColumnIn(RectF rect, int measure)
    {
        var width = notes.Length > 0 ? rect.Width / notes.Length : 0f;
        return new RectF(rect.X + width * measure, rect.Y, width, rect.Height);
    }

    /// <summary>The bar of <paramref name="measure"/> in <paramref name="rect"/>: standing on the bottom, the busiest measure as tall as the strip leaves under the marks.</summary>
    public RectF BarIn(RectF rect, int measure)
    {
        var column = ColumnIn(rect, measure);
        var room = MathF.Max(0f, rect.Height - MISS_MARK_GAP - MISS_MARK_STEP * MOST_MARKED_MISSES);
        var height = mostNotes > 0 ? MathF.Max(EMPTY_BAR_HEIGHT, room * notes[measure] / mostNotes) : EMPTY_BAR_HEIGHT;
        var gap = column.Width * BAR_GAP_SHARE;
        return new RectF(column.X + gap * 0.5f, rect.YMax - height, column.Width - gap, height);
    }

    /// <summary>The miss mark of <paramref name="measure"/> just over its bar, as wide; empty where the last play missed nothing.</summary>
    public RectF MissMarkIn(RectF rect, int measure)
    {
        var bar = BarIn(rect, measure);
        var height = MISS_MARK_STEP * Math.Min(misses[measure], MOST_MARKED_MISSES);
        return new RectF(bar.X, bar.Y - MISS_MARK_GAP - height, bar.Width, height);
    }

    public void OnPointerDown(Vector2 point)
    {
        if (notes.Length == 0)
        {
            return;
        }

        anchor = MeasureAt(point.X);
        Choose(new ChartSection(anchor, anchor));
    }

    public void OnPointerDrag(Vector2 point)
    {
        if (anchor < 0)
        {
            return;
        }

        var under = MeasureAt(point.X);
        Choose(new ChartSection(Math.Min(anchor, under), Math.Max(anchor, under)));
    }

    public void OnPointerUp(Vector2 point, bool click)
    {
        if (anchor < 0)
        {
            return;
        }

        OnPointerDrag(point);
        anchor = -1;
        OnSectionChosen.Invoke(Section);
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

        var back = chosenBackColor.WithAlpha(chosenBackColor.A * alpha);
        var bar = barColor.WithAlpha(barColor.A * alpha);
        var chosen = chosenBarColor.WithAlpha(chosenBarColor.A * alpha);
        var miss = missColor.WithAlpha(missColor.A * alpha);
        for (var m = 0; m < notes.Length; m++)
        {
            var isChosen = m >= Section.From && m <= Section.To;
            if (isChosen && back.A > 0f)
            {
                renderer.FillRect(ColumnIn(rect, m), back);
            }

            renderer.FillRect(BarIn(rect, m), isChosen ? chosen : bar);
            if (misses[m] > 0)
            {
                renderer.FillRect(MissMarkIn(rect, m), miss);
            }
        }
    }

    private void Choose(ChartSection section)
    {
        if (section == Section)
        {
            return;
        }

        Section = section;
        OnSectionChanged.Invoke(section);
    }
}
