using System.Numerics;

namespace Orvalis.Platform;

/// <summary>Scale then offset: p ↦ p × Scale + Offset.</summary>
internal readonly record struct Affine2(Vector2 Scale, Vector2 Offset)
{
    public static readonly Affine2 Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 point) => point * Scale + Offset;

    /// <summary>Applies <paramref name="inner"/> first, then <paramref name="outer"/>.</summary>
    public static Affine2 Compose(Affine2 outer, Affine2 inner) => new(inner.Scale * outer.Scale, inner.Offset * outer.Scale + outer.Offset);
}
