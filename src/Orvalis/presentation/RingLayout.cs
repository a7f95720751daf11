using System.Numerics;

namespace Orvalis.InGame;

/// <summary>Where the six nodes stand on the ring: node 0 at the top, then clockwise.</summary>
public static class RingLayout
{
    /// <summary>Node <paramref name="node"/>'s direction from the ring's centre, y upwards (the world's).</summary>
    public static Vector2 NodeDirection(int node)
    {
        var angle = (MathF.PI * 0.5f) - (node * (2f * MathF.PI / FumenAnalyzer.NODE_COUNT));
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}
