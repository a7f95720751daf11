namespace Orvalis.ScrollView;

/// <summary>The selection the carousel and all of its cells share.</summary>
public sealed class ItemContext
{
    /// <summary>Index of the selected song in the carousel list; -1 until the first selection.</summary>
    public int SelectedIndex = -1;
}
