/*
 * Checks when each unlock rule reports a song as open, given play counts and best ranks. Loaded
 * puts three songs into a MapDataBase and loads their grades; a test then records plays or ranks
 * and asks IsUnLocked. The rules receive song ids but no catalogue, so they depend on shared state
 * that Loaded has to set up first. The last tests show what happens when a song or the grades are
 * missing.
 */
using Orvalis.Data;
using Orvalis.InGame;
using Orvalis.Platform;
using Orvalis.Select;
using static Orvalis.Tests.Data.CatalogueKit;

namespace Orvalis.Tests.Data;

public sealed class UnlockRuleTests : IDisposable
{
    /// <summary>
    /// Made before the engine and disposed after it, so the save folder exists for as long as the
    /// engine does.
    /// </summary>
    private readonly SaveFolder saves = new();
    private readonly TestEngine test = new();
    private readonly SelectItemData one = Song(1);
    private readonly SelectItemData two = Song(2);
    private readonly SelectItemData three = Song(3, Age._2020);

    public void Dispose()
    {
        test.Dispose();
        saves.Dispose();
    }

    private MapDataBase Loaded()
    {
        var catalogue = Catalogue(test, one, two, three);
        // Rules that count plays throw until this has run, so it belongs to the setup even for
        // tests that record nothing.
        catalogue.GradeDataLoad();
        return catalogue;
    }

    [Fact]
    public void TheDefaultRuleIsAlwaysUnlocked()
    {
        Assert.True(new UnlockByDefault().IsUnLocked());
    }

    [Fact]
    public void AllPlayCountZeroIsUnlockedOnANewDevice()
    {
        Loaded();

        // With no plays the total is 0, which meets a need of 0 but not of 1: reaching the count
        // exactly is enough.
        Assert.True(new UnlockByAllPlayCount(0).IsUnLocked());
        Assert.False(new UnlockByAllPlayCount(1).IsUnLocked());
    }

    [Theory]
    [InlineData(1, Difficulty.EASY)]
    [InlineData(3, Difficulty.HARD)]
    public void AllPlayCountOneUnlocksAfterTheFirstPlayOfAnySongAtAnyDifficulty(int songId, Difficulty difficulty)
    {
        var catalogue = Loaded();

        catalogue.CountUpPlayCount(catalogue.mapDict[songId].infoData, difficulty);

        Assert.True(new UnlockByAllPlayCount(1).IsUnLocked());
    }

    [Fact]
    public void MapsPlayCountCountsBothDifficultiesOfTheListedSongsOnlyAndLogsWhileLocked()
    {
        var catalogue = Loaded();
        // Song one gets 2 + 2 = 4 plays, one short of the 5 needed. The 9 plays of song two would
        // open the rule if unlisted songs were counted.
        Plays(one, Difficulty.EASY, 2);
        Plays(one, Difficulty.HARD, 2);
        Plays(two, Difficulty.EASY, 9);
        var rule = new UnlockByMapsPlayCount([1], 5);

        var before = rule.IsUnLocked();
        catalogue.CountUpPlayCount(one, Difficulty.HARD);

        Assert.False(before);
        Assert.True(rule.IsUnLocked());
        // The rule was asked twice but logged once, with 4 of 5, since an open rule logs nothing.
        // The prefix filters out other messages.
        Assert.Equal([string.Format(UnlockByMapsPlayCount.LOCKED_LOG, 4, 5)], test.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("現在のプレイ回数")));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    public void MapsPlayCountWithNoSongsIsUnlockedExactlyWhenNothingIsNeeded(bool expected, int needCount)
    {
        Loaded();

        // No songs add up to 0 plays, so needs of 0 and -1 are met and 1 is not.
        Assert.Equal(expected, new UnlockByMapsPlayCount([], needCount).IsUnLocked());
    }

