using BenchmarkDotNet.Attributes;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Benchmarks;

/// <summary>
/// The per-frame step of a play (clock, judging-note update, note model) on a short and a long
/// chart of the same note density: one invocation is one 60 fps frame of the first ten seconds
/// of music. The two should cost the same, and allocate nothing. The auto-played frame adds the
/// judgement of every note, with the score model and a listener on each judgement.
/// </summary>
[MemoryDiagnoser]
public class GameplayStepBenchmarks
{
    private const int FRAMES_PER_ITERATION = 600;
    private const int SAMPLES_PER_FRAME = AudioSystem.OUTPUT_RATE / 60;

    private readonly ManualAudioOutput output = new();
    private Engine engine = null!;
    private AudioManager audio = null!;
    private FumenData fumen = null!;
    private AudioClip music = null!;
    private GameAudioTimer timer = null!;
    private NotesModel model = null!;
    private JudgeNoteDecider decider = null!;
    private Judgementer judgementer = null!;
    private AutoPlayer autoPlayer = null!;
    private int judged;

    [Params(100, 20000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(new ManualClock(), audioOutput: output);
        engine.RegisterScene("Play", () => RunWideObjects.BuildAudioManager());
        SceneManager.LoadScene("Play");
        engine.Step(1.0 / 60.0);
        audio = AudioManager.Instance;
        fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(ChartText.WithNotes(Notes), 120f, 0f));
        music = AudioClip.Create("silence", new float[AudioSystem.OUTPUT_RATE * 12], 1, AudioSystem.OUTPUT_RATE);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [IterationSetup(Target = nameof(Frame))]
    public void StartPlay()
    {
        audio.AudioStart(music);
        timer = new GameAudioTimer(fumen, audio, Time.Frame, 0f);
        model = new NotesModel(fumen, timer);
        decider = new JudgeNoteDecider(fumen, model, timer);
        timer.MusicGameStart();
        timer.c_time = 0f;
        timer.MusicStart();
    }

    [IterationSetup(Target = nameof(AutoPlayedFrame))]
    public void StartAutoPlay()
    {
        audio.AudioStart(music);
        timer = new GameAudioTimer(fumen, audio, Time.Frame, 0f);
        model = new NotesModel(fumen, timer);
        judgementer = new Judgementer(fumen, new GameScoreModel(fumen.ScoreNotesCount), timer, model, CurrentSettings.Value.isSETimingOperation);
        judgementer.NoteJudged += CountJudged;
        autoPlayer = new AutoPlayer(fumen, new InputManager(judgementer, audio, CurrentSettings.Value) { IsAcceptInput = true }, timer);
        timer.MusicGameStart();
        timer.c_time = 0f;
        timer.MusicStart();
    }

    [Benchmark]
    [InvocationCount(FRAMES_PER_ITERATION)]
    public void Frame()
    {
        output.Render(SAMPLES_PER_FRAME);
        timer.MusicUpdate();
        decider.JudgementerUpdate();
        model.NotesModelUpdate();
    }

    [Benchmark]
    [InvocationCount(FRAMES_PER_ITERATION)]
    public int AutoPlayedFrame()
    {
        output.Render(SAMPLES_PER_FRAME);
        timer.MusicUpdate();
        autoPlayer.APUpdate();
        judgementer.JudgementerUpdate();
        model.NotesModelUpdate();
        return judged;
    }

    private void CountJudged(int noteId, NoteType noteType, JudgeResultType result) => judged++;
}
