namespace Orvalis.Platform;

/// <summary>
/// A small seeded random source (SplitMix64) whose sequence is fixed by its seed on every
/// machine and runtime, which the library's random type does not promise.
/// </summary>
internal sealed class SplitMix
{
    private ulong state;

    public SplitMix(ulong seed)
    {
        state = seed;
    }

    /// <summary>A seed of its own for each use, so adding a hi-hat does not change the melody.</summary>
    public static SplitMix For(long seed, string stream)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in stream)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return new SplitMix(Mix((ulong)seed ^ hash));
    }

    public ulong Next()
    {
        state += 0x9E3779B97F4A7C15UL;
        return Mix(state);
    }

    /// <summary>A whole number from 0 up to, not including, <paramref name="count"/>.</summary>
    public int Below(int count) => (int)((Next() >> 33) % (ulong)count);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Noise() => (Next() >> 40) / (float)(1 << 23) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public double Unit() => (Next() >> 11) / (double)(1UL << 53);

    public static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
