using System.Globalization;
using System.Numerics;
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Title;

namespace Orvalis.Scenes;

/// <summary>
/// The title scene: the ring and the game's name, the start button, the tips, the language,
/// settings, help and credits buttons, and the settings and audio settings panels, wired to
/// <see cref="TitleManager"/>.
/// </summary>
public static class TitleScene
{
    /// <summary>
    /// The start button is built with the Japanese caption, and both strings are then registered
    /// for the language switch.
    /// </summary>
    public const string START_JP = "タップしてスタート";
    public const string START_EN = "Tap to start";

    /// <summary>
    /// Rounds to whole decibels: -12.4 shows as "-12 dB".
    /// </summary>
    public const string DECIBEL_FORMAT = "{0:0} dB";

    /// <summary>How far above the middle of the canvas the title's ring stands, in design units.</summary>
    private const float RING_RISE = 140f;

    // The rows' names start this far in from the panel's left side; the sliders' values end as far in from its right.
    private const float PANEL_MARGIN = 40f;
    private const float ROW_LABEL_WIDTH = 440f;
    private const float ROW_LABEL_X = PANEL_MARGIN + ROW_LABEL_WIDTH * 0.5f - DesignView.WIDTH * 0.5f;
    private const float ROW_CONTROL_X = 230f;
    private const float SLIDER_X = 170f;

    // Room for "-20 ms" and "-80 dB" between the slider's handle at its end and the margin.
    private const float SLIDER_VALUE_WIDTH = 140f;

    // The settings panel's rows, top to bottom; its heading above and its close button below.
    private const float SETTING_HEADING_Y = 140f;
    /// <summary>
    /// Row n is centred at FIRST_ROW_Y + n * ROW_STEP, so row 2 stands at 290 + 250 = 540.
    /// </summary>
    private const float FIRST_ROW_Y = 290f;
    private const float ROW_STEP = 125f;
    /// <summary>
    /// Must stay below ROW_STEP: 104 in a step of 125 leaves 21 units between the buttons of
    /// neighbouring rows.
    /// </summary>
    private const float ROW_HEIGHT = 104f;

    // The latency rows: a minus button, the value, a plus button, ending where the other rows' buttons end.
    private const float MINUS_X = 70f;
    /// <summary>
    /// Fits between the two buttons: minus ends at 70 + 55 = 125, the 210-wide value covers 127 to
    /// 337, and plus begins at 395 - 55 = 340.
    /// </summary>
    private const float LATENCY_VALUE_X = 232f;
    private const float PLUS_X = 395f;
    private const float STEP_BUTTON = 110f;

    // The way to the play keys: a small button at the heading's right, ending where the rows' buttons end.
    private const float PLAY_KEYS_BUTTON_X = 340f;
    private const float PLAY_KEYS_BUTTON_WIDTH = 220f;

    // "Retry" and "close" side by side under the update's progress, each this far from the middle.
    private const float UPDATE_BUTTONS_APART = 220f;

    /// <summary>
    /// The marks are laid out in a single row, so this has to equal the number of marks created.
    /// With a different value the computed width would no longer match the row, and the marks would
    /// sit off centre.
    /// </summary>
    private const int BEAT_MARKS_PER_ROW = TapCalibration.BEATS;
    private const float BEAT_MARK = 46f;
    private const float BEAT_MARK_GAP = 12f;

    private static readonly Color Word = SceneArt.Text;
    private static readonly Color Dim = SceneArt.Dim;
    private static readonly Color PanelFace = SceneArt.PanelFace;
    private static readonly Color Track = SceneArt.Track;

    /// <summary>The reset button's colour after 0 to 4 taps: calm, then warmer, then alarming.</summary>
    private static readonly Color[] ResetColours =
    [
        SceneArt.Dim,
        Color.FromRgb(0xF2C14E),
        Color.FromRgb(0xF29A4E),
        Color.FromRgb(0xEE6B4E),
        Color.FromRgb(0xE4405A),
    ];

