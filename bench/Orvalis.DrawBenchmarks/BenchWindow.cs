using Orvalis.Desktop;
using Raylib_cs;

namespace Orvalis.DrawBenchmarks;

/// <summary>The benchmarks' window: the game's default size, no frame wait.</summary>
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
}
