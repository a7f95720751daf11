using System.Diagnostics;
using System.Runtime.InteropServices;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.Desktop;

/// <summary>
/// Paces the window's frames itself while the engine asks for input steps, and runs those steps
/// every millisecond between the frames: each polls the window's events afresh, so a press and its
/// release inside one drawn frame are both seen, each at its own time. Raylib's own pacing (its
/// frame wait and the display's vertical sync) would hold the loop for a whole frame, so it is
/// switched off meanwhile and back on after.
/// </summary>
internal sealed partial class InputStepPacer(Func<int> targetFrameRate, Action restorePacing)
{
    private static readonly long StepTicks = (long)(Stopwatch.Frequency * Engine.INPUT_STEP_SECONDS);

    private bool pacing;
    private long nextFrameAt;

    /// <summary>After a frame is drawn: runs input steps until the next frame is due, when the engine asks for them.</summary>
    public void AfterFrame(Engine engine)
    {
        if (engine.InputStep is null)
        {
            if (pacing)
            {
                pacing = false;
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
                restorePacing();
            }

            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (!pacing)
        {
            pacing = true;
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            nextFrameAt = now;
        }

        // Again every frame: a frame rate chosen meanwhile hands the pacing back to Raylib.
        Raylib.SetTargetFPS(0);

        var rate = targetFrameRate();
        nextFrameAt += Stopwatch.Frequency / (rate > 0 ? rate : 60);

        // A frame that took too long is not caught up on with frames drawn back to back.
        if (nextFrameAt < now)
        {
            nextFrameAt = now;
        }

        // The frame's own poll of the window's events is read first; each later step polls afresh.
        engine.StepInput();
        var nextStepAt = now + StepTicks;
        while (engine.InputStep is not null)
        {
            var due = Math.Min(nextStepAt, nextFrameAt);
            SleepUntil(due);
            now = Stopwatch.GetTimestamp();
            if (now >= nextFrameAt)
            {
                return;
            }

            Raylib.PollInputEvents();
            engine.StepInput();
            nextStepAt = Math.Max(nextStepAt + StepTicks, now + (StepTicks / 2));
        }
    }

    private static void SleepUntil(long timestamp)
    {
        var remaining = timestamp - Stopwatch.GetTimestamp();
        if (remaining <= 0)
        {
            return;
        }

        var nanoseconds = remaining * 1_000_000_000 / Stopwatch.Frequency;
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
