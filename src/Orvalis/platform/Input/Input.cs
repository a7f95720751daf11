using System.Numerics;

namespace Orvalis.Platform;

/// <summary>
/// Touches and keys of the current frame, derived from the host's raw samples. On desktop the
/// left mouse button is finger 0.
/// </summary>
/// <remarks>
/// While the engine runs input steps between its frames, every sample is taken by those steps and
/// seen by <see cref="BetweenFrames"/>; a frame then reads what the steps gathered since the last
/// frame (the keys pressed meanwhile, the wheel's turns, the last positions) instead of sampling again.
/// </remarks>
public static class Input
{
    private static readonly RawInputState raw = new();
    private static readonly RawInputState gathered = new();
    private static readonly RawInputState hostRaw = new();
    private static readonly bool[] heldAtLastSample = new bool[RawInputState.KEY_COUNT];
    private static bool sampledBetweenFrames;

    /// <summary>The input as the frames see it: what the user interface and the frame's components read.</summary>
    public static InputView Frame { get; } = new();

    /// <summary>The input as the engine's input steps between frames see it, each sample at its own time.</summary>
    public static InputView BetweenFrames { get; } = new();

    /// <summary>
    /// The host's own keyboard and mouse this frame, even while <see cref="Override"/> plays in their
    /// place: the user interface and whoever watches a recorded hand still answer the person at the machine.
    /// </summary>
    public static InputView Host { get; } = new();

    public static ReadOnlySpan<Touch> Touches => Frame.Touches;

    /// <summary>Where the mouse is this frame, in window pixels; null when the host has no mouse.</summary>
    public static Vector2? MousePosition => Frame.MousePosition;

    /// <summary>Wheel notches moved this frame; positive is "up", away from the player.</summary>
    public static float MouseScrollDelta => Frame.MouseScrollDelta;

    /// <summary>The focus as the host sampled it with this frame's input.</summary>
    internal static bool HasFocus => raw.HasFocus;

    /// <summary>
    /// Read in place of the host's input while set: a recorded hand plays the game, the host's
    /// keyboard and mouse are not heard meanwhile.
    /// </summary>
    public static IInputBackend? Override { get; set; }

    /// <summary>Pressed in this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => Frame.GetKeyDown(key);

    /// <summary>Held in this frame.</summary>
    public static bool GetKey(KeyCode key) => Frame.GetKey(key);

    /// <summary>Released in this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => Frame.GetKeyUp(key);

    /// <summary>Pressed in this frame, and taken: no later reader in this frame sees the press.</summary>
    public static bool TakeKeyDown(KeyCode key) => Frame.TakeKeyDown(key);

    internal static void Reset()
    {
        raw.Clear();
        gathered.Clear();
        Array.Clear(heldAtLastSample);
        sampledBetweenFrames = false;
        Override = null;
        Frame.Reset();
        BetweenFrames.Reset();
        hostRaw.Clear();
        Host.Reset();
    }

    /// <summary>The frame's input: a fresh sample, or what the input steps since the last frame gathered.</summary>
    internal static void BeginFrame(IInputBackend backend)
    {
        if (sampledBetweenFrames)
        {
            raw.CopyFrom(gathered);
            gathered.Clear();
            sampledBetweenFrames = false;
        }
        else
        {
            Sample(backend);
        }

        Frame.Read(raw, Time.NowDouble);
    }

    /// <summary>The frame's <see cref="Host"/> input: the frame's own sample, or the host asked apart while another input plays.</summary>
    internal static void ReadHost(IInputBackend backend)
    {
        if (Override is null)
        {
            Host.Read(raw, Time.NowDouble);
            return;
        }

        hostRaw.Clear();
        backend.Poll(hostRaw);
        Host.Read(hostRaw, Time.NowDouble);
    }

    /// <summary>An input step's sample, seen at once by <see cref="BetweenFrames"/> and kept for the next frame.</summary>
    internal static void SampleBetweenFrames(IInputBackend backend)
    {
        Sample(backend);
        BetweenFrames.Read(raw, Time.NowDouble);
        gathered.Gather(raw);
        sampledBetweenFrames = true;
    }

    /// <summary>Reads <paramref name="view"/>'s sample again from <paramref name="backend"/>, as the frame or the input step it belongs to.</summary>
    internal static void Resample(InputView view, IInputBackend backend)
    {
        if (view == BetweenFrames)
        {
            SampleBetweenFrames(backend);
        }
        else
        {
            BeginFrame(backend);
        }
    }

    /// <summary>
    /// A frame's sample of <paramref name="backend"/> as if taken at <paramref name="at"/> (engine seconds):
    /// a stretch of a recorded hand run through at once still gives its touches their own times and speeds.
    /// </summary>
    internal static void SampleAt(IInputBackend backend, double at)
    {
        Sample(backend);
        Frame.Read(raw, at);
    }

    private static void Sample(IInputBackend backend)
    {
        raw.Clear();
        (Override ?? backend).Poll(raw);

        // A key held now that was not at the last sample was pressed, even when the frame that reads
        // the gathered samples finds it let go again.
        for (var k = 0; k < heldAtLastSample.Length; k++)
        {
            var key = (KeyCode)k;
            var heldNow = raw.IsHeld(key);
            if (heldNow && !heldAtLastSample[k])
            {
                raw.SetKeyPressed(key);
            }

            heldAtLastSample[k] = heldNow;
        }
    }
}
