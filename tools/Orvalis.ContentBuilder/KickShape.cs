namespace Orvalis.ContentBuilder;

/// <summary>
/// A synthesized kick: a sine that falls from <see cref="BaseHertz"/> + <see cref="SweepHertz"/>
/// towards <see cref="BaseHertz"/> (the sweep dying away over <see cref="PitchSeconds"/>), its level
/// over <see cref="LevelSeconds"/>, pushed into the clipper by <see cref="Drive"/>, with a click of
/// noise under <see cref="ClickHertz"/> for its first <see cref="ClickSeconds"/>; all of it lasting
/// <see cref="Seconds"/>. Most kits' kicks are one of these.
/// </summary>
internal readonly record struct KickShape(
    double Seconds,
    double PitchSeconds,
    double LevelSeconds,
    double ClickHertz,
    double BaseHertz,
    double SweepHertz,
    double Drive,
    double ClickSeconds,
    double ClickLevel);
