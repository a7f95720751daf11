using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>
/// Paces the window's frames at the game's target frame rate by sleeping: the thread sleeps until
/// a fraction of a millisecond before the next frame is due and spins through that fraction only.
/// Raylib's own frame wait is off; it spins through the end of every frame. While the engine asks
/// for input steps, they run every millisecond of the wait instead, each polling the window's
/// events afresh, so a press and its release inside one drawn frame are both seen, each at its own
/// time; the display's vertical sync, which would hold the loop in a frame's swap for a whole
/// frame, is off meanwhile.
/// </summary>
internal sealed partial class FramePacer(Func<int> targetFrameRate)
{
    /// <summary>The frame rate while the game has not chosen one.</summary>
    private const int DEFAULT_FRAME_RATE = 60;

    private static readonly long StepTicks = (long)(Stopwatch.Frequency * Engine.INPUT_STEP_SECONDS);

    // How early a sleep ends, to spin to the very moment: nanosleep wakes within tens of microseconds
    // of its time; a sleep elsewhere, within about a millisecond.
    private static readonly long SpinTicks = Stopwatch.Frequency * (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? 200 : 1_500) / 1_000_000;

    private bool steppingInput;
    private long nextFrameAt;

    /// <summary>Makes Raylib leave the pacing to this pacer; once, when the window has opened.</summary>
    public static void TakeOverPacing() => Raylib.SetTargetFPS(0);

    /// <summary>After a frame is drawn: waits until the next frame is due, running input steps meanwhile when the engine asks for them.</summary>
    public void AfterFrame(Engine engine)
    {
        var now = Stopwatch.GetTimestamp();
        var rate = targetFrameRate();
        var period = Stopwatch.Frequency / (rate > 0 ? rate : DEFAULT_FRAME_RATE);
        nextFrameAt = nextFrameAt == 0 ? now + period : nextFrameAt + period;

        // A frame that took too long is not caught up on with frames drawn back to back.
        if (nextFrameAt < now)
        {
            nextFrameAt = now;
        }

        if (engine.InputStep is null)
        {
            if (steppingInput)
            {
                steppingInput = false;
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }

            SleepUntil(nextFrameAt, SpinTicks);
            return;
        }

        if (!steppingInput)
        {
            steppingInput = true;
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        // The frame's own poll of the window's events is read first; each later step polls afresh.
        engine.StepInput();
        var nextStepAt = now + StepTicks;
        while (engine.InputStep is not null)
        {
            if (nextStepAt >= nextFrameAt)
            {
                SleepUntil(nextFrameAt, SpinTicks);
                return;
            }

            // A step a little late reads its own clock; only the frame is kept to its moment.
            SleepUntil(nextStepAt, 0);
            now = Stopwatch.GetTimestamp();
            if (now >= nextFrameAt)
            {
                return;
            }

            Raylib.PollInputEvents();
            engine.StepInput();
            nextStepAt = Math.Max(nextStepAt + StepTicks, now + (StepTicks / 2));
        }

        SleepUntil(nextFrameAt, SpinTicks);
    }

    /// <summary>Sleeps until <paramref name="spin"/> ticks before <paramref name="timestamp"/>, then spins to it.</summary>
    private static void SleepUntil(long timestamp, long spin)
    {
        var remaining = timestamp - spin - Stopwatch.GetTimestamp();
        if (remaining > 0)
        {
            Sleep(remaining * 1_000_000_000 / Stopwatch.Frequency);
        }

        while (Stopwatch.GetTimestamp() < timestamp)
        {
            Thread.SpinWait(20);
        }
    }

    private static void Sleep(long nanoseconds)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // Thread.Sleep counts whole milliseconds (and overshoots them); a thousand steps a second need finer.
            var request = new TimeSpec(nanoseconds / 1_000_000_000, nanoseconds % 1_000_000_000);
            _ = NanoSleep(in request, IntPtr.Zero);
        }
        else
        {
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, nanoseconds / 100)));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct TimeSpec(long seconds, long nanoseconds)
    {
        public readonly long Seconds = seconds;
        public readonly long Nanoseconds = nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, IntPtr remaining);
}
