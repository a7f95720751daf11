namespace Orvalis.Platform;

/// <summary>
/// Moves a float from its current value to a target over a duration of frame time, linearly,
/// then calls back. Tweens advance once per frame after the sequences have resumed. A tween
/// whose getter, setter or callback throws is logged once and dropped; the others run on.
/// </summary>
public sealed class Tween
{
    private static readonly List<Tween> running = new();
    private static readonly List<Tween> adding = new();
    private static bool advancing;

    private readonly Func<float> getter;
    private readonly Action<float> setter;
    private readonly float target;
    private readonly float duration;
    private readonly Action? onComplete;
    private float from;
    private float elapsed;
    private bool begun;

    private Tween(Func<float> getter, Action<float> setter, float target, float duration, Action? onComplete)
    {
        this.getter = getter;
        this.setter = setter;
        this.target = target;
        this.duration = duration;
        this.onComplete = onComplete;
    }

    public bool IsActive { get; private set; } = true;

    /// <summary>Starts a tween; the start value is read on its first frame.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float target, float duration, Action? onComplete = null)
    {
        var tween = new Tween(getter, setter, target, duration, onComplete);
        (advancing ? adding : running).Add(tween);
        return tween;
    }

    /// <summary>Stops without reaching the target and without calling back.</summary>
    public void Kill() => IsActive = false;

    internal static void Advance(float deltaTime)
    {
        advancing = true;
        try
        {
            foreach (var tween in running)
            {
                if (!tween.IsActive)
                {
                    continue;
                }

                try
                {
                    tween.Step(deltaTime);
                }
                catch (Exception error)
                {
                    tween.IsActive = false;
                    Debug.LogException(error);
                }
            }
        }
        finally
        {
            advancing = false;
            running.RemoveAll(static t => !t.IsActive);
            running.AddRange(adding);
            adding.Clear();
        }
    }

    internal static void Reset()
    {
        running.Clear();
        adding.Clear();
    }

    private void Step(float deltaTime)
    {
        if (!begun)
        {
            begun = true;
            from = getter();
        }

        elapsed += deltaTime;
        if (duration <= 0f || elapsed >= duration)
        {
            setter(target);
            IsActive = false;
            onComplete?.Invoke();
            return;
        }

        setter(from + (target - from) * (elapsed / duration));
    }
}
