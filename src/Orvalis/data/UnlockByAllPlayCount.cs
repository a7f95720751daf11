namespace Orvalis.Data;

/// <summary>Playable once the finished plays of the whole catalogue, both difficulties, reach <c>needCount</c>.</summary>
public sealed class UnlockByAllPlayCount : UnlockWay
{
    private readonly int needCount;

    public UnlockByAllPlayCount(int needCount)
    {
        this.needCount = needCount;
    }

    internal int NeedCount => needCount;

    public override bool IsUnLocked()
    {
        var sum = 0;
        foreach (var entry in MapDataBase.Instance.mapDict.Values)
        {
            var grades = GradesOf(entry);
            sum += grades.playCounts[0] + grades.playCounts[1];
        }

        return sum >= needCount;
    }
}
