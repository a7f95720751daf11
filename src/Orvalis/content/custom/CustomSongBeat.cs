namespace Orvalis.CustomSongs;

/// <summary>What the analysis found of a custom song's beat, kept with the song for the player to see.</summary>
/// <param name="Bpm">Beats per minute.</param>
/// <param name="FirstBeat">The first downbeat, in seconds from the start of the music.</param>
/// <param name="Confidence">0 to 1.</param>
/// <param name="HasBeat">False when the analysis found no beat.</param>
public sealed record CustomSongBeat(double Bpm, double FirstBeat, double Confidence, bool HasBeat);
