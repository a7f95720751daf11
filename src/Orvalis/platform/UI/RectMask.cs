namespace Orvalis.Platform;

/// <summary>
/// Clips its object's subtree to the object's rectangle: nothing of it is drawn outside, and a
/// touch outside reaches none of it. Masks inside masks clip to the overlap of both.
/// </summary>
public sealed class RectMask : Component
{
}
