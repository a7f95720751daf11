namespace Orvalis.Data;

/// <summary>A catalogue entry: a song and, once loaded, its grades (held in memory only).</summary>
public sealed class MapData
{
    public MapData(SelectItemData infoData)
    {
        this.infoData = infoData;
    }

    public SelectItemData infoData;

    /// <summary>Null until <see cref="MapDataBase.GradeDataLoad"/>.</summary>
    public MapGradeData? gradeData;

    public override string ToString() => infoData.ToString();
}
