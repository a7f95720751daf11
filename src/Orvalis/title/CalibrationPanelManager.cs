using System.Globalization;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>
/// The calibration by tapping: a metronome of <see cref="TapCalibration.BEATS"/> clicks, the first
/// <see cref="TapCalibration.COUNT_IN"/> a count-in, and the player taps along to the rest (the left
/// mouse button or a finger anywhere, or the two tap keys or Space). Each tap is timed by the metronome's own
/// playback position, the clock the player hears; a steady enough run gives the device's sound
/// latency to <see cref="onCalibrated"/>, any other changes nothing.
/// </summary>
public sealed class CalibrationPanelManager : Component
{
    public const string START_LOG = "Calibration : Start";

    /// <summary>{0} the latency, {1} the spread, {2} the taps counted.</summary>
    public const string RESULT_LOG = "Calibration : {0} ms (spread {1:0.0} ms, {2} taps)";

    /// <summary>{0} why, {1} the spread, {2} the taps counted.</summary>
    public const string REFUSED_LOG = "Calibration refused : {0} (spread {1:0.0} ms, {2} taps)";

    /// <summary>{0} and {1} the tap keys.</summary>
    public const string READY_JP = "「スタート」を押すと、メトロノームが 16 回鳴ります。はじめの 4 回はカウントです。5 回目から、音に合わせてタップしてください（画面のどこでも、または {0}・{1}・スペース）。";

    /// <summary>{0} and {1} the tap keys.</summary>
    public const string READY_EN = "Press Start and a metronome clicks 16 times. The first four are a count-in; from the fifth on, tap along with the clicks (anywhere on the screen, or {0}, {1} or Space).";
    public const string COUNT_IN_JP = "カウント";
    public const string COUNT_IN_EN = "Count-in";
    public const string TAP_JP = "タップ！";
    public const string TAP_EN = "Tap!";

    /// <summary>{0} the latency, {1} the spread.</summary>
    public const string RESULT_JP = "音の遅延: {0}（ばらつき {1:0} ms）";

    /// <summary>{0} the latency, {1} the spread.</summary>
    public const string RESULT_EN = "Sound latency: {0} (spread {1:0} ms)";

    /// <summary>{0} the taps counted, {1} the taps needed.</summary>
    public const string TOO_FEW_JP = "数えられたタップが {0} 回で、{1} 回に足りません。もう一度お試しください。";

    /// <summary>{0} the taps counted, {1} the taps needed.</summary>
    public const string TOO_FEW_EN = "Only {0} taps counted, fewer than {1}. Please try again.";

    /// <summary>{0} the spread, {1} the largest allowed.</summary>
    public const string SCATTERED_JP = "タップのばらつきが {0:0} ms で、{1:0} ms を超えました。もう一度お試しください。";

    /// <summary>{0} the spread, {1} the largest allowed.</summary>
    public const string SCATTERED_EN = "The taps spread {0:0} ms, more than {1:0} ms. Please try again.";

    /// <summary>{0} taps counted so far.</summary>
    public const string TAPS_JP = "タップ {0} 回";

    /// <summary>{0} taps counted so far.</summary>
    public const string TAPS_EN = "{0} taps";

    /// <summary>More taps than any player makes in one run; later ones are not kept.</summary>
    public const int MAX_TAPS = 64;

    public GameObject calibrationPanel = null!;
    public Button startButton = null!;
    public Button closeButton = null!;
    public Label beatText = null!;
    public Label stateText = null!;
    public Label messageText = null!;

    /// <summary>A mark for each beat, lit as it sounds; the count-in's marks apart from the rest.</summary>
    public Image[] beatMarks = [];

    public Color markIdle;
    public Color markCountIn;
    public Color markLit;

    /// <summary>The metronome's own source; its position is the clock of the taps.</summary>
    public AudioSource metronome = null!;

    /// <summary>Raised with the device the calibration was made on and its sound latency in milliseconds.</summary>
    public event Action<string, float>? onCalibrated;

