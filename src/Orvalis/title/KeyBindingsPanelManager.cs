using System.Globalization;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;

namespace Orvalis.Title;

/// <summary>
/// The play keys panel over the settings: a row for each of the four play keys and one for the
/// count-in on resume. A key row clicked waits for the next key pressed and binds it; Escape stops
/// waiting; a key the game uses itself, or one another role has, is refused with the reason and
/// nothing changes. Each change is saved to the timing settings at once.
/// </summary>
public sealed class KeyBindingsPanelManager : Component
{
    public const string OPEN_LOG = "Play keys";
    public const string CLOSE_LOG = "Close Play keys";

    /// <summary>{0} the role.</summary>
    public const string LISTENING_LOG = "Play keys : waiting for {0}";

    /// <summary>{0} the role, {1} the key.</summary>
    public const string BOUND_LOG = "Play keys : {0} = {1}";

    /// <summary>{0} the role, {1} the key, {2} why.</summary>
    public const string REFUSED_LOG = "Play keys : {1} refused for {0} ({2})";

    public const string CANCELLED_LOG = "Play keys : cancelled";

    /// <summary>{0} on or off.</summary>
    public const string COUNT_IN_LOG = "Count-in on resume : {0}";

    /// <summary>The roles as the rows name them, in the keys' order.</summary>
    public static readonly string[] ROLES_JP = ["タップ 1", "タップ 2", "フリック 1", "フリック 2"];

    public static readonly string[] ROLES_EN = ["Tap 1", "Tap 2", "Flick 1", "Flick 2"];

    public const string PROMPT_CAPTION_JP = "キーを押す…";
    public const string PROMPT_CAPTION_EN = "Press a key…";

    public const string HINT_JP = "行を押してから、割り当てるキーを押してください。";
    public const string HINT_EN = "Click a row, then press the key to bind to it.";

    /// <summary>{0} the role.</summary>
    public const string PROMPT_JP = "{0} に割り当てるキーを押してください（Esc でやめる）。";

    /// <summary>{0} the role.</summary>
    public const string PROMPT_EN = "Press the key for {0} (Escape cancels).";

    /// <summary>{0} the role, {1} the key.</summary>
    public const string BOUND_JP = "{0} を「{1}」キーにしました。";

    /// <summary>{0} the role, {1} the key.</summary>
    public const string BOUND_EN = "{0} is now the {1} key.";

    /// <summary>{0} the key, {1} the role that has it.</summary>
    public const string TAKEN_JP = "「{0}」キーは {1} に使われています。変更しませんでした。";

    /// <summary>{0} the key, {1} the role that has it.</summary>
    public const string TAKEN_EN = "The {0} key is already {1}. Nothing changed.";

    /// <summary>{0} the key.</summary>
    public const string RESERVED_JP = "「{0}」キーはゲームの操作に使われます。変更しませんでした。";

    /// <summary>{0} the key.</summary>
    public const string RESERVED_EN = "The {0} key is one the game uses itself. Nothing changed.";

    public const string COUNT_IN_ON_JP = "あり";
    public const string COUNT_IN_OFF_JP = "なし";
    public const string COUNT_IN_ON_EN = "ON";
    public const string COUNT_IN_OFF_EN = "OFF";

