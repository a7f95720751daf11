namespace Orvalis.Platform;

/// <summary>
/// One cell of a <see cref="ScrollView{TItem, TContext}"/>: it shows whichever item the view
/// hands it and places itself along the view from a normalized position.
/// </summary>
public abstract class ScrollCell<TItem, TContext> : Component where TContext : class, new()
{
    /// <summary>The item index the cell shows; -1 before it shows one.</summary>
    public int Index { get; internal set; } = -1;

    public TContext Context { get; internal set; } = null!;

    /// <summary>Cells of higher depth are drawn over lower ones.</summary>
    public float Depth { get; set; }

    public bool IsVisible => GameObject.ActiveSelf;

    /// <summary>The unwrapped place along the scroll the cell was laid out at; its key for recycling.</summary>
    internal int Slot { get; set; }

    internal bool HasSlot { get; set; }

    /// <summary>Whether the cell's content is that of its <see cref="Index"/> in the current items.</summary>
    internal bool Filled { get; set; }

    /// <summary>Once, when the view makes the cell.</summary>
    public virtual void Initialize()
    {
    }

    public abstract void UpdateContent(TItem item);

    /// <summary>Places the cell at <paramref name="position"/> along the view: 0 at one end, 1 at the other.</summary>
    public abstract void UpdatePosition(float position);

    public virtual void SetVisible(bool visible) => GameObject.SetActive(visible);
}
