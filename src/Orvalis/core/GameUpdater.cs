using System.Globalization;
using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.InGame;

/// <summary>
/// Runs the game scene: loads the settings and grades, has the chosen chart analysed, builds
/// the gameplay objects of the play and wires them to the scene's views, then steps them once
/// per frame in a fixed order. It owns the pause menu, the end of the play with the result
/// panel, and the ways out of the scene.
/// </summary>
/// <remarks>
/// Tools and tests drive a play through this same component: <see cref="MapAgent"/> carries
/// the chart, whether the play is recorded and whether the automatic player plays; the events
/// below tell a caller when the play has started (every gameplay object exists, nothing is
/// judged yet), when it has ended, and when the result is settled and shown.
/// </remarks>
public sealed class GameUpdater : Component
{
    public const string FLICK_SENSITIVITY_LOG = "FS : {0}";
    public const string AUTO_MODE_LOG = "オートモード切替";
    public const string READY_TEXT = "Ready?";
    public const string START_TEXT = "Start!";
    public const string EMPTY_TEXT = "";

    /// <summary>{0} the song id, {1} its title, {2} the difficulty.</summary>
    public const string NO_SCORE_NOTES_LOG = "Song {0} \"{1}\" has no notes to play in its {2} chart; back to the song selection.";

    public const string NO_SONG_LOG = "No song was chosen for the game scene; back to the song selection.";

    /// <summary>{0} the song id, {1} its title, {2} the difficulty, {3} what failed.</summary>
    public const string START_FAILED_LOG = "Song {0} \"{1}\" cannot start its {2} chart: {3} Back to the song selection.";

    public const int OPEN_WAIT_MILLISECONDS = 300;
    public const int RESTART_WAIT_MILLISECONDS = 1000;
    public const int RETURN_CURTAIN_WAIT_MILLISECONDS = 600;
    public const int RETURN_RELEASE_WAIT_MILLISECONDS = 400;
    public const float END_FADE_SECONDS = 0.5f;
    public const int RESULT_CURTAIN_WAIT_MILLISECONDS = 500;
    public const int RESULT_SHOW_WAIT_MILLISECONDS = 1000;
    public const int RESULT_OPEN_WAIT_MILLISECONDS = 500;

    public Localizer localizer = null!;
    public FumenAnalyzer? fumenAnalyser;
    public FumenData? fumenData;
    public GameScoreModel? gameScoreModel;
    public GameScoreView gameScoreView = null!;
    public InputManager? inputer;
    public GameAudioTimer? audioTimer;
    public NotesModel? notesModel;
    public NotesView notesView = null!;
    public JudgeFrame judgeFrame = null!;
    public GuideFrame guideFrame = null!;
    public AutoPlayer? autoPlayer;
    public bool isAutoPlay;
    public Judgementer? judgementer;
    public JudgementView judgementView = null!;
    public GradeManager gradeManager = null!;
    public Label readyStartText = null!;
    public Button gameMenuButton = null!;
    public Button menuBackGameButton = null!;
    public Button menuRestartButton = null!;
    public Button menuBackSelectButton = null!;
    public Button gradeBackSelectButton = null!;
    public Button gradeWatchReplayButton = null!;
    public bool isGame;
    public SelectItemData? mapData;
    public int difficulty;
    public GameObject GameMenuPanel = null!;

    // The song's music is this scene's to give back only when the analysis took it from the
    // song's bundle; a chart brought by a tool brings its own music.
    private bool isMusicTaken;
    private bool isLeaving;

    // The play's own hand, kept for its replay file and for watching it again; none while a replay plays.
    private ReplayRecorder? recorder;
    private bool isReplayWritten;
    private DateTime startedAt;

    /// <summary>The play's hits: their errors by node and kind of note, for the result panel and the history.</summary>
    public PlayAnalysis? analysis;

    // The device the play is heard on, whose latency "use mean as latency" sets.
    private string deviceName = "";

