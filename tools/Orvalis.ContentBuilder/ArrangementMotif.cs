/*
 * Condenses an arrangement into a jacket's motif: its opening lead notes, and one measure's kicks
 * on a fixed grid of steps.
 */
using Orvalis.AssetBundleManagement;

namespace Orvalis.ContentBuilder;

/// <summary>What a synthesized song's jacket shows of its music, read from its arrangement.</summary>
internal static class ArrangementMotif
{
    public static JacketMotif Of(Arrangement arrangement)
    {
        var recipe = arrangement.Recipe;
        var melody = arrangement.Lead.OrderBy(t => t.Start).Take(JacketMotif.MELODY_NOTES).Select(t => t.Note).ToArray();
        var rhythm = new bool[JacketMotif.RHYTHM_STEPS];
        if (arrangement.Kicks.Count > 0)
        {
            var first = arrangement.Kicks.Min(k => k.Time);
            // The measure the first kick falls in; the margin keeps a kick on a bar line in the
            // measure that starts there.
            var measure = arrangement.Measures.Last(m => m.Start <= first + 1e-9);
            foreach (var kick in arrangement.Kicks)
            {
                var step = (int)Math.Round((kick.Time - measure.Start) / measure.Duration * JacketMotif.RHYTHM_STEPS);
                // Kicks of later measures come out at RHYTHM_STEPS or more and are dropped.
                if (step >= 0 && step < JacketMotif.RHYTHM_STEPS)
                {
                    rhythm[step] = true;
                }
            }
        }

        return new JacketMotif(recipe.Tempo, recipe.Key.Tonic, recipe.Key.IsMinor, melody, rhythm);
    }
}
