using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Benchmarks;

/// <summary>
/// One frame of a play through the real game scene on a headless engine: the driver's steps
/// (clock, judging-note update, automatic player, input, note model, frames), the note views'
/// events and animations, the texts and the drawing on a renderer that draws nothing. One
/// invocation is one 60 fps frame of the first ten seconds of music, on a short and a long chart
/// of the same note density: the two should cost the same, and allocate nothing.
/// </summary>
/// <remarks>
/// Fully optimised from the start: every iteration rebuilds the scene, and with tiered compilation
/// the short chart's iterations ran on first-tier code throughout while the long chart's slow
/// rebuilds gave the runtime time to optimise, which made the same frame look six times dearer
/// on the short chart. A play runs its frame code for minutes; its optimised cost is the one that matters.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(OptimisedConfig))]
public class GameSceneFrameBenchmarks
{
    private const int FRAMES_PER_ITERATION = 600;
    private const double FRAME_SECONDS = 1.0 / 60.0;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "orvalis-bench-" + Guid.NewGuid().ToString("N"));
    private Engine engine = null!;
    private string chart = "";

    [Params(100, 20000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The scene loads and saves the settings and grades; they go to a folder of the benchmark's own.
        Application.PersistentDataPath = dataFolder;
        engine = new Engine(new ManualClock(), new NullRenderer(), new ScriptedInput());
        chart = ChartText.WithNotes(Notes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Directory.Delete(dataFolder, recursive: true);
    }

    /// <summary>A fresh game scene, stepped through its lead-in to the first frame of music.</summary>
    [IterationSetup]
    public void StartPlay()
    {
        var song = new SelectItemData { itemId = 9001, itemName = "bench", itemNameEN = "bench" };
        OrvalisGame.StartChart(engine, song, ChartSource.ForText(chart, 120f, 0f), autoPlay: true);
        GameUpdater? driver = null;
        while (driver is not { audioTimer.isBGMStart: true })
        {
            engine.Step(FRAME_SECONDS);
            driver ??= GameObject.FindFirstObjectByType<GameUpdater>();
            if (driver is { IsAlive: false })
            {
                driver = GameObject.FindFirstObjectByType<GameUpdater>();
            }
        }
    }

    private sealed class OptimisedConfig : ManualConfig
    {
        public OptimisedConfig() => AddJob(Job.Default
            .WithToolchain(OwnProjectConfig.Toolchain)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

    [Benchmark]
    [InvocationCount(FRAMES_PER_ITERATION)]
    public void Frame() => engine.Step(FRAME_SECONDS);
}
