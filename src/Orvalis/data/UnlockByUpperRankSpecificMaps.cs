/*
 * Counts the listed songs whose Best rank reaches the bound on either difficulty and unlocks when
 * the count covers the whole list, reading the grades afresh on each call.
 */
using Orvalis.InGame;

namespace Orvalis.Data;

/// <summary>Playable once every listed song has a Best rank of at least <c>upperRank</c> on EASY or on HARD.</summary>
public sealed class UnlockByUpperRankSpecificMaps : UnlockWay
{
    private readonly int[] referItemDataIds;
    private readonly PlayRank upperRank;

    public UnlockByUpperRankSpecificMaps(int[] referItemDataIds, PlayRank upperRank)
    {
        this.referItemDataIds = referItemDataIds;
        this.upperRank = upperRank;
    }

    internal IReadOnlyList<int> ReferItemDataIds => referItemDataIds;

    internal PlayRank UpperRank => upperRank;

    public override bool IsUnLocked()
    {
        var count = 0;
        foreach (var id in referItemDataIds)
        {
            var ranks = GradesOf(id).PlayRankMaxMin;
            // Compares the enum's numeric values, so the order of PlayRank decides the result.
            if (ranks[0, (int)RecordType.Best] >= upperRank || ranks[1, (int)RecordType.Best] >= upperRank)
            {
                count++;
            }
        }

        // An empty list gives 0 >= 0, which is unlocked.
        return count >= referItemDataIds.Length;
    }
}
