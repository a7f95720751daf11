using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.InGame;

/// <summary>
/// One play of one chart: its clock, the notes' states, the judgement with its choice of the
/// judging note, the input's classification, the score, the timing of the hits, and the hand that
/// plays it (the player's, recorded for its replay; the automatic player; or a replay played
/// again). It is stepped by time and fed input; views and saves follow it through its objects'
/// events. Everything it needs is handed to it here: it asks nothing of the scene it runs in.
/// </summary>
public sealed class PlaySession
{
    public const string AUTO_MODE_LOG = "オートモード切替";

    /// <param name="audio">The sounds the play asks for and the music it is timed by.</param>
    /// <param name="frameClock">The frame clock the lead-in runs on.</param>
    /// <param name="settings">The play's settings: timing offset, flick sensitivity, where judgement sounds play.</param>
    /// <param name="audioLatencyMilliseconds">The output device's sound latency.</param>
    /// <param name="visualLatencyMilliseconds">The output device's picture latency.</param>
    /// <param name="replay">The replay that plays this play again; none for the player's own hand, which is recorded.</param>
    /// <param name="keys">The player's play keys; a replay presses the default ones, whatever they are.</param>
    /// <param name="rate">How fast the song is played, its pitch kept (1 as recorded): the clock runs in the song's time, the judgement in real time.</param>
    public PlaySession(FumenData fumen, IPlayAudio audio, IClock frameClock, GameSettingValue settings, float audioLatencyMilliseconds, float visualLatencyMilliseconds, InputPrecision precision, bool isAutoPlay, Replay? replay, KeyBindings? keys = null, float rate = 1f)
    {
        Fumen = fumen;
        this.audio = audio = sound = new SilenceablePlayAudio(audio);
        Precision = precision;
        Score = new GameScoreModel(fumen.ScoreNotesCount);
        Clock = new GameAudioTimer(fumen, audio, frameClock, settings.gosaOffset, audioLatencyMilliseconds, visualLatencyMilliseconds, rate);
        Notes = new NotesModel(fumen, Clock);
        Judgement = new Judgementer(fumen, Score, Clock, Notes, settings.isSETimingOperation);
        Analysis = new PlayAnalysis(fumen);
        Judgement.NoteHit += Analysis.Add;
        Judgement.NoteJudged += Analysis.Judged;
        Combo = new ComboCounter(fumen, Notes, Clock, Judgement, Score);
        Inputs = new InputManager(Judgement, audio, settings, replay is null ? keys : KeyBindings.DEFAULT) { IsAcceptInput = true };
        IsAutoPlay = isAutoPlay || replay is { Auto: true };
        if (replay is not null)
        {
            ReplayPlayer = new ReplayPlayer(replay, new ScriptedInput(), point => DesignView.DesignToWindow(point, Screen.Width, Screen.Height));
        }
        else
        {
            Recorder = new ReplayRecorder(keys);
        }

        AutoPlayer = new AutoPlayer(fumen, Inputs, Clock);
    }

    private readonly IPlayAudio audio;

    // The same sound, silenced while a stretch of the replay is run through.
    private readonly SilenceablePlayAudio sound;

    // While a stretch of the replay is run through: the engine time the step's input is sampled at.
    private double? skipSampleAt;

    public FumenData Fumen { get; }

    public GameAudioTimer Clock { get; }

    public NotesModel Notes { get; }

    public Judgementer Judgement { get; }

    public InputManager Inputs { get; }

    public GameScoreModel Score { get; }

    /// <summary>Hands the score its combo, note by note in chart order.</summary>
    public ComboCounter Combo { get; }

    /// <summary>The play's hits: their errors by node and kind of note.</summary>
    public PlayAnalysis Analysis { get; }

    public AutoPlayer AutoPlayer { get; }

    /// <summary>The player's own hand as it plays, for its replay; none while a replay plays.</summary>
    public ReplayRecorder? Recorder { get; }

    /// <summary>The replay that drives this play's input; none for the player's own.</summary>
    public ReplayPlayer? ReplayPlayer { get; }

    /// <summary>How finely this play's input is timed: once a frame, or at every input step between frames.</summary>
    public InputPrecision Precision { get; }

    public bool IsAutoPlay { get; set; }

    /// <summary>A practice play (another rate than the song's own, or a section alone): it counts nowhere.</summary>
    public bool IsPractice => PracticeRate.IsPractice(Clock.Rate, Fumen.Section);

    /// <summary>
    /// A tool's scripted player, given the clock after this step's clock step, where the automatic
    /// player acts: before the step's input is judged, so what it presses counts in this step.
    /// </summary>
    public Action<float>? BeforeInput { get; set; }

    /// <summary>The clock starts its lead-in now.</summary>
    public void Start() => Clock.MusicGameStart();

