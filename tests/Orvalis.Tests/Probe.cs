/*
 * Records the component's lifecycle calls with the frame they came in; probes given the same list
 * show their order relative to each other.
 */
using Orvalis.Platform;

namespace Orvalis.Tests;

/// <summary>A component that writes its steps into a shared journal, "name:step@frame".</summary>
public sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "probe";

    public Action? OnUpdate { get; set; }

    protected override void Awake() => Write("awake");

    protected override void Start() => Write("start");

    protected override void Update()
    {
        // Written before the callback runs, so whatever OnUpdate itself records comes after this
        // entry.
        Write("update");
        OnUpdate?.Invoke();
    }

    protected override void OnDestroy() => Write("destroy");

    public void Write(string step) => Journal.Add($"{Label}:{step}@{Time.FrameCount}");
}
