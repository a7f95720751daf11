using Orvalis.InGame;

namespace Orvalis.Data;

/// <summary>
/// Per-year tables of the catalogue: the songs of each year in catalogue order, how many are
/// unlocked, and how many Best ranks of each kind the player holds; songs that cannot be played
/// are in none of them. The player's own songs, of no year, make a last row of their own
/// (<see cref="CUSTOM_ROW"/>), chosen on the year panel as the years are. Recomputed by <see cref="SetInfos"/>.
/// </summary>
public sealed class MapDataBaseAnalyse
{
    /// <summary>The years of the game.</summary>
    public const int AGE_LENGTH = 5;

    /// <summary>The row of the player's own songs, after the years'.</summary>
    public const int CUSTOM_ROW = (int)Age.Custom;

    /// <summary>The rows of the tables: the years, then the player's own songs.</summary>
    public const int ROW_LENGTH = CUSTOM_ROW + 1;
    public const int RANK_LENGTH = 7;

    /// <summary>Marks the end of a row of <see cref="mapIdPerAgeIDs"/>.</summary>
    public const int NO_SONG = -1;

    private readonly MapDataBase mapDB;

    /// <summary>[year, slot]: the year's song ids in catalogue order, then <see cref="NO_SONG"/>.</summary>
    public int[,]? mapIdPerAgeIDs;

    /// <summary>[year, slot]: the year's unlocked song ids in catalogue order, then 0.</summary>
    public int[,]? mapIdPerAgeUnlockIDs;

    public int[] countAges = new int[ROW_LENGTH];
    public int[] countAgeUnlocks = new int[ROW_LENGTH];

    /// <summary>[year, rank value]: (song, difficulty) pairs of the year whose Best rank is that rank.</summary>
    public int[,]? rankPerAges;

    public MapDataBaseAnalyse(MapDataBase _mapDB)
    {
        mapDB = _mapDB;
    }

    /// <summary>Recomputes every table; asks each song's unlock rule once, in catalogue order.</summary>
    public void SetInfos()
    {
        var songs = mapDB.mapDict.Count;
        var ids = new int[ROW_LENGTH, songs];
        var unlockIds = new int[ROW_LENGTH, songs];
        for (var a = 0; a < ROW_LENGTH; a++)
        {
            for (var j = 0; j < songs; j++)
            {
                ids[a, j] = NO_SONG;
            }
        }

        var counts = new int[ROW_LENGTH];
        var unlocks = new int[ROW_LENGTH];
        foreach (var entry in mapDB.mapDict.Values)
        {
            // A song that cannot be played is not offered, and its year does not count it.
            if (!entry.IsPlayable || (int)entry.infoData.itemAge >= ROW_LENGTH)
            {
                continue;
            }

            var song = entry.infoData;
            var age = (int)song.itemAge;
            ids[age, counts[age]++] = song.itemId;
            if (song.itemUnLockWay.IsUnLocked())
            {
                unlockIds[age, unlocks[age]++] = song.itemId;
            }
        }

        mapIdPerAgeIDs = ids;
        mapIdPerAgeUnlockIDs = unlockIds;
        countAges = counts;
        countAgeUnlocks = unlocks;

        var ranks = new int[ROW_LENGTH, RANK_LENGTH];
        for (var age = 0; age < ROW_LENGTH; age++)
        {
            for (var j = 0; j < countAges[age]; j++)
            {
                var best = GradesOf(ids[age, j]).PlayRankMaxMin;
                Count(ranks, age, best[0, (int)RecordType.Best]);
                Count(ranks, age, best[1, (int)RecordType.Best]);
            }
        }

        rankPerAges = ranks;
    }

    private static void Count(int[,] ranks, int age, PlayRank rank)
    {
        if (rank != PlayRank.YET)
        {
            ranks[age, (int)rank]++;
        }
    }

    private MapGradeData GradesOf(int itemId) =>
        mapDB.mapDict[itemId].gradeData ?? throw new InvalidOperationException($"The grades of song {itemId} have not been loaded.");
}
