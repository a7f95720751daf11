using System.Globalization;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Utils;

namespace Orvalis.InGame;

/// <summary>
/// Runs the game scene: loads the settings and grades, has the chosen chart analysed, makes the
/// play's <see cref="PlaySession"/> and wires it to the scene's views, then steps it once per
/// frame (or at every input step between frames). It owns the pause menu and starts the end of
/// the play (<see cref="PlayResultSequence"/>) and the ways out of the scene (<see cref="GameSceneExits"/>);
/// what the play writes to the data folder is its <see cref="PlayArchive"/>'s.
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

    /// <summary>How far the left and right arrow keys move a replay being watched, back and on.</summary>
    public const float REPLAY_SKIP_SECONDS = 5f;

    public Localizer localizer = null!;
    public FumenAnalyzer? fumenAnalyser;
    public FumenData? fumenData;
    public GameScoreView gameScoreView = null!;
    public NotesView notesView = null!;
    public JudgeFrame judgeFrame = null!;
    public GuideFrame guideFrame = null!;
    public JudgementView judgementView = null!;
    public GradeManager gradeManager = null!;
    public Label readyStartText = null!;
    public Button gameMenuButton = null!;
    public Button menuBackGameButton = null!;
    public Button menuRestartButton = null!;
    public Button menuBackSelectButton = null!;
    public Button gradeBackSelectButton = null!;
    public Button gradeWatchReplayButton = null!;

    /// <summary>The result's "practise this section": the play's weakest measures, looped from a slower rate.</summary>
    public Button gradePractiseButton = null!;

    /// <summary>Under the ring while a practice plays: its rate and section, and the keys that change them.</summary>
    public Label practiceText = null!;
    public bool isGame;
    public SelectItemData? mapData;
    public int difficulty;
    public GameObject GameMenuPanel = null!;

    /// <summary>The 3-2-1 that "back to the game" counts before the clock runs again.</summary>
    public ResumeCountIn resumeCountIn = null!;

    /// <summary>"REPLAY", shown while a replay is watched.</summary>
    public GameObject replayMark = null!;

    /// <summary>The replay's menu, from "||" or Escape while a replay is watched.</summary>
    public GameObject ReplayMenuPanel = null!;
    public Button replayMenuResumeButton = null!;
    public Button replayMenuResultButton = null!;
    public Button replayMenuRestartButton = null!;

    // The ways out of the scene, with the song's content this play holds.
    private GameSceneExits exits = null!;

    // The play itself, once the chart is analysed; none before, or when the scene gave the play up.
    private PlaySession? session;
    private Action<float>? scriptedPlayer;

    // What the play leaves in the data folder; made with the play's start.
    private PlayArchive? archive;

    // The device the play is heard on, whose latency "use mean as latency" sets.
    private string deviceName = "";

    // This play's step between frames, while the engine runs it.
    private Action? inputStep;

    // Where a replay played again from the start for a skip back goes on; none otherwise.
    private float? replayStartAt;

    // A section's count-in: when its first measure starts (NaN when there is none, or it is over) and its beat.
    private float countInEndsAt = float.NaN;
    private float countInBeat;

    /// <summary>The play being run; none before the chart is analysed.</summary>
    public PlaySession? Session => session;

    // The play's objects, as tools and tests reach them through the scene.
    public GameScoreModel? gameScoreModel => session?.Score;
    public InputManager? inputer => session?.Inputs;
    public GameAudioTimer? audioTimer => session?.Clock;
    public NotesModel? notesModel => session?.Notes;
    public AutoPlayer? autoPlayer => session?.AutoPlayer;
    public Judgementer? judgementer => session?.Judgement;

    public bool isAutoPlay
    {
        get => session?.IsAutoPlay ?? false;
        set
        {
            if (session is not null)
            {
                session.IsAutoPlay = value;
            }
        }
    }

    /// <summary>The play's hits: their errors by node and kind of note, for the result panel and the history.</summary>
    public PlayAnalysis? analysis => session?.Analysis;

    /// <summary>How finely this play's input is timed: once a frame, or at every input step between frames.</summary>
    public InputPrecision precision => session?.Precision ?? InputPrecision.Frame;

    /// <summary>The replay that drives this play's input (watching a play again); none for the player's own.</summary>
    public ReplayPlayer? replayPlayer => session?.ReplayPlayer;

    /// <summary>The replay of this play once it is over or left: what "watch replay" plays; none before.</summary>
    public Replay? LastReplay => archive?.LastReplay;

    /// <summary>Where this play's replay was written; none when it was not (yet).</summary>
    public string? ReplayPath => archive?.ReplayPath;

    /// <summary>
    /// A tool's scripted player, given the clock after this frame's step, where the automatic player
    /// acts: before the frame's input is judged, so what it presses counts in this frame.
    /// </summary>
    public Action<float>? beforeInput
    {
        get => scriptedPlayer;
        set
        {
            scriptedPlayer = value;
            if (session is not null)
            {
                session.BeforeInput = value;
            }
        }
    }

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
        exits = new GameSceneExits(gradeManager);
        AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;
        Application.FocusChanged += OnApplicationFocus;
        gameMenuButton.OnClick.AddListener(OnGameMenu);
        menuBackGameButton.OnClick.AddListener(OnMenuBackGame);
        menuRestartButton.OnClick.AddListener(OnMenuRestartGame);
        menuBackSelectButton.OnClick.AddListener(OnMenuBackSelect);
        gradeBackSelectButton.OnClick.AddListener(OnGradeBackSelect);
        gradeWatchReplayButton.OnClick.AddListener(OnWatchReplay);
        gradePractiseButton.OnClick.AddListener(OnPractiseSection);
        replayMenuResumeButton.OnClick.AddListener(OnReplayMenuResume);
        replayMenuResultButton.OnClick.AddListener(OnReplayMenuResult);
        replayMenuRestartButton.OnClick.AddListener(OnReplayMenuRestart);
        StartSequenceTask = StartSequence(DestroyCancellationToken);
        StartSequenceTask.Forget();
    }

    protected override void OnDestroy()
    {
        AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;
        Application.FocusChanged -= OnApplicationFocus;

        // The window closed in the middle of the player's own play: what was played so far is kept, as
        // when the play is left from the pause menu. Every other way out has written it already.
        if (isGame && session?.Recorder is not null)
        {
            archive?.WriteReplay(score: null);
        }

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
        var agent = MapAgent.Instance;
        var settings = LoadSettings(agent.replay);
        (mapData, difficulty) = agent.GetMapData();
        if (mapData is not { } song)
        {
            GiveUp(NO_SONG_LOG, ct);
            return;
        }

        if (await AnalyseChart(song, ct) is not { } fumen)
        {
            return;
        }

        // A replay this chart could not have recorded is refused before it drives anything.
        agent.replay?.CheckAgainst(fumen);
        MakeSession(fumen, settings, agent);
        // Practice counts nowhere: no grades, no unlock counts, no history line.
        WireViews(fumen, agent.isRecordPlay && !session!.IsPractice);
        StartPlay(fumen, ct);
    }

    // The settings and grades this scene reads, and the texts of its objects in the chosen language.
    private GameSettingValue LoadSettings(Replay? replay)
    {
        var settings = SaveManager.LoadGameSettingOrDefaults();
        GameSetting.MakeCurrent(settings);
        if ((replay?.OffsetMilliseconds ?? MapAgent.Instance.gosaOffsetOverride) is { } offset)
        {
            // A replay is played at the offset it was made with; the saved settings stay as they are.
            settings.gosaOffset = offset;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, FLICK_SENSITIVITY_LOG, settings.frickSensitivity));
        MapDataBase.Instance.GradeDataLoad();
        localizer.AllLocalize();
        readyStartText.Text = READY_TEXT;
        return settings;
    }

    // The chart's analysis, or none when the play is given up (a tool's chart that fails faults the sequence instead).
    private async Task<FumenData?> AnalyseChart(SelectItemData song, CancellationToken ct)
    {
        var chartOverride = MapAgent.Instance.chartOverride;
        var content = exits.Content = new PlayContent(song);
        var chart = chartOverride ?? ChartSource.FromSong(song, content.LoadMusic);
        fumenAnalyser = new FumenAnalyzer();
        FumenData fumen;
        try
        {
            fumen = await fumenAnalyser.AnalyzeMapData(chart, difficulty, ct, MapAgent.Instance.replay?.Section ?? MapAgent.Instance.practiceSection);
        }
        catch (ChartSectionException refused)
        {
            // Measures the chart does not have, or none with a note: nothing to practise.
            GiveUp(refused.Message, ct);
            return null;
        }
        catch (Exception error) when (error is not OperationCanceledException && chartOverride is null)
        {
            // A song's music that does not open (a damaged bundle) ends this attempt, not the scene.
            GiveUp(string.Format(CultureInfo.InvariantCulture, START_FAILED_LOG, song.itemId, song.itemName, (Difficulty)difficulty, error.Message), ct);
            return null;
        }

        fumenData = fumen;

        // Without score notes there is nothing to score or select: no play is built.
        if (fumen.ScoreNotesCount == 0)
        {
            GiveUp(string.Format(CultureInfo.InvariantCulture, NO_SCORE_NOTES_LOG, song.itemId, song.itemName, (Difficulty)difficulty), ct);
            return null;
        }

        return fumen;
    }

    private void MakeSession(FumenData fumen, GameSettingValue settings, MapAgent agent)
    {
        var replay = agent.replay;
        deviceName = AudioSettings.OutputDeviceName;
        var timing = TimingStore.Load();
        var latency = timing.For(deviceName);

        // A replay is judged as finely as it was recorded; a hand-written one once a frame.
        var precision = agent.inputPrecision ?? (replay is null ? timing.inputPrecision : replay.Precision ?? InputPrecision.Frame);
        isGame = false;
        var rate = replay?.Rate ?? agent.practiceRate;
        session = new PlaySession(fumen, AudioManager.Instance, Time.Frame, settings, latency.audioOffset, latency.visualOffset, precision, agent.isAutoPlay, replay, timing.keys, rate)
        {
            BeforeInput = scriptedPlayer,
        };

        // The recorded hand plays, not the host's: its keyboard and mouse are heard again at the result.
        if (session.ReplayPlayer is { } player)
        {
            Input.Override = player.Input;
            replayStartAt = agent.replayStartAt;
        }

        agent.replayStartAt = null;
    }

    private void WireViews(FumenData fumen, bool isRecordPlay)
    {
        var play = session!;
        gameScoreView.GameStart(play.Score);
        notesView.GameStart(fumen, play.Clock, play.Notes);
        judgementView.GameStart(play.Judgement);
        judgeFrame.GameStart(fumen, play.Clock, ChangeStartText, ChangeEmptyText, GameEnd);
        guideFrame.GuideStart(fumen, play.Clock);
        gradeManager.onClickBackToSelect = OnGradeBackSelect;
        gradeManager.isRecordPlay = isRecordPlay;
        gradeManager.showsJacket = MapAgent.Instance.chartOverride is null;
        gradeManager.ActiveFalsePanel();
        replayMark.SetActive(play.ReplayPlayer is not null);
        if (fumen.Section is { From: > 0 })
        {
            // The music plays from the measure before the section; its beats are counted down over the ring.
            countInEndsAt = fumen.MeasureStartTimes[fumen.StartMeasure + 1];
            countInBeat = fumen.MeasureDurations[fumen.StartMeasure] / FumenAnalyzer.BEATS_PER_MEASURE;
            readyStartText.Text = ResumeCountIn.COUNT_TEXTS[FumenAnalyzer.BEATS_PER_MEASURE];
        }

        practiceText.GameObject.SetActive(play.IsPractice);
        if (play.IsPractice)
        {
            // The keys are the player's own: a practice watched again is not changed by them.
            var english = GameSetting.IsEnglish;
            var line = PracticeText.Line(play.Clock.Rate, fumen.Section, english);
            practiceText.Text = play.ReplayPlayer is null ? line + "\n" + (english ? PRACTICE_KEYS_EN : PRACTICE_KEYS_JP) : line;
        }
    }

    public const string PRACTICE_KEYS_JP = "[ ] 速さ    ` 最初から";
    public const string PRACTICE_KEYS_EN = "[ ] rate    ` restart";

    private void StartPlay(FumenData fumen, CancellationToken ct)
    {
        archive = new PlayArchive(session!, mapData!, (Difficulty)difficulty, DateTime.UtcNow, deviceName);
        AudioManager.Instance.AudioStart(fumen.BGM ?? Silence(fumen));
        OpenScene(ct).Forget();
        isGame = true;
        session!.Start();
        if (session.Precision == InputPrecision.Millisecond)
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
        exits.BackToSelect(ct).Forget();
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

        var play = session!;
        if (play.ReplayPlayer is not null && ReplayKeys())
        {
            return;
        }

        if (play.Precision == InputPrecision.Millisecond)
        {
            // The clock, the judgement and the input step between frames; the frame draws where they are.
            if (Application.IsDevelopmentMode)
            {
                play.Clock.DevelopmentKeys();
            }
        }
        else
        {
            play.FrameStep(Input.Frame);
        }

        CountIn(play.Clock.AudioOffsettedTime);
        judgeFrame.JFUpdate();
        guideFrame.GuideUpdate();

        // A replay played again for a skip back goes on where the skip lands, once its clock has run.
        if (replayStartAt is { } at && !float.IsNegativeInfinity(play.Clock.StepFrom))
        {
            replayStartAt = null;
            SkipReplayTo(at);
        }
    }

    private void CountIn(float time)
    {
        if (float.IsNaN(countInEndsAt))
        {
            return;
        }

        var left = countInEndsAt - time;
        if (left <= 0f)
        {
            // The judge frame clears the text as the section's first measure starts.
            countInEndsAt = float.NaN;
            return;
        }

        var beats = Math.Clamp((int)MathF.Ceiling(left / countInBeat), 1, FumenAnalyzer.BEATS_PER_MEASURE);
        readyStartText.Text = ResumeCountIn.COUNT_TEXTS[beats];
    }

    // The watcher's own arrow keys while a replay plays (the replay's keyboard is the play's input)
    // skip; Escape is the play's keys' and the menu's. True when the frame's play step is done with.
    private bool ReplayKeys()
    {
        var host = Input.Host;
        if (ReplayMenuPanel.ActiveSelf || !audioTimer!.isBGMStart)
        {
            return false;
        }

        if (host.GetKeyDown(KeyCode.RightArrow))
        {
            SkipReplayTo(MathF.Min(audioTimer.AudioOffsettedTime + REPLAY_SKIP_SECONDS, fumenData!.EndTime));
            return true;
        }

        if (host.GetKeyDown(KeyCode.LeftArrow))
        {
            PlayReplayAgainTo(audioTimer.AudioOffsettedTime - REPLAY_SKIP_SECONDS);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The replay on to <paramref name="playTime"/> at once, judged as it was played, and the views brought
    /// there: the judge frames step a measure at a time, so they are stepped until they stand at the new time.
    /// </summary>
    public void SkipReplayTo(float playTime)
    {
        session!.SkipTo(playTime);
        for (var m = 0; m <= fumenData!.MeasureCount && isGame; m++)
        {
            judgeFrame.JFUpdate();
            guideFrame.GuideUpdate();
        }
    }

    /// <summary>
    /// A skip back: a replay is judged forwards only, so it is played again from the start, and run on to
    /// <paramref name="playTime"/> as soon as it runs. No curtain: the watcher asked for a moment, not a new play.
    /// </summary>
    public void PlayReplayAgainTo(float playTime)
    {
        if (!exits.Begin())
        {
            return;
        }

        MapAgent.Instance.replayStartAt = playTime;
        exits.RestartAtOnce();
    }

    // The engine's input step between frames, every millisecond of a play timed to 1 ms.
    private void InputStep()
    {
        if (isGame)
        {
            session!.InputStep(Input.BetweenFrames);
        }
    }

    public void OnGameMenu()
    {
        if (!isGame)
        {
            return;
        }

        if (replayPlayer is not null)
        {
            OpenReplayMenu();
            return;
        }

        if (PauseFor(GameMenuPanel))
        {
            resumeCountIn.Cancel();
        }
    }

    // A replay's own pauses are not in it (its clock stood still through them); this menu is the
    // watcher's, and the replay stands still while it is open.
    private void OpenReplayMenu()
    {
        if (!ReplayMenuPanel.ActiveSelf)
        {
            PauseFor(ReplayMenuPanel);
        }
    }

    // The play stands still under <paramref name="menu"/>; before the music starts there is nothing
    // to stop, and the refusal is heard instead. True when the menu opened.
    private bool PauseFor(GameObject menu)
    {
        var audio = AudioManager.Instance;
        if (!audioTimer!.isBGMStart)
        {
            audio.ShotSE(audio.SE_tapmiss);
            return false;
        }

        audio.ShotSE(audio.SE_tap);
        session!.Pause();
        menu.SetActive(true);
        return true;
    }

    /// <summary>The replay's menu closes and the replay goes on where it stood.</summary>
    public void OnReplayMenuResume()
    {
        if (!ReplayMenuPanel.ActiveSelf)
        {
            return;
        }

        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        session?.Resume();
        ReplayMenuPanel.SetActive(false);
    }

    /// <summary>
    /// "Back to the result": the rest of the replay is run through unheard, and the play ends on its
    /// result as it did when it was played; watching records nothing.
    /// </summary>
    public void OnReplayMenuResult()
    {
        if (!isGame || !ReplayMenuPanel.ActiveSelf)
        {
            return;
        }

        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        session!.Resume();
        ReplayMenuPanel.SetActive(false);
        SkipReplayTo(fumenData!.EndTime);
    }

    /// <summary>"Restart the replay": the replay from its start, behind the curtain.</summary>
    public void OnReplayMenuRestart()
    {
        if (!exits.Begin())
        {
            return;
        }

        exits.ReleaseMusic();
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        exits.Restart(DestroyCancellationToken).Forget();
    }

    public void OnMenuBackGame()
    {
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        GameMenuPanel.SetActive(false);

        // The timing settings file is the one place the choice lives; a resume is rare enough to read it.
        if (session is { } play && TimingStore.Load().countIn)
        {
            resumeCountIn.Begin(play);
        }
        else
        {
            session?.Resume();
        }
    }

    /// <summary>
    /// The retry key held long enough: the play restarts as from the pause menu, standing still
    /// meanwhile, so the notes that pass behind the closing curtain are not judged.
    /// </summary>
    public void OnRetryHeld()
    {
        if (!isGame || replayPlayer is not null)
        {
            return;
        }

        resumeCountIn.Cancel();
        session!.Pause();
        OnMenuRestartGame();
    }

    public void OnMenuRestartGame()
    {
        if (!exits.Begin())
        {
            return;
        }

        exits.ReleaseMusic();
        archive?.WriteReplay(score: null);
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        exits.Restart(DestroyCancellationToken).Forget();
    }

    /// <summary>The result panel's "watch replay": the play again from its replay, through this same scene.</summary>
    public void OnWatchReplay()
    {
        if (LastReplay is not { } replay || !exits.Begin())
        {
            return;
        }

        var agent = MapAgent.Instance;
        agent.replay = replay;
        agent.isRecordPlay = false;
        agent.isRecordReplay = false;
        exits.ReleaseMusic();
        exits.ReleaseJacket();
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        exits.Restart(DestroyCancellationToken).Forget();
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
        if (!hasFocus && isGame && audioTimer is { isBGMStart: true } && !GameMenuPanel.ActiveSelf && !ReplayMenuPanel.ActiveSelf)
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

        // The play is settled before anything keeps it (every note not hit a MISS, an all-GREAT
        // play the maximum, then the rank), so its history line, replay and grades hold one score.
        session!.Score.GameEnd();
        if (session.IsPractice && session.ReplayPlayer is null && MapAgent.Instance.practiceLoop)
        {
            NextPractisePass();
            return;
        }

        ResultSequenceTask = PlayResultSequence.Show(
            session!, archive!, gradeManager, mapData!, (Difficulty)difficulty, OnUseMeanAsLatency, score => onResultShown?.Invoke(score), DestroyCancellationToken);
        ResultSequenceTask.Forget();
    }

    /// <summary>
    /// The result's "use mean as latency": the device's sound latency becomes the one the play ran at
    /// plus its mean error, so that hits as late as these come on time in the next play.
    /// </summary>
    public void OnUseMeanAsLatency()
    {
        if (analysis?.MeanMs is not { } mean || analysis.MeanRefusal != CalibrationRefusal.None || archive is null)
        {
            return;
        }

        AudioManager.Instance.ShotTap();
        if (archive.SaveMeanAsLatency(mean) is { } latency)
        {
            gradeManager.timingView.ShowMeanUsed(latency, archive.DeviceName);
        }
    }

    // A looped practice goes straight on into its next pass, counted in again; its rate follows this
    // pass when it was asked to, and the pass is kept as a replay as any play is.
    private void NextPractisePass()
    {
        var score = session!.Score;
        archive?.WriteReplay(score.currentScore);
        var agent = MapAgent.Instance;
        if (agent.practiceRamp)
        {
            agent.practiceRate = PracticeRamp.Next(session.Clock.Rate, score.judgeCountDictionary[JudgeResultType.MISS]);
        }

        if (exits.Begin())
        {
            exits.RestartAtOnce();
        }
    }

    /// <summary>
    /// A practice's rate a step slower (<paramref name="steps"/> -1) or faster (+1), within the choosable
    /// ones: the pass starts again at once at the new rate, since one pass is played at one rate. At
    /// the end of the range the refusal is heard and the pass goes on.
    /// </summary>
    public void OnPracticeRateStep(int steps)
    {
        if (!isGame || session is not { IsPractice: true, ReplayPlayer: null } play)
        {
            return;
        }

        var rate = PracticeRate.Stepped(play.Clock.Rate, steps);
        if (rate == play.Clock.Rate)
        {
            var audio = AudioManager.Instance;
            audio.ShotSE(audio.SE_tapmiss);
            return;
        }

        MapAgent.Instance.practiceRate = rate;
        OnPracticeRestart();
    }

    /// <summary>A practice's pass from its count-in again, at once: in practice a restart throws nothing away.</summary>
    public void OnPracticeRestart()
    {
        if (!isGame || session is not { IsPractice: true, ReplayPlayer: null } || !exits.Begin())
        {
            return;
        }

        archive?.WriteReplay(score: null);
        exits.RestartAtOnce();
    }

    /// <summary>
    /// The result's "practise this section": the stretch of this play that went worst, looped from
    /// <see cref="PracticeRamp.START_RATE"/> with the rate following the passes. The chart stays the one
    /// played (a tool's own too); a replay watched is the player's to practise as a play of their own.
    /// </summary>
    public void OnPractiseSection()
    {
        if (analysis is not { MeasureCount: > 0 } played || !exits.Begin())
        {
            return;
        }

        var (from, to) = WeakestSection.Of(played);
        var agent = MapAgent.Instance;
        agent.replay = null;
        agent.replayStartAt = null;
        agent.isRecordReplay = true;
        agent.practiceSection = new ChartSection(from, to);
        agent.practiceRate = PracticeRamp.START_RATE;
        agent.practiceLoop = true;
        agent.practiceRamp = true;
        exits.ReleaseMusic();
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        exits.Restart(DestroyCancellationToken).Forget();
    }

    private void LeaveForSelect()
    {
        if (!exits.Begin())
        {
            return;
        }

        if (isGame)
        {
            // Left from the pause menu: the play so far is still the player's.
            archive?.WriteReplay(score: null);
        }

        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_tap);
        GameSetting._isBackSelect = true;
        NoTapCanvas.Instance.NoTap1Second();
        exits.BackToSelect(DestroyCancellationToken).Forget();
    }

    private void ReleaseReplayInput()
    {
        if (replayPlayer is { } player && ReferenceEquals(Input.Override, player.Input))
        {
            Input.Override = null;
        }
    }
}
