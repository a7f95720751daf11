using System.Numerics;

namespace Orvalis.Platform;

/// <summary>The host's raw input, sampled once per frame.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> (already cleared) with what is held right now.</summary>
    void Poll(RawInputState state);
}

/// <summary>
/// What is down at the moment of sampling. The engine derives phases, movement and key edges
/// by comparing with the previous frame's state.
/// </summary>
public sealed class RawInputState
{
    public const int MAX_POINTERS = 20;

    internal static readonly int KEY_COUNT = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] keysHeld = new bool[KEY_COUNT];
    private readonly bool[] keysPressed = new bool[KEY_COUNT];
    private readonly RawPointer[] pointers = new RawPointer[MAX_POINTERS];

    public int PointerCount { get; private set; }

    /// <summary>Whether the window has the focus now; hosts without windows leave it set.</summary>
    public bool HasFocus { get; set; } = true;

    public ReadOnlySpan<RawPointer> Pointers => pointers.AsSpan(0, PointerCount);

    /// <summary>Where the mouse is in window pixels, button down or not; null when the host has no mouse.</summary>
    public Vector2? MousePosition { get; set; }

    /// <summary>Wheel notches moved since the last sample; positive is away from the player ("up").</summary>
    public float WheelDelta { get; set; }

    /// <summary>A pointer down now, with the position it has now.</summary>
    public void AddPointer(int id, Vector2 position, bool canceled = false)
    {
        if (PointerCount < MAX_POINTERS)
        {
            pointers[PointerCount++] = new RawPointer(id, position, canceled);
        }
    }

    public void SetKeyHeld(KeyCode key) => keysHeld[(int)key] = true;

    /// <summary>A press the host saw since the last sample, even if the key is up again now.</summary>
    public void SetKeyPressed(KeyCode key) => keysPressed[(int)key] = true;

    public bool IsHeld(KeyCode key) => keysHeld[(int)key];

    public bool WasPressed(KeyCode key) => keysPressed[(int)key];

    /// <summary>Becomes a copy of <paramref name="other"/>.</summary>
    internal void CopyFrom(RawInputState other)
    {
        PointerCount = other.PointerCount;
        Array.Copy(other.pointers, pointers, other.PointerCount);
        HasFocus = other.HasFocus;
        MousePosition = other.MousePosition;
        WheelDelta = other.WheelDelta;
        Array.Copy(other.keysHeld, keysHeld, keysHeld.Length);
        Array.Copy(other.keysPressed, keysPressed, keysPressed.Length);
    }

    /// <summary>
    /// Adds a later sample to what this one gathered: its holds, pointers, mouse and focus replace
    /// the earlier ones, its presses and wheel turns add to them.
    /// </summary>
    internal void Gather(RawInputState later)
    {
        for (var k = 0; k < keysPressed.Length; k++)
        {
            keysPressed[k] |= later.keysPressed[k];
        }

        PointerCount = later.PointerCount;
        Array.Copy(later.pointers, pointers, later.PointerCount);
        HasFocus = later.HasFocus;
        MousePosition = later.MousePosition;
        WheelDelta += later.WheelDelta;
        Array.Copy(later.keysHeld, keysHeld, keysHeld.Length);
    }

    internal void Clear()
    {
        PointerCount = 0;
        HasFocus = true;
        MousePosition = null;
        WheelDelta = 0f;
        Array.Clear(keysHeld);
        Array.Clear(keysPressed);
    }
}

public readonly record struct RawPointer(int Id, Vector2 Position, bool Canceled);
