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
    /// or <see cref="InvalidDataException"/>, each with a message that says why.
    /// </summary>
    string ReadChart(int songId, string chartName);
}
