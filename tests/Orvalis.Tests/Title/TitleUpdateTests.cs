/*
 * Presses the title's update button and runs the whole download against ServedContent, or against
 * an address where nothing answers. OpenTitleAndUpdate launches the game, starts the update and
 * steps frames until its task ends; the tests then read the panel, the download folder and the
 * song catalogue. The download path, server address and loaded bundles are static, so they are
 * redirected for a test and put back afterwards. Content must be served before the update is
 * started.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Tests.Content.Web;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.Tests.Title;

/// <summary>The title's update button against a real content server: its progress, its message, and the songs it brings.</summary>
public sealed class TitleUpdateTests : IDisposable
{
    /// <summary>
    /// Put into the served catalogue and looked for in the loaded one, so a match shows that the
    /// song data came from the download.
    /// </summary>
    private const string DOWNLOADED_TITLE = "A title from the server";

    /// <summary>
    /// Captured by the initializer, before the constructor body points the path at this test's own
    /// folder.
    /// </summary>
    private readonly string previousDownloaded = GamePath.DownloadedBundleDirPath;
    /// <summary>
    /// The GUID gives each instance a folder of its own, so no earlier download is found there.
    /// </summary>
    private readonly string downloaded = Path.Combine(Path.GetTempPath(), "orvalis-title-downloads-" + Guid.NewGuid().ToString("N"));
    private readonly SaveFolder saves = new();
    private readonly TestEngine test;

    public TitleUpdateTests()
    {
        SelectSceneRig.ResetRunState();
        Application.Platform = RuntimePlatform.Other;
        GamePath.DownloadedBundleDirPath = downloaded;
        test = new TestEngine();
    }

    public void Dispose()
    {
        try
        {
            test.Dispose();
        }
        finally
        {
            SelectSceneRig.ResetRunState();
            GamePath.DownloadedBundleDirPath = previousDownloaded;
            // Drops the bundles this test loaded, so a later test does not find the downloaded
            // catalogue in them.
            ABStockManager.abDict = null;
            saves.Dispose();
            // The folder may be missing, for instance when the update brought nothing, and
            // deleting a missing directory throws.
            if (Directory.Exists(downloaded))
            {
                Directory.Delete(downloaded, recursive: true);
            }
        }
    }

    private UpdatePanelManager Update => GameObject.FindFirstObjectByType<UpdatePanelManager>()!;

    private void OpenTitleAndUpdate()
    {
        OrvalisGame.Start(test.Engine);
        Assert.True(test.StepUntil(() => test.Log.Count(LogLevel.Info, TitleManager.LOADED_LOG) > 0), "the title did not load");
        test.StepSeconds(1);
        Update.updateButton.Click();
        test.Step();
        // Checked after a single step, while the update is under way: taps are blocked and the
        // panel cannot be closed.
        Assert.True(NoTapCanvas.Instance.noTapPanel.ActiveSelf);
        Assert.False(Update.closeButton.GameObject.ActiveSelf);
        // Allows 3600 frames. IsCompleted is also true for a task that failed, so the callers
        // judge the outcome by the message.
        Assert.True(test.StepUntil(() => Update.UpdateTask.IsCompleted, maxFrames: 60 * 60), "the update did not end");
    }

    [Fact]
    public void AnUpdateShowsItsProgressAndOutcomeAndOffersTheSongsItBroughtAtOnce()
    {
        using var served = new ServedContent();
        served.Serve("w_catalogue", UpdatedContentTests.CatalogueBundleWithFirstTitle(DOWNLOADED_TITLE));
        // Version 2 in the dictionary becomes the suffix of the stored file, w_catalogue_2.
        served.ServeDictionary(("w_catalogue", 2));

        OpenTitleAndUpdate();

        Assert.Equal(string.Format(UpdatePanelManager.DONE_JP, 1), Update.messageText.Text);
        Assert.StartsWith("1 / 1", Update.progressText.Text, StringComparison.Ordinal);
        Assert.Equal(1f, Update.progressFill.AnchorMax.X);
        Assert.True(File.Exists(Path.Combine(downloaded, "w_catalogue_2")));
        // Read in the same run, without a restart, so the catalogue in memory must have been
        // replaced by the update.
        Assert.Equal(DOWNLOADED_TITLE, MapDataBase.Instance.mapDatas[0].infoData.itemName);
        Assert.NotNull(MapDataBase.Instance.mapDatas[0].gradeData);
        Assert.False(NoTapCanvas.Instance.noTapPanel.ActiveSelf);
        Assert.True(Update.closeButton.GameObject.ActiveSelf);
        Assert.False(Update.retryButton.GameObject.ActiveSelf);
        Assert.Empty(test.Log.Messages(LogLevel.Error));
    }

    // The update asked of a server no one answers at, the server's address as it was afterwards.
    private void OpenTitleAndUpdateWithoutAServer()
    {
        var previousUrl = GamePath.abApiUrl;
        GamePath.abApiUrl = "https://127.0.0.1:1/";
        try
        {
            OpenTitleAndUpdate();
        }
        finally
        {
            // OpenTitleAndUpdate returns only once the update has ended, so the failed run sees
            // the dead address throughout and a later retry does not.
            GamePath.abApiUrl = previousUrl;
        }
    }

    [Fact]
    public void AServerThatCannotBeReachedIsToldAndTheTitleIsFreedAgain()
    {
        OpenTitleAndUpdateWithoutAServer();

        Assert.Equal(UpdatePanelManager.NO_SERVER_JP, Update.messageText.Text);
        Assert.False(NoTapCanvas.Instance.noTapPanel.ActiveSelf);
        Assert.True(Update.retryButton.GameObject.ActiveSelf);
        Update.closeButton.Click();
        Assert.False(Update.updatePanel.ActiveSelf);
    }

    [Fact]
    public void RetryAfterAFailureRunsTheUpdateAgainAndGoesOnceItSucceeds()
    {
        OpenTitleAndUpdateWithoutAServer();

        // This task is already complete, so waiting on it would end at once; the check for a
        // different task proves that retry started a new run.
        var failedRun = Update.UpdateTask;
        Assert.True(Update.retryButton.GameObject.ActiveSelf);
        // The close button stands off its middle position while retry is shown, and must be back
        // at 0 once retry is gone.
        Assert.NotEqual(0f, Update.closeButton.RectTransform.AnchoredPosition.X);

        // The server is up now: the same panel's retry brings its bundle.
        using var served = new ServedContent();
        served.Serve("w_catalogue", UpdatedContentTests.CatalogueBundleWithFirstTitle(DOWNLOADED_TITLE));
        served.ServeDictionary(("w_catalogue", 2));
        Update.retryButton.Click();
        test.Step();

        Assert.NotSame(failedRun, Update.UpdateTask);
        Assert.False(Update.retryButton.GameObject.ActiveSelf);
        Assert.True(test.StepUntil(() => Update.UpdateTask.IsCompleted, maxFrames: 60 * 60), "the retry did not end");
        Assert.Equal(string.Format(UpdatePanelManager.DONE_JP, 1), Update.messageText.Text);
        Assert.False(Update.retryButton.GameObject.ActiveSelf);
        Assert.Equal(0f, Update.closeButton.RectTransform.AnchoredPosition.X);
    }
}