    // The ranks of song one and song two on EASY and HARD; the rule asks A on both songs, on the
    // difficulty given (none: on either).
    [Theory]
    [InlineData(true, null, PlayRank.A, PlayRank.YET, PlayRank.YET, PlayRank.S)]
    [InlineData(true, null, PlayRank.T, PlayRank.E, PlayRank.A, PlayRank.A)]
    [InlineData(false, null, PlayRank.A, PlayRank.YET, PlayRank.B, PlayRank.B)]
    [InlineData(false, null, PlayRank.S, PlayRank.S, PlayRank.YET, PlayRank.YET)]
    [InlineData(false, Difficulty.HARD, PlayRank.A, PlayRank.YET, PlayRank.YET, PlayRank.S)]
    [InlineData(true, Difficulty.HARD, PlayRank.E, PlayRank.A, PlayRank.YET, PlayRank.S)]
    [InlineData(false, Difficulty.HARD, PlayRank.T, PlayRank.B, PlayRank.T, PlayRank.T)]
    [InlineData(true, Difficulty.EASY, PlayRank.A, PlayRank.YET, PlayRank.S, PlayRank.E)]
    [InlineData(false, Difficulty.EASY, PlayRank.A, PlayRank.YET, PlayRank.YET, PlayRank.S)]
    public void UpperRankNeedsEverySongAtTheRankOnEitherDifficultyOrTheOneNamed(bool expected, Difficulty? only, PlayRank oneEasy, PlayRank oneHard, PlayRank twoEasy, PlayRank twoHard)
    {
        Loaded();
        Rank(one, Difficulty.EASY, oneEasy);
        Rank(one, Difficulty.HARD, oneHard);
        Rank(two, Difficulty.EASY, twoEasy);
        Rank(two, Difficulty.HARD, twoHard);

        // With ranks A, YET, YET, S and no difficulty named, song one passes on EASY and song two
        // on HARD. Naming HARD makes the same ranks fail, because song one has only YET there.
        Assert.Equal(expected, new UnlockByUpperRankSpecificMaps([1, 2], PlayRank.A, only).IsUnLocked());
    }

    [Fact]
    public void UpperRankReadsTheBestColumnOnly()
    {
        Loaded();
        // The highest rank used here goes into the Worst column and the rule asks only for E, so
        // reading the wrong column would open it.
        one.GetGradeData().PlayRankMaxMin[0, (int)RecordType.Worst] = PlayRank.T;

        Assert.False(new UnlockByUpperRankSpecificMaps([1], PlayRank.E).IsUnLocked());
    }

    [Theory]
    [InlineData(true, PlayRank.YET)]
    [InlineData(false, PlayRank.E)]
    public void ANeverPlayedSongPassesOnlyARankOfYet(bool expected, PlayRank upperRank)
    {
        Loaded();

        Assert.Equal(expected, new UnlockByUpperRankSpecificMaps([3], upperRank).IsUnLocked());
    }

    [Fact]
    public void UpperRankWithNoSongsIsUnlocked()
    {
        Loaded();

        // No song falls short, so even the rank T is met. The play count rule differs: its empty
        // list still fails a need above zero.
        Assert.True(new UnlockByUpperRankSpecificMaps([], PlayRank.T).IsUnLocked());
    }

    [Fact]
    public void AGradeResetLocksAgainWhatNoLongerHolds()
    {
        var catalogue = Loaded();
        catalogue.CountUpPlayCount(one, Difficulty.EASY);
        Rank(two, Difficulty.HARD, PlayRank.S);
        var byPlays = new UnlockByAllPlayCount(1);
        var byRank = new UnlockByUpperRankSpecificMaps([2], PlayRank.A);
        // Read before the reset. The same two rule objects are asked again afterwards, so a rule
        // that remembered its answer would fail.
        var before = (byPlays.IsUnLocked(), byRank.IsUnLocked());

        catalogue.ResetGradeData();

        Assert.Equal((true, true), before);
        Assert.False(byPlays.IsUnLocked());
        Assert.False(byRank.IsUnLocked());
    }

    [Fact]
    public void ARuleNamingASongOutsideTheCatalogueIsAnError()
    {
        Loaded();

        // Song 1 exists and 99 does not: an unknown id throws instead of counting as zero plays.
        Assert.Throws<KeyNotFoundException>(() => new UnlockByMapsPlayCount([1, 99], 1).IsUnLocked());
    }

    [Fact]
    public void ARuleAskedBeforeTheGradesAreLoadedIsAnError()
    {
        // The dictionary is built but GradeDataLoad is left out, so the exception comes from the
        // missing grades and not from an unknown song.
        Catalogue(test, one).CreateMapDataDict();

        Assert.Throws<InvalidOperationException>(() => new UnlockByAllPlayCount(1).IsUnLocked());
    }
}
