using System.Globalization;
using Orvalis.Platform;

namespace Orvalis.Data;

/// <summary>Playable once the finished plays of the listed songs, both difficulties, reach <c>needCount</c>.</summary>
public sealed class UnlockByMapsPlayCount : UnlockWay
{
    public const string LOCKED_LOG = "現在のプレイ回数：{0}/{1}";

    // The songs as records, for the authors' eyes; the rule reads the ids only.
    private readonly SelectItemData[] referItemDatas;
    private readonly int[] referItemDataIds;
    private readonly int needCount;

    public UnlockByMapsPlayCount(int[] referItemDataIds, int needCount, SelectItemData[]? referItemDatas = null)
    {
        this.referItemDataIds = referItemDataIds;
        this.needCount = needCount;
        this.referItemDatas = referItemDatas ?? [];
    }

    internal IReadOnlyList<int> ReferItemDataIds => referItemDataIds;

    internal IReadOnlyList<SelectItemData> ReferItemDatas => referItemDatas;

    internal int NeedCount => needCount;

    public override bool IsUnLocked()
    {
        var sum = 0;
        foreach (var id in referItemDataIds)
        {
            var grades = GradesOf(id);
            sum += grades.playCounts[0] + grades.playCounts[1];
        }

        if (sum >= needCount)
        {
            return true;
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, LOCKED_LOG, sum, needCount));
        return false;
    }
}
