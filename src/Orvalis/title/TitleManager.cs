/*
 * Runs the title scene as two asynchronous sequences, both bound to the component's destroy token:
 * a load begun by Start and a departure begun by the start button. The load builds the map
 * dictionary, makes the saved settings current, and only then has the button, the localizer and
 * the panels show them. Each sequence is forgotten after its launch, but the load's task stays
 * readable in LoadTask.
 */
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Title;

/// <summary>
/// The title scene's controller: loads what the later scenes rely on (catalogue, settings,
/// grades), shows the settings and the language, starts the title music and opens the curtain;
/// its start button leads to the selection.
/// </summary>
public sealed class TitleManager : Component
{
    public const string LOADING_LOG = "読み込み中";
    public const string LOADED_LOG = "読み込み完了";
    public const string START_LOG = "Start";
    public const string SHARE_LOG = "Share";

    public const int SELECT_CLOSE_WAIT_MILLISECONDS = 200;
    public const int SELECT_LOAD_WAIT_MILLISECONDS = 600;

    public AudioClip? BGM_Thema;
    public LanguageButton languageButton = null!;
    public Localizer localizer = null!;
    public SettingPanelManager settingPanelManager = null!;
    public AudioSettingPanelManager audioSettingPanelManager = null!;
    public Button startButton = null!;

    /// <summary>The load sequence started with the scene.</summary>
    public Task LoadTask { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        startButton.OnClick.AddListener(OnStartButton);
        LoadTask = TitleStartLoad(DestroyCancellationToken);
        LoadTask.Forget();
    }

    public async Task TitleStartLoad(CancellationToken ct)
    {
        Debug.Log(LOADING_LOG);
        // The rest of the load runs a frame later, outside Start.
        await Frame.NextFrame(ct);
        var catalogue = MapDataBase.Instance;
        catalogue.CreateMapDataDict();
        GameSetting._isBackSelect = false;
        // Must precede the four display calls below: they take no arguments, so the settings reach
        // them through shared state.
        GameSetting.MakeCurrent(SaveManager.LoadGameSettingOrDefaults());
        languageButton.SetLangButton();
        localizer.AllLocalize();
        settingPanelManager.SetSettingValue();
        audioSettingPanelManager.SetAudioSettingValue();
        catalogue.GradeDataLoad();
        Debug.Log(LOADED_LOG);
        // The clip is optional; without one the title stays quiet and the curtain still opens.
        if (BGM_Thema is { } music)
        {
            AudioManager.Instance.PlayBGMOnSelect(music, 0f);
        }

        SceneChangeAnimation.Instance.PlayOpenAnim();
    }

    public void OnStartButton()
    {
        Debug.Log(START_LOG);
        var audio = AudioManager.Instance;
        audio.ShotSE(audio.SE_gameStart);
        NoTapCanvas.Instance.NoTap1Second();
        GoSelect(DestroyCancellationToken).Forget();
    }

    /// <summary>
    /// The selection loads about 200 + 600 = 800 ms after the tap, the second wait being counted
    /// from the start of the closing animation. Cancellation during either wait ends the sequence
    /// before the scene changes.
    /// </summary>
    public async Task GoSelect(CancellationToken ct)
    {
        await Frame.Delay(SELECT_CLOSE_WAIT_MILLISECONDS, ct);
        SceneChangeAnimation.Instance.PlayCloseAnim();
        await Frame.Delay(SELECT_LOAD_WAIT_MILLISECONDS, ct);
        SceneManager.LoadScene(SceneName.SELECT);
    }

    public void OnShareButton()
    {
        Debug.Log(SHARE_LOG);
        AudioManager.Instance.ShotTap();
    }
}
