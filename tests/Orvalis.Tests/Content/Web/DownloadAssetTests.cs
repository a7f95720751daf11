/*
 * Runs whole content updates against a real local HTTPS server and checks what is requested,
 * saved, logged and reported. Each test first sets up the local side through the rig (saved files
 * and the local dictionary), then the server's bundles and dictionary, and only then calls Update,
 * which runs the download to its end. Afterwards it compares the server's request list, the
 * download folder and the rewritten dictionary. UpdateReport holds whether the server was reached,
 * then the counts downloaded, failed and refused.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.AssetBundleManagement.Web;
using Orvalis.Platform;
using Orvalis.Utils;

namespace Orvalis.Tests.Content.Web;

public sealed class DownloadAssetTests : IDisposable
{
    private const string MUSIC = "a_musicid1";
    /// <summary>
    /// The two bundles share an id but hold sounds of different length, so their bytes differ and a
    /// saved file shows which one it came from.
    /// </summary>
    private static readonly byte[] newMusic = BundleKit.MusicBundle(1, BundleKit.Wav(0.2));
    private static readonly byte[] oldMusic = BundleKit.MusicBundle(1, BundleKit.Wav(0.1));

    private readonly UpdateRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The server lists version 2. Local 3 is newer and is still replaced, because the rule is any
    /// difference, not a lower number.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void ABundleIsFetchedWhenItsLocalVersionDiffersFromTheServers(int localVersion, bool fetched)
    {
        rig.HaveDownloaded((MUSIC, localVersion, oldMusic));
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.ServeDictionary((MUSIC, 2));

        var report = rig.Update();

        Assert.Equal(fetched ? [MUSIC] : [], rig.Served.BundlesRequested);
        Assert.Equal(fetched ? 1 : 0, report.Downloaded);
        // The name ends in _2 in every case: for local version 2 it is the untouched old file, for
        // 1 and 3 the newly fetched one.
        Assert.Equal(fetched ? newMusic : oldMusic, File.ReadAllBytes(Path.Combine(rig.Downloaded, MUSIC + "_2")));
        Assert.Equal(fetched ? 1 : 0, rig.Log.Count(LogLevel.Info, DownloadAsset.OUTDATED_LOG_HEAD + MUSIC + DownloadAsset.OUTDATED_LOG_TAIL));
    }

    [Fact]
    public void AVersionTheDictionaryListsButWhoseFileWasSetAsideIsFetchedAgain()
    {
        rig.HaveDownloaded((MUSIC, 2, oldMusic));
        // Takes the file away while the local dictionary goes on listing version 2, so comparing
        // dictionaries alone would find nothing to fetch.
        var aside = AsideFile.Move(Path.Combine(rig.Downloaded, MUSIC + "_2"), DateTime.UtcNow, infix: ABStockManager.DAMAGED_INFIX);
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.ServeDictionary((MUSIC, 2));

        rig.Update();

        Assert.Equal([MUSIC], rig.Served.BundlesRequested);
        Assert.Equal(newMusic, File.ReadAllBytes(Path.Combine(rig.Downloaded, MUSIC + "_2")));
        // The file set aside has to outlive the update, though a saved version normally replaces
        // the other files of its bundle.
        Assert.Equal(oldMusic, File.ReadAllBytes(aside));
        Assert.Equal([(MUSIC, 2)], rig.LocalDictionary());
    }

    [Fact]
    public void TheSavedVersionIsTheOnlyFileOfItsBundleAndTheRewrittenDictionaryListsIt()
    {
        rig.HaveDownloaded((MUSIC, 3, oldMusic));
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.ServeDictionary((MUSIC, 2));

        rig.Update();

        // The version 3 file is gone, although the server's version 2 is the lower number.
        Assert.Equal([MUSIC + "_2", GamePath.abdict], rig.DownloadedFiles);
        Assert.Equal([(MUSIC, 2)], rig.LocalDictionary());
        // The dictionary in memory must agree with the one on disk, since the rig set it to null
        // before the update.
        Assert.Equal(2, ABStockManager.abDict![MUSIC].ver);
    }

    [Fact]
    public void AnEntryOnlyLocalIsNeitherFetchedNorDeleted()
    {
        rig.HaveDownloaded(("a_imageid9", 1, BundleKit.ImageBundle(9)));
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.ServeDictionary((MUSIC, 2));

        rig.Update();

        Assert.Equal([MUSIC], rig.Served.BundlesRequested);
        Assert.Equal(["a_imageid9_1", MUSIC + "_2", GamePath.abdict], rig.DownloadedFiles);
        // The server's silence about an entry is no order to delete it: the rewritten dictionary
        // keeps it next to the new one.
        Assert.Equal([("a_imageid9", 1), (MUSIC, 2)], rig.LocalDictionary());
    }

    [Fact]
    public void AnEmptyServerDictionaryFetchesNothingAndStillRewritesTheLocalOneFromTheSavedFiles()
    {
        // File and dictionary disagree on purpose: a saved bundle that is not listed, and a listed
        // a_gone that has no file. The rewrite goes by the files, so it gains a_musicid1 at
        // version 2 and drops a_gone.
        rig.Bundles.PlaceDownloaded(MUSIC + "_2", oldMusic);
        rig.WriteLocalDictionary(("a_gone", 5));
        rig.Served.ServeDictionary();

        var report = rig.Update();

        Assert.Equal([GamePath.GetABDictNameThisPlatform()], rig.Served.Requested);
        Assert.Equal(new UpdateReport(true, 0, 0, 0), report);
        Assert.Equal("{\"abinfoL\":[{\"name\":\"a_musicid1\",\"abinfo\":{\"ver\":2}}]}", File.ReadAllText(rig.LocalDictionaryPath));
    }

    [Fact]
    public void ABundleThePackageHoldsAtTheServersVersionIsNotFetchedAgain()
    {
        // Writes only the package's dictionary and places no bundle, so its entries alone decide.
        // The music is at 1 on both sides and is skipped; the image is at 1 against the server's 2
        // and is fetched.
        File.WriteAllText(Path.Combine(rig.Bundles.Packaged, GamePath.abdict), CompactJson.ToJson(new ABInfoWrapList([new ABInfoL(MUSIC, new ABInfo(1)), new ABInfoL("a_imageid1", new ABInfo(1))]), ContentJson.Default.ABInfoWrapList));
        rig.Served.Serve("a_imageid1", BundleKit.ImageBundle(1));
        rig.Served.ServeDictionary((MUSIC, 1), ("a_imageid1", 2));

        rig.Update();

        Assert.Equal(["a_imageid1"], rig.Served.BundlesRequested);
    }

    [Fact]
    public void AServerThatCannotAnswerLeavesNothingFetchedAndIsReportedUnreached()
    {
        // No dictionary is served, so the server answers 404. That counts as unreached, and the
        // local list must come through unchanged.
        rig.HaveDownloaded((MUSIC, 1, oldMusic));

        var report = rig.Update();

        Assert.Equal(new UpdateReport(false, 0, 0, 0), report);
        Assert.Equal(["HTTP/1.1 404 Not Found"], rig.Log.Messages(LogLevel.Error));
        Assert.Equal(1, rig.Log.Count(LogLevel.Info, ABDictJson.NULL_LIST_LOG));
        Assert.Equal([(MUSIC, 1)], rig.LocalDictionary());
    }

    [Fact]
    public void AnUpdateThatReachesNoServerWritesNothing()
    {
        // The same 404, but with nothing saved beforehand: the update must not leave even an empty
        // dictionary behind, on disk or in memory.
        var report = rig.Update();

        Assert.False(report.ServerReached);
        Assert.Empty(rig.DownloadedFiles);
        Assert.Equal(0, rig.Log.Count(LogLevel.Info, DownloadAsset.DICT_WRITE_START_LOG));
        Assert.Null(ABStockManager.abDict);
    }

    [Fact]
    public void AServerDictionaryWithANameTwiceFailsTheUpdateBeforeAnyDownload()
    {
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.ServeDictionary((MUSIC, 2), (MUSIC, 3));

        // The bundle itself is available, so the empty request list below shows that the repeated
        // name stopped the update, not a missing file.
        var fault = rig.Test.Fault(DownloadAsset.UpdateAB(ct: TestContext.Current.CancellationToken));

        Assert.IsType<ArgumentException>(fault);
        Assert.Empty(rig.Served.BundlesRequested);
    }

    /// <summary>
    /// Covers parent steps with either slash, a percent-encoded slash, an absolute path, an empty
    /// name, a space, and a negative version on an otherwise good name.
    /// </summary>
    [Theory]
    [InlineData("../escape", 1)]
    [InlineData("a_musicid1/../../escape", 1)]
    [InlineData("..\\escape", 1)]
    [InlineData("a_musicid1%2F..%2Fescape", 1)]
    [InlineData("/tmp/escape", 1)]
    [InlineData("", 1)]
    [InlineData("a musicid1", 1)]
    [InlineData("a_musicid1", -1)]
    public void AServerNameOrVersionThatIsNotPlainIsRefusedAndNeverBecomesAPathOrARequest(string name, int ver)
    {
        // Counted over the whole bundle root, not only the download folder, so a file that climbed
        // out into a neighbouring folder shows up. The two extra files expected later are the good
        // image and the dictionary.
        var outside = Directory.GetFiles(rig.Bundles.Root, "*", SearchOption.AllDirectories).Length;
        rig.Served.Serve("a_imageid1", BundleKit.ImageBundle(1));
        rig.Served.ServeDictionary((name, ver), ("a_imageid1", 1));

        var report = rig.Update();

        // One refused entry does not stop the rest: the image listed after it is still downloaded.
        Assert.Equal(new UpdateReport(true, 1, 0, 1), report);
        Assert.Equal(["a_imageid1"], rig.Served.BundlesRequested);
        Assert.Equal(["a_imageid1_1", GamePath.abdict], rig.DownloadedFiles);
        Assert.Equal(outside + 2, Directory.GetFiles(rig.Bundles.Root, "*", SearchOption.AllDirectories).Length);
        Assert.Single(rig.Log.Messages(LogLevel.Warning), line => line.StartsWith("The server lists a bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectionCutMidBundleLeavesNoFileAndTheNextUpdateFetchesIt()
    {
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.ServeDictionary((MUSIC, 2));
        // Sends only half of the bundle, which must count as failed and leave no partial file
        // under the final name.
        rig.Served.Options.CutAfter[MUSIC] = newMusic.Length / 2;

        var cut = rig.Update();

        Assert.Equal(new UpdateReport(true, 0, 1, 0), cut);
        Assert.Equal([GamePath.abdict], rig.DownloadedFiles);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, DownloadAsset.NO_DATA_LOG));
        // The dictionary is still rewritten, but without the cut bundle. Had it been listed at
        // version 2, it would pass for up to date.
        Assert.Empty(rig.LocalDictionary());

        // The cut stays in force for each request until cleared, so the second update needs this
        // to succeed.
        rig.Served.Options.CutAfter.Clear();
        var next = rig.Update();

        Assert.Equal(new UpdateReport(true, 1, 0, 0), next);
        Assert.Equal(newMusic, File.ReadAllBytes(Path.Combine(rig.Downloaded, MUSIC + "_2")));
    }

    [Fact]
    public void AtMostFourDownloadsRunAtOnceAndAStalledOneIsGivenUpAfterTheTimeOut()
    {
        // Keeps the stalls short; the rig puts the former timeout back when disposed.
        DownloadAsset.RequestTimeout = TimeSpan.FromSeconds(0.5);
        var names = Enumerable.Range(1, 6).Select(id => "a_imageid" + id).ToArray();
        foreach (var name in names)
        {
            rig.Served.Serve(name, BundleKit.ImageBundle(1));
            rig.Served.Options.StallAfter[name] = 10;
        }

        rig.Served.ServeDictionary([.. names.Select(n => (n, 1))]);

        var report = rig.Update();

        Assert.Equal(new UpdateReport(true, 0, 6, 0), report);
        // With six stalled bundles, four hold every slot until they time out and only then can the
        // last two start. Equality also proves that downloads do overlap, which an upper bound
        // would not.
        Assert.Equal(DownloadAsset.MAX_PARALLEL_DOWNLOADS, rig.Served.MostAtOnce);
        Assert.Equal([GamePath.abdict], rig.DownloadedFiles);
    }

    [Fact]
    public void ProgressIsToldOnTheMainThreadFromNoneDoneToEveryBundleAndByte()
    {
        var image = BundleKit.ImageBundle(2);
        rig.Served.Serve(MUSIC, newMusic);
        rig.Served.Serve("a_imageid2", image);
        rig.Served.ServeDictionary((MUSIC, 2), ("a_imageid2", 1));
        // Taken before the update starts, to compare with the thread of each callback.
        var mainThread = Environment.CurrentManagedThreadId;
        var told = new List<UpdateProgress>();
        var threads = new HashSet<int>();

        rig.Update(progress =>
        {
            told.Add(progress);
            threads.Add(Environment.CurrentManagedThreadId);
        });

        var total = newMusic.Length + image.Length;
        // The first report already knows the number of bundles but has 0 as its byte total, so a
        // progress bar must not divide by that total unchecked.
        Assert.Equal(new UpdateProgress(0, 2, 0, 0), told[0]);
        Assert.Equal(new UpdateProgress(2, 2, total, total), told[^1]);
        Assert.Equal([mainThread], threads);
        // Pairs each report with the one after it. Repeated values are allowed, but neither count
        // may go back.
        Assert.All(told.Zip(told.Skip(1)), pair => Assert.True(pair.Second.BundlesDone >= pair.First.BundlesDone && pair.Second.BytesDone >= pair.First.BytesDone));
    }

    /// <summary>
    /// Plain http, another scheme and no scheme at all are each turned down.
    /// </summary>
    [Theory]
    [InlineData("http://content.example/test/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("content.example/test/")]
    public void AServerAddressThatIsNotHttpsIsNeverAsked(string address)
    {
        // Must come after the rig is built, because its server sets this address; disposing the
        // rig restores the earlier one.
        GamePath.abApiUrl = address;

        var report = rig.Update();

        Assert.Equal(new UpdateReport(false, 0, 0, 0), report);
        Assert.Empty(rig.Served.Requested);
        Assert.Equal(1, rig.Log.Count(LogLevel.Error, string.Format(DownloadAsset.INSECURE_SERVER_LOG, address)));
    }
}
