using Orvalis.Platform;

namespace Orvalis.Tests.Platform;

/// <summary>A component whose every step runs a hook the test sets, to make any step of it fail.</summary>
public sealed class HookedComponent : Component
{
    public Action? OnAwake { get; set; }

    public Action? OnStart { get; set; }

    public Action? OnUpdate { get; set; }

    public Action? OnDisabled { get; set; }

    public Action? OnDestroyed { get; set; }

    protected override void Awake() => OnAwake?.Invoke();

    protected override void Start() => OnStart?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();

    protected override void OnDisable() => OnDisabled?.Invoke();

    protected override void OnDestroy() => OnDestroyed?.Invoke();
}
