namespace Orvalis.Platform;

/// <summary>A picture, or a plain filled panel when it has none.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the picture shown, in texture coordinates; an offset scrolls a repeating picture.</summary>
    public RectF UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Outline thickness in design units; 0 fills.</summary>
    public float Outline { get; set; }

    internal override void DrawIn(IRenderer renderer, RectF rect, float alpha)
    {
        var color = Color.WithAlpha(Color.A * alpha);
        if (color.A <= 0f)
        {
            return;
        }

        if (Texture is { IsDisposed: false } texture)
        {
            renderer.DrawTexture(texture, UvRect, rect, color);
        }
        else if (Outline > 0f)
        {
            renderer.DrawRectOutline(rect, Outline, color);
        }
        else
        {
            renderer.FillRect(rect, color);
        }
    }
}