    /// <summary>How finely this play's input is timed: once a frame, or at every input step between frames.</summary>
    public InputPrecision precision;

    // This play's step between frames, while the engine runs it.
    private Action? inputStep;

    /// <summary>The replay that drives this play's input (watching a play again); none for the player's own.</summary>
    public ReplayPlayer? replayPlayer;

    /// <summary>The replay of this play once it is over or left: what "watch replay" plays; none before.</summary>
    public Replay? LastReplay { get; private set; }

    /// <summary>Where this play's replay was written; none when it was not (yet).</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>
    /// A tool's scripted player, given the clock after this frame's step, where the automatic player
    /// acts: before the frame's input is judged, so what it presses counts in this frame.
    /// </summary>
    public Action<float>? beforeInput;

    /// <summary>Every gameplay object exists and the clock has started; nothing is judged yet.</summary>
    public event Action? onPlayStarted;

    /// <summary>The judge frame has ended the play; the score is not settled yet.</summary>
    public event Action? onPlayEnded;

    /// <summary>The result panel has settled the score, recorded the play and shown itself.</summary>
    public event Action<GameScoreModel>? onResultShown;

    /// <summary>
    /// The start sequence of this scene; faulted when a tool's chart could not be analysed, or the
    /// replay to play does not fit the chart (a <see cref="ReplayFormatException"/>). A song of the
    /// catalogue whose chart or music fails goes back to the selection instead, saying why in <see cref="Refusal"/>.
    /// </summary>
    public Task StartSequenceTask { get; private set; } = Task.CompletedTask;

    /// <summary>Why the start sequence gave the play up and went back to the selection (its log line); none otherwise.</summary>
    public string? Refusal { get; private set; }

    /// <summary>The result sequence, once the play has ended.</summary>
    public Task? ResultSequenceTask { get; private set; }

    protected override void Start()
    {
        AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;
        Application.FocusChanged += OnApplicationFocus;
        gameMenuButton.OnClick.AddListener(OnGameMenu);
        menuBackGameButton.OnClick.AddListener(OnMenuBackGame);
        menuRestartButton.OnClick.AddListener(OnMenuRestartGame);
        menuBackSelectButton.OnClick.AddListener(OnMenuBackSelect);
        gradeBackSelectButton.OnClick.AddListener(OnGradeBackSelect);
        gradeWatchReplayButton.OnClick.AddListener(OnWatchReplay);
        StartSequenceTask = StartSequence(DestroyCancellationToken);
        StartSequenceTask.Forget();
    }

    protected override void OnDestroy()
    {
        AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;
        Application.FocusChanged -= OnApplicationFocus;
        ReleaseReplayInput();
        StopInputSteps();
    }

    private void StopInputSteps()
    {
        Engine.ReleaseInputStep(inputStep);
        inputStep = null;
    }

    private async Task StartSequence(CancellationToken ct)
    {
        var settings = SaveManager.LoadGameSettingOrDefaults();
        GameSetting.MakeCurrent(settings);
        var replay = MapAgent.Instance.replay;
        if ((replay?.OffsetMilliseconds ?? MapAgent.Instance.gosaOffsetOverride) is { } offset)
        {
            // A replay is played at the offset it was made with; the saved settings stay as they are.
            settings.gosaOffset = offset;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, FLICK_SENSITIVITY_LOG, settings.frickSensitivity));
        MapDataBase.Instance.GradeDataLoad();
        localizer.AllLocalize();
        readyStartText.Text = READY_TEXT;

        var agent = MapAgent.Instance;
        (mapData, difficulty) = agent.GetMapData();
        if (mapData is not { } song)
        {
            GiveUp(NO_SONG_LOG, ct);
            return;
        }

