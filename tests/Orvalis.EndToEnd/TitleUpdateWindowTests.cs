/*
 * Checks the title's content update from download to song list, with the game as a separate
 * process and the content server inside the test. The test writes a catalogue bundle and the
 * dictionary that gives its version, serves them over https, and passes the server's address and
 * certificate to the game through environment variables. It then clicks through the update and
 * into the songs, waiting on the game's log between steps. The assertions cover the stored bundle,
 * the server's requests and the absence of error lines; the new name itself is to be seen in the
 * second screenshot.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.ContentServer;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.ScrollView;
using Orvalis.Select;
using Orvalis.Tests.Content.Web;
using Orvalis.Title;
using Orvalis.Utils;

namespace Orvalis.EndToEnd;

/// <summary>
/// The title's update in the real window against a content server on loopback: the progress
/// panel, and the song the server renamed shown in the carousel straight after.
/// </summary>
public sealed class TitleUpdateWindowTests : IDisposable
{
    private const int TEST_LIMIT_MILLISECONDS = 120_000;
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(30);

    private const string RENAMED = "ともしびの環（新版）";

    // Places on the design canvas (1080 × 1920).
    private const float UPDATE_X = 910f;
    private const float UPDATE_Y = 90f;
    private const float CLOSE_Y = 1190f;

    /// <summary>
    /// Holds the served files, the exported certificate and the game's data. The test's using
    /// declarations end the game and the server before Dispose deletes it.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("orvalis-update-").FullName;

    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "shots", "update");

    public void Dispose() => Directory.Delete(temp, recursive: true);

    [Fact(Timeout = TEST_LIMIT_MILLISECONDS)]
    public async Task TheTitlesUpdateShowsItsProgressAndTheRenamedSongIsInTheCarouselAtOnce()
    {
        Prerequisite.RequireProgram("Xvfb", "xvfb");
        Prerequisite.RequireProgram("xdotool", "xdotool");
        var served = Path.Combine(temp, "served");
        Directory.CreateDirectory(served);
        await File.WriteAllBytesAsync(Path.Combine(served, "w_catalogue"), CatalogueRenamingTheFirstSong(), TestContext.Current.CancellationToken);
        // The bundle is served under its plain name, and the version comes from this dictionary:
        // version 1 here is why the downloaded file is expected as w_catalogue_1 below.
        var dictionary = new ABInfoWrapList([new ABInfoL("w_catalogue", new ABInfo(1))]);
        await File.WriteAllTextAsync(Path.Combine(served, "w_abdict"), CompactJson.ToJson(dictionary, ContentJson.Default.ABInfoWrapList), TestContext.Current.CancellationToken);

        using var certificate = TestCertificate.Create();
        // Port 0 lets the system pick a free port, so the real address is known only once the
        // server runs; the game has to be started after it.
        await using var server = await ContentHost.StartAsync(new ContentServerOptions(served, ["https://127.0.0.1:0"], certificate), TestContext.Current.CancellationToken);
        var data = Path.Combine(temp, "data");
        using var display = await VirtualDisplay.StartAsync();
        // The server presents the test's own certificate, so the game is handed it as PEM to
        // accept the https connection. Single also requires that the server listens on exactly one
        // address.
        using var game = LiveGame.Start([], new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["ORVALIS_DATA_DIR"] = data,
            [GamePath.AB_API_URL_VARIABLE] = GamePath.WithTrailingSlash(server.Addresses.Single()),
            [WebRequest.CA_CERT_VARIABLE] = TestCertificate.ExportPem(certificate, temp),
        });
        var hands = await WindowDriver.AttachAsync(display, game, ShotFolder);

        await game.WaitForAsync(TitleManager.LOADED_LOG, StepLimit);
        await game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit);

        // The update holds touches back while it runs and lets them through once its panel says how it ended.
        var blocks = game.Count(NoTapCanvas.LIFTED_LOG);
        await hands.ClickAsync(UPDATE_X, UPDATE_Y);
        // The written dictionary marks the end of the download, but touches may still be held
        // back, so the lift is waited for as well before the panel is captured and closed.
        await game.WaitForAsync(DownloadAsset.DICT_WRITE_END_LOG, StepLimit);
        await game.WaitForAsync(NoTapCanvas.LIFTED_LOG, StepLimit, blocks + 1);
        await hands.ShotAsync("1-updated");
        await hands.ClickAsync(540f, CLOSE_Y);
        // Counted again because the update has added a lift of its own; with the old count the
        // next wait would be met at once.
        blocks = game.Count(NoTapCanvas.LIFTED_LOG);
        await hands.ClickAsync(540f, 1560f);
        await game.WaitForAsync(SelectManagement.OPEN_SCENE_LOG, StepLimit);
        await game.WaitForAsync(NoTapCanvas.LIFTED_LOG, StepLimit, blocks + 1);
        // The first opening was the title's, so the second belongs to the song selection.
        await game.WaitForAsync(SceneChangeAnimation.OPENED_LOG, StepLimit, count: 2);
        await hands.ClickAsync(760f, 1790f);
        await game.WaitForAsync("index : 0, itemId : 1001", StepLimit);
        // Waits until the carousel has come to rest on song 1001 at index 0, so the screenshot
        // does not catch it moving.
        await game.WaitForAsync(string.Format(CultureInfo.InvariantCulture, ItemScrollView.AT_REST_LOG, 0, 1001), StepLimit);
        await hands.ShotAsync("2-songs-after-update");

        Assert.True(File.Exists(Path.Combine(data, GamePath.BUNDLE_FOLDER_NAME, "w_catalogue_1")));
        Assert.Contains(server.Requested, name => name == "w_catalogue");
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("[error]", StringComparison.Ordinal));
    }

    // The packaged catalogue with its first song (1001, in 2019) renamed, as a catalogue bundle.
    private static byte[] CatalogueRenamingTheFirstSong()
    {
        var packaged = Path.Combine(AppContext.BaseDirectory, "content", SongCatalogue.FILE_NAME);
        // The packaged file may hold comments, which the parser rejects by default.
        var catalogue = JsonNode.Parse(File.ReadAllText(packaged), documentOptions: new() { CommentHandling = JsonCommentHandling.Skip })!;
        // Changes the first entry because the test waits for song 1001 at index 0; if the packaged
        // order changes, the ids awaited above must follow.
        catalogue["songs"]![0]!["itemName"] = RENAMED;
        var bytes = System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString());
        return BundleWriter.Write([new(CatalogueBundle.ASSET_NAME, BundleAssetKind.Text, SongCatalogue.FILE_NAME, 0, bytes)]);
    }
}
