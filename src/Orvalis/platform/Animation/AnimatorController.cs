namespace Orvalis.Platform;

/// <summary>
/// States and their transitions, authored in code: a trigger moves from a state (or from any
/// state) to another; a state may also move on by itself when its clip has played once.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    public AnimatorController(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    internal IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState? DefaultState { get; private set; }

    /// <summary>Where in the default state a fresh or rebound animator starts (0 to 1).</summary>
    public float DefaultNormalizedTime { get; private set; }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        if (states.Any(s => s.Name == name))
        {
            throw new ArgumentException($"The controller {Name} has a state {name} already.", nameof(name));
        }

        var state = new AnimatorState(name, Animator.StringToHash(name), clip);
        states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorController SetDefault(string stateName, float normalizedTime = 0f)
    {
        DefaultState = Require(stateName);
        DefaultNormalizedTime = normalizedTime;
        return this;
    }

    /// <summary>
    /// When <paramref name="trigger"/> is set in <paramref name="from"/> (null: any state), go to
    /// <paramref name="to"/>; with an <paramref name="exitTime"/> (a fraction of the clip), only once
    /// the state has played that far, the trigger waiting until then.
    /// </summary>
    public AnimatorController AddTransition(string? from, string to, string trigger, float exitTime = 0f)
    {
        transitions.Add(new AnimatorTransition(from is null ? null : Require(from), Require(to), Animator.StringToHash(trigger), false, exitTime));
        return this;
    }

    /// <summary>When <paramref name="from"/> has played once, go to <paramref name="to"/>.</summary>
    public AnimatorController AddExitTransition(string from, string to)
    {
        transitions.Add(new AnimatorTransition(Require(from), Require(to), 0, true, 0f));
        return this;
    }

    // A loop, not a query: playing a state by hash happens in frames that must not allocate.
    public AnimatorState? Find(int hash)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Hash == hash)
            {
                return states[i];
            }
        }

        return null;
    }

    private AnimatorState Require(string name) =>
        states.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"The controller {Name} has no state {name}.", nameof(name));
}

public sealed record AnimatorState(string Name, int Hash, AnimationClip Clip);

internal sealed record AnimatorTransition(AnimatorState? From, AnimatorState To, int TriggerHash, bool OnExit, float ExitTime);