        // Taken as soon as it loads: a chart that then fails to analyse still gives it back on the way out.
        var chart = agent.chartOverride ?? ChartSource.FromSong(song, async c =>
        {
            var clip = await ABAssetLoder.LoadItemMusic(song, c);
            isMusicTaken = true;
            return clip;
        });
        fumenAnalyser = new FumenAnalyzer();
        FumenData fumen;
        try
        {
            fumen = await fumenAnalyser.AnalyzeMapData(chart, difficulty, ct);
        }
        catch (Exception error) when (error is not OperationCanceledException && agent.chartOverride is null)
        {
            // A song's music that does not open (a damaged bundle) ends this attempt, not the scene.
            GiveUp(string.Format(CultureInfo.InvariantCulture, START_FAILED_LOG, song.itemId, song.itemName, (Difficulty)difficulty, error.Message), ct);
            return;
        }

        fumenData = fumen;

        // Without score notes there is nothing to score or select: no play is built.
        if (fumen.ScoreNotesCount == 0)
        {
            GiveUp(string.Format(CultureInfo.InvariantCulture, NO_SCORE_NOTES_LOG, song.itemId, song.itemName, (Difficulty)difficulty), ct);
            return;
        }

        // A replay this chart could not have recorded is refused before it drives anything.
        replay?.CheckAgainst(fumen);

        gameScoreModel = new GameScoreModel(fumen.ScoreNotesCount);
        gameScoreView.GameStart(gameScoreModel);
        var timing = TimingStore.Load();
        var latency = timing.For(AudioSettings.OutputDeviceName);
        // A replay is judged as finely as it was recorded; a hand-written one once a frame.
        precision = agent.inputPrecision ?? (replay is null ? timing.inputPrecision : replay.Precision ?? InputPrecision.Frame);
        audioTimer = new GameAudioTimer(fumen, settings.gosaOffset, latency.audioOffset, latency.visualOffset);
        notesModel = new NotesModel(fumen, audioTimer);
        notesView.GameStart(fumen, audioTimer, notesModel);
        judgementer = new Judgementer(fumen, gameScoreModel, audioTimer, notesModel);
        analysis = new PlayAnalysis(fumen);
        judgementer.NoteHit += analysis.Add;
        deviceName = AudioSettings.OutputDeviceName;
        judgementView.GameStart(judgementer);
        inputer = new InputManager(judgementer) { IsAcceptInput = true };
        isGame = false;
        isAutoPlay = agent.isAutoPlay || replay is { Auto: true };
        if (replay is not null)
        {
            // The recorded hand plays, not the host's: its keyboard and mouse are heard again at the result.
            var input = new ScriptedInput();
            replayPlayer = new ReplayPlayer(replay, input, point => DesignView.DesignToWindow(point, Screen.Width, Screen.Height));
            Input.Override = input;
        }
        else
        {
            recorder = new ReplayRecorder();
        }

        startedAt = DateTime.UtcNow;
        AudioManager.Instance.AudioStart(fumen.BGM ?? Silence(fumen));

        autoPlayer = new AutoPlayer(fumen, inputer, audioTimer);
        judgeFrame.GameStart(fumen, audioTimer, ChangeStartText, ChangeEmptyText, GameEnd);
        guideFrame.GuideStart(fumen, audioTimer);
        gradeManager.onClickBackToSelect = OnGradeBackSelect;
        gradeManager.isRecordPlay = agent.isRecordPlay;
        gradeManager.ActiveFalsePanel();
        OpenScene(ct).Forget();

        isGame = true;
        audioTimer.MusicGameStart();
        if (precision == InputPrecision.Millisecond)
        {
            inputStep = InputStep;
            Engine.Current.InputStep = inputStep;
        }

