using System.Text;

namespace Orvalis.Benchmarks;

/// <summary>Generated charts of sixteen-slot measures: taps, flicks and holds mixed, with a few directives.</summary>
internal static class ChartText
{
    private static readonly string[] Patterns =
    [
        "1000200010002000,",
        "3000000000000000,",
        "0000000040001000,",
        "1010101020202020,",
        "3000000040000000,",
        "2000100020001000,",
    ];

    public static string Generate(int measures)
    {
        var text = new StringBuilder();
        for (var m = 0; m < measures; m++)
        {
            if (m % 64 == 32)
            {
                text.Append("#BPM 150\r\n#CROSS_CW\r\n");
            }

            // The hold opened by the second pattern closes in the third; a chart never ends inside one.
            var pattern = m == measures - 1 && m % Patterns.Length == 1 ? "3000000040000000," : Patterns[m % Patterns.Length];
            text.Append(pattern).Append("\r\n");
        }

        return text.ToString();
    }

    /// <summary>A chart with about <paramref name="notes"/> notes at the same density whatever its length.</summary>
    public static string WithNotes(int notes)
    {
        var text = new StringBuilder();
        for (var made = 0; made < notes; made += 4)
        {
            text.Append(made % 40 == 20 ? "3000000040000000,\n" : "1000200010002000,\n");
        }

        return text.ToString();
    }
}
