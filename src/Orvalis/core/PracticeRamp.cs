namespace Orvalis.InGame;

/// <summary>
/// The rate of a section practised in a loop from the result ("Practise this section"): it starts
/// slow, speeds up a step after each pass with no MISS until the song's own speed, and slows a step
/// after a pass with more than <see cref="MISSES_KEPT"/> MISSes.
/// </summary>
public static class PracticeRamp
{
    public const float START_RATE = 0.8f;

    public const float TOP_RATE = 1f;

    /// <summary>The most MISSes a pass may have and keep its rate.</summary>
    public const int MISSES_KEPT = 2;

    /// <summary>The rate of the next pass after one at <paramref name="rate"/> with <paramref name="misses"/> MISSes.</summary>
    /// <remarks>A rate the player raised past <see cref="TOP_RATE"/> with the keys is not pulled back by a clean pass.</remarks>
    public static float Next(float rate, int misses) =>
        misses == 0 ? Math.Max(PracticeRate.Stepped(rate, 0), Math.Min(TOP_RATE, PracticeRate.Stepped(rate, +1)))
        : misses > MISSES_KEPT ? PracticeRate.Stepped(rate, -1)
        : PracticeRate.Stepped(rate, 0);
}
