using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Tests.Core;

/// <summary>
/// The note model, score and judgement of a play with "now" set by hand; frames follow the
/// game's order (judging-note update, inputs, note model).
/// </summary>
internal sealed class JudgementRig : IDisposable
{
    private readonly GameplayRig rig;

    public JudgementRig(string chart, bool seAtInput = false)
    {
        GameSetting.gameSettingValue = new GameSettingValue { isSETimingOperation = seAtInput };
        rig = new GameplayRig(chart);
        Score = new GameScoreModel(rig.Fumen.ScoreNotesCount);
        Judge = new Judgementer(rig.Fumen, Score, rig.Timer, rig.Model, CurrentSettings.Value.isSETimingOperation);
        Judge.onJudged += Judgements.Add;
        rig.Audio.AudioStart(AudioClip.Create("song", new float[AudioSystem.OUTPUT_RATE], 1, AudioSystem.OUTPUT_RATE));
        rig.At(-3f);
    }

    public GameplayRig Play => rig;

    public GameScoreModel Score { get; }

    public Judgementer Judge { get; }

    public List<JudgeResultType> Judgements { get; } = new();

    public float Now => rig.Timer.gosaTime;

    public AudioManager Audio => rig.Audio;

    public NoteState State(int id) => rig.Model.GetNoteState(id);

    /// <summary>Frames at 60 fps up to <paramref name="to"/>; <paramref name="input"/> runs in each frame's input step.</summary>
    public void RunTo(float to, Action? input = null)
    {
        for (var t = Now + 1f / 60f; t <= to + 1e-6f; t += 1f / 60f)
        {
            Frame(t, input);
        }
    }

    public void Frame(float t, Action? input = null)
    {
        rig.At(t);
        Judge.JudgementerUpdate();
        input?.Invoke();
        rig.Model.NotesModelUpdate();
    }

    /// <summary>One input at exactly <paramref name="t"/>, in a frame of its own.</summary>
    public void At(float t, InputType input, int finger = 0) => Frame(t, () => Judge.JudgeNotes(input, finger));

    public void Dispose()
    {
        rig.Dispose();
        GameSetting.gameSettingValue = null;
    }
}
