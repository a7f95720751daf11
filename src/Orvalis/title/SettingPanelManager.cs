using System.Globalization;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>
/// The title's settings panel: timing offset, flick sensitivity, frame rate, note effects, the
/// grade reset and the way to the audio settings. Every change is live in the settings record
/// at once; the close button saves it.
/// </summary>
/// <remarks>
/// It also shows the timing settings of their own file: the input precision, and the sound and
/// picture latencies of the device the sound is heard on now, with the way to calibrate them by
/// tapping. They are read from the file when the panel shows and written with the rest on close.
/// </remarks>
public sealed class SettingPanelManager : Component
{
    public const string REGISTERED_LOG = "Settingのボタン登録完了";
    public const string CLOSE_LOG = "Close Setting";
    public const string SETTING_LOG = "Setting";
    public const string EFFECT_ON_LOG = "Effect Setting : Effect";
    public const string EFFECT_OFF_LOG = "Effect Setting : None Effect";

    /// <summary>{0} the frame rate.</summary>
    public const string FRAMERATE_LOG = "Framerate:{0}";

    public const string OFFSET_CHANGED_LOG = "OnOffsetSlider ValueChanged";

    /// <summary>{0} the offset in milliseconds.</summary>
    public const string OFFSET_LOG = "OffsetSlider : {0}";

    /// <summary>{0} the slider position, {1} the sensitivity stored.</summary>
    public const string FLICK_LOG = "FlickSlider : {0} => FS : {1}";

    public const string RESET_LOG = "Reset";

    public const string FRAMERATE_FORMAT = "{0}fps";
    public const string EFFECT_ON_JP = "あり";
    public const string EFFECT_OFF_JP = "なし";
    public const string EFFECT_ON_EN = "ON";
    public const string EFFECT_OFF_EN = "OFF";
    public const string RESET_COUNT_JP = "{0}回タップ";
    public const string RESET_COUNT_EN = "Tap {0} times";
    public const string RESET_DONE_JP = "リセットします";
    public const string RESET_DONE_EN = "Reset!!";

    /// <summary>Taps on the reset button that erase the grades.</summary>
    public const int RESET_TAPS = 5;

    public const string PRECISION_FRAME_JP = "フレーム";
    public const string PRECISION_FRAME_EN = "frame";
    public const string PRECISION_MILLISECOND = "1 ms";

    /// <summary>{0} the device's name.</summary>
    public const string DEVICE_JP = "出力デバイス: {0}";

    /// <summary>{0} the device's name.</summary>
    public const string DEVICE_EN = "Output device: {0}";

    public const string NO_DEVICE_JP = "（不明）";
    public const string NO_DEVICE_EN = "(unknown)";

    /// <summary>{0} the precision's text, {1} the device, {2} and {3} its sound and picture latencies.</summary>
    public const string TIMING_LOG = "Timing Setting : {0}, {1}: sound {2} ms, picture {3} ms";

    /// <summary>Milliseconds one press of a latency button moves it.</summary>
    public const float LATENCY_STEP_MS = 1f;

    /// <summary>A latency button held this long starts repeating.</summary>
    public const float REPEAT_DELAY_SECONDS = 0.4f;

    /// <summary>Seconds between the repeats of a held latency button.</summary>
    public const float REPEAT_SECONDS = 0.05f;

    public AudioSettingPanelManager aspm = null!;
    public GameObject settingPanel = null!;
    public Button settingButton = null!;
    public Button settingCloseButton = null!;
    public Button audioSettingButton = null!;
    public Button frameButton = null!;
    public Button effectButton = null!;
    public Button resetButton = null!;
    public Slider offsetSlider = null!;
    public Slider flickSlider = null!;
    public Label framerateBtnText = null!;
    public Label effectBtnText = null!;
    public Label offsetSliderText = null!;
    public Label flickSliderText = null!;
    public Image resetButtonImage = null!;
    public Label resetButtonText = null!;

    /// <summary>The reset button's colour by taps so far, 0 to 4.</summary>
    public Color[] resetColors = [];

