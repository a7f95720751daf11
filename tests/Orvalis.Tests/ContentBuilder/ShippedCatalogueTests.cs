/*
 * Holds the shipped content itself to its rules, so an edit to a song, chart or unlock rule can
 * fail here with no code changed. The catalogue is loaded once into a static array that the tests
 * only read. Some tests look at the catalogue entries alone; others parse a song's recipe for its
 * length or run its charts through the analyser and the difficulty estimator. Several rules
 * compare songs with one another, so changing one level can break a check on another song.
 */
using System.Globalization;
using Orvalis.ContentBuilder;
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Select;
using Orvalis.Tests.Data;

namespace Orvalis.Tests.ContentBuilder;

/// <summary>The catalogue a player meets first: every year stocked and open, every rule kind used, levels that mean something.</summary>
public sealed class ShippedCatalogueTests
{
    /// <summary>
    /// Loaded when the class is first used, which includes listing the theory's song ids; a
    /// catalogue that can't be loaded therefore fails the whole class.
    /// </summary>
    private static readonly MapData[] Songs = CatalogueKit.LoadFromFolder(Path.Combine(ContentFolder.Shipped, SongCatalogue.FILE_NAME));

    private static string SongFolder(SelectItemData song) => Path.Combine(ContentFolder.Shipped, "songs", song.itemId.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void EveryYearHasTwoSongsOrMoreAndOneOpenFromTheStart()
    {
        // Age values from AGE_LENGTH up are left out, so they need no songs.
        foreach (var age in Enum.GetValues<Age>().Where(a => (int)a < MapDataBaseAnalyse.AGE_LENGTH))
        {
            var year = Songs.Select(s => s.infoData).Where(s => s.itemAge == age).ToArray();
            Assert.True(year.Length >= 2, $"{age} has {year.Length} songs");
            Assert.Contains(year, s => s.itemUnLockWay is UnlockByDefault);
        }

        Assert.True(Songs.Length >= 12, $"{Songs.Length} songs");
    }

    [Fact]
    public void TheCatalogueUsesEveryRuleKindAndEveryLockedSongSaysHowToOpenIt()
    {
        var kinds = Songs.Select(s => s.infoData.itemUnLockWay.GetType()).Distinct().ToArray();
        // Kinds are told apart by exact runtime type, and the count must match: dropping the last
        // song of one kind fails, and so does bringing in a fifth.
        Assert.Equal(4, kinds.Length);

        foreach (var song in Songs.Select(s => s.infoData))
        {
            var open = song.itemUnLockWay is UnlockByDefault;
            // Holds both ways: a locked song without a hint fails, and so does an open song that
            // still carries one.
            Assert.True(open == (song.itemUnLockWayText.Length == 0), $"{song.itemId}: Japanese hint \"{song.itemUnLockWayText}\"");
            Assert.True(open == (song.itemUnLockWayTextEN.Length == 0), $"{song.itemId}: English hint \"{song.itemUnLockWayTextEN}\"");
        }
    }

    // A rank on an easy chart says nothing of a hard song: the songs of the highest HARD levels, and
    // every song a rank opens, ask for the rank on HARD charts of the songs before them.
    [Fact]
    public void TheHardestSongsOpenByRanksOnTheHardChartsOfSongsBeforeThem()
    {
        var songs = Songs.Select(s => s.infoData).ToArray();
        var hardest = songs.Select(s => s.mapLevels[(int)Difficulty.HARD]).Max();
        foreach (var song in songs)
        {
            if (song.itemUnLockWay is UnlockByUpperRankSpecificMaps rank)
            {
                Assert.Equal(Difficulty.HARD, rank.OnlyOn);
                // The level must be strictly lower, which also keeps a song from referring to
                // itself. Single throws when an id is missing from the catalogue or appears twice.
                Assert.All(rank.ReferItemDataIds, id => Assert.True(songs.Single(s => s.itemId == id).mapLevels[(int)Difficulty.HARD] < song.mapLevels[(int)Difficulty.HARD], $"{song.itemId} opens by a song as hard as itself"));
            }
        }

        // If the highest HARD level were 10, each song at 8 or above would have to open by rank,
        // so none of them could be open from the start.
        Assert.All(songs.Where(s => s.mapLevels[(int)Difficulty.HARD] >= hardest - 2), song => Assert.IsType<UnlockByUpperRankSpecificMaps>(song.itemUnLockWay));
    }

    public static TheoryData<int> SongIds()
    {
        // Rows carry only the id, so each song is reported as a test of its own and looked up
        // again inside it.
        var data = new TheoryData<int>();
        foreach (var song in Songs)
        {
            data.Add(song.infoData.itemId);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void ASongLastsOneToTwoAndAHalfMinutesItsPreviewLiesInsideAndItsHardChartIsDenserAndRatedHigher(int id)
    {
        var song = Songs.Single(s => s.infoData.itemId == id).infoData;
        var recipe = MusicRecipe.Parse(File.ReadAllBytes(Path.Combine(SongFolder(song), MusicRecipe.FILE_NAME)));
        // The length comes from arranging the recipe, so no audio has to be rendered.
        var seconds = Arrangement.Of(recipe).Seconds;
        var easy = new FumenAnalyzer().Analyze(ChartSource.FromSong(song), (int)Difficulty.EASY);
        var hard = new FumenAnalyzer().Analyze(ChartSource.FromSong(song), (int)Difficulty.HARD);

        Assert.InRange(seconds, 60, 150);
        // The preview must start at least 10 seconds before the end: at 50 s or earlier in a song
        // of 60 s.
        Assert.InRange(song.itemDemoTime, 0f, (float)seconds - 10f);
        Assert.True(hard.ScoreNotesCount > easy.ScoreNotesCount, $"EASY {easy.ScoreNotesCount} notes, HARD {hard.ScoreNotesCount}");
        Assert.True(song.mapLevels[(int)Difficulty.HARD] > song.mapLevels[(int)Difficulty.EASY], $"levels {string.Join(", ", song.mapLevels)}");
    }

    // Levels compare across songs: a chart rated above another must not be clearly easier than it.
    [Fact]
    public void NoChartIsRatedAboveAChartItsEstimatePutsClearlyHigher()
    {
        // One entry per chart, with d indexing the song's maps, its levels and the analysed course
        // alike, so a song needs a level for each of its maps.
        var charts = Songs.SelectMany(s => Enumerable.Range(0, s.infoData.itemMaps.Length).Select(d => (
            Name: $"{s.infoData.itemId} {(Difficulty)d}",
            Level: s.infoData.mapLevels[d],
            Estimate: DifficultyEstimator.Estimate(new FumenAnalyzer().Analyze(ChartSource.FromSong(s.infoData), d)).Value))).ToArray();

        // The estimate gets one point of slack. A level 8 chart estimated at 6.2 clashes with a
        // level 7 chart at 7.5, since 6.2 < 6.5, but not with one at 7.0. Charts of equal level
        // are never compared.
        var inverted = charts
            .SelectMany(a => charts.Where(b => a.Level > b.Level && a.Estimate < b.Estimate - 1)
                .Select(b => $"{a.Name} level {a.Level} (estimate {a.Estimate:0.00}) above {b.Name} level {b.Level} (estimate {b.Estimate:0.00})"))
            .ToArray();

        Assert.Empty(inverted);
    }

    [Fact]
    public void TheChartsUseEveryDirectiveAndATempoChangeInTheMiddleOfASong()
    {
        // Trimming drops indentation and the carriage return that splitting on line feeds can
        // leave behind.
        var lines = Songs.SelectMany(s => s.infoData.itemMaps).SelectMany(map => map.Text.Split('\n')).Select(line => line.Trim()).ToArray();

        foreach (var directive in new[] { "#CROSS_CW", "#CROSS_CCW", "#WARP", "#DELAY" })
        {
            // Compares the whole first word, so a directive may have an argument after it. One use
            // anywhere in the catalogue is enough.
            Assert.Contains(lines, line => line.Split(' ')[0] == directive);
        }

        // Skips to the first line that ends in a comma, so a #BPM standing before it doesn't count
        // as a change. The line must begin with #BPM, as these lines are not trimmed at the front.
        Assert.Contains(Songs.Select(s => s.infoData), song => song.itemMaps.Any(map =>
            map.Text.Split('\n').SkipWhile(line => !line.TrimEnd().EndsWith(',')).Any(line => line.StartsWith("#BPM", StringComparison.Ordinal))));
    }
}
