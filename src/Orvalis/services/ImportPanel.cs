using System.Globalization;
using System.Numerics;
using Orvalis.CustomSongs;
using Orvalis.Data;
using Orvalis.Platform;

namespace Orvalis.Utils;

/// <summary>
/// Makes songs of the files the player drops on the window, over whatever scene is showing: a
/// panel shows each import's stage on a progress bar, then the new song's title or why the file
/// was refused, until the player closes it. The new songs join the catalogue at once.
/// </summary>
/// <remarks>
/// The import runs off the main thread and only leaves its latest progress behind; the panel
/// reads it once a frame, so a frame costs nothing while the stage stays the same.
/// </remarks>
public sealed class ImportPanel : Singleton<ImportPanel>
{
    public const string HEADING_JP = "曲の取り込み";
    public const string HEADING_EN = "Import a song";
    public const string CLOSE_JP = "閉じる";
    public const string CLOSE_EN = "Close";

    /// <summary>{0} the new song's title.</summary>
    public const string DONE_JP = "「{0}」を自作の曲に加えました";

    /// <summary>{0} the new song's title.</summary>
    public const string DONE_EN = "\"{0}\" is now one of your songs";

    /// <summary>{0} why.</summary>
    public const string REFUSED_JP = "取り込めませんでした: {0}";

    /// <summary>{0} why.</summary>
    public const string REFUSED_EN = "It could not be imported: {0}";

    /// <summary>Each stage's words, in the order of <see cref="ImportStage"/>.</summary>
    public static readonly string[] STAGES_JP = ["ファイルを確認しています", "ファイルを読んでいます", "音楽をデコードしています", "テンポと譜面を作っています", "曲を作っています", "完了"];

    public static readonly string[] STAGES_EN = ["Checking the file", "Reading the file", "Decoding the music", "Finding the tempo and charts", "Building the song", "Done"];

    /// <summary>{0} the file.</summary>
    public const string IMPORT_LOG = "Importing {0}";

    /// <summary>{0} the file, {1} the new song's id.</summary>
    public const string IMPORTED_LOG = "Imported {0} as custom song {1}";

    /// <summary>{0} the file, {1} why.</summary>
    public const string REFUSED_LOG = "The file {0} was not imported: {1}";

    public GameObject importPanel = null!;
    public Label headingText = null!;
    public Label stageText = null!;
    public RectTransform progressFill = null!;
    public Label messageText = null!;
    public Button closeButton = null!;

    private readonly Queue<string> waiting = new();
    private readonly LatestImportProgress latest = new();
    private ImportStage shownStage = ImportStage.Done;
    private double shownFraction = -1;

    /// <summary>The imports of the files dropped so far, one after another; done when none runs.</summary>
    public Task ImportTask { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        base.Awake();
        importPanel.SetActive(false);
    }

    protected override void Start()
    {
        FileDrop.Dropped += OnFilesDropped;
        closeButton.OnClick.AddListener(OnCloseButton);
    }

    protected override void OnDestroy() => FileDrop.Dropped -= OnFilesDropped;

    /// <summary>Imports each file in turn; files dropped while an import runs wait for it.</summary>
    public void OnFilesDropped(IReadOnlyList<string> files)
    {
        foreach (var file in files)
        {
            waiting.Enqueue(file);
        }

        if (ImportTask.IsCompleted)
        {
            ImportTask = Run(DestroyCancellationToken);
            ImportTask.Forget();
        }
    }

    public void OnCloseButton()
    {
        if (ImportTask.IsCompleted)
        {
            importPanel.SetActive(false);
        }
    }

    private async Task Run(CancellationToken ct)
    {
        importPanel.SetActive(true);
        while (waiting.TryDequeue(out var file))
        {
            closeButton.GameObject.SetActive(false);
            headingText.Text = GameSetting.IsEnglish ? HEADING_EN : HEADING_JP;
            SetCaption();
            messageText.Text = Path.GetFileName(file);
            latest.Reset();
            Show(new ImportProgress(ImportStage.Checking, 0));
            Debug.Log(string.Format(CultureInfo.InvariantCulture, IMPORT_LOG, file));
            try
            {
                var song = await CustomSongService.Player().ImportAsync(file, null, null, latest, ct);
                Debug.Log(string.Format(CultureInfo.InvariantCulture, IMPORTED_LOG, file, song.Id));
                Show(new ImportProgress(ImportStage.Done, 1));
                messageText.Text = string.Format(CultureInfo.InvariantCulture, GameSetting.IsEnglish ? DONE_EN : DONE_JP, GameSetting.IsEnglish ? song.NameEN : song.Name);
                MapDataBase.Instance.ReloadGameCatalogue();
            }
            catch (CustomSongException refused)
            {
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture, REFUSED_LOG, file, refused.Message));
                messageText.Text = GameSetting.IsEnglish
                    ? string.Format(CultureInfo.InvariantCulture, REFUSED_EN, refused.Message)
                    : string.Format(CultureInfo.InvariantCulture, REFUSED_JP, refused.MessageJP);
            }
            finally
            {
                if (IsAlive)
                {
                    closeButton.GameObject.SetActive(true);
                }
            }
        }
    }

    protected override void Update()
    {
        if (importPanel.ActiveSelf && !ImportTask.IsCompleted && latest.Take() is { } progress)
        {
            Show(progress);
        }
    }

    private void Show(ImportProgress progress)
    {
        if (progress.Stage != shownStage)
        {
            shownStage = progress.Stage;
            stageText.Text = (GameSetting.IsEnglish ? STAGES_EN : STAGES_JP)[(int)progress.Stage];
        }

        if (progress.Fraction != shownFraction)
        {
            shownFraction = progress.Fraction;
            progressFill.AnchorMax = new Vector2((float)progress.Fraction, 1f);
        }
    }

    private void SetCaption()
    {
        if (closeButton.GameObject.Transform.Find("Text")?.GameObject.GetComponent<Label>() is { } caption)
        {
            caption.Text = GameSetting.IsEnglish ? CLOSE_EN : CLOSE_JP;
        }
    }
}
