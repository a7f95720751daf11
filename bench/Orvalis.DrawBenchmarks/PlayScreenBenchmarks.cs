using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvalis.Data;
using Orvalis.Desktop;
using Orvalis.InGame;
using Orvalis.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Orvalis.DrawBenchmarks;

/// <summary>
/// One frame of the play screen in the game's window at its default size, with the densest chart
/// there is room for (at least <see cref="MIN_NOTES_SHOWN"/> notes on screen at once), against an
/// empty frame and against plain Raylib drawing a filled circle and a ring for every note shown. Every frame is
/// one whole engine step: the play's per-frame path and the drawing, to the framebuffer, without
/// waiting for a vertical blank.
/// </summary>
/// <remarks>
/// Each iteration starts from a fresh play brought to the same moment with its drawing switched
/// off: drawn, the thousand frames of that setup took far longer than the measured ones, and on a
/// busy machine the run outlasted what an in-process benchmark is allowed. Stepping on from
/// one play instead would not measure the same screen twice: the dense chart's notes come faster
/// than the note model lets them appear and go, one a frame, so the screen keeps changing.
/// The switch costs the measured frames one more call per draw, under a thousand a frame.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(WindowConfig))]
public class PlayScreenBenchmarks
{
    public const int MIN_NOTES_SHOWN = 300;

    // The note model shows at most one new note a frame, so at 60 frames a second no chart keeps more
    // than about 120 notes on screen. Stepped 300 times a second, the dense chart keeps several
    // hundred there; what a frame costs to draw does not depend on the time it stands for.
    private const double FRAME_SECONDS = 1.0 / 300.0;

    // 256 taps a measure at 480 BPM, 512 notes a second, none of them hit: each note appears 1.5 s
    // ahead and passes 0.5 s after its time, one a frame, so a few hundred are on screen at any time.
    // The automatic player would hit every note at its time and leave the screen to the notes ahead.
    private const int SLOTS = 256;
    private const float BPM = 480f;
    private const int MEASURES = 120;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "orvalis-drawbench-" + Guid.NewGuid().ToString("N"));
    private Vector2[] spots = [];
    private RaylibRenderer renderer = null!;
    private SwitchableRenderer screen = null!;
    private Engine engine = null!;
    private GameUpdater driver = null!;

    /// <summary>Notes on screen in the frame the play's iterations start from.</summary>
    public int NotesShown { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open("Orvalis draw benchmark");
        Application.PersistentDataPath = dataFolder;
        renderer = new RaylibRenderer(Path.Combine(AppContext.BaseDirectory, "fonts", "VL-Gothic-Regular.ttf"));
        screen = new SwitchableRenderer(renderer);
        engine = new Engine(new ManualClock(), screen, new ScriptedInput());
        // The plain drawing draws as many circles and rings as the play screen shows notes.
        StartPlay();
        spots = new Vector2[NotesShown];
        var random = new Random(7);
        for (var i = 0; i < spots.Length; i++)
        {
            spots[i] = new Vector2(random.Next(20, GameWindow.DEFAULT_WIDTH - 20), random.Next(20, GameWindow.DEFAULT_HEIGHT - 20));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        renderer.Dispose();
        BenchWindow.Close(dataFolder);
    }

    /// <summary>A fresh play, stepped without drawing until its screen is full: the lead-in over and notes showing ahead.</summary>
    [IterationSetup(Target = nameof(PlayScreen))]
    public void StartPlay()
    {
        var chart = new StringBuilder($"#BPM {BPM}\n");
        for (var m = 0; m < MEASURES; m++)
        {
            chart.Append('1', SLOTS).Append("0,\n");
        }

        var song = new SelectItemData { itemId = 9002, itemName = "dense", itemNameEN = "dense" };
        OrvalisGame.StartChart(engine, song, ChartSource.ForText(chart.ToString(), BPM, 0f));
        // The new scene's first frame is drawn: it uploads the scene's pictures to the window, as
        // a drawn play does long before the measured frames.
        engine.Step(FRAME_SECONDS);
        var found = GameObject.FindFirstObjectByType<GameUpdater>();
        screen.Drawing = false;
        try
        {
            for (var frames = 1; found is not { audioTimer.AudioOffsettedTime: > 2f }; frames++)
            {
                if (frames > 300 * 120)
                {
                    throw new InvalidOperationException("The dense chart's play did not get going.");
                }

                engine.Step(FRAME_SECONDS);
                found = GameObject.FindFirstObjectByType<GameUpdater>();
            }
        }
        finally
        {
            screen.Drawing = true;
        }

        driver = found;
        NotesShown = driver.notesView.noteObjs.Count(note => note.ActiveSelf);
        if (NotesShown < MIN_NOTES_SHOWN)
        {
            throw new InvalidOperationException($"Only {NotesShown} notes are on screen; the benchmark needs {MIN_NOTES_SHOWN}.");
        }

        Console.WriteLine($"// notes on screen: {NotesShown}");
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void PlainCirclesAndRings()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        foreach (var spot in spots)
        {
            Raylib.DrawCircleV(spot, 14f, Color.SkyBlue);
            Raylib.DrawRing(spot, 14f, 18f, 0f, 360f, 36, Color.White);
        }

        Raylib.EndDrawing();
    }

    [Benchmark]
    public void PlayScreen() => engine.Step(FRAME_SECONDS);

    private sealed class WindowConfig : ManualConfig
    {
        // A play advances a frame per call: an iteration is a fixed 0.4 s of it, from a fresh play at 2 s.
        public WindowConfig() => AddJob(BenchWindow.Job(iterations: 8, invocations: 120));
    }
}
