namespace Orvalis.Platform;

/// <summary>Random integers for the game; tests may put in a seeded source.</summary>
public static class Rand
{
    public static System.Random Source { get; set; } = System.Random.Shared;

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int min, int maxExclusive) => Source.Next(min, maxExclusive);
}
