namespace Orvalis.Data;

/// <summary>
/// A song's unlock rule. Nothing about unlocking is stored: each call answers afresh from the
/// grade records in the catalogue, which must have been loaded.
/// </summary>
public abstract class UnlockWay
{
    public abstract bool IsUnLocked();

    /// <summary>The grades of the catalogue song <paramref name="itemId"/>.</summary>
    protected static MapGradeData GradesOf(int itemId)
    {
        var entries = MapDataBase.Instance.mapDict;
        if (!entries.TryGetValue(itemId, out var entry))
        {
            throw new KeyNotFoundException($"Song {itemId}, named by an unlock rule, is not in the catalogue.");
        }

        return GradesOf(entry);
    }

    protected static MapGradeData GradesOf(MapData entry) =>
        entry.gradeData ?? throw new InvalidOperationException($"The grades of song {entry.infoData.itemId} have not been loaded.");
}
