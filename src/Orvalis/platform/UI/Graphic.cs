namespace Orvalis.Platform;

/// <summary>Something drawn by its canvas inside its rectangle; a raycast target catches touches.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into <paramref name="rect"/> (design units) with the subtree's alpha.</summary>
    internal abstract void DrawIn(IRenderer renderer, RectF rect, float alpha);
}
