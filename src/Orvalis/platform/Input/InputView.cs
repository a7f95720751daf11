using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Touches and keys as one reader sees them, derived sample by sample from the host's raw input:
/// phases, movement and key edges compare each sample with the one this reader saw before.
/// </summary>
public sealed class InputView
{
    private readonly Touch[] touches = new Touch[RawInputState.MAX_POINTERS * 2];
    private readonly Tracked[] tracked = new Tracked[RawInputState.MAX_POINTERS];
    private readonly bool[] held = new bool[RawInputState.KEY_COUNT];
    private readonly bool[] heldBefore = new bool[RawInputState.KEY_COUNT];
    private readonly bool[] pressed = new bool[RawInputState.KEY_COUNT];
    private int touchCount;
    private int trackedCount;

    internal InputView()
    {
    }

    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>Where the mouse is at this sample, in window pixels; null when the host has no mouse.</summary>
    public Vector2? MousePosition { get; private set; }

    /// <summary>Wheel notches moved since the last sample; positive is "up", away from the player.</summary>
    public float MouseScrollDelta { get; private set; }

    /// <summary>Pressed since the last sample.</summary>
    public bool GetKeyDown(KeyCode key) => pressed[(int)key];

    /// <summary>Held at this sample.</summary>
    public bool GetKey(KeyCode key) => held[(int)key];

    /// <summary>Released since the last sample.</summary>
    public bool GetKeyUp(KeyCode key) => heldBefore[(int)key] && !held[(int)key] && !pressed[(int)key];

    /// <summary>
    /// Pressed since the last sample, and from now on not seen as pressed by any later reader of
    /// this sample: a press that one control has acted on must not act again on the panel it opens.
    /// </summary>
    public bool TakeKeyDown(KeyCode key)
    {
        if (!pressed[(int)key])
        {
            return false;
        }

        pressed[(int)key] = false;
        return true;
    }

    internal void Reset()
    {
        touchCount = 0;
        trackedCount = 0;
        MousePosition = null;
        MouseScrollDelta = 0f;
        Array.Clear(held);
        Array.Clear(heldBefore);
        Array.Clear(pressed);
    }

    /// <summary>Takes the next sample, <paramref name="raw"/>, taken at <paramref name="now"/> (engine seconds).</summary>
    internal void Read(RawInputState raw, double now)
    {
        MousePosition = raw.MousePosition;
        MouseScrollDelta = raw.WheelDelta;
        ReadKeys(raw);
        ReadTouches(raw, now);
    }

    private void ReadKeys(RawInputState raw)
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
    private void ReadTouches(RawInputState raw, double now)
    {
        touchCount = 0;

        // Fingers that were down and are gone now end at this sample, where they were last seen.
        for (var i = trackedCount - 1; i >= 0; i--)
        {
            if (!IsDown(raw, tracked[i].Id))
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

    private static bool IsDown(RawInputState raw, int id)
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

    private int Find(int id)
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
