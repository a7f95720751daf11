using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// The gameplay objects of one play, built in the order the game scene builds them (chart
/// record, score model, clock, note model, judgement, input, automatic player) and stepped in
/// its per-frame order. The game scene wraps it with its views; headless runs and tests drive
/// it directly, frame by frame.
/// </summary>
public sealed class PlaySession
{
    private PlaySession(FumenData fumenData)
    {
        this.fumenData = fumenData;
        gameScoreModel = new GameScoreModel(fumenData.ScoreNotesCount);
        audioTimer = new GameAudioTimer(fumenData);
        notesModel = new NotesModel(fumenData, audioTimer);
        judgementer = new Judgementer(fumenData, gameScoreModel, audioTimer, notesModel);
        inputer = new InputManager(judgementer) { IsAcceptInput = true };
        isGame = false;
        isAutoPlay = false;
        AudioManager.Instance.AudioStart(fumenData.BGM ?? Silence(fumenData));
        autoPlayer = new AutoPlayer(fumenData, inputer, audioTimer);
        var last = fumenData.MeasureCount - 1;
        EndTime = fumenData.MeasureStartTimes[last] + fumenData.MeasureDurations[last];
    }

    public FumenData fumenData { get; }

    public GameScoreModel gameScoreModel { get; }

    public GameAudioTimer audioTimer { get; }

    public NotesModel notesModel { get; }

    public Judgementer judgementer { get; }

    public InputManager inputer { get; }

    public AutoPlayer autoPlayer { get; }

    /// <summary>The play runs: the per-frame steps do their work.</summary>
    public bool isGame { get; private set; }

    /// <summary>The automatic player plays along.</summary>
    public bool isAutoPlay { get; set; }

    /// <summary>Clock time at which the last measure is over.</summary>
    public float EndTime { get; }

    /// <summary>The play has ended and its score is settled.</summary>
    public bool IsSettled { get; private set; }

    public static PlaySession Start(FumenData fumen)
    {
        if (fumen.ScoreNotesCount == 0)
        {
            throw new InvalidOperationException("The chart has no notes to play.");
        }

        var session = new PlaySession(fumen);
        session.isGame = true;
        session.audioTimer.MusicGameStart();
        return session;
    }

    /// <summary>One frame of the play, after the engine has read the frame's input.</summary>
    public void Step()
    {
        if (!isGame)
        {
            return;
        }

        audioTimer.MusicUpdate();
        judgementer.JudgementerUpdate();
        if (isAutoPlay)
        {
            autoPlayer.APUpdate();
        }

        inputer.GetInput();
        notesModel.NotesModelUpdate();
        if (audioTimer.AudioOffsettedTime >= EndTime)
        {
            End();
        }
    }

    /// <summary>Ends the play: nothing is stepped any more and the score is settled.</summary>
    public void End()
    {
        if (IsSettled)
        {
            return;
        }

        isGame = false;
        gameScoreModel.GameEnd();
        IsSettled = true;
    }

    // A chart checked without its song still needs a music position to run on.
    private static AudioClip Silence(FumenData fumen)
    {
        var last = fumen.MeasureCount - 1;
        var seconds = fumen.MeasureStartTimes[last] + fumen.MeasureDurations[last] + 1f;
        return AudioClip.Create("silence", new float[(int)(MathF.Max(1f, seconds) * AudioSystem.OUTPUT_RATE)], 1, AudioSystem.OUTPUT_RATE);
    }
}
