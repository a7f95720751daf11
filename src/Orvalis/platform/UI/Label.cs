using System.Globalization;

namespace Orvalis.Platform;

/// <summary>A text label drawn with the game's font.</summary>
public sealed class Label : Graphic
{
    // Room for any int, sign included.
    private const int MAX_NUMBER_CHARS = 11;

    // Null while the label shows a number set by SetNumber: a score changes many times a play, and
    // its digits live in the label's own buffer instead of a new string each time.
    private string? text = "";
    private readonly char[] number = new char[MAX_NUMBER_CHARS];
    private int numberLength;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => text ??= new string(number, 0, numberLength);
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

    /// <summary>Shows <paramref name="value"/> in invariant digits without allocating.</summary>
    public void SetNumber(int value)
    {
        // Digits and the minus sign are always in the glyph set.
        value.TryFormat(number, out numberLength, default, CultureInfo.InvariantCulture);
        text = null;
    }

    /// <summary>Height of a line in design units.</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Whether lines too wide for the label go on in further rows.</summary>
    public bool Wrap { get; set; }

    private ReadOnlySpan<char> Shown => text is null ? number.AsSpan(0, numberLength) : text.AsSpan();

    internal override void DrawIn(IRenderer renderer, RectF rect, float alpha)
    {
        var color = Color.WithAlpha(Color.A * alpha);
        var shown = Shown;
        if (shown.Length == 0 || color.A <= 0f)
        {
            return;
        }

        // The canvas hands over the scaled rectangle; text grows and shrinks with it.
        var ownHeight = RectTransform.Rect.Height;
        var scale = ownHeight > 0f ? rect.Height / ownHeight : 1f;
        renderer.DrawText(shown, rect, FontSize * scale, Align, color, Wrap);
    }
}
