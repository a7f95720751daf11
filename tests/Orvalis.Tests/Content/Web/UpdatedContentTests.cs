/*
 * Checks that content fetched by an update is what the game then uses, and that a bad download
 * falls back to the packaged content. Bundles are rebuilt from the shipped ones with one
 * recognisable change, served, and saved by a real update into a temp folder; the game's own
 * loading code then reads them. The download path and the bundle state are static, so the
 * constructor redirects and clears them and Dispose undoes this.
 */
using System.Text.Json.Nodes;
using Orvalis.AssetBundleManagement;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Utils;

namespace Orvalis.Tests.Content.Web;

/// <summary>What the game plays after an update: the shipped bundles and catalogue, with a download folder of the test's own.</summary>
public sealed class UpdatedContentTests : IDisposable
{
    private const string DOWNLOADED_TITLE = "A title from the server";

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path as it was before
    /// the redirect.
    /// </summary>
    private readonly string previousDownloaded = GamePath.DownloadedBundleDirPath;
    private readonly string downloaded = Path.Combine(Path.GetTempPath(), "orvalis-downloads-" + Guid.NewGuid().ToString("N"));

    public UpdatedContentTests()
    {
        ABStockManager.Reset();
        // Goes with the "w_" names that the tests serve, where the phone tests use "a_".
        Application.Platform = RuntimePlatform.Other;
        GamePath.DownloadedBundleDirPath = downloaded;
    }

    public void Dispose()
    {
        ABStockManager.Reset();
        GamePath.DownloadedBundleDirPath = previousDownloaded;
        if (Directory.Exists(downloaded))
        {
            Directory.Delete(downloaded, recursive: true);
        }
    }

    private static string Shipped(string name) => Path.Combine(GamePath.bundleDirPath, GamePath.windowsNamePart + name);

    // The shipped music bundle of a song with other music in it: its charts as they are, so a play can start.
    private static byte[] MusicBundleWith(int id, byte[] audio)
    {
        using var shipped = BundleFile.Open(Shipped(BundleKit.MusicName(id)));
        var items = new List<BundleWriter.Item> { new(BundleKit.MusicName(id), BundleAssetKind.Music, "music.wav", id, audio) };
        // Numbers the file names only, as chart0.txt, chart1.txt and so on; the asset names stay
        // as shipped, so the charts are still found by them.
        var n = 0;
        foreach (var asset in shipped.Manifest.Assets.Where(a => a.Kind == BundleAssetKind.Text))
        {
            items.Add(new(asset.Name, asset.Kind, $"chart{n++}.txt", id, shipped.ReadPayload(asset.Name)!));
        }

        return BundleWriter.Write(items);
    }

    internal static byte[] CatalogueBundleWithFirstTitle(string title)
    {
        // JsonNode.Parse rejects comments by default, so they have to be skipped explicitly for a
        // catalogue that contains them.
        var catalogue = JsonNode.Parse(File.ReadAllText(SongCatalogue.DefaultPath), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        catalogue["songs"]![0]!["itemName"] = title;
        var bytes = System.Text.Encoding.UTF8.GetBytes(catalogue.ToJsonString());
        return BundleWriter.Write([new(CatalogueBundle.ASSET_NAME, BundleAssetKind.Text, SongCatalogue.FILE_NAME, 0, bytes)]);
    }

    private static void Update(ServedContent served)
    {
        using var test = new TestEngine();
        var report = test.Finish(DownloadAsset.UpdateAB(ct: TestContext.Current.CancellationToken));
        // Every bundle requested must have been downloaded, with none failed or refused. The count
        // is read from the server after the update, so the server must still be running here.
        Assert.Equal(new UpdateReport(true, served.BundlesRequested.Count(), 0, 0), report);
    }

    [Fact]
    public void APlayAfterAnUpdateUsesTheDownloadedMusicOfItsSong()
    {
        var song = CatalogueKit.LoadShipped()[0].infoData.itemId;
        // The server is disposed before the play starts, so the music can only come from the saved
        // file.
        using (var served = new ServedContent())
        {
            served.Serve("w_musicid" + song, MusicBundleWith(song, BundleKit.Wav(3.0)));
            served.ServeDictionary(("w_musicid" + song, 2));
            Update(served);
        }

        using var rig = GameSceneRig.Song(song, Difficulty.EASY).UntilPlaying();

        // The served sound lasts 3 seconds, and that length identifies the downloaded music.
        Assert.Equal(3.0f, rig.Audio.BGMso.Clip!.Length, 0.01f);
    }

    [Fact]
    public void TheGameLoadsTheNewestDownloadedCatalogue()
    {
        using (var served = new ServedContent())
        {
            served.Serve("w_catalogue", CatalogueBundleWithFirstTitle(DOWNLOADED_TITLE));
            served.ServeDictionary(("w_catalogue", 2));
            Update(served);
        }

        var charts = new BundleChartStore();
        Assert.Equal(DOWNLOADED_TITLE, CatalogueBundle.LoadForGame(charts)[0].infoData.itemName);
    }

    /// <summary>
    /// In order: no download, bytes that are no bundle, a sound bundle whose "songs" is a number
    /// instead of a list, and a bundle that lacks the catalogue's asset.
    /// </summary>
    public static TheoryData<byte[]> PackagedCatalogueCases => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3 },
        BundleWriter.Write([new(CatalogueBundle.ASSET_NAME, BundleAssetKind.Text, SongCatalogue.FILE_NAME, 0, "{\"songs\": 5}"u8.ToArray())]),
        BundleWriter.Write([new("another", BundleAssetKind.Text, SongCatalogue.FILE_NAME, 0, "{}"u8.ToArray())]),
    };

    [Theory]
    [MemberData(nameof(PackagedCatalogueCases))]
    public void WithoutADownloadedCatalogueThatReadsThePackagedOneIsLoaded(byte[] downloadedCatalogue)
    {
        // No bytes stand for no download at all.
        using var log = new CaptureLogSink();
        if (downloadedCatalogue.Length > 0)
        {
            Directory.CreateDirectory(downloaded);
            // Placed directly, with no update and no local dictionary listing it.
            File.WriteAllBytes(Path.Combine(downloaded, "w_catalogue_3"), downloadedCatalogue);
        }

        var charts = new BundleChartStore();
        var songs = CatalogueBundle.LoadForGame(charts);

        Assert.Equal(CatalogueKit.LoadShipped().Select(s => s.infoData.itemName), songs.Select(s => s.infoData.itemName));
        // A missing download is normal and logs no such error; an unreadable one must be reported
        // exactly once, even though the game carries on with the packaged songs.
        Assert.Equal(downloadedCatalogue.Length == 0 ? 0 : 1, log.Messages(LogLevel.Error).Count(line => line.StartsWith("The downloaded catalogue", StringComparison.Ordinal)));
    }
}
