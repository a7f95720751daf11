namespace Orvalis.Platform;

/// <summary>
/// Breaks a line of text into rows that fit a width: after the last space that fits, or, in
/// text without spaces (Japanese), after the last character that fits.
/// </summary>
public static class TextWrap
{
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
        var lastSpace = -1;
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
            if (line[end - 1] == ' ')
            {
                lastSpace = end - 1;
            }
        }

        if (fit < line.Length && line[fit] == ' ')
        {
            lastSpace = fit;
        }

        // A run of spaces at the break belongs to neither row.
        while (lastSpace > 0 && line[lastSpace - 1] == ' ')
        {
            lastSpace--;
        }

        if (lastSpace > 0)
        {
            var next = lastSpace;
            while (next < line.Length && line[next] == ' ')
            {
                next++;
            }

            return (lastSpace, next);
        }

        // Not even one character fits: it takes the row alone, so the text still advances.
        if (fit == 0)
        {
            fit = line.Length > 1 && char.IsHighSurrogate(line[0]) ? 2 : 1;
        }

        return (fit, fit);
    }
}
