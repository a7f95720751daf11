using System.Globalization;
using System.Numerics;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Data;
using Orvalis.Localize;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Title;

/// <summary>
/// The title's content update: brings the bundles up to the content server's versions with a
/// progress bar, tells how it went, and offers the songs it brought at once. Touches are held
/// off the title while it runs.
/// </summary>
public sealed class UpdatePanelManager : Component
{
    public const string UPDATE_LOG = "Update";

    /// <summary>{0} bundles done, {1} of, {2} megabytes received, {3} of.</summary>
    public const string PROGRESS_FORMAT = "{0} / {1}    {2:0.0} / {3:0.0} MB";

    /// <summary>As <see cref="PROGRESS_FORMAT"/>, in kilobytes, for updates under a megabyte.</summary>
    public const string SMALL_PROGRESS_FORMAT = "{0} / {1}    {2:0} / {3:0} KB";

    public const string RUNNING_JP = "アップデート中…";
    public const string RUNNING_EN = "Updating…";

    /// <summary>{0} the bundles downloaded.</summary>
    public const string DONE_JP = "アップデートしました（{0}個のデータ）";
    public const string DONE_EN = "Updated: {0} bundles downloaded";
    public const string UP_TO_DATE_JP = "すでに最新です";
    public const string UP_TO_DATE_EN = "Everything is up to date";

    /// <summary>{0} the bundles that could not be downloaded or were refused.</summary>
    public const string PARTLY_JP = "{0}個のデータを取得できませんでした。もう一度お試しください";
    public const string PARTLY_EN = "{0} bundles could not be downloaded; try again";
    public const string NO_SERVER_JP = "サーバーに接続できませんでした";
    public const string NO_SERVER_EN = "The content server could not be reached";

    /// <summary>{0} what went wrong.</summary>
    public const string FAILED_JP = "アップデートできませんでした：{0}";
    public const string FAILED_EN = "The update failed: {0}";

    /// <summary>{0} the error that ended the update.</summary>
    public const string FAILED_LOG = "The content update ended with an error: {0}";

    public const string RETRY_JP = "リトライ";
    public const string RETRY_EN = "Retry";

    private const float BYTES_PER_KILOBYTE = 1024f;
    private const float BYTES_PER_MEGABYTE = BYTES_PER_KILOBYTE * 1024f;

    public Button updateButton = null!;
    public Button closeButton = null!;

    /// <summary>Shown once an update has failed, to run it again; hidden while one runs.</summary>
    public Button retryButton = null!;
    public GameObject updatePanel = null!;
    public RectTransform progressFill = null!;
    public Label progressText = null!;
    public Label messageText = null!;

    private Action<UpdateProgress>? showProgress;
    private Vector2 closeHome;

    /// <summary>The update the button started last; done when none runs.</summary>
    public Task UpdateTask { get; private set; } = Task.CompletedTask;

    protected override void Start()
    {
        showProgress = ShowProgress;
        closeHome = closeButton.RectTransform.AnchoredPosition;
        updateButton.OnClick.AddListener(OnUpdateButton);
        closeButton.OnClick.AddListener(OnCloseButton);
        retryButton.OnClick.AddListener(OnUpdateButton);
        updatePanel.SetActive(false);
    }

    public void OnUpdateButton()
    {
        if (!UpdateTask.IsCompleted)
        {
            return;
        }

        AudioManager.Instance.ShotTap();
        Debug.Log(UPDATE_LOG);
        UpdateTask = Run(DestroyCancellationToken);
        UpdateTask.Forget();
    }

    public void OnCloseButton()
    {
        AudioManager.Instance.ShotTap();
        updatePanel.SetActive(false);
    }

    private async Task Run(CancellationToken ct)
    {
        updatePanel.SetActive(true);
        closeButton.GameObject.SetActive(false);
        retryButton.GameObject.SetActive(false);
        var failed = true;
        messageText.Text = GameSetting.IsEnglish ? RUNNING_EN : RUNNING_JP;
        ShowProgress(default);
        var blocker = NoTapCanvas.Instance;
        blocker.Hold();
        try
        {
            var report = await DownloadAsset.UpdateAB(showProgress, ct);
            messageText.Text = Outcome(report);
            failed = Incomplete(report);

            // New songs and their unlock rules come with the catalogue; the title offers them at once.
            MapDataBase.Instance.ReloadGameCatalogue();
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, FAILED_LOG, error.Message));
            messageText.Text = string.Format(CultureInfo.InvariantCulture, GameSetting.IsEnglish ? FAILED_EN : FAILED_JP, error.Message);
        }
        finally
        {
            blocker.Release();
            if (IsAlive)
            {
                closeButton.GameObject.SetActive(true);
                retryButton.GameObject.SetActive(failed);

                // Alone, "close" keeps the middle; beside "retry" it takes the other side.
                var x = failed ? -retryButton.RectTransform.AnchoredPosition.X : closeHome.X;
                closeButton.RectTransform.AnchoredPosition = new Vector2(x, closeHome.Y);
            }
        }
    }

    private static string Outcome(UpdateReport report)
    {
        var english = GameSetting.IsEnglish;
        if (!report.ServerReached)
        {
            return english ? NO_SERVER_EN : NO_SERVER_JP;
        }

        if (Incomplete(report))
        {
            return string.Format(CultureInfo.InvariantCulture, english ? PARTLY_EN : PARTLY_JP, report.Failed + report.Refused);
        }

        if (report.Downloaded == 0)
        {
            return english ? UP_TO_DATE_EN : UP_TO_DATE_JP;
        }

        return string.Format(CultureInfo.InvariantCulture, english ? DONE_EN : DONE_JP, report.Downloaded);
    }

    // The server not reached, or bundles it named that did not come: another run may bring them.
    private static bool Incomplete(UpdateReport report) => !report.ServerReached || report.Failed + report.Refused > 0;

    private void ShowProgress(UpdateProgress progress)
    {
        var share = progress.BundlesTotal > 0 ? (float)progress.BundlesDone / progress.BundlesTotal : 0f;
        progressFill.AnchorMax = new System.Numerics.Vector2(share, 1f);
        var small = Math.Max(progress.BytesDone, progress.BytesTotal) < BYTES_PER_MEGABYTE;
        var unit = small ? BYTES_PER_KILOBYTE : BYTES_PER_MEGABYTE;
        progressText.Text = string.Format(
            CultureInfo.InvariantCulture,
            small ? SMALL_PROGRESS_FORMAT : PROGRESS_FORMAT,
            progress.BundlesDone,
            progress.BundlesTotal,
            progress.BytesDone / unit,
            progress.BytesTotal / unit);
    }
}
