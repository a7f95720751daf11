namespace Orvalis.InGame;

/// <summary>The rates a player may practise a chart at: from half speed to half as fast again, in twentieths.</summary>
public static class PracticeRate
{
    public const double MIN_RATE = 0.5;

    public const double MAX_RATE = 1.5;

    public const double RATE_STEP = 0.05;

    /// <summary>Whether <paramref name="rate"/> is one a player can choose: within the range, on a step.</summary>
    public static bool IsChoosable(double rate) =>
        rate is >= MIN_RATE and <= MAX_RATE && Math.Abs(rate / RATE_STEP - Math.Round(rate / RATE_STEP)) < 1e-6;
}