    /// <summary>Builds the scene's objects on the canvas <paramref name="root"/>; returns its controller.</summary>
    public static TitleManager Build(Transform root)
    {
        var texts = new List<GameObject>();
        var localizer = new GameObject(nameof(Localizer)).AddComponent<Localizer>();
        var title = new GameObject(nameof(TitleManager)).AddComponent<TitleManager>();
        title.localizer = localizer;
        title.BGM_Thema = SoundBank.Shipped()[SoundBank.BGM_TITLE];

        // The ring a little above the middle, leaving the tips room below it.
        var ring = new GameObject("Ring").AddComponent<RingPreview>();
        ring.SortingOrder = GameScene.RING_SORTING_ORDER;
        ring.Transform.Position = new Vector3(0f, RING_RISE / Camera.DEFAULT_UNITS_TO_DESIGN, 0f);
        Ui.Label(root, "Title", "Orvalis", 150f, Word, Place.Middle(centre: new(0f, -40f - RING_RISE), size: new(1000f, 200f)));
        Ui.Label(root, "Years", "2019 – 2023", 48f, SceneArt.Accent, Place.Middle(centre: new(0f, 90f - RING_RISE), size: new(1000f, 80f)));
        var start = Ui.Button(root, "StartButton", START_JP, SceneArt.ButtonFace, Word, Place.Bottom(centre: new(0f, -360f), size: new(640f, 140f)));
        SceneArt.Localized(SceneArt.Caption(start), START_JP, START_EN, texts);
        title.startButton = start;
        TitleExtras.Tips(root);

        var language = Ui.Button(root, "LanguageButton", LanguageButton.JP_TEXT, SceneArt.ButtonFace, SceneArt.Accent, Place.BottomLeft(centre: new(150f, -110f), size: new(220f, 100f)));
        var toggle = language.GameObject.AddComponent<LanguageButton>();
        toggle.langButton = language;
        toggle.langText = SceneArt.Caption(language);
        toggle.localizer = localizer;
        title.languageButton = toggle;

        var settingButton = Ui.Button(root, "SettingButton", "設定", SceneArt.ButtonFace, Word, Place.BottomLeft(centre: new(405f, -110f), size: new(250f, 100f)));
        SceneArt.Localized(SceneArt.Caption(settingButton), "設定", "Settings", texts);
        TitleExtras.Help(root, texts);
        TitleExtras.Credits(root, texts);
        UpdatePanel(root, texts);

        var audio = AudioPanel(root, texts);
        var settings = SettingPanel(root, texts, audio);
        settings.settingButton = settingButton;
        title.settingPanelManager = settings;
        title.audioSettingPanelManager = audio;

        localizer.ltObjs = texts.ToArray();
        return title;
    }

