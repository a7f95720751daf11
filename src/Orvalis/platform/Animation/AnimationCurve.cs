namespace Orvalis.Platform;

/// <summary>A value over time through keyframes; between keys it eases or runs straight.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    /// <summary>Slow at both ends, the usual motion of a panel sliding into place.</summary>
    public static AnimationCurve EaseInOut(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue, Ease.InOut), new Keyframe(endTime, endValue));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            var next = keys[i];
            if (time < next.Time)
            {
                var previous = keys[i - 1];
                var span = next.Time - previous.Time;
                var t = span > 0f ? (time - previous.Time) / span : 1f;
                return previous.Value + (next.Value - previous.Value) * Shape(previous.EaseToNext, t);
            }
        }

        return keys[^1].Value;
    }

    /// <summary>How far along the way from one value to the next an easing is at <paramref name="t"/> (0 to 1) of its time.</summary>
    public static float Shape(Ease ease, float t) => ease switch
    {
        Ease.InOut => t * t * (3f - 2f * t),
        Ease.Out => 1f - (1f - t) * (1f - t) * (1f - t),
        Ease.In => t * t * t,
        Ease.Step => 0f,
        _ => t,
    };
}

public enum Ease
{
    Linear,
    InOut,
    In,
    Out,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>A key of a curve; <see cref="EaseToNext"/> shapes the way to the following key.</summary>
public readonly record struct Keyframe(float Time, float Value, Ease EaseToNext = Ease.Linear);