    public CalibrationPanelManager calibration = null!;
    public Button precisionButton = null!;
    public Label precisionText = null!;
    public Label deviceText = null!;
    public Button audioLatencyMinusButton = null!;
    public Button audioLatencyPlusButton = null!;
    public Button visualLatencyMinusButton = null!;
    public Button visualLatencyPlusButton = null!;
    public Label audioLatencyText = null!;
    public Label visualLatencyText = null!;
    public Button calibrateButton = null!;

    /// <summary>The play keys and the count-in on resume, on a panel of their own over this one.</summary>
    public KeyBindingsPanelManager playKeys = null!;

    /// <summary>The timing settings as the panel shows them; read from their file each time it shows.</summary>
    public TimingSetting timing = new();

    private Button? heldButton;
    private float heldSeconds;
    private float repeatSeconds;

    public readonly int[] framerateArray = [.. GameSettingValue.FRAMERATES];
    public int resetCount;

    private static GameSettingValue Settings => GameSetting.gameSettingValue ??= new GameSettingValue();

    protected override void Start()
    {
        settingButton.OnClick.AddListener(OnSettingButton);
        settingCloseButton.OnClick.AddListener(OnSettingCloseButton);
        audioSettingButton.OnClick.AddListener(OnAudioSettingButton);
        frameButton.OnClick.AddListener(OnFrameButton);
        effectButton.OnClick.AddListener(OnEffectButton);
        resetButton.OnClick.AddListener(OnResetButton);
        offsetSlider.OnValueChanged.AddListener(OnOffsetSlider);
        flickSlider.OnValueChanged.AddListener(OnFlickSlider);
        precisionButton.OnClick.AddListener(OnPrecisionButton);
        foreach (var button in LatencyButtons)
        {
            var latencyButton = button;
            latencyButton.OnClick.AddListener(() => OnLatencyButton(latencyButton));
        }

        calibrateButton.OnClick.AddListener(OnCalibrateButton);
        Debug.Log(REGISTERED_LOG);
        aspm.onAudioOKButton += ReturnFromAudioSettings;
        calibration.onCalibrated += OnCalibrated;
        AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;
        settingPanel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;
        if (aspm is not null)
        {
            aspm.onAudioOKButton -= ReturnFromAudioSettings;
        }

        if (calibration is not null)
        {
            calibration.onCalibrated -= OnCalibrated;
        }
    }

    // A held latency button repeats its step, so a long way is not a hundred presses.
    protected override void Update()
    {
        var held = Held();
        if (held is null || held != heldButton)
        {
            heldButton = held;
            heldSeconds = 0f;
            repeatSeconds = 0f;
            return;
        }

        heldSeconds += Time.DeltaTime;
        if (heldSeconds < REPEAT_DELAY_SECONDS)
        {
            return;
        }

        for (repeatSeconds += Time.DeltaTime; repeatSeconds >= REPEAT_SECONDS; repeatSeconds -= REPEAT_SECONDS)
        {
            StepLatency(held);
        }
    }

    private Button[] LatencyButtons => [audioLatencyMinusButton, audioLatencyPlusButton, visualLatencyMinusButton, visualLatencyPlusButton];

    private Button? Held()
    {
        if (audioLatencyMinusButton.IsPressed)
        {
            return audioLatencyMinusButton;
        }

        if (audioLatencyPlusButton.IsPressed)
        {
            return audioLatencyPlusButton;
        }

        if (visualLatencyMinusButton.IsPressed)
        {
            return visualLatencyMinusButton;
        }

        return visualLatencyPlusButton.IsPressed ? visualLatencyPlusButton : null;
    }

