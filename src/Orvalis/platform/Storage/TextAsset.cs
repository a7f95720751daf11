namespace Orvalis.Platform;

/// <summary>A text shipped with the game, such as a chart, with the name it was authored under.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => Name;
}
