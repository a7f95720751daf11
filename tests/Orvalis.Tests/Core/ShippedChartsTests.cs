using Orvalis.AssetBundleManagement;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Scenes;
using Orvalis.Tests.Content;
using Orvalis.Tests.Data;
using Orvalis.Tests.Scenes;
using Orvalis.Select;

namespace Orvalis.Tests.Core;

/// <summary>Every chart the game ships analyses and plays to the end: the check a chart author's change must pass.</summary>
public sealed class ShippedChartsTests
{
    public static TheoryData<int, int> Charts()
    {
        var data = new TheoryData<int, int>();
        foreach (var entry in CatalogueKit.LoadShipped())
        {
            for (var difficulty = 0; difficulty < entry.infoData.itemMaps.Length; difficulty++)
            {
                data.Add(entry.infoData.itemId, difficulty);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Charts))]
    public async Task EveryShippedChartAnalysesWithNotesToPlay(int songId, int difficulty)
    {
        var song = CatalogueKit.LoadShipped()
            .Single(e => e.infoData.itemId == songId).infoData;

        var fumen = await new FumenAnalyzer().AnalyzeMapData(ChartSource.FromSong(song), difficulty, CancellationToken.None);

        Assert.True(fumen.ScoreNotesCount > 0);
        Assert.Equal(song.itemOffset, fumen.Offset);
        Assert.Equal(difficulty, fumen.MapDifficulty);
    }

    // As the game scene will: the music through the loaders from the shipped bundle, with a second
    // to spare after the last measure (the clock follows the music, so a play ends only within it),
    // and the jacket the result panel shows.
    [Theory]
    [MemberData(nameof(Charts))]
    public void EveryShippedChartPlaysOverItsOwnMusicFromTheBundles(int songId, int difficulty)
    {
        using var test = new TestEngine();
        ABStockManager.Reset();
        try
        {
            var song = CatalogueKit.LoadShipped().Single(e => e.infoData.itemId == songId).infoData;
            var source = ChartSource.FromSong(song, async ct => await ABAssetLoder.LoadItemMusic(song, ct));

            var fumen = test.Finish(new FumenAnalyzer().AnalyzeMapData(source, difficulty, CancellationToken.None));
            var jacket = test.Finish(ABAssetLoder.LoadItemSprite(song, CancellationToken.None));

            var end = fumen.EndTime;
            Assert.NotNull(fumen.BGM);
            Assert.InRange(end + 1f, 0f, fumen.BGM.Length);
            Assert.Equal((512, 512), (jacket.Width, jacket.Height));
            test.Finish(ABAssetLoder.ReleaseItemMusic(song, CancellationToken.None));
            test.Finish(ABAssetLoder.ReleaseItemSprite(song, CancellationToken.None));
            Assert.Empty(ABStockManager.bundleStock);
        }
        finally
        {
            ABStockManager.Reset();
        }
    }

    // The automatic player at 60 fps through the game scene, over the song's own music: a chart
    // it cannot play all GREAT has notes no player can hit.
    [Theory]
    [MemberData(nameof(Charts))]
    public void EveryShippedChartPlaysAllGreatThroughTheGameScene(int songId, int difficulty)
    {
        using var rig = GameSceneRig.Song(songId, (Difficulty)difficulty, autoPlay: true);
        GameScoreModel? result = null;
        rig.UntilPlaying();
        rig.Driver.onResultShown += score => result = score;

        rig.Until(() => result is not null, "the play did not reach its result", 60 * 600);

        Assert.Equal(PlayRank.T, result!.playRank);
    }
}
