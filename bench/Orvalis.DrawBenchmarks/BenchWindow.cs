using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Orvalis.Desktop;
using Raylib_cs;

namespace Orvalis.DrawBenchmarks;

/// <summary>The benchmarks' window: the game's default size, no frame wait; and the job that runs in it.</summary>
internal static class BenchWindow
{
    public static void Open(string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(GameWindow.DEFAULT_WIDTH, GameWindow.DEFAULT_HEIGHT, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window: run the draw benchmarks under a display (xvfb-run -a).");
        }

        Raylib.SetTargetFPS(0);
    }

    /// <summary>Closes the window and removes the benchmark's data folder.</summary>
    public static void Close(string dataFolder)
    {
        Raylib.CloseWindow();
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// In process, because the window belongs to this process; every call advances the play, so an
    /// iteration is a fixed <paramref name="invocations"/> calls, unrolled never.
    /// </summary>
    public static Job Job(int iterations, int invocations) => BenchmarkDotNet.Jobs.Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithWarmupCount(2)
        .WithIterationCount(iterations)
        .WithInvocationCount(invocations)
        .WithUnrollFactor(1);
}
