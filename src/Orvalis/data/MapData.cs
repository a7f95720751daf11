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

    /// <summary>
    /// Why the song cannot be played (its music bundle or a chart in it does not read); none when it
    /// can. Such a song keeps its place in the catalogue, so its grades and the unlock rules that
    /// name it still count, but it is not offered in the selection and its charts are not held.
    /// </summary>
    public string? ContentProblem { get; set; }

    public bool IsPlayable => ContentProblem is null;

    public override string ToString() => infoData.ToString();
}
