using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvalis.Data;
using Orvalis.Desktop;
using Orvalis.InGame;
using Orvalis.Platform;
using Raylib_cs;

namespace Orvalis.DrawBenchmarks;

/// <summary>
/// What input timed to 1 ms costs: one 60 fps frame of a play in the game's window, read once a
/// frame against read every millisecond between the frames, as the window does it: each input step
/// polls the window's events, reads the keyboard and mouse, and runs the play's clock, judgement,
/// automatic player and input. The frame itself draws on a renderer that draws nothing, so the
/// difference of the two is the input steps' cost: times 60, the share of one core they take.
/// </summary>
/// <remarks>
/// The allocation column counts the whole process, in process with the benchmark's own threads;
/// the play's thread allocates nothing in either (measured per step with the thread's own counter).
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
public class InputStepBenchmarks
{
    private const int FRAMES_PER_ITERATION = 60;
    private const double FRAME_SECONDS = 1.0 / 60.0;

    // Eight notes a measure at 150 BPM for four minutes: a busy chart, judged by the automatic player.
    private const float BPM = 150f;
    private const int MEASURES = 75;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "orvalis-stepbench-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();
    private Engine engine = null!;

    [Params(InputPrecision.Frame, InputPrecision.Millisecond)]
    public InputPrecision Precision { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open("Orvalis input step benchmark");
        Application.PersistentDataPath = dataFolder;
        engine = new Engine(clock, new NullRenderer(), new RaylibInput());
        var chart = new StringBuilder($"#BPM {BPM}\n");
        for (var m = 0; m < MEASURES; m++)
        {
            chart.Append("1000200010003000,\n0000400010001000,\n");
        }

        var song = new SelectItemData { itemId = 9003, itemName = "steps", itemNameEN = "steps" };
        OrvalisGame.StartChart(engine, song, ChartSource.ForText(chart.ToString(), BPM, 0f), autoPlay: true);
        MapAgent.Instance.inputPrecision = Precision;
        for (var frames = 0; GameObject.FindFirstObjectByType<GameUpdater>() is not { audioTimer.AudioOffsettedTime: > 1f }; frames++)
        {
            if (frames > 60 * 60)
            {
                throw new InvalidOperationException("The play did not get going.");
            }

            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        BenchWindow.Close(dataFolder);
    }

    [Benchmark]
    public void Frame()
    {
        var end = clock.Seconds + FRAME_SECONDS;
        while (engine.InputStep is not null && clock.Seconds + Engine.INPUT_STEP_SECONDS < end)
        {
            Raylib.PollInputEvents();
            clock.Advance(Engine.INPUT_STEP_SECONDS);
            engine.StepInput();
        }

        // The frame's own poll, as the window's end of drawing makes it.
        Raylib.PollInputEvents();
        clock.Seconds = end;
        engine.Step();
    }

    private sealed class StepConfig : ManualConfig
    {
        // An iteration is one second of frames.
        public StepConfig() => AddJob(BenchWindow.Job(iterations: 10, invocations: FRAMES_PER_ITERATION));
    }
}
