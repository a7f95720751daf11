using System.Globalization;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>
/// The title's settings panel: timing offset, flick sensitivity, frame rate, note effects, the
/// grade reset and the way to the audio settings. Every change is live in the settings record
/// at once; the close button saves it.
/// </summary>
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

    public const string OFFSET_FORMAT = "{0}ms";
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
        Debug.Log(REGISTERED_LOG);
        aspm.onAudioOKButton += OpenSettingPanel;
        settingPanel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (aspm is not null)
        {
            aspm.onAudioOKButton -= OpenSettingPanel;
        }
    }

    /// <summary>Shows the settings record on every control; the frame rate takes effect with it.</summary>
    public void SetSettingValue()
    {
        var settings = Settings;
        offsetSlider.Value = settings.gosaOffset;
        offsetSliderText.Text = string.Format(CultureInfo.InvariantCulture, OFFSET_FORMAT, settings.gosaOffset);
        var position = FlickPosition(settings.frickSensitivity);
        flickSlider.Value = position;
        flickSliderText.Text = position.ToString(CultureInfo.InvariantCulture);
        SetEffectButton(settings.isEffect);
        SetFramerateButton(settings.flamelateIndex);
        resetCount = 0;
        SetResetButton();
    }

    public void OpenSettingPanel()
    {
        SetSettingValue();
        settingPanel.SetActive(true);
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
        offsetSliderText.Text = string.Format(CultureInfo.InvariantCulture, OFFSET_FORMAT, n);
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