    /// <summary>Shows the settings record on every control; the frame rate takes effect with it.</summary>
    public void SetSettingValue()
    {
        var settings = Settings;
        offsetSlider.Value = settings.gosaOffset;
        offsetSliderText.Text = DeviceText.Latency(settings.gosaOffset);
        var position = FlickPosition(settings.frickSensitivity);
        flickSlider.Value = position;
        flickSliderText.Text = position.ToString(CultureInfo.InvariantCulture);
        SetEffectButton(settings.isEffect);
        SetFramerateButton(settings.flamelateIndex);
        resetCount = 0;
        SetResetButton();
        timing = TimingStore.Load();
        SetPrecisionButton(timing.inputPrecision);
        SetLatencyRows();
    }

    /// <summary>Shows the device the sound is heard on now and its latencies.</summary>
    public void SetLatencyRows()
    {
        var name = AudioSettings.OutputDeviceName;
        var shown = name.Length == 0 ? (GameSetting.IsEnglish ? NO_DEVICE_EN : NO_DEVICE_JP) : DeviceText.ShortName(name);
        deviceText.Text = string.Format(CultureInfo.InvariantCulture, GameSetting.IsEnglish ? DEVICE_EN : DEVICE_JP, shown);
        var latency = timing.For(name);
        audioLatencyText.Text = DeviceText.Latency(latency.audioOffset);
        visualLatencyText.Text = DeviceText.Latency(latency.visualOffset);
    }


    public void OpenSettingPanel()
    {
        SetSettingValue();
        settingPanel.SetActive(true);
    }

    // Back from the audio settings the panel shows again, but its timing settings stay as they were
    // edited: read afresh, changes not saved yet would be lost before the close that saves them.
    private void ReturnFromAudioSettings()
    {
        var edited = timing;
        OpenSettingPanel();
        timing = edited;
        SetPrecisionButton(edited.inputPrecision);
        SetLatencyRows();
    }

    public void CloseSettingPanel()
    {
        Debug.Log(CLOSE_LOG);
        settingPanel.SetActive(false);
    }

    /// <summary>The slider position that shows a stored sensitivity: positions 0 to 100 cover 1000 down to 100.</summary>
    public static int FlickPosition(int sensitivity) => 100 - (sensitivity - 100) / 9;

    /// <summary>The sensitivity a slider position stores.</summary>
    public static int FlickSensitivity(int position) => 1000 - 9 * position;

    public void OnSettingButton()
    {
        AudioManager.Instance.ShotTap();
        Debug.Log(SETTING_LOG);
        OpenSettingPanel();
    }

