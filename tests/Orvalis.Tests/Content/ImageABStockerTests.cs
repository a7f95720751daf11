/*
 * Checks how the jackets of one year are loaded, shown and given back, using real image bundles
 * and a small made-up table of years. Choosing a year releases the previous year's jackets and
 * then opens the new ones one after another; the tests compare the stocker's dictionary with
 * ABStockManager's reference counts, which must agree. To look at a half-finished change,
 * HoldOpens makes bundle opens wait on task sources that LetOneOpen and LetAllOpen release. The
 * stocker's continuations advance only as the engine is stepped, so each release is followed by
 * stepping until the expected state appears.
 */
using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.Platform;
using Orvalis.Scenes;

namespace Orvalis.Tests.Content;

public sealed class ImageABStockerTests : IDisposable
{
    /// <summary>
    /// A song id with no image placed for it, since the constructor places 1 to 6 only; loading it
    /// fails.
    /// </summary>
    private const int MISSING = 99;

    private readonly TestEngine test = new();
    private readonly BundleFolder folder = new();
    /// <summary>
    /// Opens now waiting, oldest first.
    /// </summary>
    private readonly List<TaskCompletionSource> holds = new();
    private ImageABStocker stocker = null!;

    public ImageABStockerTests()
    {
        test.Load("Select", () =>
        {
            RunWideObjects.BuildCatalogue();
            stocker = RunWideObjects.BuildJacketStocker();
        });
        // One row per year, with -1 for an unused slot. Row 2 is an empty year, row 3 repeats a
        // song, and row 4 has a song that fails between two that could load.
        MapDataBase.Instance.mapDBA.mapIdPerAgeIDs = new[,]
        {
            { 1, 2, 3, -1 },
            { 4, -1, -1, -1 },
            { -1, -1, -1, -1 },
            { 5, 5, 6, -1 },
            { 6, MISSING, 1, -1 },
        };
        for (var id = 1; id <= 6; id++)
        {
            folder.PlaceImage(id);
        }
    }

    public void Dispose()
    {
        folder.Dispose();
        test.Dispose();
    }

    /// <summary>
    /// Gives the reference counts as text, for example "1:1, 2:1" for one reference each on songs 1
    /// and 2. Ordinal order is enough because the ids have one digit.
    /// </summary>
    private static string Held() => string.Join(", ", ABStockManager.bundleReferCount
        .OrderBy(e => e.Key, StringComparer.Ordinal)
        .Select(e => $"{e.Key.Replace("imageid", "")}:{e.Value}"));

    private string Loaded() => string.Join(", ", stocker.IdImageDict.Keys.Order());

    private Task Choose(int ageId) => stocker.GetJacketImagesOfAge(ageId, CancellationToken.None);

    /// <summary>Opens wait until <see cref="LetOneOpen"/> or <see cref="LetAllOpen"/>.</summary>
    private void HoldOpens() => ABStockManager.BeforeOpen = _ =>
    {
        // With this option SetResult does not run the waiting load inside the call, so the load
        // moves on only when the test steps the engine.
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        holds.Add(hold);
        return hold.Task;
    };

    /// <summary>
    /// Releases the oldest waiting open and steps until the dictionary holds loadedAfter jackets.
    /// That count is the total, not the number added.
    /// </summary>
    private void LetOneOpen(int loadedAfter)
    {
        Assert.True(test.StepUntil(() => holds.Count > 0));
        var hold = holds[0];
        holds.RemoveAt(0);
        hold.SetResult();
        Assert.True(test.StepUntil(() => stocker.IdImageDict.Count == loadedAfter));
    }

    private void LetAllOpen()
    {
        // The hook is cleared before the release: otherwise the next open in the sequence would
        // wait on a new source that nothing completes.
        ABStockManager.BeforeOpen = null;
        foreach (var hold in holds)
        {
            hold.SetResult();
        }

        holds.Clear();
    }

    [Fact]
    public void BeforeAnythingIsLoadedEveryJacketIsThePlaceholder()
    {
        Assert.NotNull(stocker.loadingSprite);
        Assert.Same(stocker.loadingSprite, stocker.GetJacketImage(1));
    }

