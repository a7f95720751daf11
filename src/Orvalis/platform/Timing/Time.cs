namespace Orvalis.Platform;

/// <summary>
/// The frame clock. Values are fixed for the whole frame, so every component of a frame
/// sees the same "now".
/// </summary>
public static class Time
{
    /// <summary>Seconds since the engine started, read at the start of the current frame.</summary>
    public static float Now => (float)NowDouble;

    public static double NowDouble { get; internal set; }

    /// <summary>Frame time elapsed since the previous frame, in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds since start, read afresh at every call.</summary>
    public static float RealtimeSinceStartup => (float)(Engine.CurrentOrNull?.RealSeconds ?? 0.0);

    /// <summary>Frames stepped so far; the first frame is frame 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>The frame clock as a clock to hand over: what runs on it reads <see cref="NowDouble"/> through it.</summary>
    public static IClock Frame { get; } = new FrameClock();

    private sealed class FrameClock : IClock
    {
        public double Seconds => NowDouble;
    }
}
