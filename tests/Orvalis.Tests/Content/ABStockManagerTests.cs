/*
 * Exercises the reference-counted cache of open bundles against real bundle files in temporary
 * folders. The cache is static (bundleStock holds the open bundles, bundleReferCount their
 * holders), and BundleFolder resets it before and after each test. Loads and releases are tasks
 * that test.Finish or test.Fault steps to completion, so a test can start several, inspect the
 * state between them, and only then let them run. The cases cover sharing, failed and damaged
 * opens, and requests that overlap an open or an unload.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Platform;

namespace Orvalis.Tests.Content;

public sealed class ABStockManagerTests : IDisposable
{
    /// <summary>
    /// Must stay the bundle name that id 12 produces, since tests place and load by id but look the
    /// cache up by this name.
    /// </summary>
    private const string MUSIC = "musicid12";

    private readonly TestEngine test = new();
    private readonly BundleFolder folder = new();

    public void Dispose()
    {
        folder.Dispose();
        test.Dispose();
    }

    /// <summary>
    /// Null means no entry at all, which differs from 0: an entry at 0 is still listed, either
    /// during its unload or after a cancelled one.
    /// </summary>
    private static int? Count(string name) => ABStockManager.bundleReferCount.TryGetValue(name, out var count) ? count : null;

    private static bool Listed(string name) => ABStockManager.bundleStock.ContainsKey(name);

    /// <summary>
    /// Each successful load takes one reference, which one Release gives back.
    /// </summary>
    private AudioClip Load(int id) => test.Finish(ABStockManager.LoadMonoABAndAsset<MusicAsset, AudioClip>(id, CancellationToken.None));

    private void Release(int id) => test.Finish(ABStockManager.ReleaseMonoAB<MusicAsset>(id, CancellationToken.None));

    private static string FailedLine(string name) => ABStockManager.LOAD_FAILED_LOG_HEAD + name + ABStockManager.LOAD_FAILED_LOG_TAIL;

    [Fact]
    public void TwoLoadsShareOneOpenAndTwoReleasesUnloadItOnce()
    {
        folder.PlaceMusic(12);

        var first = Load(12);
        // Kept in a local because the last release removes the entry, and IsUnloaded is still
        // needed after that.
        var bundle = ABStockManager.bundleStock[MUSIC];
        var second = Load(12);
        var afterLoads = Count(MUSIC);
        var sameBundle = ReferenceEquals(bundle, ABStockManager.bundleStock[MUSIC]);
        Release(12);
        var afterOneRelease = Count(MUSIC);
        // Holds IsUnloaded, so false here means the bundle is still open.
        var openAfterOne = bundle.IsUnloaded;
        Release(12);

        Assert.Equal("musicid12", first.Name);
        // The two loads share the bundle but not the clip: each gets its own AudioClip.
        Assert.NotSame(first, second);
        Assert.Equal(2, afterLoads);
        Assert.True(sameBundle);
        Assert.Equal(1, afterOneRelease);
        Assert.False(openAfterOne);
        Assert.True(bundle.IsUnloaded);
        Assert.False(Listed(MUSIC));
        Assert.Null(Count(MUSIC));
    }

    [Fact]
    public void ReleasingASongNeverLoadedCompletesAtOnceAndChangesNothing()
    {
        var release = ABStockManager.ReleaseMonoAB<MusicAsset>(12, CancellationToken.None);

        // Checked without stepping a frame: with no reference to give back, the release must
        // finish synchronously.
        Assert.True(release.IsCompletedSuccessfully);
        Assert.Empty(ABStockManager.bundleReferCount);
    }

    [Fact]
    public void AFailedOpenLeavesNoEntryAndALaterRequestOpensTheFileAgain()
    {
        var missing = ABStockManager.LoadMonoABAndAsset<MusicAsset, AudioClip>(12, CancellationToken.None);

        var error = test.Fault(missing);
        // Sampled before the retry, which creates the entry again.
        var listedAfterFailure = Listed(MUSIC) || Count(MUSIC) is not null;
        folder.PlaceMusic(12);
        var clip = Load(12);

        // GetAB reports a missing bundle as null; the load built on it turns that into this
        // exception.
        Assert.IsType<KeyNotFoundException>(error);
        Assert.False(listedAfterFailure);
        Assert.Equal(1, test.Log.Count(LogLevel.Error, FailedLine(MUSIC)));
        Assert.Equal("musicid12", clip.Name);
        Assert.Equal(1, Count(MUSIC));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABundleCutShortOrDamagedFailsItsRequestAndLeavesNoReferenceBehind(bool cutShort)
    {
        var bytes = BundleKit.MusicBundle(12);
        if (cutShort)
        {
            // A ZIP keeps its directory at the end, so half a file cannot be opened at all, unlike
            // the flipped byte below, which leaves the directory intact.
            bytes = bytes[..(bytes.Length / 2)];
        }
        else
        {
            // The stored WAV header's "data" tag: damage the file where only the checksum can tell.
            bytes[BundleKit.IndexOf(bytes, "data"u8.ToArray())] ^= 0x01;
        }

        var path = folder.Place(MUSIC, bytes);

        var error = test.Fault(ABStockManager.LoadMonoABAndAsset<MusicAsset, AudioClip>(12, CancellationToken.None));

        Assert.Contains(test.Log.Messages(LogLevel.Error), m => m.Contains(path));

        // Damaged, it opens (every entry is there, of its size) but its music does not load: the reference goes back all the same.
        Assert.IsType(cutShort ? typeof(KeyNotFoundException) : typeof(NullReferenceException), error);
        Assert.Null(Count(MUSIC));
        Assert.False(Listed(MUSIC));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedDownloadIsSetAsideAndThePackagedCopyLoadsInItsPlace(bool cutShort)
    {
        // A quarter second instead of the default 0.05, so the clip's length tells which copy was
        // loaded.
        var packagedMusic = BundleKit.Wav(0.25);
        var packaged = folder.PlaceMusic(12, packagedMusic);
        var packagedBytes = File.ReadAllBytes(packaged);
        var bytes = BundleKit.MusicBundle(12);
        if (cutShort)
        {
            bytes = bytes[..(bytes.Length / 2)];
        }
        else
        {
            bytes[BundleKit.IndexOf(bytes, "data"u8.ToArray())] ^= 0x01;
        }

        // Version 3 of the same bundle in the download folder, which is tried before the packaged
        // copy.
        var downloaded = folder.PlaceDownloaded("w_" + MUSIC + "_3", bytes);

        var clip = Load(12);

        Assert.Equal(0.25f, clip.Length, 0.001f);
        // The attempt on the damaged copy must not leave a second reference behind.
        Assert.Equal(1, Count(MUSIC));
        Assert.Equal(packaged, ABStockManager.bundleStock[MUSIC].Path);
        // The single entry shows the file was renamed, not copied; its bytes are compared below to
        // show they were kept.
        var aside = Assert.Single(Directory.GetFiles(folder.Downloaded));
        Assert.StartsWith(downloaded + ABStockManager.DAMAGED_INFIX, aside);
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(test.Log.Messages(LogLevel.Error), m => m.StartsWith(string.Format(ABStockManager.SET_ASIDE_LOG, downloaded, aside, ""), StringComparison.Ordinal));
        Assert.Equal(packagedBytes, File.ReadAllBytes(packaged));
    }

    [Fact]
    public void OverlappingRequestsForOneBundleShareItsOpen()
    {
        folder.PlaceMusic(12);

        var first = ABStockManager.GetAB(MUSIC, CancellationToken.None);
        var second = ABStockManager.GetAB(MUSIC, CancellationToken.None);
        // Read before any frame is stepped, proving that the second request arrived while the
        // first open was still under way.
        var bothWaiting = !first.IsCompleted && !second.IsCompleted;

        var a = test.Finish(first);
        var b = test.Finish(second);

        Assert.True(bothWaiting);
        Assert.NotNull(a);
        Assert.Same(a, b);
        // One open, but two callers, and each owns a reference it must release.
        Assert.Equal(2, Count(MUSIC));
    }

    [Fact]
    public void OverlappingRequestsForAMissingBundleBothEndAsNone()
    {
        var first = ABStockManager.GetAB(MUSIC, CancellationToken.None);
        var second = ABStockManager.GetAB(MUSIC, CancellationToken.None);

        Assert.Null(test.Finish(first));
        Assert.Null(test.Finish(second));
        // Each request logs its own failure, while the file error below appears once because the
        // open was attempted only once.
        Assert.Equal(2, test.Log.Count(LogLevel.Error, FailedLine(MUSIC)));
        Assert.Single(test.Log.Messages(LogLevel.Error), m => m.StartsWith("The bundle file", StringComparison.Ordinal));
        Assert.Null(Count(MUSIC));
    }

    [Fact]
    public void ARequestDuringAnUnloadWaitsForItAndOpensTheBundleAgain()
    {
        folder.PlaceMusic(12);
        var old = test.Finish(ABStockManager.GetAB(MUSIC, CancellationToken.None))!;

        // The count drops from 1 to 0 at once, but the bundle stays listed until the unload ends.
        // The request on the next line therefore meets a bundle that is on its way out.
        var release = ABStockManager.ReleaseAB(MUSIC, CancellationToken.None);
        var request = ABStockManager.GetAB(MUSIC, CancellationToken.None);
        var countDuringUnload = Count(MUSIC);
        var fresh = test.Finish(request);
        test.Finish(release);

        // The waiting request has not been counted yet; it takes its reference on the newly opened
        // bundle, giving 1 at the end.
        Assert.Equal(0, countDuringUnload);
        Assert.True(old.IsUnloaded);
        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsUnloaded);
        Assert.Same(fresh, ABStockManager.bundleStock[MUSIC]);
        Assert.Equal(1, Count(MUSIC));
    }

    [Fact]
    public void AnUnloadCancelledBeforeItStartsLeavesTheBundleOpenForTheNextRequest()
    {
        folder.PlaceMusic(12);
        var bundle = test.Finish(ABStockManager.GetAB(MUSIC, CancellationToken.None))!;

        // The token is already cancelled, so the reference is given back but the unload never
        // begins, leaving an open bundle with a count of 0.
        var release = ABStockManager.ReleaseAB(MUSIC, new CancellationToken(canceled: true));
        var stale = (Listed(MUSIC), Count(MUSIC));
        var again = ABStockManager.GetAB(MUSIC, CancellationToken.None);

        Assert.True(release.IsCanceled);
        Assert.Equal((true, 0), stale);
        // No frame is needed: the bundle is still open, so the request only raises the count from
        // 0 to 1.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(bundle, test.Finish(again));
        Assert.False(bundle.IsUnloaded);
        Assert.Equal(1, Count(MUSIC));
    }

    [Fact]
    public void AnOpenThatIsGivenUpLetsTheRequestWaitingForItOpenTheBundleItself()
    {
        folder.PlaceMusic(12);
        // Asynchronous continuations keep SetCanceled from running the waiting open inside its own
        // call.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ABStockManager.BeforeOpen = _ => hold.Task;

        var first = ABStockManager.GetAB(MUSIC, CancellationToken.None);
        // Cleared once the first request has taken the held task, so the second request's own open
        // is not held too.
        ABStockManager.BeforeOpen = null;
        var second = ABStockManager.GetAB(MUSIC, CancellationToken.None);
        hold.SetCanceled(CancellationToken.None);

        Assert.IsType<TaskCanceledException>(test.Fault(first));
        Assert.NotNull(test.Finish(second));
        // Only the second request counts; the abandoned one leaves no reference.
        Assert.Equal(1, Count(MUSIC));
    }

    [Fact]
    public void AMusicRequestForAnImageBundleIsAnInvalidCast()
    {
        // The file carries the music bundle's name but holds an image, so it opens normally and
        // fails only when the asset is taken as music.
        folder.Place(MUSIC, BundleWriter.Write([new(MUSIC, BundleAssetKind.Image, "jacket.png", 12, BundleKit.Png(2, 2, 1))]));

        Assert.IsType<InvalidCastException>(test.Fault(ABStockManager.LoadMonoABAndAsset<MusicAsset, AudioClip>(12, CancellationToken.None)));
    }
}
