using System.Globalization;

namespace Orvalis.InGame;

/// <summary>
/// How a practice is written for the player, the same on the practice screen, over the play and on
/// its result: the rate as "0.80×", the section in measures counted from 1 as a player counts them.
/// </summary>
public static class PracticeText
{
    public const string PRACTICE_JP = "練習";
    public const string PRACTICE_EN = "Practice";

    public static string Rate(double rate) => string.Create(CultureInfo.InvariantCulture, $"{rate:0.00}×");

    /// <summary>The section's measures, "小節 5–8" or "Measures 5–8" ("小節 5", "Measure 5" for one).</summary>
    public static string Section(ChartSection section, bool english)
    {
        var (from, to) = (section.From + 1, section.To + 1);
        return (english, from == to) switch
        {
            (true, true) => string.Create(CultureInfo.InvariantCulture, $"Measure {from}"),
            (true, false) => string.Create(CultureInfo.InvariantCulture, $"Measures {from}–{to}"),
            (false, true) => string.Create(CultureInfo.InvariantCulture, $"小節 {from}"),
            (false, false) => string.Create(CultureInfo.InvariantCulture, $"小節 {from}–{to}"),
        };
    }

    /// <summary>A practice as the play and its result name it: "練習 0.80×  小節 5–8" (the rate alone for the whole song).</summary>
    public static string Line(double rate, ChartSection? section, bool english)
    {
        var line = (english ? PRACTICE_EN : PRACTICE_JP) + " " + Rate(rate);
        return section is { } part ? line + "  " + Section(part, english) : line;
    }
}
