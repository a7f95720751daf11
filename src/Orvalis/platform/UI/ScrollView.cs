namespace Orvalis.Platform;

/// <summary>
/// Lays out cells for the items around a scroll position: the item at the position sits at
/// <see cref="ScrollOffset"/> along the view and its neighbours <see cref="CellInterval"/> apart.
/// Cells are made from <see cref="CellTemplate"/> under this object as they are first needed and
/// recycled after, never more than can be in view at once. The view lays out only when told
/// (<see cref="UpdatePosition"/>, <see cref="UpdateContents"/>, <see cref="Refresh"/>), usually
/// from a <see cref="Scroller"/>'s value callback.
/// </summary>
public abstract class ScrollView<TItem, TContext> : Component where TContext : class, new()
{
    private readonly List<ScrollCell<TItem, TContext>> cells = new();
    private IReadOnlyList<TItem> items = Array.Empty<TItem>();
    private float cellInterval = 0.2f;
    private bool initialized;

    // The last layout, so a looping position that wraps round keeps every cell on its item.
    private bool laidOut;
    private float laidOutPosition;
    private int laidOutCount;

    // Made when cells are made, so ordering by depth allocates nothing after.
    private ScrollCell<TItem, TContext>[] byDepth = Array.Empty<ScrollCell<TItem, TContext>>();
    private int[] siblingSlots = Array.Empty<int>();

    /// <summary>Builds a cell whose root object carries a <see cref="ScrollCell{TItem, TContext}"/>.</summary>
    public Prefab? CellTemplate { get; set; }

    /// <summary>Normalized distance between neighbouring items (above 0).</summary>
    public float CellInterval
    {
        get => cellInterval;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The distance between cells must be above 0.");
            }