    /// <summary>The pause menu opens: the clock stands, input is not heard, the music waits where it is.</summary>
    public void Pause()
    {
        Clock.isOpenMenu = true;
        Inputs.IsAcceptInput = false;
        audio.TryPouseBGM();
    }

    /// <summary>The pause menu closes: the play goes on where it stood.</summary>
    public void Resume()
    {
        Clock.isOpenMenu = false;
        Inputs.IsAcceptInput = true;

        // Music that has played to its end stays ended: resuming it would start the song again.
        if (Clock is { isBGMStart: true, IsMusicEnded: false })
        {
            audio.TryUnpouseBGM();
        }
    }

    /// <summary>A frame's step of a play whose input is read once a frame: the clock to now, then the play on the frame's input.</summary>
    public void FrameStep(InputView input)
    {
        Clock.MusicUpdate();
        Step(input);
    }

    /// <summary>A step between frames of a play timed to 1 ms: the clock to now, then the play on that sample of the input.</summary>
    public void InputStep(InputView input)
    {
        Clock.Advance();
        Step(input);
    }

    /// <summary>The play's step on one sample of the input, at the clock of that sample.</summary>
    public void Step(InputView input)
    {
        var clock = Clock;
        if (Application.IsDevelopmentMode && input.GetKeyUp(KeyCode.T))
        {
            Debug.Log(AUTO_MODE_LOG);
            IsAutoPlay = !IsAutoPlay;
        }

        // Outside development mode only a tool's play option turns the automatic player on. It
        // plays before the judging note is chosen for now: it judges the notes that fell due in
        // this step at their own, earlier times, and time must not run back for the choice.
        if (IsAutoPlay)
        {
            AutoPlayer.APUpdate();
        }

        Judgement.JudgementerUpdate();
        BeforeInput?.Invoke(clock.AudioOffsettedTime);
        if (ReplayPlayer is { } player && player.ApplyDue(clock.AudioOffsettedTime))
        {
            // Touches and keys due by now belong to this sample: the input is read again with them.
            if (skipSampleAt is { } at)
            {
                Input.SampleAt(player.Input, at);
            }
            else
            {
                Input.Resample(input, player.Input);
            }
        }

        // The pause menu's time is not the play's: what changed meanwhile is recorded when it goes on.
        if (!clock.isOpenMenu)
        {
            Recorder?.Capture(clock.AudioOffsettedTime, input);
        }

        Inputs.GetInput(input);
        Notes.NotesModelUpdate();
        Combo.Settle();
    }

    /// <summary>
    /// Runs the replay on to <paramref name="playTime"/> at once: step by step as it plays (a frame of its
    /// frame rate, or a millisecond for a play timed to 1 ms), judged alike but unheard, then the music
    /// goes on from there. Forward only: a replay cannot be
    /// judged backwards, so a skip back plays it again from the start.
    /// </summary>
    public void SkipTo(float playTime)
    {
        if (ReplayPlayer is not { } player)
        {
            throw new InvalidOperationException("Only a replay is skipped through; a player's own play is played.");
        }

        var stepSeconds = Precision == InputPrecision.Millisecond
            ? Engine.INPUT_STEP_SECONDS
            : 1.0 / (player.Replay.Fps ?? GameSettingValue.DEFAULT_FLAMELATE);

        // The steps go on the grid of the steps so far, as watching on would have stepped, so an event
        // lands in the step it would have landed in; their input is sampled at the engine times they
        // would have had, ending now, so a flick's speed is its own.
        var now = Time.NowDouble;
        double from = Clock.AudioOffsettedTime;
        if (playTime <= from)
        {
            return;
        }

        sound.IsSilent = true;
        try
        {
            for (var k = 1; ; k++)
            {
                var next = (float)Math.Min(from + (k * stepSeconds), playTime);
                Clock.StepWithoutMusic(next);
                var at = now - (playTime - next);
                skipSampleAt = at;
                Input.SampleAt(player.Input, at);
                Step(Input.Frame);
                if (next >= playTime)
                {
                    break;
                }
            }
        }
        finally
        {
            skipSampleAt = null;
            sound.IsSilent = false;
        }

        // A play timed to 1 ms reads its input steps' view, which saw none of the skip: brought up to
        // where the skip left the hand, a key held across it is not pressed anew by the next step.
        if (Precision == InputPrecision.Millisecond)
        {
            Input.Resample(Input.BetweenFrames, player.Input);
        }

        Clock.RejoinMusic();

        // A hold held across the end of the skip sounds on from here; one let go in it is quiet.
        if (Judgement.IsHolding)
        {
            audio.PlayHold();
        }
        else
        {
            audio.StopHold();
        }
    }
}
