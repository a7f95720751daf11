namespace Orvalis.InGame;

/// <summary>
/// What <see cref="DifficultyEstimator"/> makes of a chart: a level on the catalogue's scale and
/// the figures it came from, so an author can see why.
/// </summary>
/// <param name="Level">The estimate rounded to the catalogue's whole levels, at least <see cref="DifficultyEstimator.MIN_LEVEL"/>.</param>
/// <param name="Value">The estimate before rounding.</param>
/// <param name="PeakDensity">Weighted notes per second in the busiest window.</param>
/// <param name="BusyDensity">Weighted notes per second that nine windows in ten stay at or under.</param>
/// <param name="MeanDensity">Struck notes (taps, flicks, hold starts and ends) per second from the first note to the last.</param>
/// <param name="ShortestGap">The shortest time in seconds between two struck notes; 0 with fewer than two.</param>
/// <param name="Flicks">Flicks in the chart.</param>
/// <param name="Holds">Holds in the chart.</param>
/// <param name="HoldSeconds">How long the holds are held, all together.</param>
/// <param name="Jumps">Measures where the judge frame crosses or warps instead of stepping to the next node.</param>
public sealed record DifficultyEstimate(
    int Level,
    double Value,
    double PeakDensity,
    double BusyDensity,
    double MeanDensity,
    double ShortestGap,
    int Flicks,
    int Holds,
    double HoldSeconds,
    int Jumps);
