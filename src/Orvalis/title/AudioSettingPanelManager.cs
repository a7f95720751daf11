/*
 * Keeps three things in step for each volume: the shared settings record, the mixer and the
 * slider. Opening the panel pushes the record's values out to the mixer and sliders, while moving
 * a slider writes its value back to the record and the mixer. The judgement sound timing lives in
 * the same record and is shown as a label. Start must have run for the buttons and sliders to
 * respond, and it leaves the panel hidden until OpenAudioSettingPanel is called.
 */
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>
/// The title's audio settings panel: the three volumes, straight to the mixer and the settings
/// record, and when judgement sounds play. It saves nothing; the settings panel's close does.
/// </summary>
public sealed class AudioSettingPanelManager : Component
{
    public const string REGISTERED_LOG = "Audioのボタン登録完了";
    public const string COMPLETE_LOG = "CompleteAudioSetting";
    public const string DEFAULT_LOG = "Audio:Default";
    public const string TEST_LOG = "Audio Test";
    public const string TIMING_OPERATION_LOG = "SETimng Setting : Operation";
    public const string TIMING_JUDGEMENT_LOG = "SETimng Setting : Judgement";

    public const string TIMING_OPERATION_JP = "操作時";
    public const string TIMING_JUDGEMENT_JP = "判定時";
    public const string TIMING_OPERATION_EN = "Operation";
    public const string TIMING_JUDGEMENT_EN = "Decision";

    public GameObject audioSettingPanel = null!;
    public Button audioOKButton = null!;
    public Button audioDefaultButton = null!;
    public Button audioTestButton = null!;
    public Button seTimingButton = null!;
    public Label seTimingText = null!;
    public Slider masterSlider = null!;
    public Slider bgmSlider = null!;
    public Slider seSlider = null!;

    /// <summary>Raised after the OK button has closed the panel.</summary>
    public event Action? onAudioOKButton;

    /// <summary>
    /// Creates and stores a record when there is none, so a handler's change lands in the shared
    /// settings and not in a temporary object.
    /// </summary>
    private static GameSettingValue Settings => GameSetting.gameSettingValue ??= new GameSettingValue();

    private static AudioMixer Mixer => AudioManager.Instance.audioMixer;

    protected override void Start()
    {
        audioOKButton.OnClick.AddListener(OnAudioOKButton);
        audioDefaultButton.OnClick.AddListener(OnAudioDefaultButton);
        audioTestButton.OnClick.AddListener(OnAudioTestButton);
        seTimingButton.OnClick.AddListener(OnSeTimingButton);
        masterSlider.OnValueChanged.AddListener(OnMasterSlider);
        bgmSlider.OnValueChanged.AddListener(OnBGMSlider);
        seSlider.OnValueChanged.AddListener(OnSESlider);
        Debug.Log(REGISTERED_LOG);
        audioSettingPanel.SetActive(false);
    }

    /// <summary>Shows the record's values and puts its volumes on the mixer.</summary>
    public void SetAudioSettingValue()
    {
        var settings = Settings;
        // Writes the stored value back unchanged; the call is made for the label, which is set
        // nowhere else in this class.
        SetSeTiming(settings.isSETimingOperation);
        Apply(AudioMixer.MASTER_GROUP, masterSlider, settings.masterVol);
        Apply(AudioMixer.MUSIC_GROUP, bgmSlider, settings.bgmVol);
        Apply(AudioMixer.EFFECTS_GROUP, seSlider, settings.seVol);
    }

    public void OpenAudioSettingPanel()
    {
        // Runs before the panel is shown, so it appears with the record's current values.
        SetAudioSettingValue();
        audioSettingPanel.SetActive(true);
    }

    public void CloseAudioSettingPanel()
    {
        Debug.Log(COMPLETE_LOG);
        AudioManager.Instance.ShotTap();
        audioSettingPanel.SetActive(false);
    }

    /// <summary>
    /// Picks the label's language at the time of the call, so a language change shows here only
    /// after the next call, for example when the panel is reopened.
    /// </summary>
    public void SetSeTiming(bool isOperation)
    {
        Settings.isSETimingOperation = isOperation;
        seTimingText.Text = GameSetting.IsEnglish
            ? (isOperation ? TIMING_OPERATION_EN : TIMING_JUDGEMENT_EN)
            : (isOperation ? TIMING_OPERATION_JP : TIMING_JUDGEMENT_JP);
        Debug.Log(isOperation ? TIMING_OPERATION_LOG : TIMING_JUDGEMENT_LOG);
    }

    public void OnAudioOKButton()
    {
        CloseAudioSettingPanel();
        // Comes after the close, so subscribers find the panel already hidden; with no subscribers
        // nothing is raised.
        onAudioOKButton?.Invoke();
    }

    public void OnAudioDefaultButton()
    {
        Debug.Log(DEFAULT_LOG);
        AudioManager.Instance.ShotTap();
        // Resets only the volumes; the sound timing keeps its value. Each default goes into the
        // record first, then from there to the mixer and slider.
        var settings = Settings;
        settings.masterVol = GameSettingValue.DEFAULT_MASTER_VOL;
        Apply(AudioMixer.MASTER_GROUP, masterSlider, settings.masterVol);
        settings.bgmVol = GameSettingValue.DEFAULT_BGM_VOL;
        Apply(AudioMixer.MUSIC_GROUP, bgmSlider, settings.bgmVol);
        settings.seVol = GameSettingValue.DEFAULT_SE_VOL;
        Apply(AudioMixer.EFFECTS_GROUP, seSlider, settings.seVol);
    }

    public void OnAudioTestButton()
    {
        Debug.Log(TEST_LOG);
        var audio = AudioManager.Instance;
        // ShotRandomSE only picks a clip and plays nothing itself, so the result has to go through
        // ShotSE to be heard.
        audio.ShotSE(audio.ShotRandomSE());
    }

    public void OnSeTimingButton()
    {
        AudioManager.Instance.ShotTap();
        // Flips the stored choice: true becomes false, and the English label goes from "Operation"
        // to "Decision".
        SetSeTiming(!Settings.isSETimingOperation);
    }

    public void OnMasterSlider(float masterValue)
    {
        // The slider's value is stored and sent to the mixer without conversion, as in the other
        // two slider handlers.
        Settings.masterVol = masterValue;
        Mixer.SetFloat(AudioMixer.MASTER_GROUP, masterValue);
    }

    public void OnBGMSlider(float bgmValue)
    {
        Settings.bgmVol = bgmValue;
        Mixer.SetFloat(AudioMixer.MUSIC_GROUP, bgmValue);
    }

    public void OnSESlider(float seValue)
    {
        Settings.seVol = seValue;
        Mixer.SetFloat(AudioMixer.EFFECTS_GROUP, seValue);
    }

    /// <summary>
    /// Gives the mixer and the slider the same number, so each slider's range has to be in decibels
    /// and include the stored and default volumes. The record is not written here; callers pass a
    /// value it already holds.
    /// </summary>
    private static void Apply(string parameter, Slider slider, float decibels)
    {
        Mixer.SetFloat(parameter, decibels);
        slider.Value = decibels;
    }

}