    /// <summary>
    /// Case 0 chooses the same year again: its jackets are still disposed and reloaded, and the
    /// counts stay at 1. In case 3 the row 5, 5, 6 must take a single reference on song 5.
    /// </summary>
    [Theory]
    [InlineData(0, "1, 2, 3", "1:1, 2:1, 3:1")]
    [InlineData(1, "4", "4:1")]
    [InlineData(2, "", "")]
    [InlineData(3, "5, 6", "5:1, 6:1")]
    public void AYearChangeGivesBackThePreviousYearAndLoadsEachSongOfTheNewOnceInOrder(int ageId, string loaded, string held)
    {
        test.Finish(Choose(0));
        var before = stocker.GetJacketImage(1);

        test.Finish(Choose(ageId));

        Assert.Equal(loaded, Loaded());
        Assert.Equal(held, Held());
        Assert.True(before!.IsDisposed);
        foreach (var (id, picture) in stocker.IdImageDict)
        {
            Assert.Same(picture, stocker.GetJacketImage(id));
            // The placed images are filled according to their id, so the pixels show that each
            // picture is stored under the right song.
            Assert.Equal(BundleKit.Pixels(4, 4, (byte)id), picture.Rgba);
        }
    }

    [Fact]
    public void WhileAYearLoadsTheSongsNotYetLoadedShowThePlaceholder()
    {
        HoldOpens();
        var change = Choose(0);

        LetOneOpen(loadedAfter: 1);
        var first = stocker.GetJacketImage(1);
        // Read while the open for song 2 is still held, hence the placeholder.
        var second = stocker.GetJacketImage(2);
        LetAllOpen();
        test.Finish(change);

        Assert.NotSame(stocker.loadingSprite, first);
        Assert.Same(stocker.loadingSprite, second);
        Assert.NotSame(stocker.loadingSprite, stocker.GetJacketImage(2));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AYearOutOfRangeIsLoggedAndTheLoadedJacketsStay(int ageId)
    {
        test.Finish(Choose(1));

        var change = Choose(ageId);

        // The task is already complete without any stepping: the range check comes before the
        // current jackets are given back.
        Assert.True(change.IsCompletedSuccessfully);
        Assert.Equal(1, test.Log.Count(LogLevel.Error, string.Format(ImageABStocker.AGE_OUT_OF_RANGE_LOG, ageId)));
        Assert.Equal("4", Loaded());
        Assert.Equal("4:1", Held());
    }

    [Fact]
    public void AJacketThatFailsEndsTheChangeAndKeepsTheOnesLoadedBeforeIt()
    {
        // Row 4 is 6, 99, 1. Song 6 loads, 99 throws, and 1 is not reached; the failed open must
        // leave no reference behind.
        var error = test.Fault(Choose(4));

        Assert.IsType<KeyNotFoundException>(error);
        Assert.Equal("6", Loaded());
        Assert.Equal("6:1", Held());
    }

    [Fact]
    public void ANewYearChosenWhileOneLoadsCancelsItAndLeavesOnlyItsOwnJackets()
    {
        HoldOpens();
        var first = Choose(0);
        LetOneOpen(loadedAfter: 1);

        var second = Choose(1);
        LetAllOpen();
        test.Finish(second);

        // The second change finishing does not tell whether the first has ended, so the first is
        // stepped to its end separately.
        Assert.True(test.StepUntil(() => first.IsCompleted));
        Assert.True(first.IsCanceled);
        Assert.Equal("4", Loaded());
        Assert.Equal("4:1", Held());
    }

    [Fact]
    public void ThreeYearChangesInARowEndWithTheLastYearOnly()
    {
        HoldOpens();
        // All three are chosen with no stepping between them, so the middle one is cancelled as
        // well as the first.
        var changes = new[] { Choose(0), Choose(3), Choose(1) };
        LetAllOpen();
        test.Finish(changes[2]);

        Assert.True(test.StepUntil(() => changes.All(c => c.IsCompleted)));
        Assert.True(changes[0].IsCanceled);
        Assert.True(changes[1].IsCanceled);
        Assert.Equal("4", Loaded());
        Assert.Equal("4:1", Held());
    }

    [Fact]
    public void ACancelledChangeKeepsWhatItLoadedWithOneReferenceEach()
    {
        HoldOpens();
        using var cancel = new CancellationTokenSource();
        var change = stocker.GetJacketImagesOfAge(0, cancel.Token);
        LetOneOpen(loadedAfter: 1);
        cancel.Cancel();
        LetAllOpen();

        Assert.True(test.StepUntil(() => change.IsCompleted));
        // Taken before the next year is chosen, because that choice gives these jackets back.
        var loaded = Loaded();
        var held = Held();
        test.Finish(Choose(1));

        Assert.True(change.IsCanceled);
        // Song 2 still ends up loaded with its reference after the cancel, and song 3 is not
        // loaded. The later change must be able to release both.
        Assert.Equal("1, 2", loaded);
        Assert.Equal("1:1, 2:1", held);
        Assert.Equal("4:1", Held());
    }
}
