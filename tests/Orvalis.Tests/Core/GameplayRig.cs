using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Core;

/// <summary>
/// The gameplay objects of one play on a headless engine with the run's audio manager. Tests
/// that only need "now" set it straight on the clock with <see cref="At"/>.
/// </summary>
internal sealed class GameplayRig : IDisposable
{
    public GameplayRig(string chart, float bpm = 120f, float offset = 0f, float gosaOffsetMs = 0f, float rate = 1f)
    {
        Test = new TestEngine();
        Test.Load("Play", () => RunWideObjects.BuildAudioManager());
        Fumen = new FumenAnalyzer().Analyze(ChartSource.ForText(chart, bpm, offset));
        Timer = new GameAudioTimer(Fumen, AudioManager.Instance, Time.Frame, gosaOffsetMs, rate: rate);
        Model = new NotesModel(Fumen, Timer);
        Model.onAppearNote += (id, previous) => Events.Add($"appear {id} from {previous}");
        Model.onJudgingNote += (id, previous) => Events.Add($"judging {id} from {previous}");
        Model.onJudgedSuccessNote += id => Events.Add($"success {id}");
        Model.onJudgedFailureNote += id => Events.Add($"failure {id}");
        Model.onPassedNote += id => Events.Add($"passed {id}");
        Model.onUnappearNote += id => Events.Add($"unappear {id}");
    }

    public TestEngine Test { get; }

    public FumenData Fumen { get; }

    public GameAudioTimer Timer { get; }

    public NotesModel Model { get; }

    public List<string> Events { get; } = new();

    public CaptureLogSink Log => Test.Log;

    public AudioManager Audio => AudioManager.Instance;

    /// <summary>Sets "now" of the play.</summary>
    public GameplayRig At(float t)
    {
        Timer.gosaTime = t;
        return this;
    }

    /// <summary>Steps the note model frame by frame at 60 fps from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Run(float from, float to, Action? eachFrame = null)
    {
        for (var t = from; t <= to + 1e-6f; t += 1f / 60f)
        {
            At(t);
            eachFrame?.Invoke();
            Model.NotesModelUpdate();
        }
    }

    public NoteState[] States() => Enumerable.Range(0, Model.NoteStateLength).Select(Model.GetNoteState).ToArray();

    public void Dispose() => Test.Dispose();
}