    private static AudioClip? click;

    private readonly float[] taps = new float[MAX_TAPS];
    private int tapCount;

    // While the metronome runs, taps are read at the engine's input steps, each at its own
    // millisecond: a frame would time them up to a frame late, and bias the latency by half of one.
    private Action? tapStep;
    private int stepsSinceFrame;
    private int shownBeat = -1;
    private string deviceName = "";

    // The play's tap keys tap here too, so the latency is measured with the hand that plays.
    private KeyBindings keys = KeyBindings.DEFAULT;

    /// <summary>The metronome is running and taps are being read.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The result of the last run; none before one has ended.</summary>
    public CalibrationResult? LastResult { get; private set; }

    protected override void Start()
    {
        startButton.OnClick.AddListener(OnStartButton);
        closeButton.OnClick.AddListener(OnCloseButton);
        metronome.OutputGroup = AudioManager.Instance.audioMixer.Effects;
        metronome.Loop = false;
        calibrationPanel.SetActive(false);
    }

    /// <param name="playKeys">The player's play keys, whose tap keys tap along; the stored ones when none are given.</param>
    public void OpenCalibrationPanel(KeyBindings? playKeys = null)
    {
        Stop();
        LastResult = null;
        keys = playKeys ?? TimingStore.Load().keys;
        messageText.Text = string.Format(CultureInfo.InvariantCulture, GameSetting.IsEnglish ? READY_EN : READY_JP, KeyLabel.Of(keys.Tap1), KeyLabel.Of(keys.Tap2));
        ShowBeat(0);
        calibrationPanel.SetActive(true);
    }

    public void CloseCalibrationPanel()
    {
        Stop();
        calibrationPanel.SetActive(false);
    }

    public void OnStartButton()
    {
        Debug.Log(START_LOG);
        deviceName = AudioSettings.OutputDeviceName;
        tapCount = 0;
        LastResult = null;
        metronome.Clip = click ??= MetronomeClip();
        metronome.Position = 0f;
        metronome.Play();
        IsRunning = true;
        if (Engine.Current.InputStep is null)
        {
            tapStep ??= ReadTapStep;
            stepsSinceFrame = 0;
            Engine.Current.InputStep = tapStep;
        }

        startButton.GameObject.SetActive(false);
        messageText.Text = "";
        shownBeat = -1;
        ShowBeat(0);
    }

    public void OnCloseButton()
    {
        AudioManager.Instance.ShotTap();
        CloseCalibrationPanel();
    }

    protected override void Update()
    {
        if (!IsRunning)
        {
            return;
        }

        // A host that runs no input steps leaves the taps to the frames.
        var now = metronome.Position;
        if (stepsSinceFrame == 0 && IsTapped(Input.Frame))
        {
            AddTap(now);
        }

        stepsSinceFrame = 0;

        ShowBeat(TapCalibration.BeatAt(now));
        if (!metronome.IsPlaying || now >= TapCalibration.LENGTH_SECONDS)
        {
            Finish();
        }
    }

    protected override void OnDestroy() => ReleaseTapStep();

    private void ReleaseTapStep() => Engine.ReleaseInputStep(tapStep);

    private void ReadTapStep()
    {
        stepsSinceFrame++;
        if (IsRunning && IsTapped(Input.BetweenFrames))
        {
            AddTap(metronome.Position);
        }
    }

    private void AddTap(float time)
    {
        if (tapCount < taps.Length)
        {
            taps[tapCount++] = time;
        }
    }

    // Any finger or the left mouse button coming down, anywhere: the panel covers the screen.
    private bool IsTapped(InputView input)
    {
        if (input.GetKeyDown(keys.Tap1) || input.GetKeyDown(keys.Tap2) || input.GetKeyDown(KeyCode.Space))
        {
            return true;
        }

        foreach (var touch in input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                return true;
            }
        }

