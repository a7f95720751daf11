using Orvalis.InGame;
using Orvalis.Select;

namespace Orvalis.Data;

/// <summary>
/// Playable once every listed song has a Best rank of at least <c>upperRank</c> on EASY or on HARD;
/// or, when the rule names a difficulty, on that one: a hard song can ask to have been earned on the
/// hard charts before it, which a rank on an easy chart says nothing of.
/// </summary>
public sealed class UnlockByUpperRankSpecificMaps : UnlockWay
{
    private readonly int[] referItemDataIds;
    private readonly PlayRank upperRank;
    private readonly Difficulty? difficulty;

    public UnlockByUpperRankSpecificMaps(int[] referItemDataIds, PlayRank upperRank, Difficulty? difficulty = null)
    {
        this.referItemDataIds = referItemDataIds;
        this.upperRank = upperRank;
        this.difficulty = difficulty;
    }

    internal IReadOnlyList<int> ReferItemDataIds => referItemDataIds;

    internal PlayRank UpperRank => upperRank;

    /// <summary>The one difficulty whose rank counts; none when either does.</summary>
    internal Difficulty? OnlyOn => difficulty;

    public override bool IsUnLocked()
    {
        var count = 0;
        foreach (var id in referItemDataIds)
        {
            var ranks = GradesOf(id).PlayRankMaxMin;
            var easy = difficulty != Difficulty.HARD && ranks[(int)Difficulty.EASY, (int)RecordType.Best] >= upperRank;
            var hard = difficulty != Difficulty.EASY && ranks[(int)Difficulty.HARD, (int)RecordType.Best] >= upperRank;
            if (easy || hard)
            {
                count++;
            }
        }

        return count >= referItemDataIds.Length;
    }
}
