/*
 * Keeps enabled drawables in drawing order, painting from first to last and hit-testing from last
 * to first, so the topmost canvas answers first. Adding a drawable or changing its SortingOrder
 * only marks the list; the next Draw or RaycastTopmost sorts it once.
 */
namespace Orvalis.Platform;

internal sealed class DrawList
{
    // A comparison, not a comparer: sorting with a comparer makes a delegate of it on every sort,
    // and the list sorts again whenever a note is shown.
    private static readonly Comparison<Drawable> Order = static (a, b) =>
    {
        var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
        // List.Sort is not stable, so equal sorting orders need the sequence to stay in a fixed
        // order.
        return bySorting != 0 ? bySorting : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly List<Drawable> drawables = new();
    private long nextSequence;
    private bool unsorted;

    public void Add(Drawable drawable)
    {
        // 0 means not numbered yet; a drawable enabled again keeps its first number, and so its
        // place among equals.
        if (drawable.Sequence == 0)
        {
            drawable.Sequence = ++nextSequence;
        }

        drawables.Add(drawable);
        unsorted = true;
    }

    /// <summary>
    /// Taking one out leaves the rest in order, so no new sort is needed.
    /// </summary>
    public void Remove(Drawable drawable) => drawables.Remove(drawable);

    public void MarkUnsorted() => unsorted = true;

    private void SortIfNeeded()
    {
        if (unsorted)
        {
            drawables.Sort(Order);
            unsorted = false;
        }
    }

    public Graphic? RaycastTopmost(System.Numerics.Vector2 point)
    {
        SortIfNeeded();
        for (var i = drawables.Count - 1; i >= 0; i--)
        {
            if (drawables[i] is Canvas canvas && canvas.ShouldRun && canvas.Raycast(point) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    public void Draw(IRenderer renderer, Color clear)
    {
        SortIfNeeded();
        renderer.BeginFrame(clear);
        try
        {
            foreach (var drawable in drawables)
            {
                if (drawable.ShouldRun)
                {
                    drawable.Draw(renderer);
                }
            }
        }
        finally
        {
            // Closes the frame even when a drawable throws; the exception still reaches the
            // caller.
            renderer.EndFrame();
        }
    }
}
