/*
 * Parses a font's big-endian bytes once, in the constructor, into two lookups: codepoint to glyph
 * number, and glyph number to advance. The table directory gives the offsets, the accepted
 * character maps fill the first lookup, and the metrics tables fill the second along with the line
 * height. After that the object only reads them, to answer whether a character exists and how wide
 * a line comes out.
 */
using System.Buffers.Binary;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// What the tests need of a TrueType file: which codepoints its character map gives a glyph
/// (the Unicode subtables of formats 4 and 12) and each glyph's advance, scaled as the game's
/// font atlas scales it (to a pixel height of ascent minus descent).
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>The font the game ships with its executable.</summary>
    public static readonly Lazy<TrueTypeFont> Shipped = new(() => Load(RepoFiles.Path("src", "Orvalis.Desktop", "fonts", "VL-Gothic-Regular.ttf")));

    /// <summary>
    /// Glyph 0 is the font's "missing" glyph and is not stored, so an absent key means the font
    /// lacks the character.
    /// </summary>
    private readonly Dictionary<int, int> glyphs = new();
    /// <summary>
    /// Can be shorter than the glyph count: glyphs past the end share the last entry's advance,
    /// hence the clamp in LineWidth.
    /// </summary>
    private readonly ushort[] advances;
    private readonly float lineHeightUnits;

    private TrueTypeFont(byte[] data)
    {
        var tables = Tables(data);
        foreach (var (platform, encoding, offset) in CmapSubtables(data, tables["cmap"]))
        {
            // Platform 0 is Unicode; on platform 3, encoding 1 covers the 16-bit range and 10 the
            // full one.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode)
            {
                continue;
            }

            switch (U16(data, offset))
            {
                case 4:
                    ReadFormat4(data, offset);
                    break;
                case 12:
                    ReadFormat12(data, offset);
                    break;
            }
        }

        var hhea = tables["hhea"];
        // Both values are signed, hence the casts. Descent is normally negative, so subtracting it
        // adds: 880 and -120 give 1000.
        lineHeightUnits = (short)U16(data, hhea + 4) - (short)U16(data, hhea + 6);
        var metrics = U16(data, hhea + 34);
        var hmtx = tables["hmtx"];
        advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++)
        {
            // Each record is four bytes, the advance and then a side bearing, which is skipped.
            advances[i] = U16(data, hmtx + i * 4);
        }
    }

    public static TrueTypeFont Load(string path) => new(File.ReadAllBytes(path));

    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>
    /// Width of a line at <paramref name="fontSize"/> as the game draws it: each glyph's advance at
    /// the atlas's pixel height, in whole pixels, scaled to the size. A character the font lacks
    /// counts as wide as a full-width one.
    /// </summary>
    public float LineWidth(ReadOnlySpan<char> line, float fontSize, int atlasSize)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var glyph = glyphs.TryGetValue(rune.Value, out var g) ? g : -1;
            var advance = glyph < 0 ? lineHeightUnits : advances[Math.Min(glyph, advances.Length - 1)];
            // Flooring happens per glyph, before scaling to the font size: an advance of 500 in a
            // line height of 1000 at atlas size 33 is 16.5, counted as 16.
            width += MathF.Floor(advance * atlasSize / lineHeightUnits);
        }

        return width * fontSize / atlasSize;
    }

    private static Dictionary<string, int> Tables(byte[] data)
    {
        var tables = new Dictionary<string, int>();
        var count = U16(data, 4);
        for (var i = 0; i < count; i++)
        {
            // A 12-byte header precedes the 16-byte records; the table's offset from the start of
            // the file sits 8 bytes into each.
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = (int)U32(data, record + 8);
        }

        return tables;
    }

    private static IEnumerable<(int Platform, int Encoding, int Offset)> CmapSubtables(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            // Subtable offsets are relative to the cmap table, so its position is added to make
            // them absolute.
            yield return (U16(data, record), U16(data, record + 2), cmap + (int)U32(data, record + 4));
        }
    }

    private void ReadFormat4(byte[] data, int table)
    {
        // The field holds twice the segment count.
        var segments = U16(data, table + 6) / 2;
        var ends = table + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2);
            int start = U16(data, starts + s * 2);
            var delta = (short)U16(data, deltas + s * 2);
            var rangeAt = rangeOffsets + s * 2;
            int rangeOffset = U16(data, rangeAt);
            // 0xFFFF belongs to the closing segment and is no character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Addition wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own position in the file, not from
                    // the start of the table.
                    glyph = U16(data, rangeAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    // The first subtable to map a codepoint wins; later ones only fill gaps.
                    glyphs.TryAdd(c, glyph);
                }
            }
        }
    }

    private void ReadFormat12(byte[] data, int table)
    {
        var groups = U32(data, table + 12);
        for (var g = 0; g < groups; g++)
        {
            var group = table + 16 + (int)g * 12;
            var start = U32(data, group);
            var end = U32(data, group + 4);
            var glyph = U32(data, group + 8);
            for (var c = start; c <= end; c++)
            {
                // Glyph numbers run on with the codepoints: if a group starts at 0x4E00 with glyph
                // 100, 0x4E02 gets 102.
                var id = (int)(glyph + (c - start));
                if (id != 0)
                {
                    glyphs.TryAdd((int)c, id);
                }
            }
        }
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    private static uint U32(byte[] data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
}
