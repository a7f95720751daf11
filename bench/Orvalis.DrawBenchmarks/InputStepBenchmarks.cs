using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Orvalis.Data;
using Orvalis.Desktop;
using Orvalis.InGame;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.DrawBenchmarks;

/// <summary>
/// What input timed to 1 ms costs: one input step of a play in the game's window, as the window runs
/// a thousand of them a second between its frames: the window's events polled, the keyboard and mouse
/// read, and the play's clock, judgement, automatic player and input step. A step's mean time in
/// microseconds, divided by ten, is the share of one core in percent that 1 kHz takes.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
public class InputStepBenchmarks
{
    private const int STEPS_PER_ITERATION = 1000;

    // Eight notes a measure at 150 BPM for two minutes: a busy chart, judged by the automatic player.
    private const float BPM = 150f;
    private const int MEASURES = 75;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "orvalis-stepbench-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(GameWindow.DEFAULT_WIDTH, GameWindow.DEFAULT_HEIGHT, "Orvalis input step benchmark");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window: run the draw benchmarks under a display (xvfb-run -a).");
        }

        Raylib.SetTargetFPS(0);
        Application.PersistentDataPath = dataFolder;
        engine = new Engine(clock, new NullRenderer(), new RaylibInput());
        var chart = new StringBuilder($"#BPM {BPM}\n");
        for (var m = 0; m < MEASURES; m++)
        {
            chart.Append("1000200010003000,\n0000400010001000,\n");
        }

        var song = new SelectItemData { itemId = 9003, itemName = "steps", itemNameEN = "steps" };
        OrvalisGame.StartChart(engine, song, ChartSource.ForText(chart.ToString(), BPM, 0f), autoPlay: true);
        MapAgent.Instance.inputPrecision = InputPrecision.Millisecond;
        for (var frames = 0; engine.InputStep is null || GameObject.FindFirstObjectByType<GameUpdater>() is not { audioTimer.AudioOffsettedTime: > 1f }; frames++)
        {
            if (frames > 60 * 60)
            {
                throw new InvalidOperationException("The play did not get going.");
            }

            engine.Step(1.0 / 60.0);
            for (var i = 0; engine.InputStep is not null && i < 16; i++)
            {
                clock.Advance(Engine.INPUT_STEP_SECONDS);
                engine.StepInput();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Raylib.CloseWindow();
        if (Directory.Exists(dataFolder))
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void PollOnly() => Raylib.PollInputEvents();

    [Benchmark]
    public void InputStep()
    {
        Raylib.PollInputEvents();
        clock.Advance(Engine.INPUT_STEP_SECONDS);
        engine.StepInput();
    }

    private sealed class StepConfig : ManualConfig
    {
        // In process: the window belongs to this process. An iteration is one second of steps.
        public StepConfig() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(2)
            .WithIterationCount(8)
            .WithInvocationCount(STEPS_PER_ITERATION)
            .WithUnrollFactor(1));
    }
}