        return false;
    }

    private void Finish()
    {
        Stop();
        beatText.Text = "";
        stateText.Text = "";
        var result = TapCalibration.Evaluate(taps.AsSpan(0, tapCount));
        LastResult = result;
        var english = GameSetting.IsEnglish;
        if (result.IsAccepted)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, RESULT_LOG, result.LatencyMs, result.SpreadMs, result.Counted));
            messageText.Text = string.Format(CultureInfo.InvariantCulture, english ? RESULT_EN : RESULT_JP, DeviceText.Latency(result.LatencyMs), result.SpreadMs);
            onCalibrated?.Invoke(deviceName, result.LatencyMs);
            return;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, REFUSED_LOG, result.Refusal, result.SpreadMs, result.Counted));
        messageText.Text = result.Refusal == CalibrationRefusal.TooScattered
            ? string.Format(CultureInfo.InvariantCulture, english ? SCATTERED_EN : SCATTERED_JP, result.SpreadMs, TapCalibration.MAX_SPREAD_MS)
            : string.Format(CultureInfo.InvariantCulture, english ? TOO_FEW_EN : TOO_FEW_JP, result.Counted, TapCalibration.MIN_TAPS);
    }

    private void Stop()
    {
        if (IsRunning || metronome.IsPlaying)
        {
            metronome.Stop();
        }

        IsRunning = false;
        ReleaseTapStep();
        startButton.GameObject.SetActive(true);
        shownBeat = -1;
    }

    // Texts change only when the beat does, so the run's frames set none.
    private void ShowBeat(int beat)
    {
        if (beat == shownBeat)
        {
            return;
        }

        shownBeat = beat;
        var english = GameSetting.IsEnglish;
        if (!IsRunning || beat == 0)
        {
            beatText.Text = "";
            stateText.Text = IsRunning ? (english ? COUNT_IN_EN : COUNT_IN_JP) : "";
        }
        else if (beat <= TapCalibration.COUNT_IN)
        {
            beatText.Text = beat.ToString(CultureInfo.InvariantCulture);
            stateText.Text = english ? COUNT_IN_EN : COUNT_IN_JP;
        }
        else
        {
            beatText.Text = (beat - TapCalibration.COUNT_IN).ToString(CultureInfo.InvariantCulture);
            stateText.Text = english ? TAP_EN : TAP_JP;
        }

        for (var i = 0; i < beatMarks.Length; i++)
        {
            var idle = i < TapCalibration.COUNT_IN ? markCountIn : markIdle;
            beatMarks[i].Color = IsRunning && i < beat ? markLit : idle;
        }
    }

    /// <summary>
    /// The whole metronome as one clip: a short decaying click on every beat, higher on the first
    /// beat of each four, so its position alone says where the beats are.
    /// </summary>
    internal static AudioClip MetronomeClip()
    {
        const float CLICK_SECONDS = 0.03f;
        const float HIGH_HZ = 1760f;
        const float LOW_HZ = 1320f;
        const float DECAY = 160f;
        const float LOUDNESS = 0.6f;
        var rate = AudioSystem.OUTPUT_RATE;
        var samples = new float[(int)MathF.Ceiling(TapCalibration.LENGTH_SECONDS * rate)];
        var clickFrames = (int)(CLICK_SECONDS * rate);
        for (var beat = 1; beat <= TapCalibration.BEATS; beat++)
        {
            var start = (int)MathF.Round(TapCalibration.BeatTime(beat) * rate);
            var hz = (beat - 1) % 4 == 0 ? HIGH_HZ : LOW_HZ;
            for (var f = 0; f < clickFrames && start + f < samples.Length; f++)
            {
                var t = f / (float)rate;
                samples[start + f] = LOUDNESS * MathF.Exp(-DECAY * t) * MathF.Sin(2f * MathF.PI * hz * t);
            }
        }

        return AudioClip.Create("Metronome", samples, 1, rate);
    }
}
