namespace Orvalis.InGame;

/// <summary>A section of a chart that cannot be played: measures the chart does not have, or no note in them.</summary>
public sealed class ChartSectionException(string message) : Exception(message);
