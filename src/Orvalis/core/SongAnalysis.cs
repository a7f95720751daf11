namespace Orvalis.InGame;

/// <summary>
/// What the analysis of a piece of music makes of it: its tempo and first downbeat (or that it
/// found no beat), a draft EASY and HARD chart with their levels, and the tempo and offset its
/// catalogue record takes so that the charts sit on the music.
/// </summary>
/// <param name="Bpm">The tempo found, in beats per minute; meaningless when <paramref name="HasBeat"/> is false.</param>
/// <param name="FirstBeat">The first downbeat, in seconds from the start of the music.</param>
/// <param name="Confidence">How sure the analysis is of the beat, 0 to 1.</param>
/// <param name="HasBeat">False when the music has no beat to find: the charts then follow a plain grid.</param>
public sealed record SongAnalysis(
    double Bpm,
    double FirstBeat,
    double Confidence,
    bool HasBeat,
    string EasyChart,
    string HardChart,
    int EasyLevel,
    int HardLevel,
    float CatalogueBpm,
    float CatalogueOffset);
