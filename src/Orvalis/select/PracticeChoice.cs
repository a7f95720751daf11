using Orvalis.InGame;

namespace Orvalis.Select;

/// <summary>What a practice is of: the chart measures, how fast they play, and whether their passes loop.</summary>
public readonly record struct PracticeChoice(ChartSection Section, float Rate, bool Loop)
{
    /// <summary>What the practice screen opens on for a chart it has not been opened on: all of it, as recorded, looping.</summary>
    public static PracticeChoice Whole(int chartMeasures) => new(new ChartSection(0, Math.Max(0, chartMeasures - 1)), 1f, true);
}
