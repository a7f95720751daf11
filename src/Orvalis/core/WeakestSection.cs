namespace Orvalis.InGame;

/// <summary>
/// The stretch of a chart a play went worst in, to practise: the run of up to
/// <see cref="MAX_MEASURES"/> measures with the most misses and BADs; of equal ones the one whose
/// hits were furthest off on average (absolute), then the earliest. Measures at its ends with no
/// miss nor BAD are left off, so a single bad measure is practised alone.
/// </summary>
public static class WeakestSection
{
    public const int MAX_MEASURES = 4;

    /// <summary>The first and last measure (chart measures, from 0) of the stretch; (0, 0) for a chart without measures.</summary>
    public static (int From, int To) Of(PlayAnalysis analysis)
    {
        var measures = analysis.MeasureCount;
        if (measures == 0)
        {
            return (0, 0);
        }

        var faults = new int[measures];
        var errorSums = new double[measures];
        var hits = new int[measures];
        for (var id = 0; id < analysis.NoteCount; id++)
        {
            var m = analysis.MeasureOf(id);
            if (analysis.ResultOf(id) is JudgeResultType.BAD or JudgeResultType.MISS)
            {
                faults[m]++;
            }

            if (!float.IsNaN(analysis.ErrorMsOf(id)))
            {
                errorSums[m] += Math.Abs(analysis.ErrorMsOf(id));
                hits[m]++;
            }
        }

        var length = Math.Min(MAX_MEASURES, measures);
        var best = 0;
        var bestFaults = -1;
        var bestError = -1.0;
        for (var from = 0; from + length <= measures; from++)
        {
            var (count, sum, hit) = (0, 0.0, 0);
            for (var m = from; m < from + length; m++)
            {
                count += faults[m];
                sum += errorSums[m];
                hit += hits[m];
            }

            var error = hit == 0 ? 0.0 : sum / hit;
            if (count > bestFaults || (count == bestFaults && error > bestError))
            {
                (best, bestFaults, bestError) = (from, count, error);
            }
        }

        var (first, last) = (best, best + length - 1);
        if (bestFaults > 0)
        {
            while (faults[first] == 0)
            {
                first++;
            }

            while (faults[last] == 0)
            {
                last--;
            }
        }

        return (first, last);
    }
}
