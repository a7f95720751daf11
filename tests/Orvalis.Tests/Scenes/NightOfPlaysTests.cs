using Orvalis.AssetBundleManagement;
using Orvalis.Constant;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.Scenes;

/// <summary>
/// A night of plays in one engine: twenty HARD plays of the shipped songs (<see cref="ScenePlays"/>),
/// each recorded and left for the selection, whose preview plays before the next starts. Whatever a
/// play leaves behind would pile up here, play after play.
/// </summary>
public sealed class NightOfPlaysTests
{
    private const int PLAYS = 20;

    // A night's leftovers worth looking for are pictures and clips, a megabyte or more each; the log
    // this test keeps in memory grows by a few kilobytes a play.
    private const long HEAP_TOLERANCE_BYTES = 2 * 1024 * 1024;

    // Each song twice in a row, as a player tries once more, nine songs and the first again: the
    // second play and the last are the same song's second try, so the same song's preview and
    // year's jackets are held after both.
    private const int SONGS = 9;

    [Fact]
    public void AfterTwentyPlaysTheHeapThePicturesAndTheBundlesHeldAreThoseOfTheSecond()
    {
        using var saves = new SaveFolder();
        SelectSceneRig.ResetRunState();
        try
        {
            using var test = new TestEngine();
            test.Renderer.KeepsTexts = false;
            ScenePlays.OpenSelection(test);
            var songs = MapDataBase.Instance.mapDatas.Take(SONGS).Select(m => m.infoData.itemId).ToArray();

            Held? second = null;
            Held? last = null;
            for (var play = 1; play <= PLAYS; play++)
            {
                ScenePlays.Play(test, songs[(play - 1) / 2 % SONGS]);
                if (play == 2)
                {
                    second = Held.Now(test);
                }
                else if (play == PLAYS)
                {
                    last = Held.Now(test);
                }
            }

            Assert.Equal(PLAYS, PlayHistory.Load().Count);
            // Only growth is a leftover: what earlier tests in the run left may be let go after the
            // second play, and that shrinks the heap without anything of the night's piling up.
            Assert.True(
                last!.HeapBytes - second!.HeapBytes <= HEAP_TOLERANCE_BYTES,
                $"the heap after play 2 held {second.HeapBytes / 1e6:0.00} MB, after play {PLAYS} {last.HeapBytes / 1e6:0.00} MB");
            Assert.Equal(second.Pictures, last.Pictures);
            Assert.Equal(second.Bundles, last.Bundles);
        }
        finally
        {
            SelectSceneRig.ResetRunState();
        }
    }

    /// <summary>What the run holds between plays: the heap, the pictures the renderer holds, and the open bundles with their references.</summary>
    private sealed record Held(long HeapBytes, int Pictures, string Bundles)
    {
        public static Held Now(TestEngine test) => new(
            Heap.Collected(),
            test.Renderer.HeldTextures,
            string.Join(" ", ABStockManager.bundleReferCount.OrderBy(b => b.Key, StringComparer.Ordinal).Select(b => $"{b.Key}:{b.Value}")));
    }
}
