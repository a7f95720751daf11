using System.Text;

namespace Orvalis.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on one layer. It advances once per frame after
/// the sequences have resumed; triggers set during a frame act at that frame's advance and
/// stay set until a transition uses them. An animator whose advance throws (a clip binding
/// that fails, say) is logged once and advances no more; it keeps its state for whoever reads it.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    // Sized when made: a note's first trigger comes mid-play, in a frame that must not allocate.
    private readonly HashSet<int> triggers = new(8);
    private AnimatorController? controller;
    private AnimatorState? state;
    private float time;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            Rebind();
        }
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Stable 32-bit hash of a state or trigger name (FNV-1a over its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        const uint FNV_OFFSET_BASIS = 2166136261;
        const uint FNV_PRIME = 16777619;
        var hash = FNV_OFFSET_BASIS;
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            var count = rune.EncodeToUtf8(buffer);
            for (var i = 0; i < count; i++)
            {
                hash = (hash ^ buffer[i]) * FNV_PRIME;
            }
        }

        return unchecked((int)hash);
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void SetTrigger(int hash) => triggers.Add(hash);

    /// <summary>Takes back a trigger no transition has used yet.</summary>
    public void ResetTrigger(int hash) => triggers.Remove(hash);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));

    /// <summary>Jumps to a state at once. A layer of -1 means the first layer; only one layer exists.</summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        var target = controller?.Find(stateHash)
            ?? throw new ArgumentException($"The animator of {Name} has no state with hash {stateHash}.", nameof(stateHash));
        Enter(target, normalizedTime);
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "An animator has only layer 0.");
        }

        if (state is null)
        {
            return default;
        }

        return new AnimatorStateInfo(state.Hash, Normalized(), state.Clip.Length);
    }

    /// <summary>Back to the default state at its start, triggers cleared, its pose applied.</summary>
    public void Rebind()
    {
        triggers.Clear();
        state = null;
        if (controller?.DefaultState is { } initial)
        {
            Enter(initial, controller.DefaultNormalizedTime);
        }
    }

    // Only running animators are advanced: a scene full of hidden ones costs the frame nothing.
    internal override void EngineEnable() => GameObject.Engine.RegisterAnimated(this);

    internal override void EngineDisable() => GameObject.Engine.UnregisterAnimated(this);

    void IAnimated.Advance(float deltaTime)
    {
        if (state is null || controller is null || !ShouldRun)
        {
            return;
        }

        time += deltaTime * Speed;
        var transitions = controller.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var transition = transitions[i];
            if (transition.From is not null && transition.From != state)
            {
                continue;
            }

            var fires = transition.OnExit
                ? !state.Clip.Loop && time >= state.Clip.Length
                : HasPlayedTo(transition.ExitTime) && triggers.Remove(transition.TriggerHash);
            if (fires)
            {
                Enter(transition.To, 0f);
                return;
            }
        }

        state.Clip.Sample(ClipTime());
    }

    private bool HasPlayedTo(float exitTime) => exitTime <= 0f || state!.Clip.Length <= 0f || time >= exitTime * state.Clip.Length;

    private void Enter(AnimatorState next, float normalizedTime)
    {
        state = next;
        time = normalizedTime * next.Clip.Length;
        next.Clip.Sample(ClipTime());
    }

    private float ClipTime()
    {
        var length = state!.Clip.Length;
        if (length <= 0f)
        {
            return 0f;
        }

        return state.Clip.Loop ? time % length : Math.Min(time, length);
    }

    private float Normalized()
    {
        var length = state!.Clip.Length;
        if (length <= 0f)
        {
            return 1f;
        }

        return state.Clip.Loop ? time / length : Math.Min(time / length, 1f);
    }
}