    /// <summary>
    /// The keys a waiting row hears. The function keys are the window's (F10 takes a screenshot):
    /// a row lets them be and waits on, so a screenshot can show it waiting.
    /// </summary>
    private static readonly KeyCode[] HEARD_KEYS = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && k is not (>= KeyCode.F1 and <= KeyCode.F12)).ToArray();

    public GameObject playKeysPanel = null!;
    public Button openButton = null!;
    public Button closeButton = null!;
    public Button countInButton = null!;
    public Label countInText = null!;
    public Label messageText = null!;

    /// <summary>A button for each role, in the keys' order, and its caption.</summary>
    public Button[] keyButtons = [];

    public Label[] keyTexts = [];

    /// <summary>The settings panel this one opens over; its timing settings are the ones edited and saved.</summary>
    public SettingPanelManager settings = null!;

    /// <summary>The role waiting for its key; none while no row waits.</summary>
    public int? Listening { get; private set; }

    private TimingSetting Timing => settings.timing;

    protected override void Start()
    {
        openButton.OnClick.AddListener(OnOpenButton);
        closeButton.OnClick.AddListener(OnCloseButton);
        countInButton.OnClick.AddListener(OnCountInButton);
        for (var role = 0; role < keyButtons.Length; role++)
        {
            var which = role;
            keyButtons[role].OnClick.AddListener(() => OnKeyButton(which));
        }

        playKeysPanel.SetActive(false);
    }

    protected override void Update()
    {
        if (Listening is not { } role)
        {
            return;
        }

        // The key is taken: Escape here stops the wait, not the panel, and a bound key acts on nothing else.
        var input = Input.Host;
        if (input.TakeKeyDown(KeyCode.Escape))
        {
            Debug.Log(CANCELLED_LOG);
            Listening = null;
            ShowKeys();
            messageText.Text = Words(HINT_JP, HINT_EN);
            return;
        }

        foreach (var key in HEARD_KEYS)
        {
            if (input.TakeKeyDown(key))
            {
                Bind(role, key);
                return;
            }
        }
    }

    public void OpenPlayKeysPanel()
    {
        Listening = null;
        ShowKeys();
        SetCountInButton(Timing.countIn);
        messageText.Text = Words(HINT_JP, HINT_EN);
        playKeysPanel.SetActive(true);
    }

    public void ClosePlayKeysPanel()
    {
        Listening = null;
        playKeysPanel.SetActive(false);
    }

    public void OnOpenButton()
    {
        AudioManager.Instance.ShotTap();
        Debug.Log(OPEN_LOG);
        OpenPlayKeysPanel();
    }

    public void OnCloseButton()
    {
        AudioManager.Instance.ShotTap();
        Debug.Log(CLOSE_LOG);
        ClosePlayKeysPanel();
    }

    /// <summary>The role's row waits for its key; another row waiting stops.</summary>
    public void OnKeyButton(int role)
    {
        AudioManager.Instance.ShotTap();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, LISTENING_LOG, ROLES_EN[role]));
        Listening = role;
        ShowKeys();
        keyTexts[role].Text = Words(PROMPT_CAPTION_JP, PROMPT_CAPTION_EN);
        messageText.Text = string.Format(CultureInfo.InvariantCulture, Words(PROMPT_JP, PROMPT_EN), Role(role));
    }

    public void OnCountInButton()
    {
        AudioManager.Instance.ShotTap();
        SetCountInButton(!Timing.countIn);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, COUNT_IN_LOG, Timing.countIn ? COUNT_IN_ON_EN : COUNT_IN_OFF_EN));
        TimingStore.TrySave(Timing);
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="role"/> and saves it, or says why not and changes nothing.</summary>
    public void Bind(int role, KeyCode key)
    {
        Listening = null;
        var refusal = Timing.keys.Check(role, key, out var takenBy);
        var label = KeyLabel.Of(key);
        if (refusal != KeyRefusal.None)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, REFUSED_LOG, ROLES_EN[role], key, refusal));
            messageText.Text = refusal == KeyRefusal.Taken
                ? string.Format(CultureInfo.InvariantCulture, Words(TAKEN_JP, TAKEN_EN), label, Role(takenBy))
                : string.Format(CultureInfo.InvariantCulture, Words(RESERVED_JP, RESERVED_EN), label);
            ShowKeys();
            return;
        }

        Timing.keys = Timing.keys.With(role, key);
        TimingStore.TrySave(Timing);
        Debug.Log(string.Format(CultureInfo.InvariantCulture, BOUND_LOG, ROLES_EN[role], key));
        messageText.Text = string.Format(CultureInfo.InvariantCulture, Words(BOUND_JP, BOUND_EN), Role(role), label);
        ShowKeys();
    }

    private void ShowKeys()
    {
        for (var role = 0; role < keyTexts.Length; role++)
        {
            keyTexts[role].Text = KeyLabel.Of(Timing.keys[role]);
        }
    }

    private void SetCountInButton(bool countIn)
    {
        Timing.countIn = countIn;
        countInText.Text = countIn ? Words(COUNT_IN_ON_JP, COUNT_IN_ON_EN) : Words(COUNT_IN_OFF_JP, COUNT_IN_OFF_EN);
    }

    private static string Role(int role) => Words(ROLES_JP[role], ROLES_EN[role]);

    private static string Words(string jp, string en) => GameSetting.IsEnglish ? en : jp;
}
