namespace Orvalis.Platform;

/// <summary>Curves bound to properties of scene objects (scale, alpha, position, colour), sampled together.</summary>
public sealed class AnimationClip
{
    private readonly List<(AnimationCurve Curve, Action<float> Apply)> bindings = new();

    public AnimationClip(float length, bool loop = false)
    {
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds; a clip of length 0 is a still pose.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public AnimationClip Bind(AnimationCurve curve, Action<float> apply)
    {
        bindings.Add((curve, apply));
        return this;
    }

    public void Sample(float time)
    {
        foreach (var (curve, apply) in bindings)
        {
            apply(curve.Evaluate(time));
        }
    }
}
