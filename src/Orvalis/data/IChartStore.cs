namespace Orvalis.Data;

/// <summary>
/// Where the catalogue finds the chart texts its songs name. A chart is named by the song's id and
/// the name the catalogue gives it in <c>itemMaps</c>.
/// </summary>
public interface IChartStore
{
    /// <summary>
    /// The chart's text. A chart that is not there is a <see cref="FileNotFoundException"/>; one that
    /// cannot be read or is not a chart an <see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>
    /// or <see cref="InvalidDataException"/>, each with a message that says why. A store that reads
    /// each song's charts out of the song's own content throws a <see cref="SongContentException"/>
    /// when that content does not read: the catalogue then offers the other songs.
    /// </summary>
    string ReadChart(int songId, string chartName);
}
