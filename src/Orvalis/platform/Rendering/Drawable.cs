namespace Orvalis.Platform;

/// <summary>
/// A component that draws itself. Drawables draw in rising <see cref="SortingOrder"/>, and in
/// creation order where that is equal; a canvas draws its whole user-interface tree.
/// </summary>
public abstract class Drawable : Component
{
    private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set
        {
            sortingOrder = value;
            GameObject?.Engine.DrawList.MarkUnsorted();
        }
    }

    internal long Sequence { get; set; }

    internal override void EngineEnable() => GameObject.Engine.DrawList.Add(this);

    internal override void EngineDisable() => GameObject.Engine.DrawList.Remove(this);

    public abstract void Draw(IRenderer renderer);
}
