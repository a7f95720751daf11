using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Input for tests and headless runs: what a script says is down stays down until it says
/// otherwise, and is sampled by the engine at the next frame like real input.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly Dictionary<int, Vector2> fingers = new();
    private readonly HashSet<KeyCode> keys = new();
    private readonly HashSet<KeyCode> taps = new();
    private Vector2? mousePosition;
    private float wheel;

    /// <summary>Whether the window has the focus; the engine tells the change at the next frame.</summary>
    public bool Focused { get; set; } = true;

    public void Down(int fingerId, Vector2 position) => fingers[fingerId] = position;

    public void Move(int fingerId, Vector2 position)
    {
        if (!fingers.ContainsKey(fingerId))
        {
            throw new InvalidOperationException($"Finger {fingerId} is not down.");
        }

        fingers[fingerId] = position;
    }

    public void Up(int fingerId) => fingers.Remove(fingerId);

    public void KeyDown(KeyCode key) => keys.Add(key);

    public void KeyUp(KeyCode key) => keys.Remove(key);

    /// <summary>A press and release between two frames: seen as pressed in the next frame only.</summary>
    public void KeyTap(KeyCode key) => taps.Add(key);

    /// <summary>Puts the mouse at a window point (null: no mouse); it stays there until moved again.</summary>
    public void MoveMouse(Vector2? windowPosition) => mousePosition = windowPosition;

    /// <summary>Turns the wheel by <paramref name="notches"/> (positive is "up"); seen in the next frame only.</summary>
    public void Wheel(float notches) => wheel += notches;

    public void Poll(RawInputState state)
    {
        state.HasFocus = Focused;

        // A desktop mouse is where its pressed button is, so a script that only presses finger 0
        // still points the mouse there.
        state.MousePosition = mousePosition ?? (fingers.TryGetValue(0, out var finger) ? finger : null);
        state.WheelDelta = wheel;
        wheel = 0f;
        foreach (var (id, position) in fingers)
        {
            state.AddPointer(id, position);
        }

        foreach (var key in keys)
        {
            state.SetKeyHeld(key);
        }

        foreach (var key in taps)
        {
            state.SetKeyPressed(key);
        }

        taps.Clear();
    }
}