    public void OnSettingCloseButton()
    {
        AudioManager.Instance.ShotTap();
        SaveManager.TrySaveGameSetting(Settings);
        TimingStore.TrySave(timing);
        var latency = timing.For(AudioSettings.OutputDeviceName);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, TIMING_LOG, timing.inputPrecision.ToText(), AudioSettings.OutputDeviceName, latency.audioOffset, latency.visualOffset));
        CloseSettingPanel();
    }

    public void OnAudioSettingButton()
    {
        AudioManager.Instance.ShotTap();
        CloseSettingPanel();
        aspm.OpenAudioSettingPanel();
    }

    public void OnFrameButton()
    {
        AudioManager.Instance.ShotTap();
        SetFramerateButton((Settings.flamelateIndex + 1) % framerateArray.Length);
    }

    public void OnEffectButton()
    {
        AudioManager.Instance.ShotTap();
        SetEffectButton(!Settings.isEffect);
    }

    public void OnOffsetSlider(float offsetValue)
    {
        Debug.Log(OFFSET_CHANGED_LOG);
        var n = (int)MathF.Floor(offsetValue);
        Settings.gosaOffset = n;
        offsetSlider.Value = n;
        offsetSliderText.Text = DeviceText.Latency(n);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, OFFSET_LOG, n));
    }

    public void OnFlickSlider(float flickValue)
    {
        var a = (int)MathF.Floor(flickValue);
        var sensitivity = FlickSensitivity(a);
        Settings.frickSensitivity = sensitivity;
        flickSlider.Value = a;
        flickSliderText.Text = a.ToString(CultureInfo.InvariantCulture);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, FLICK_LOG, a, sensitivity));
    }

    public void OnPrecisionButton()
    {
        AudioManager.Instance.ShotTap();
        SetPrecisionButton(timing.inputPrecision == InputPrecision.Frame ? InputPrecision.Millisecond : InputPrecision.Frame);
    }

    public void OnLatencyButton(Button button)
    {
        AudioManager.Instance.ShotTap();
        StepLatency(button);
    }

    private void StepLatency(Button button)
    {
        var step = button == audioLatencyMinusButton || button == visualLatencyMinusButton ? -LATENCY_STEP_MS : LATENCY_STEP_MS;
        if (button == audioLatencyMinusButton || button == audioLatencyPlusButton)
        {
            StepAudioLatency(step);
        }
        else
        {
            StepVisualLatency(step);
        }
    }

    public void StepAudioLatency(float milliseconds)
    {
        var latency = timing.Edit(AudioSettings.OutputDeviceName);
        latency.audioOffset = DeviceLatency.Clamp(latency.audioOffset + milliseconds);
        SetLatencyRows();
    }

    public void StepVisualLatency(float milliseconds)
    {
        var latency = timing.Edit(AudioSettings.OutputDeviceName);
        latency.visualOffset = DeviceLatency.Clamp(latency.visualOffset + milliseconds);
        SetLatencyRows();
    }

    public void OnCalibrateButton()
    {
        AudioManager.Instance.ShotTap();
        calibration.OpenCalibrationPanel(timing.keys);
    }

    /// <summary>A calibration's latency becomes the sound latency of the device it was made on.</summary>
    public void OnCalibrated(string deviceName, float latencyMs)
    {
        timing.Edit(deviceName).audioOffset = DeviceLatency.Clamp(latencyMs);
        SetLatencyRows();
    }

    // The sound moved to another device: its latencies, or the defaults, are what the rows edit now.
    public void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        if (deviceWasChanged && settingPanel.ActiveSelf)
        {
            SetLatencyRows();
        }
    }

    public void OnResetButton()
    {
        AudioManager.Instance.ShotTap();
        resetCount++;
        if (resetCount < RESET_TAPS)
        {
            SetResetButton();
            return;
        }

        resetCount = 0;
        Colour(resetColors[0]);
        resetButtonText.Text = GameSetting.IsEnglish ? RESET_DONE_EN : RESET_DONE_JP;
        Debug.Log(RESET_LOG);
        MapDataBase.Instance.ResetGradeData();
    }

    private void SetEffectButton(bool isEffect)
    {
        effectBtnText.Text = GameSetting.IsEnglish ? (isEffect ? EFFECT_ON_EN : EFFECT_OFF_EN) : (isEffect ? EFFECT_ON_JP : EFFECT_OFF_JP);
        Debug.Log(isEffect ? EFFECT_ON_LOG : EFFECT_OFF_LOG);
        Settings.isEffect = isEffect;
    }

    private void SetFramerateButton(int framerateIndex)
    {
        var rate = framerateArray[framerateIndex];
        framerateBtnText.Text = string.Format(CultureInfo.InvariantCulture, FRAMERATE_FORMAT, rate);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, FRAMERATE_LOG, rate));
        Application.TargetFrameRate = rate;
        Settings.flamelate = rate;
        Settings.flamelateIndex = framerateIndex;
    }

    private void SetPrecisionButton(InputPrecision precision)
    {
        timing.inputPrecision = precision;
        precisionText.Text = precision == InputPrecision.Millisecond ? PRECISION_MILLISECOND : GameSetting.IsEnglish ? PRECISION_FRAME_EN : PRECISION_FRAME_JP;
    }

    private void SetResetButton()
    {
        Colour(resetColors[resetCount]);
        var left = RESET_TAPS - resetCount;
        resetButtonText.Text = string.Format(CultureInfo.InvariantCulture, GameSetting.IsEnglish ? RESET_COUNT_EN : RESET_COUNT_JP, left);
    }

    private void Colour(Color colour)
    {
        resetButtonImage.Color = colour;
        resetButtonText.Color = colour;
    }

}
