/*
 * Checks the per-year counts and tables that MapDataBaseAnalyse derives from a catalogue and its
 * grades. A test builds a catalogue, loads the grades, sets any ranks it needs, and only then
 * calls SetInfos, which does the counting. Rows stand for years, with 2019 in row 0, and the
 * player's own songs have a row of their own.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Select;
using static Orvalis.Tests.Data.CatalogueKit;

namespace Orvalis.Tests.Data;

public sealed class MapDataBaseAnalyseTests : IDisposable
{
    private readonly SaveFolder saves = new();
    private readonly TestEngine test = new();

    public void Dispose()
    {
        // Torn down in reverse order of creation, so the engine is gone before the save folder is
        // removed.
        test.Dispose();
        saves.Dispose();
    }

    private static int[] Row(int[,] grid, int row) => Enumerable.Range(0, grid.GetLength(1)).Select(c => grid[row, c]).ToArray();

    [Fact]
    public void BeforeTheFirstCountTheTotalsAreZeroAndTheTablesAbsent()
    {
        var analyse = Catalogue(test, Song(1)).mapDBA;

        Assert.Equal(new int[MapDataBaseAnalyse.ROW_LENGTH], analyse.countAges);
        Assert.Equal(new int[MapDataBaseAnalyse.ROW_LENGTH], analyse.countAgeUnlocks);
        // Unlike the counts, the tables do not exist until SetInfos has run, so a reader has to
        // allow for null.
        Assert.Null(analyse.mapIdPerAgeIDs);
        Assert.Null(analyse.rankPerAges);
    }

    [Fact]
    public void ThreeSongsTwoIn2019OneLockedAndOneIn2021AndOneOfThePlayersOwn()
    {
        var catalogue = Catalogue(test,
            Song(11),
            Song(12, Age._2019, new UnlockByAllPlayCount(1)),
            Song(31, Age._2021),
            Song(1_000_000, Age.Custom));
        catalogue.GradeDataLoad();

        catalogue.mapDBA.SetInfos();

        var analyse = catalogue.mapDBA;
        Assert.Equal(new[] { 2, 0, 1, 0, 0, 1 }, analyse.countAges);
        // Song 12 needs one play and none is recorded, so 2019 has two songs but only one
        // unlocked.
        Assert.Equal(new[] { 1, 0, 1, 0, 0, 1 }, analyse.countAgeUnlocks);
        // Rows are as wide as the catalogue, four songs here, and unused cells hold -1.
        Assert.Equal(new[] { 11, 12, -1, -1 }, Row(analyse.mapIdPerAgeIDs!, 0));
        Assert.Equal(new[] { -1, -1, -1, -1 }, Row(analyse.mapIdPerAgeIDs!, 1));
        Assert.Equal(new[] { 31, -1, -1, -1 }, Row(analyse.mapIdPerAgeIDs!, 2));
        Assert.Equal(new[] { 1_000_000, -1, -1, -1 }, Row(analyse.mapIdPerAgeIDs!, MapDataBaseAnalyse.CUSTOM_ROW));
        // The table of unlocked ids is filled with 0 instead of -1, and the locked song 12 shows
        // as 0 too.
        Assert.Equal(new[] { 11, 0, 0, 0 }, Row(analyse.mapIdPerAgeUnlockIDs!, 0));
    }

    [Fact]
    public void TheOrderWithinAYearIsTheCatalogueOrderWhateverTheIds()
    {
        var catalogue = Catalogue(test, Song(90), Song(5, Age._2022), Song(7), Song(1));
        catalogue.GradeDataLoad();

        catalogue.mapDBA.SetInfos();

        // Song 5 belongs to 2022 and is skipped without leaving a gap.
        Assert.Equal(new[] { 90, 7, 1, -1 }, Row(catalogue.mapDBA.mapIdPerAgeIDs!, 0));
    }

    [Fact]
    public void BestRanksAreCountedPerYearOncePerPlayedDifficulty()
    {
        var both = Song(20, Age._2020);
        var easyOnly = Song(23, Age._2023);
        var catalogue = Catalogue(test, both, easyOnly, Song(21, Age._2020));
        catalogue.GradeDataLoad();
        Rank(both, Difficulty.EASY, PlayRank.S);
        Rank(both, Difficulty.HARD, PlayRank.S);
        Rank(easyOnly, Difficulty.EASY, PlayRank.A);

        catalogue.mapDBA.SetInfos();

        var ranks = catalogue.mapDBA.rankPerAges!;
        // Columns follow the rank's value, with S at 5 and A at 4. One song with an S on both
        // difficulties counts twice.
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 2, 0 }, Row(ranks, 1));
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 0, 0 }, Row(ranks, 4));
        // Song 21 has no rank and adds nothing, so the total is 2 + 1.
        Assert.Equal(3, ranks.Cast<int>().Sum());
    }

    [Fact]
    public void AfterAResetEveryRankCountIsZero()
    {
        var song = Song(20, Age._2020);
        var catalogue = Catalogue(test, song);
        catalogue.GradeDataLoad();
        catalogue.UpdateGradeData(RecordType.Best, song, Difficulty.HARD, Play(1000000, PlayRank.T, great: 5));
        catalogue.mapDBA.SetInfos();
        // Read before the reset, to prove that the count was 1 and that the zeros below come from
        // the reset.
        var before = catalogue.mapDBA.rankPerAges![1, 6];

        catalogue.ResetGradeData();
        catalogue.mapDBA.SetInfos();

        Assert.Equal(1, before);
        Assert.All(catalogue.mapDBA.rankPerAges!.Cast<int>(), cell => Assert.Equal(0, cell));
    }
}