        onPlayStarted?.Invoke();
    }

    private void GiveUp(string why, CancellationToken ct)
    {
        Refusal = why;
        Debug.LogError(why);
        BackToSelect(ct).Forget();
    }

    // A chart brought without music still needs a music position for the clock to follow: silence
    // a second longer than the chart.
    private static AudioClip Silence(FumenData fumen)
    {
        return AudioClip.Silence("silence", MathF.Max(0f, fumen.EndTime) + 1f);
    }

    private static async Task OpenScene(CancellationToken ct)
    {
        await Frame.Delay(OPEN_WAIT_MILLISECONDS, ct);
        SceneChangeAnimation.Instance.PlayOpenAnim();
    }

    protected override void Update()
    {
        if (!isGame)
        {
            return;
        }

        if (precision == InputPrecision.Millisecond)
        {
            // The clock, the judgement and the input step between frames; the frame draws where they are.
            if (Application.IsDevelopmentMode)
            {
                audioTimer!.DevelopmentKeys();
            }
        }
        else
        {
            audioTimer!.MusicUpdate();
            PlayStep(Input.Frame);
        }

        judgeFrame.JFUpdate();
        guideFrame.GuideUpdate();
    }

    // The engine's input step between frames, every millisecond of a play timed to 1 ms.
    private void InputStep()
    {
        if (!isGame)
        {
            return;
        }

        audioTimer!.Advance();
        PlayStep(Input.BetweenFrames);
    }

    /// <summary>The play's step on one sample of the input, at the clock of that sample.</summary>
    private void PlayStep(InputView input)
    {
        var clock = audioTimer!;
        if (Application.IsDevelopmentMode && input.GetKeyUp(KeyCode.T))
        {
            Debug.Log(AUTO_MODE_LOG);
            isAutoPlay = !isAutoPlay;
        }

        // Outside development mode only a tool's play option turns the automatic player on. It
        // plays before the judging note is chosen for now: it judges the notes that fell due in
        // this step at their own, earlier times, and time must not run back for the choice.
        if (isAutoPlay)
        {
            autoPlayer!.APUpdate();
        }

        judgementer!.JudgementerUpdate();
        beforeInput?.Invoke(clock.AudioOffsettedTime);
        if (replayPlayer is { } player && player.ApplyDue(clock.AudioOffsettedTime))
        {
            // Touches and keys due by now belong to this sample: the input is read again with them.
            Input.Resample(input, player.Input);
        }

        // The pause menu's time is not the play's: what changed meanwhile is recorded when it goes on.
        if (!clock.isOpenMenu)
        {
            recorder?.Capture(clock.AudioOffsettedTime, input);
        }

        inputer!.GetInput(input);
        notesModel!.NotesModelUpdate();
    }

    public void OnGameMenu()
    {
        // A replay has no pauses: its clock stood still through them, and its touches on the
        // pause button must not stop it.
        if (!isGame || replayPlayer is not null)
        {
            return;
        }

        var audio = AudioManager.Instance;
        if (!audioTimer!.isBGMStart)
        {
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        audio.ShotSE(audio.SE_tap);
        audioTimer.isOpenMenu = true;
        inputer!.IsAcceptInput = false;
        audio.TryPouseBGM();
        GameMenuPanel.SetActive(true);
    }

    public void OnMenuBackGame()
    {
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        if (audioTimer is not null)
        {
            audioTimer.isOpenMenu = false;
        }

        if (inputer is not null)
        {
            inputer.IsAcceptInput = true;
        }

        // Music that has played to its end stays ended: resuming it would start the song again.
        if (audioTimer is { isBGMStart: true, IsMusicEnded: false })
        {
            audio.TryUnpouseBGM();
        }

        GameMenuPanel.SetActive(false);
    }

    public void OnMenuRestartGame()
    {
        if (!BeginLeaving())
        {
            return;
        }

        ReleaseMusic();
        WriteReplay(score: null);
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        Restart(DestroyCancellationToken).Forget();
    }

    /// <summary>The result panel's "watch replay": the play again from its replay, through this same scene.</summary>
    public void OnWatchReplay()
    {
        if (LastReplay is not { } replay || !BeginLeaving())
        {
            return;
        }

        var agent = MapAgent.Instance;
        agent.replay = replay;
        agent.isRecordPlay = false;
        agent.isRecordReplay = false;
        ReleaseMusic();
        ReleaseJacket();
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        Restart(DestroyCancellationToken).Forget();
    }

    public void OnMenuBackSelect() => LeaveForSelect();

    public void OnGradeBackSelect() => LeaveForSelect();

    public void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        if (isGame)
        {
            OnGameMenu();
        }

        // The sound is heard through another device now: the play goes on with that device's latencies.
        if (deviceWasChanged && audioTimer is not null)
        {
            var latency = TimingStore.Load().For(AudioSettings.OutputDeviceName);
            audioTimer.SetLatencies(latency.audioOffset, latency.visualOffset);
        }
    }

    /// <summary>A window that loses the focus mid-song pauses, as a phone call would on a phone.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && isGame && audioTimer is { isBGMStart: true } && !GameMenuPanel.ActiveSelf)
        {
            OnGameMenu();
        }
    }

    public void ChangeStartText() => readyStartText.Text = START_TEXT;

    public void ChangeEmptyText() => readyStartText.Text = EMPTY_TEXT;

    public void GameEnd()
    {
        isGame = false;
        StopInputSteps();
        ReleaseReplayInput();
        onPlayEnded?.Invoke();
        ResultSequenceTask = ShowResult(DestroyCancellationToken);
        ResultSequenceTask.Forget();
    }

    private async Task ShowResult(CancellationToken ct)
    {
        var audio = AudioManager.Instance;
        audio.FadeOutBGM(END_FADE_SECONDS);
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(RESULT_CURTAIN_WAIT_MILLISECONDS, ct);
        var score = gameScoreModel!;
        gradeManager.canWatchReplay = replayPlayer is not null || recorder is not null;
        gradeManager.clockJumps = audioTimer!.ClockJumps;
        gradeManager.analysis = analysis;
        gradeManager.canUseMean = replayPlayer is null && !isAutoPlay;
        gradeManager.timingView.onUseMean = OnUseMeanAsLatency;

        // The history first, then the grades with the history's mark of the play: a process that
        // dies between the two leaves a play the next start finds and counts, never one counted twice.
        if (gradeManager.isRecordPlay)
        {
            var record = HistoryRecord(score);
            PlayHistory.Append(record);
            gradeManager.playId = record.playId;
        }

        await gradeManager.SetGradePanel(mapData!, (Difficulty)difficulty, score, ct);

        // After the grades: a new best is the best the folder keeps beyond its newest.
        WriteReplay(score.currentScore);

        onResultShown?.Invoke(score);
        await Frame.Delay(RESULT_SHOW_WAIT_MILLISECONDS, ct);
        if (audio.BGM_grade is { } resultMusic)
        {
            audio.PlayBGMOnSelect(resultMusic, 0f);
        }

        SceneChangeAnimation.Instance.PlayOpenAnim();
        await Frame.Delay(RESULT_OPEN_WAIT_MILLISECONDS, ct);
    }

    // The frame rate the play ran at: the host's fixed one, else the window's target; none when neither is known.
    private static int? PlayFrameRate()
    {
        var rate = MapAgent.Instance.frameRate ?? Application.TargetFrameRate;
        return rate > 0 ? rate : null;
    }

    private PlayRecord HistoryRecord(GameScoreModel score)
    {
        var counts = score.judgeCountDictionary;
        return new PlayRecord
        {
            date = startedAt,
            songId = mapData!.itemId,
            difficulty = (Difficulty)difficulty,
            score = score.currentScore,
            rank = score.playRank,
            great = counts[JudgeResultType.GREAT],
            nice = counts[JudgeResultType.NICE],
            bad = counts[JudgeResultType.BAD],
            miss = counts[JudgeResultType.MISS],
            meanErrorMs = analysis?.MeanMs,
            spreadMs = analysis?.SpreadMs,
            offsetMs = CurrentSettings.Value.gosaOffset,
            soundLatencyMs = audioTimer!.AudioLatencyMilliseconds,
            fps = PlayFrameRate(),
        };
    }

    /// <summary>
    /// The result's "use mean as latency": the device's sound latency becomes the one the play ran at
    /// plus its mean error, so that hits as late as these come on time in the next play.
    /// </summary>
    public void OnUseMeanAsLatency()
    {
        if (analysis?.MeanMs is not { } mean || audioTimer is null)
        {
            return;
        }

        var audio = AudioManager.Instance;
        audio.ShotTap();
        var timing = TimingStore.Load();
        var latency = DeviceLatency.Clamp(MathF.Round(audioTimer.AudioLatencyMilliseconds + mean));
        timing.Edit(deviceName).audioOffset = latency;
        if (TimingStore.TrySave(timing))
        {
            gradeManager.timingView.ShowMeanUsed(latency, deviceName);
        }
    }

    private void LeaveForSelect()
    {
        if (!BeginLeaving())
        {
            return;
        }

        if (isGame)
        {
            // Left from the pause menu: the play so far is still the player's.
            WriteReplay(score: null);
        }

        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        GameSetting._isBackSelect = true;
        NoTapCanvas.Instance.NoTap1Second();
        BackToSelect(DestroyCancellationToken).Forget();
    }

    // One way out at a time: a second press on the way out would give the song's content back twice.
    private bool BeginLeaving()
    {
        if (isLeaving)
        {
            return false;
        }

        isLeaving = true;

        // A hold held when the player leaves would otherwise sound on in the next scene.
        AudioManager.Instance.StopHold();
        return true;
    }

    // Once a play: at its result, or when it is left before.
    private void WriteReplay(int? score)
    {
        if (isReplayWritten)
        {
            return;
        }

        isReplayWritten = true;
        var agent = MapAgent.Instance;
        if (replayPlayer is not null)
        {
            LastReplay = replayPlayer.Replay;
            return;
        }

        if (recorder is null || mapData is null)
        {
            return;
        }

        LastReplay = recorder.ToReplay(mapData.itemId, (Difficulty)difficulty, CurrentSettings.Value.gosaOffset, PlayFrameRate(), precision, startedAt, score, isAutoPlay, audioTimer?.ClockJumps);
        if (agent.isRecordReplay)
        {
            ReplayPath = ReplayStore.Save(LastReplay);
        }
    }

    private void ReleaseReplayInput()
    {
        if (replayPlayer is { } player && ReferenceEquals(Input.Override, player.Input))
        {
            Input.Override = null;
        }
    }

    private async Task Restart(CancellationToken ct)
    {
        NoTapCanvas.Instance.NoTap1Second();
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(RESTART_WAIT_MILLISECONDS, ct);
        SceneManager.LoadScene(SceneName.GAME);
    }

    private async Task BackToSelect(CancellationToken ct)
    {
        isLeaving = true;
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(RETURN_CURTAIN_WAIT_MILLISECONDS, ct);
        ReleaseMusic();
        ReleaseJacket();
        await Frame.Delay(RETURN_RELEASE_WAIT_MILLISECONDS, ct);
        SceneManager.LoadScene(SceneName.SELECT);
    }

    private void ReleaseMusic()
    {
        // The clip goes with the play, whoever brought it; held on, it would outlive its bundle's reference.
        AudioManager.Instance.ReleaseGameMusic();
        if (isMusicTaken && mapData is { } song)
        {
            isMusicTaken = false;
            ABAssetLoder.ReleaseItemMusic(song, CancellationToken.None).Forget();
        }
    }

    // Only the jacket the result panel took: the selection's jacket stocker holds references of its own.
    private void ReleaseJacket()
    {
        if (gradeManager.LoadedJacket is not null && mapData is { } song)
        {
            ABAssetLoder.ReleaseItemSprite(song, CancellationToken.None).Forget();
        }
    }
}