    /// <summary>The "アップデート" button in the top corner and the panel that shows the update's progress.</summary>
    private static UpdatePanelManager UpdatePanel(Transform root, List<GameObject> texts)
    {
        var button = Ui.Button(root, "UpdateButton", "アップデート", SceneArt.ButtonFace, Word, Place.TopRight(centre: new(-170f, 90f), size: new(300f, 100f)));
        var caption = SceneArt.Caption(button);
        caption.FontSize = 40f;
        SceneArt.Localized(caption, "アップデート", "Update", texts);

        var shade = Ui.FullPanel(root, "UpdatePanel", Color.FromRgb(0x000000, 0.7f));
        var box = Ui.Panel(shade.Transform, "UpdateBox", PanelFace, Place.Middle(centre: Vector2.Zero, size: new(940f, 720f)));
        var b = box.Transform;
        var heading = Ui.Label(b, "UpdateTitle", "コンテンツのアップデート", 60f, Word, Place.Top(centre: new(0f, 90f), size: new(880f, 90f)));
        SceneArt.Localized(heading, "コンテンツのアップデート", "Content update", texts);
        var message = Ui.Label(b, "UpdateMessageText", "", 42f, Word, Place.Top(centre: new(0f, 220f), size: new(860f, 130f)));
        message.Wrap = true;
        var track = Ui.Panel(b, "ProgressTrack", Track, Place.Top(centre: new(0f, 350f), size: new(820f, 44f)));
        track.RaycastTarget = false;
        var fill = Ui.Panel(track.Transform, "ProgressFill", SceneArt.Accent);
        fill.RaycastTarget = false;
        fill.RectTransform.Stretch();
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        var progress = Ui.Label(b, "ProgressText", "", 38f, Dim, Place.Top(centre: new(0f, 430f), size: new(860f, 60f)));
        var close = Ui.Button(b, "UpdateCloseButton", "閉じる", SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, 590f), size: new(380f, 120f)));
        SceneArt.Localized(SceneArt.Caption(close), "閉じる", "Close", texts);

        // Beside "close" after a failure, which moves aside for it.
        var retry = Ui.Button(b, "UpdateRetryButton", UpdatePanelManager.RETRY_JP, SceneArt.ButtonFace, Word, Place.Top(centre: new(-UPDATE_BUTTONS_APART, 590f), size: new(380f, 120f)));
        SceneArt.Localized(SceneArt.Caption(retry), UpdatePanelManager.RETRY_JP, UpdatePanelManager.RETRY_EN, texts);
        retry.GameObject.SetActive(false);

        var manager = new GameObject(nameof(UpdatePanelManager)).AddComponent<UpdatePanelManager>();
        manager.updateButton = button;
        manager.closeButton = Ui.Key(close, KeyCode.Escape);
        manager.retryButton = retry;
        manager.updatePanel = shade.GameObject;
        manager.progressFill = fill.RectTransform;
        manager.progressText = progress;
        manager.messageText = message;
        shade.GameObject.AddComponent<DrawnOnTop>();

        // Hidden from the start; its component hides it too, but only from its first frame on.
        shade.GameObject.SetActive(false);
        return manager;
    }

    private static SettingPanelManager SettingPanel(Transform root, List<GameObject> texts, AudioSettingPanelManager audio)
    {
        var panel = Ui.FullPanel(root, "SettingPanel", PanelFace);
        var p = panel.Transform;
        var manager = panel.GameObject.AddComponent<SettingPanelManager>();
        manager.settingPanel = panel.GameObject;
        manager.aspm = audio;
        Heading(p, "設定", "Settings", texts, SETTING_HEADING_Y);

        static float Row(float n) => FIRST_ROW_Y + n * ROW_STEP;
        (manager.offsetSlider, manager.offsetSliderText) = SliderRow(p, "Offset", Row(0), "タイミング調整", "Timing offset", GSVUtility.MIN_GOSA_OFFSET, GSVUtility.MAX_GOSA_OFFSET, texts);
        (manager.flickSlider, manager.flickSliderText) = SliderRow(p, "Flick", Row(1), "フリック感度", "Flick sensitivity", 0f, 100f, texts);
        (manager.frameButton, manager.framerateBtnText) = ButtonRow(p, "Frame", Row(2), "フレームレート", "Frame rate", texts);
        (manager.effectButton, manager.effectBtnText) = ButtonRow(p, "Effect", Row(3), "ノーツのエフェクト", "Note effects", texts);
        (manager.precisionButton, manager.precisionText) = ButtonRow(p, "Precision", Row(4), "入力精度", "Input precision", texts);
        (manager.audioSettingButton, var open) = ButtonRow(p, "AudioSetting", Row(5), "オーディオ設定", "Audio settings", texts);
        SceneArt.Localized(open, "開く", "Open", texts);
        (manager.resetButton, manager.resetButtonText) = ButtonRow(p, "Reset", Row(6), "成績のリセット", "Reset grades", texts);

        // The reset button is a frame in the count's colour, so its label in the same colour stays readable.
        manager.resetButtonImage = manager.resetButton.GetComponent<Image>()!;
        manager.resetButtonImage.Outline = 6f;
        manager.resetColors = ResetColours;
        var warning = Ui.Label(p, "ResetHint", "5回タップで全曲の成績を消去します", 34f, Dim, Place.Top(centre: new(0f, Row(6.65f)), size: new(1000f, 50f)));
        SceneArt.Localized(warning, "5回タップで全曲の成績を消去します", "Five taps erase the grades of every song", texts);

        // The latencies belong to the device the sound is heard on: its name heads them, under a rule.
        var rule = Ui.Panel(p, "DeviceRule", Track, Place.Top(centre: new(0f, Row(7.15f)), size: new(1000f, 4f)));
        rule.RaycastTarget = false;
        manager.deviceText = Ui.Label(p, "DeviceText", "", 40f, SceneArt.Accent, Place.Top(centre: new(0f, Row(7.55f)), size: new(1000f, 60f)));
        (manager.audioLatencyMinusButton, manager.audioLatencyText, manager.audioLatencyPlusButton) = LatencyRow(p, "AudioLatency", Row(8.3f), "音の遅延", "Sound latency", texts);
        (manager.visualLatencyMinusButton, manager.visualLatencyText, manager.visualLatencyPlusButton) = LatencyRow(p, "VisualLatency", Row(9.3f), "画面の遅延", "Picture latency", texts);
        manager.calibrateButton = Ui.Button(p, "CalibrateButton", "タップで調整", SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, Row(10.35f)), size: new(640f, ROW_HEIGHT)));
        var calibrate = SceneArt.Caption(manager.calibrateButton);
        calibrate.FontSize = 46f;
        SceneArt.Localized(calibrate, "タップで調整", "Calibrate by tapping", texts);

        manager.settingCloseButton = Ui.Key(BottomButton(p, "SettingCloseButton", "閉じる", "Close", texts), KeyCode.Escape);
        manager.calibration = CalibrationPanel(root, texts);
        manager.playKeys = KeyBindingsPanel(root, p, manager, texts);
        return manager;
    }

    /// <summary>
    /// The play keys panel over the settings, opened from the settings' heading row (the settings
    /// have no row to spare): a row per play key, the count-in on resume, and what a key press did.
    /// </summary>
    private static KeyBindingsPanelManager KeyBindingsPanel(Transform root, Transform settingPanel, SettingPanelManager settings, List<GameObject> texts)
    {
        var open = Ui.Button(settingPanel, "KeyBindingsButton", "キー設定", SceneArt.ButtonFace, Word, Place.Top(centre: new(PLAY_KEYS_BUTTON_X, SETTING_HEADING_Y), size: new(PLAY_KEYS_BUTTON_WIDTH, ROW_HEIGHT)));
        var openCaption = SceneArt.Caption(open);
        openCaption.FontSize = 40f;
        SceneArt.Localized(openCaption, "キー設定", "Keys", texts);

        var panel = Ui.FullPanel(root, "KeyBindingsPanel", PanelFace);
        var p = panel.Transform;
        var manager = panel.GameObject.AddComponent<KeyBindingsPanelManager>();
        manager.playKeysPanel = panel.GameObject;
        manager.settings = settings;
        manager.openButton = open;
        Heading(p, "キー設定", "Play keys", texts, SETTING_HEADING_Y);

        static float Row(float n) => FIRST_ROW_Y + n * ROW_STEP;
        manager.keyButtons = new Button[KeyBindings.COUNT];
        manager.keyTexts = new Label[KeyBindings.COUNT];
        for (var role = 0; role < KeyBindings.COUNT; role++)
        {
            (manager.keyButtons[role], manager.keyTexts[role]) = ButtonRow(p, "PlayKey" + role.ToString(CultureInfo.InvariantCulture), Row(role), KeyBindingsPanelManager.ROLES_JP[role], KeyBindingsPanelManager.ROLES_EN[role], texts);
        }

        (manager.countInButton, manager.countInText) = ButtonRow(p, "CountIn", Row(KeyBindings.COUNT), "再開時のカウント", "Count-in on resume", texts);
        manager.messageText = Ui.Label(p, "KeyBindingsMessageText", "", 40f, SceneArt.Accent, Place.Top(centre: new(0f, Row(KeyBindings.COUNT + 1.2f)), size: new(1000f, 180f)));
        manager.messageText.Wrap = true;
        manager.closeButton = Ui.Key(BottomButton(p, "KeyBindingsCloseButton", "閉じる", "Close", texts), KeyCode.Escape);
        return manager;
    }

    /// <summary>A latency row: its name, then − and + buttons about the value in milliseconds.</summary>
    private static (Button Minus, Label Value, Button Plus) LatencyRow(Transform panel, string name, float y, string jp, string en, List<GameObject> texts)
    {
        RowLabel(panel, name, y, jp, en, texts);
        var minus = Ui.Button(panel, name + "MinusButton", "−", SceneArt.ButtonFace, Word, Place.Top(centre: new(MINUS_X, y), size: new(STEP_BUTTON, ROW_HEIGHT)));
        SceneArt.Caption(minus).FontSize = 60f;
        var value = Ui.Label(panel, name + "Text", "", 46f, SceneArt.Accent, Place.Top(centre: new(LATENCY_VALUE_X, y), size: new(210f, 80f)));
        var plus = Ui.Button(panel, name + "PlusButton", "+", SceneArt.ButtonFace, Word, Place.Top(centre: new(PLUS_X, y), size: new(STEP_BUTTON, ROW_HEIGHT)));
        SceneArt.Caption(plus).FontSize = 60f;
        return (minus, value, plus);
    }

    /// <summary>The calibration panel over the settings: what to do, the beat, a mark per beat, start and close.</summary>
    private static CalibrationPanelManager CalibrationPanel(Transform root, List<GameObject> texts)
    {
        var panel = Ui.FullPanel(root, "CalibrationPanel", PanelFace);
        panel.GameObject.AddComponent<DrawnOnTop>();
        var p = panel.Transform;
        // On an object of its own: the panel is hidden from the start, and a hidden object's components never start.
        var holder = new GameObject(nameof(CalibrationPanelManager));
        var manager = holder.AddComponent<CalibrationPanelManager>();
        manager.calibrationPanel = panel.GameObject;
        manager.metronome = holder.AddComponent<AudioSource>();
        Heading(p, "タップで調整", "Calibrate by tapping", texts, SETTING_HEADING_Y);

        manager.messageText = Ui.Label(p, "CalibrationMessageText", "", 44f, Word, Place.Top(centre: new(0f, 480f), size: new(960f, 360f)));
        manager.messageText.Wrap = true;
        manager.stateText = Ui.Label(p, "CalibrationStateText", "", 64f, SceneArt.Accent, Place.Top(centre: new(0f, 760f), size: new(900f, 100f)));
        manager.beatText = Ui.Label(p, "BeatText", "", 220f, Word, Place.Top(centre: new(0f, 960f), size: new(600f, 260f)));

        manager.markIdle = Track;
        manager.markCountIn = Dim.WithAlpha(0.5f);
        manager.markLit = SceneArt.Accent;
        manager.beatMarks = new Image[TapCalibration.BEATS];
        var width = BEAT_MARKS_PER_ROW * BEAT_MARK + (BEAT_MARKS_PER_ROW - 1) * BEAT_MARK_GAP;
        for (var i = 0; i < manager.beatMarks.Length; i++)
        {
            var x = -width * 0.5f + BEAT_MARK * 0.5f + i * (BEAT_MARK + BEAT_MARK_GAP);
            var mark = Ui.Panel(p, "BeatMark" + (i + 1), Track, Place.Top(centre: new(x, 1200f), size: new(BEAT_MARK, BEAT_MARK)));
            mark.RaycastTarget = false;
            manager.beatMarks[i] = mark;
        }

        manager.startButton = Ui.Button(p, "CalibrationStartButton", "スタート", SceneArt.ButtonFace, Word, Place.Top(centre: new(0f, 1420f), size: new(520f, 140f)));
        SceneArt.Localized(SceneArt.Caption(manager.startButton), "スタート", "Start", texts);
        manager.closeButton = Ui.Key(BottomButton(p, "CalibrationCloseButton", "閉じる", "Close", texts), KeyCode.Escape);

        // Hidden from the start: the component hides it too, but only from its first frame on.
        panel.GameObject.SetActive(false);
        return manager;
    }

    private static AudioSettingPanelManager AudioPanel(Transform root, List<GameObject> texts)
    {
        var panel = Ui.FullPanel(root, "AudioSettingPanel", PanelFace);
        var p = panel.Transform;
        var manager = panel.GameObject.AddComponent<AudioSettingPanelManager>();
        manager.audioSettingPanel = panel.GameObject;
        Heading(p, "オーディオ設定", "Audio settings", texts);

        manager.masterSlider = VolumeRow(p, "Master", 400f, "全体の音量", "Master volume", texts);
        manager.bgmSlider = VolumeRow(p, "BGM", 580f, "音楽の音量", "Music volume", texts);
        manager.seSlider = VolumeRow(p, "SE", 760f, "効果音の音量", "Effect volume", texts);
        (manager.seTimingButton, manager.seTimingText) = ButtonRow(p, "SeTiming", 940f, "判定音を鳴らす時", "Judgement sound at", texts);

        manager.audioDefaultButton = Ui.Button(p, "AudioDefaultButton", "初期値に戻す", SceneArt.ButtonFace, Word, Place.Top(centre: new(-250f, 1160f), size: new(440f, 120f)));
        SceneArt.Localized(SceneArt.Caption(manager.audioDefaultButton), "初期値に戻す", "Defaults", texts);
        manager.audioTestButton = Ui.Button(p, "AudioTestButton", "試しに鳴らす", SceneArt.ButtonFace, Word, Place.Top(centre: new(250f, 1160f), size: new(440f, 120f)));
        SceneArt.Localized(SceneArt.Caption(manager.audioTestButton), "試しに鳴らす", "Test sound", texts);
        manager.audioOKButton = Ui.Key(BottomButton(p, "AudioOKButton", "OK", "OK", texts), KeyCode.Escape);
        return manager;
    }

    private static void Heading(Transform panel, string jp, string en, List<GameObject> texts, float y = 170f)
    {
        var heading = Ui.Label(panel, "Heading", jp, 90f, Word, Place.Top(centre: new(0f, y), size: new(1000f, 130f)));
        SceneArt.Localized(heading, jp, en, texts);
    }

    private static Label RowLabel(Transform panel, string name, float y, string jp, string en, List<GameObject> texts)
    {
        var label = Ui.Label(panel, name + "Label", jp, 48f, Word, Place.Top(centre: new(ROW_LABEL_X, y), size: new(ROW_LABEL_WIDTH, 80f)));
        label.Align = TextAlign.Left;
        SceneArt.Localized(label, jp, en, texts);
        return label;
    }

    /// <summary>A row with a slider and the value it stands at beside it.</summary>
    private static (Slider Slider, Label Value) SliderRow(Transform panel, string name, float y, string jp, string en, float min, float max, List<GameObject> texts)
    {
        RowLabel(panel, name, y, jp, en, texts);
        var slider = RowSlider(panel, name, y, min, max);
        var value = Ui.Label(panel, name + "SliderText", "", 40f, SceneArt.Accent, Place.TopRight(centre: new(-PANEL_MARGIN - SLIDER_VALUE_WIDTH * 0.5f, y), size: new(SLIDER_VALUE_WIDTH, 70f)));
        value.Align = TextAlign.Right;
        return (slider, value);
    }

    /// <summary>A volume row: the slider in decibels and its value beside it.</summary>
    private static Slider VolumeRow(Transform panel, string name, float y, string jp, string en, List<GameObject> texts)
    {
        var (slider, value) = SliderRow(panel, name, y, jp, en, GSVUtility.MIN_VOLUME, GSVUtility.MAX_VOLUME, texts);
        void Show(float decibels) => value.Text = string.Format(CultureInfo.InvariantCulture, DECIBEL_FORMAT, decibels);
        // The listener added next runs only on later changes, so the label is filled once by hand
        // with the slider's present value. RowSlider has already set the range by then.
        Show(slider.Value);
        slider.OnValueChanged.AddListener(Show);
        return slider;
    }

    private static Slider RowSlider(Transform panel, string name, float y, float min, float max)
    {
        var slider = Ui.Slider(panel, name + "Slider", Place.Top(centre: new(SLIDER_X, y), size: new(360f, 36f)), Track, SceneArt.Accent, Word);
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }

    /// <summary>A row with a button whose caption shows the setting.</summary>
    private static (Button Button, Label Caption) ButtonRow(Transform panel, string name, float y, string jp, string en, List<GameObject> texts)
    {
        RowLabel(panel, name, y, jp, en, texts);
        var button = Ui.Button(panel, name + "Button", "", SceneArt.ButtonFace, Word, Place.Top(centre: new(ROW_CONTROL_X, y), size: new(440f, ROW_HEIGHT)));
        var caption = SceneArt.Caption(button);
        caption.FontSize = 46f;
        return (button, caption);
    }

    private static Button BottomButton(Transform panel, string name, string jp, string en, List<GameObject> texts)
    {
        var button = Ui.Button(panel, name, jp, SceneArt.ButtonFace, Word, Place.Bottom(centre: new(0f, -170f), size: new(520f, 140f)));
        SceneArt.Localized(SceneArt.Caption(button), jp, en, texts);
        return button;
    }
}
