using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Where a user-interface object of a fixed size sits in its parent's rectangle, in design units
/// with y down: the point of the parent it hangs from (named by the factories; as fractions of
/// the parent, (0,0) its top-left), where its centre stands from that point, and its size.
/// </summary>
/// <example><c>Place.TopRight(centre: new(-230f, 80f), size: new(400f, 50f))</c>: 230 left of and 80 below the parent's top-right corner.</example>
public readonly record struct Place(Vector2 Anchor, Vector2 Centre, Vector2 Size)
{
    public static Place TopLeft(Vector2 centre, Vector2 size) => new(new Vector2(0f, 0f), centre, size);

    /// <summary>From the middle of the parent's top edge.</summary>
    public static Place Top(Vector2 centre, Vector2 size) => new(new Vector2(0.5f, 0f), centre, size);

    public static Place TopRight(Vector2 centre, Vector2 size) => new(new Vector2(1f, 0f), centre, size);

    /// <summary>From the middle of the parent.</summary>
    public static Place Middle(Vector2 centre, Vector2 size) => new(new Vector2(0.5f, 0.5f), centre, size);

    public static Place BottomLeft(Vector2 centre, Vector2 size) => new(new Vector2(0f, 1f), centre, size);

    /// <summary>From the middle of the parent's bottom edge.</summary>
    public static Place Bottom(Vector2 centre, Vector2 size) => new(new Vector2(0.5f, 1f), centre, size);

    public static Place BottomRight(Vector2 centre, Vector2 size) => new(new Vector2(1f, 1f), centre, size);
}
