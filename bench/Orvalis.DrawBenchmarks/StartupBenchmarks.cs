using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvalis.Desktop;
using Orvalis.Scenes;

namespace Orvalis.DrawBenchmarks;

/// <summary>
/// The game's start as a player sees it, from launching the executable: to the first frame in its
/// window (the closed curtain), and to the title ready, its curtain gone from the window's left
/// edge, which the left door leaves last. Every run starts the game afresh on one data folder, so
/// after the warm-up runs each start is a returning player's. The game started is the one built
/// beside the benchmarks, or the Orvalis.Desktop.dll that ORVALIS_BENCH_GAME names, to compare
/// two builds on one machine.
/// </summary>
[MedianColumn]
[Config(typeof(StartConfig))]
public class StartupBenchmarks
{
    public const string GAME_VARIABLE = "ORVALIS_BENCH_GAME";

    // Where the pixel is read, in window pixels: the left door covers it until the curtain is all but open.
    private const int PROBE_X = 4;
    private const int PROBE_Y = GameWindow.DEFAULT_HEIGHT / 2;

    // Frames enough for the title to be open by far; then the game quits by itself, as when its
    // window is closed, and the runtime keeps what it compiled for the next start.
    private const int FRAMES = 150;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    // As the window draws it: every channel rounded to a byte.
    private static readonly int Door = Byte(RunWideObjects.DoorColor.R) << 16 | Byte(RunWideObjects.DoorColor.G) << 8 | Byte(RunWideObjects.DoorColor.B);

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "orvalis-startbench-" + Guid.NewGuid().ToString("N"));
    private ScreenPixels screen = null!;
    private Process? game;

    [GlobalSetup]
    public void Setup() => screen = ScreenPixels.Open();

    [GlobalCleanup]
    public void Cleanup()
    {
        screen.Dispose();
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Benchmark]
    public void FirstFrame() => WaitFor(Launch(), door: true);

    [Benchmark]
    public void TitleReady()
    {
        var window = Launch();
        WaitFor(window, door: true);
        WaitFor(window, door: false);
    }

    /// <summary>Waits for the game to quit (ends it if it does not) and for its window to go, so the next start cannot find it.</summary>
    [IterationCleanup]
    public void Stop()
    {
        if (game is null)
        {
            return;
        }

        if (!game.WaitForExit(Limit))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }

        game.Dispose();
        game = null;
        var clock = Stopwatch.StartNew();
        while (screen.FindWindow(OrvalisGame.WINDOW_TITLE) != 0 && clock.Elapsed < Limit)
        {
            Thread.Sleep(5);
        }
    }

    private nint Launch()
    {
        var dll = Environment.GetEnvironmentVariable(GAME_VARIABLE) is { Length: > 0 } other ? other : Path.Combine(AppContext.BaseDirectory, "Orvalis.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add(FRAMES.ToString(CultureInfo.InvariantCulture));
        start.Environment[Platform.Application.DATA_DIR_VARIABLE] = dataFolder;
        game = Process.Start(start) ?? throw new InvalidOperationException("The game did not start.");
        game.OutputDataReceived += static (_, _) => { };
        game.ErrorDataReceived += static (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            if (screen.FindWindow(OrvalisGame.WINDOW_TITLE) is not 0 and var window)
            {
                return window;
            }

            Thread.Sleep(1);
        }

        throw new TimeoutException($"The game's window did not open within {Limit.TotalSeconds:0} s.");
    }

    private void WaitFor(nint window, bool door)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            if (screen.Pixel(window, PROBE_X, PROBE_Y) is { } pixel && (pixel == Door) == door)
            {
                return;
            }

            Thread.Sleep(1);
        }

        throw new TimeoutException($"The game's window did not {(door ? "show the curtain" : "open the curtain")} within {Limit.TotalSeconds:0} s.");
    }

    private static int Byte(float channel) => (int)MathF.Round(channel * 255f);

    private sealed class StartConfig : ManualConfig
    {
        // One start a run; the warm-up starts leave the data folder and the compiled-method profile a returning player has.
        public StartConfig() => AddJob(BenchWindow.Job(iterations: 5, invocations: 1));
    }
}
