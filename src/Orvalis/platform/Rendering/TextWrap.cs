namespace Orvalis.Platform;

/// <summary>
/// Breaks a line of text into rows that fit a width: at the last place that fits where a row may
/// end, or, when there is none, after the last character that fits. A row may end before a space
/// (the spaces at the break belong to neither row) and between two characters of which one is
/// Japanese, except before closing punctuation, small kana or the long-vowel mark, and after an
/// opening bracket: Japanese runs break anywhere, words of Latin letters and numbers never.
/// </summary>
public static class TextWrap
{
    // Characters a row never starts with, and characters a row never ends with.
    private const string NO_ROW_START = "、。，．・：；？！ー－～）］｝」』】〕〉》ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々ゝゞヽヾ)]}.,!?:;%";
    private const string NO_ROW_END = "（［｛「『【〔〈《([{";

    /// <summary>The width of a piece of text at the size being drawn.</summary>
    public delegate float Measure(ReadOnlySpan<char> text);

    /// <summary>
    /// The first row of <paramref name="line"/> within <paramref name="maxWidth"/> (never empty
    /// while the line is not) and where the next row starts, the spaces at the break skipped.
    /// </summary>
    public static (int Length, int Next) FirstRow(ReadOnlySpan<char> line, float maxWidth, Measure measure)
    {
        if (line.Length == 0 || measure(line) <= maxWidth)
        {
            return (line.Length, line.Length);
        }

        var fit = 0;
        var lastBreak = -1;
        for (var end = 1; end <= line.Length; end++)
        {
            // A surrogate pair is one character: never end a row between its halves.
            if (end < line.Length && char.IsLowSurrogate(line[end]))
            {
                continue;
            }

            if (measure(line[..end]) > maxWidth)
            {
                break;
            }

            fit = end;
            if (end < line.Length && MayBreakBefore(line, end))
            {
                lastBreak = end;
            }
        }

        // A run of spaces at the break belongs to neither row.
        var length = lastBreak;
        while (length > 0 && line[length - 1] == ' ')
        {
            length--;
        }

        if (length > 0)
        {
            var next = lastBreak;
            while (next < line.Length && line[next] == ' ')
            {
                next++;
            }

            return (length, next);
        }

        // Not even one character fits: it takes the row alone, so the text still advances.
        if (fit == 0)
        {
            fit = line.Length > 1 && char.IsHighSurrogate(line[0]) ? 2 : 1;
        }

        return (fit, fit);
    }

    // Whether a row may end just before line[at] (0 < at < line.Length).
    private static bool MayBreakBefore(ReadOnlySpan<char> line, int at)
    {
        var before = line[at - 1];
        var after = line[at];
        if (after == ' ')
        {
            return true;
        }

        if (before == ' ' || !(IsJapanese(before) || IsJapanese(after)))
        {
            return false;
        }

        return !NO_ROW_START.Contains(after) && !NO_ROW_END.Contains(before);
    }

    // Kana, kanji, and the full-width punctuation and forms set among them.
    private static bool IsJapanese(char c) =>
        c is (>= '\u3000' and <= '\u30FF') or (>= '\u3400' and <= '\u4DBF') or (>= '\u4E00' and <= '\u9FFF')
            or (>= '\uF900' and <= '\uFAFF') or (>= '\uFF00' and <= '\uFFEF');
}
