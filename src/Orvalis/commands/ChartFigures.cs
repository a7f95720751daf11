using System.Globalization;
using Orvalis.InGame;
using Orvalis.Select;

namespace Orvalis.Commands;

/// <summary>
/// A chart in numbers beside its song's music: how many different measures it is written with (a
/// chart that repeats four measures reads as monotonous however long it runs), and its catalogue
/// level against the estimate of what it asks of a player.
/// </summary>
/// <param name="DistinctMeasures">The different measure texts as written (comments, tempo and other <c>#</c> lines aside).</param>
/// <param name="Estimate">The estimated level before rounding; none when the chart does not analyse.</param>
public sealed record ChartFigures(Difficulty Difficulty, int DistinctMeasures, int Level, double? Estimate)
{
    /// <summary>The figures of one chart of a song: <paramref name="analysed"/> is none when it does not analyse.</summary>
    public static ChartFigures Of(Difficulty difficulty, string text, int level, FumenData? analysed) =>
        new(difficulty, DistinctMeasuresOf(text), level, analysed is null ? null : DifficultyEstimator.Estimate(analysed).Value);

    /// <summary>The figures of each chart of a song the catalogue lists, in order of difficulty.</summary>
    public static ChartFigures[] Of(ContentCheck.SongCharts song)
    {
        var maps = song.Song.itemMaps;
        var charts = new ChartFigures[maps.Length];
        for (var d = 0; d < charts.Length; d++)
        {
            var level = d < song.Song.mapLevels.Length ? song.Song.mapLevels[d] : 0;
            charts[d] = Of((Difficulty)d, maps[d].Text, level, d < song.Analysed.Length ? song.Analysed[d] : null);
        }

        return charts;
    }

    /// <summary>
    /// The measures of a chart text cut as the analyser cuts them (a measure ends at a line ending in
    /// ','; the lines before it without one belong to it), counted once per different text.
    /// </summary>
    public static int DistinctMeasuresOf(string text)
    {
        var lines = FumenAnalyzer.CutLines(text, out _);
        var measures = new HashSet<string>(StringComparer.Ordinal);
        var pending = "";
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            pending += line;
            if (line[^1] == ',')
            {
                measures.Add(pending);
                pending = "";
            }
        }

        return measures.Count;
    }

    /// <summary>"4/3.6": the catalogue's level over the estimate; "4/-" for a chart that does not analyse.</summary>
    public string LevelCell => Estimate is { } value
        ? string.Create(CultureInfo.InvariantCulture, $"{Level}/{value:0.0}")
        : string.Create(CultureInfo.InvariantCulture, $"{Level}/-");
}
