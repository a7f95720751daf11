using System.Globalization;

namespace Orvalis.InGame;

/// <summary>The rates a player may practise a chart at: from half speed to half as fast again, in twentieths.</summary>
public static class PracticeRate
{
    public const double MIN_RATE = 0.5;

    public const double MAX_RATE = 1.5;

    public const double RATE_STEP = 0.05;

    /// <summary>Whether a play at <paramref name="rate"/> of <paramref name="section"/> (none: the whole chart) is practice, which counts nowhere.</summary>
    public static bool IsPractice(float rate, ChartSection? section) => rate != 1f || section is not null;

    /// <summary>Whether <paramref name="rate"/> is one a player can choose: within the range, on a step.</summary>
    public static bool IsChoosable(double rate) =>
        rate is >= MIN_RATE and <= MAX_RATE && Math.Abs(rate / RATE_STEP - Math.Round(rate / RATE_STEP)) < 1e-6;

    /// <summary><paramref name="steps"/> steps from <paramref name="rate"/>, on a step and kept within the range.</summary>
    public static float Stepped(double rate, int steps)
    {
        var stepped = Math.Round(rate / RATE_STEP) + steps;
        return (float)(Math.Clamp(stepped, MIN_RATE / RATE_STEP, MAX_RATE / RATE_STEP) * RATE_STEP);
    }

    /// <summary>The choosable rates, as a tool's refusal of another says them.</summary>
    public static readonly string RANGE_TEXT = string.Create(CultureInfo.InvariantCulture, $"from {MIN_RATE:0.00} to {MAX_RATE:0.00} in steps of {RATE_STEP:0.00}");

    /// <summary>A rate a tool was given as text ('.' before the decimals on every machine), when it is a choosable one.</summary>
    public static bool TryParse(string? text, out double rate) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out rate) && IsChoosable(rate);
}
