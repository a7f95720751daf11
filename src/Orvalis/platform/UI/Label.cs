namespace Orvalis.Platform;

/// <summary>A text label drawn with the game's font.</summary>
public sealed class Label : Graphic
{
    private string text = "";

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set
        {
            var changed = !ReferenceEquals(text, value) && text != value;
            text = value ?? "";
            if (changed)
            {
                GlyphSet.Note(text);
            }
        }
    }

    /// <summary>Height of a line in design units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    internal override void DrawIn(IRenderer renderer, RectF rect, float alpha)
    {
        var color = Color.WithAlpha(Color.A * alpha);
        if (text.Length == 0 || color.A <= 0f)
        {
            return;
        }

        // The canvas hands over the scaled rectangle; text grows and shrinks with it.
        var ownHeight = RectTransform.Rect.Height;
        var scale = ownHeight > 0f ? rect.Height / ownHeight : 1f;
        renderer.DrawText(text, rect, FontSize * scale, Align, color);
    }
}
