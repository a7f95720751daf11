using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Layout of a user-interface object inside its parent's rectangle, in design units with y
/// down: anchors (fractions of the parent, (0,0) its top-left), a pivot (fraction of itself),
/// the pivot's offset from the anchors, and the size beyond the anchors' span.
/// </summary>
public sealed class RectTransform : Transform
{
    internal RectTransform(GameObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>This rectangle in its parent's space (the parent's rectangle starts at its own top-left).</summary>
    public RectF Rect
    {
        get
        {
            var parentSize = ParentRect.Size;
            var anchorMin = AnchorMin * parentSize;
            var anchorMax = AnchorMax * parentSize;
            var size = anchorMax - anchorMin + SizeDelta;
            var pivotAt = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
            var min = pivotAt - size * Pivot;
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>This rectangle on the design canvas, after the scales of it and its parents.</summary>
    public RectF WorldRect
    {
        get
        {
            var map = WorldMap;
            var size = Rect.Size;
            return RectF.FromMinMax(map.Apply(Vector2.Zero), map.Apply(size));
        }
    }

    /// <summary>Makes this rectangle fill its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Fixed size, its centre at a point of the parent: see <see cref="Platform.Place"/>.</summary>
    public void Place(Place place)
    {
        AnchorMin = place.Anchor;
        AnchorMax = place.Anchor;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = place.Centre;
        SizeDelta = place.Size;
    }

    internal RectF ParentRect => Parent is RectTransform rect ? rect.Rect with { X = 0, Y = 0 } : DesignView.Bounds;

    /// <summary>From this object's own space (its rectangle at the origin, unscaled) to the design canvas.</summary>
    internal Affine2 WorldMap => Parent is RectTransform parent ? Affine2.Compose(parent.WorldMap, LocalMap) : LocalMap;

    /// <summary>From this object's own space to its parent's, scaling about the pivot.</summary>
    internal Affine2 LocalMap
    {
        get
        {
            var rect = Rect;
            var pivot = rect.Size * Pivot;
            var scale = new Vector2(LocalScale.X, LocalScale.Y);
            return new Affine2(scale, rect.Min + pivot * (Vector2.One - scale));
        }
    }
}
