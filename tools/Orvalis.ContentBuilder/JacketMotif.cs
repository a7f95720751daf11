namespace Orvalis.ContentBuilder;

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

    internal static JacketMotif Of(Arrangement arrangement)
    {
        var recipe = arrangement.Recipe;
        var melody = arrangement.Lead.OrderBy(t => t.Start).Take(MELODY_NOTES).Select(t => t.Note).ToArray();
        var rhythm = new bool[RHYTHM_STEPS];
        if (arrangement.Kicks.Count > 0)
        {
            var first = arrangement.Kicks.Min(k => k.Time);
            var measure = arrangement.Measures.Last(m => m.Start <= first + 1e-9);
            foreach (var kick in arrangement.Kicks)
            {
                var step = (int)Math.Round((kick.Time - measure.Start) / measure.Duration * RHYTHM_STEPS);
                if (step >= 0 && step < RHYTHM_STEPS)
                {
                    rhythm[step] = true;
                }
            }
        }

        return new JacketMotif(recipe.Tempo, recipe.Key.Tonic, recipe.Key.IsMinor, melody, rhythm);
    }
}
