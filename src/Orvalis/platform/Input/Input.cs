using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Touches and keys of the current frame, derived from the host's raw samples. On desktop the
/// left mouse button is finger 0.
/// </summary>
public static class Input
{
    private static readonly RawInputState raw = new();
    private static readonly Touch[] touches = new Touch[RawInputState.MAX_POINTERS * 2];
    private static readonly Tracked[] tracked = new Tracked[RawInputState.MAX_POINTERS];
    private static readonly bool[] held = new bool[Enum.GetValues<KeyCode>().Length];
    private static readonly bool[] heldBefore = new bool[held.Length];
    private static readonly bool[] pressed = new bool[held.Length];
    private static int touchCount;
    private static int trackedCount;

    public static ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>Where the mouse is this frame, in window pixels; null when the host has no mouse.</summary>
    public static Vector2? MousePosition { get; private set; }

    /// <summary>Wheel notches moved this frame; positive is "up", away from the player.</summary>
    public static float MouseScrollDelta { get; private set; }

    /// <summary>The focus as the host sampled it with this frame's input.</summary>
    internal static bool HasFocus => raw.HasFocus;

    /// <summary>
    /// Read in place of the host's input while set: a recorded hand plays the game, the host's
    /// keyboard and mouse are not heard meanwhile.
    /// </summary>
    public static IInputBackend? Override { get; set; }

    /// <summary>Pressed in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => pressed[(int)key];

    /// <summary>Held in this frame.</summary>
    public static bool GetKey(KeyCode key) => held[(int)key];

    /// <summary>Released in this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => heldBefore[(int)key] && !held[(int)key] && !pressed[(int)key];

    internal static void Reset()
    {
        raw.Clear();
        Override = null;
        touchCount = 0;
        trackedCount = 0;
        MousePosition = null;
        MouseScrollDelta = 0f;
        Array.Clear(held);
        Array.Clear(heldBefore);
        Array.Clear(pressed);
    }

    internal static void BeginFrame(IInputBackend backend)
    {
        raw.Clear();
        (Override ?? backend).Poll(raw);
        MousePosition = raw.MousePosition;
        MouseScrollDelta = raw.WheelDelta;
        ReadKeys();
        ReadTouches(Time.NowDouble);
    }

    private static void ReadKeys()
    {
        Array.Copy(held, heldBefore, held.Length);
        for (var k = 0; k < held.Length; k++)
        {
            var key = (KeyCode)k;
            held[k] = raw.IsHeld(key);
            pressed[k] = (held[k] && !heldBefore[k]) || raw.WasPressed(key);
        }
    }

    // Times in double: a touch's time since its last change is a small difference of two large
    // clock readings, which single precision would blur (and with it the flick speed).
    private static void ReadTouches(double now)
    {
        touchCount = 0;

        // Fingers that were down and are gone now end this frame, where they were last seen.
        for (var i = trackedCount - 1; i >= 0; i--)
        {
            if (!IsDown(tracked[i].Id))
            {
                var t = tracked[i];
                touches[touchCount++] = new Touch(t.Id, TouchPhase.Ended, t.Position, Vector2.Zero, (float)(now - t.LastChange));
                tracked[i] = tracked[--trackedCount];
            }
        }

        foreach (var pointer in raw.Pointers)
        {
            var index = Find(pointer.Id);
            if (index < 0)
            {
                if (trackedCount == tracked.Length)
                {
                    continue;
                }

                index = trackedCount++;
                tracked[index] = new Tracked(pointer.Id, pointer.Position, now);
                touches[touchCount++] = new Touch(pointer.Id, TouchPhase.Began, pointer.Position, Vector2.Zero, 0f);
            }
            else
            {
                ref var t = ref tracked[index];
                var delta = pointer.Position - t.Position;
                var sinceChange = (float)(now - t.LastChange);
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                touches[touchCount++] = new Touch(pointer.Id, phase, pointer.Position, delta, sinceChange);
                if (phase == TouchPhase.Moved)
                {
                    t.LastChange = now;
                }

                t.Position = pointer.Position;
            }

            if (pointer.Canceled)
            {
                var current = touches[touchCount - 1];
                touches[touchCount - 1] = current with { Phase = TouchPhase.Canceled };
                tracked[index] = tracked[--trackedCount];
            }
        }
    }

    private static bool IsDown(int id)
    {
        foreach (var pointer in raw.Pointers)
        {
            if (pointer.Id == id)
            {
                return true;
            }
        }

        return false;
    }

    private static int Find(int id)
    {
        for (var i = 0; i < trackedCount; i++)
        {
            if (tracked[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private struct Tracked(int id, Vector2 position, double lastChange)
    {
        public int Id = id;
        public Vector2 Position = position;
        public double LastChange = lastChange;
    }
}
