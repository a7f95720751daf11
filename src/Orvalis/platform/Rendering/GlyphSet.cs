namespace Orvalis.Platform;

/// <summary>
/// Every character any text of the game has shown or will show. Labels add their texts as
/// they are set, from any thread, and the host rebuilds its font atlas when <see cref="Version"/>
/// moves, so no text is ever drawn with a missing glyph.
/// </summary>
public static class GlyphSet
{
    private static readonly HashSet<int> codepoints = new();
    private static readonly object gate = new();
    private static volatile int version;

    static GlyphSet()
    {
        // Printable ASCII, the kana and the full-width forms are always there.
        AddRange(0x20, 0x7E);
        AddRange(0x3000, 0x30FF);
        AddRange(0xFF01, 0xFF5E);
        version = 1;
    }

    /// <summary>Moves on every time a character is added.</summary>
    public static int Version => version;

    public static void Note(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        lock (gate)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (rune.Value >= 0x20 && codepoints.Add(rune.Value))
                {
                    version++;
                }
            }
        }
    }

    /// <summary>Every character noted so far, in order, and the <see cref="Version"/> they make up.</summary>
    public static (int[] Codepoints, int Version) Snapshot()
    {
        lock (gate)
        {
            var all = codepoints.ToArray();
            Array.Sort(all);
            return (all, version);
        }
    }

    private static void AddRange(int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            codepoints.Add(c);
        }
    }
}
