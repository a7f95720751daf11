namespace Orvalis.AssetBundleManagement;

/// <summary>
/// What of a song's music its jacket shows: the key colours it, the tempo sets how close its
/// rings lie, the opening of the melody stands round the centre as bars, and the kick drum of
/// the first measure that has one marks a ring of dots inside them.
/// </summary>
/// <param name="Tempo">Beats per minute at the start.</param>
/// <param name="Tonic">Pitch class of the key's tonic, 0 (C) to 11.</param>
/// <param name="Melody">The first lead notes, as note numbers.</param>
/// <param name="Rhythm">The kick's sixteenth steps of that measure, true where it strikes.</param>
public sealed record JacketMotif(double Tempo, int Tonic, bool Minor, IReadOnlyList<int> Melody, IReadOnlyList<bool> Rhythm)
{
    public const int MELODY_NOTES = 48;
    public const int RHYTHM_STEPS = 16;
}