            cellInterval = value;
        }
    }

    /// <summary>Normalized place of the item at the scroll position.</summary>
    public float ScrollOffset { get; set; } = 0.5f;

    public bool Loop { get; set; }

    protected TContext Context { get; } = new();

    protected IReadOnlyList<TItem> ItemsSource => items;

    protected float CurrentPosition { get; private set; }

    /// <summary>Every cell made so far, shown or not.</summary>
    protected IReadOnlyList<ScrollCell<TItem, TContext>> Cells => cells;

    /// <summary>The most cells the view makes: the items that fit its whole range, plus one.</summary>
    internal int MaxCells => (int)MathF.Ceiling(1f / CellInterval) + 1;

    /// <summary>Called once, before the first layout (in the start step if nothing was laid out earlier).</summary>
    protected virtual void Initialize()
    {
    }

    protected override void Start() => EnsureInitialized();

    /// <summary>New items: every cell is filled again and laid out at <see cref="CurrentPosition"/>.</summary>
    protected void UpdateContents(IReadOnlyList<TItem> items)
    {
        EnsureInitialized();
        this.items = items;
        MarkUnfilled();
        laidOut = false;
        Layout();
    }

    /// <summary>Every laid-out cell runs <see cref="ScrollCell{TItem, TContext}.UpdateContent"/> again, then the cells are laid out.</summary>
    protected void Refresh()
    {
        EnsureInitialized();
        MarkUnfilled();
        Layout();
    }

    /// <summary>Lays the cells out for a scroll <paramref name="position"/> in items.</summary>
    protected void UpdatePosition(float position)
    {
        EnsureInitialized();
        CurrentPosition = position;
        Layout();
    }

    private void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }

        initialized = true;
        Initialize();
    }

    private void MarkUnfilled()
    {
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].Filled = false;
        }
    }

    private void Layout()
    {
        var count = items.Count;
        var position = CurrentPosition;
        if (count == 0 || !float.IsFinite(position))
        {
            HideAll();
            return;
        }

        if (Loop)
        {
            KeepSlotsAcrossWrap(position, count);
        }

        laidOut = true;
        laidOutPosition = position;
        laidOutCount = count;

        // Slots whose place along the view is in [0, 1]; the range is widened by one on each side
        // and every slot checked, so rounding at the ends cannot drop one.
        var first = (int)MathF.Floor(position - ScrollOffset / cellInterval) - 1;
        var last = (int)MathF.Ceiling(position + (1f - ScrollOffset) / cellInterval) + 1;

        // Cells already on a slot that stays in view keep it, and with it their content.
        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            cell.HasSlot = cell.HasSlot && IsInView(cell.Slot, position, count);
        }

        var shown = 0;
        for (var slot = first; slot <= last; slot++)
        {
            if (!IsInView(slot, position, count))
            {
                continue;
            }

            var cell = CellOn(slot) ?? FreeCell();
            if (cell is null)
            {
                continue;
            }

            cell.Slot = slot;
            cell.HasSlot = true;
            shown++;
        }

        for (var i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            if (!cell.HasSlot)
            {
                cell.SetVisible(false);
                continue;
            }

            // Shown before it is placed: a cell may place itself only while it is active.
            cell.SetVisible(true);
            var index = Loop ? Wrap(cell.Slot, count) : cell.Slot;
            if (!cell.Filled || cell.Index != index)
            {
                cell.Index = index;
                cell.Context = Context;
                cell.Filled = true;
                cell.UpdateContent(items[index]);
            }

            cell.UpdatePosition(PlaceOf(cell.Slot, position));
        }

        if (shown > 0)
        {
            OrderByDepth();
        }
    }

    private float PlaceOf(int slot, float position) => ScrollOffset + (slot - position) * cellInterval;

    private bool IsInView(int slot, float position, int count)
    {
        if (!Loop && (slot < 0 || slot >= count))
        {
            return false;
        }

        var place = PlaceOf(slot, position);
        return place >= 0f && place <= 1f;
    }

    // A looping scroller's position jumps by the item count as it wraps round; the cells' slots
    // jump with it, so each cell stays on the same item and is not filled again.
    private void KeepSlotsAcrossWrap(float position, int count)
    {
        if (!laidOut || laidOutCount != count)
        {
            return;
        }

        var moved = position - laidOutPosition;
        var turns = (int)MathF.Round(moved / count);
        if (turns == 0)
        {
            return;
        }

        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].Slot += turns * count;
        }
    }

    private ScrollCell<TItem, TContext>? CellOn(int slot)
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (cells[i].HasSlot && cells[i].Slot == slot)
            {
                return cells[i];
            }
        }

        return null;
    }

    private ScrollCell<TItem, TContext>? FreeCell()
    {
        for (var i = 0; i < cells.Count; i++)
        {
            if (!cells[i].HasSlot)
            {
                return cells[i];
            }
        }

        return cells.Count < MaxCells ? MakeCell() : null;
    }

    private ScrollCell<TItem, TContext> MakeCell()
    {
        var template = CellTemplate ?? throw new InvalidOperationException($"{Name} has no cell template to make its cells from.");
        var made = GameObject.Instantiate(template, System.Numerics.Vector3.Zero, Transform);
        var cell = made.GetComponent<ScrollCell<TItem, TContext>>();
        if (cell is null)
        {
            GameObject.Destroy(made);
            throw new InvalidOperationException($"The cell template {template.Name} of {Name} makes no {typeof(ScrollCell<TItem, TContext>).Name}.");
        }

        cell.Context = Context;
        cells.Add(cell);
        byDepth = new ScrollCell<TItem, TContext>[cells.Count];
        siblingSlots = new int[cells.Count];
        cell.Initialize();
        return cell;
    }

    private void HideAll()
    {
        for (var i = 0; i < cells.Count; i++)
        {
            cells[i].HasSlot = false;
            cells[i].SetVisible(false);
        }
    }

    /// <summary>
    /// Gives the cells the sibling places they hold between them in rising depth, so deeper cells
    /// draw on top; cells of equal depth keep their order, and other children keep their places.
    /// </summary>
    private void OrderByDepth()
    {
        var n = 0;
        for (var i = 0; i < cells.Count; i++)
        {
            // A cell moved elsewhere by its own code is no longer the view's to order.
            if (cells[i].IsAlive && cells[i].Transform.Parent == Transform)
            {
                byDepth[n++] = cells[i];
            }
        }

        // Insertion sorts, stable and allocation-free, on a handful of cells: first by the
        // current sibling order, then by depth.
        for (var i = 1; i < n; i++)
        {
            var cell = byDepth[i];
            var sibling = cell.Transform.GetSiblingIndex();
            var j = i - 1;
            for (; j >= 0 && byDepth[j].Transform.GetSiblingIndex() > sibling; j--)
            {
                byDepth[j + 1] = byDepth[j];
            }

            byDepth[j + 1] = cell;
        }

        for (var i = 0; i < n; i++)
        {
            siblingSlots[i] = byDepth[i].Transform.GetSiblingIndex();
        }

        for (var i = 1; i < n; i++)
        {
            var cell = byDepth[i];
            var j = i - 1;
            for (; j >= 0 && byDepth[j].Depth > cell.Depth; j--)
            {
                byDepth[j + 1] = byDepth[j];
            }

            byDepth[j + 1] = cell;
        }

        for (var i = 0; i < n; i++)
        {
            var current = byDepth[i].Transform.GetSiblingIndex();
            if (current != siblingSlots[i])
            {
                Transform.SwapChildren(current, siblingSlots[i]);
            }
        }

        Array.Clear(byDepth, 0, n);
    }

    private static int Wrap(int slot, int count) => ((slot % count) + count) % count;
}
