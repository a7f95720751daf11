namespace Orvalis.InGame;

/// <summary>
/// A level for a chart from its notes alone, so levels compare across songs.
/// </summary>
/// <remarks>
/// A player feels the busy stretches of a song, not its average, so the heart of the estimate is
/// the notes per second over short windows: the busiest window and the one nine in ten stay under,
/// half each, so a single burst counts but does not decide alone. A flick asks for a swipe and
/// weighs as two taps; every sixteenth a hold is held weighs a quarter, as that finger is tied down.
/// Notes closer together than a quarter of a second add up to a level as the gap shrinks, and each
/// cross or warp of the judge frame a tenth, up to one. Calibrated on the shipped charts, where a
/// level is about the weighted notes per second of the busy parts, less a half.
/// </remarks>
public static class DifficultyEstimator
{
    public const int MIN_LEVEL = 1;

    /// <summary>The length of the windows the densities are counted over, in seconds.</summary>
    public const double WINDOW_SECONDS = 2.0;

    public const double BUSY_PERCENTILE = 0.9;

    /// <summary>A tap, a hold start and a hold end each weigh one.</summary>
    public const double TAP_WEIGHT = 1.0;
    public const double FLICK_WEIGHT = 2.0;
    public const double HOLD_MID_WEIGHT = 0.25;

    /// <summary>Gaps under this add to the level, up to <see cref="FAST_GAP_LEVELS"/> as the gap reaches 0.</summary>
    public const double FAST_GAP_SECONDS = 0.25;
    public const double FAST_GAP_LEVELS = 1.0;

    public const double JUMP_LEVELS = 0.1;
    public const double MAX_JUMP_LEVELS = 1.0;

    /// <summary>What a level is less than the weighted notes per second of the busy parts.</summary>
    public const double LEVEL_OFFSET = 0.5;

    // Notes a tick apart in single precision are the same moment, not a gap.
    private const double SAME_TIME_SECONDS = 1e-4;

    public static DifficultyEstimate Estimate(FumenData chart)
    {
        var times = chart.NoteBeatTimes;
        var types = chart.NoteTypes;

        var struck = new List<double>(times.Count);
        var weighted = new List<(double Time, double Weight)>(times.Count);
        var flicks = 0;
        var holds = 0;
        var holdSeconds = 0.0;
        var holdStart = 0.0;
        for (var n = 0; n < times.Count; n++)
        {
            var type = types[n];
            weighted.Add((times[n], Weight(type)));
            if (type != NoteType.HOLD_MID)
            {
                struck.Add(times[n]);
            }

            switch (type)
            {
                case NoteType.FLICK:
                    flicks++;
                    break;
                case NoteType.HOLD_START:
                    holds++;
                    holdStart = times[n];
                    break;
                case NoteType.HOLD_END:
                    holdSeconds += times[n] - holdStart;
                    break;
            }
        }

        var densities = WindowDensities(struck, weighted);
        var peak = densities.Length > 0 ? densities[^1] : 0;
        var busy = densities.Length > 0 ? densities[(int)Math.Ceiling(BUSY_PERCENTILE * densities.Length) - 1] : 0;
        var span = struck.Count > 1 ? struck[^1] - struck[0] : 0;
        var mean = span > 0 ? struck.Count / span : 0;
        var gap = ShortestGap(struck);
        var jumps = Jumps(chart.NodeDestinations);

        var value = (peak + busy) / 2
            + (gap > 0 ? FAST_GAP_LEVELS * Math.Clamp((FAST_GAP_SECONDS - gap) / FAST_GAP_SECONDS, 0, 1) : 0)
            + Math.Min(MAX_JUMP_LEVELS, JUMP_LEVELS * jumps)
            - LEVEL_OFFSET;
        var level = Math.Max(MIN_LEVEL, (int)Math.Round(value, MidpointRounding.AwayFromZero));
        return new DifficultyEstimate(level, value, peak, busy, mean, gap, flicks, holds, holdSeconds, jumps);
    }

    private static double Weight(NoteType type) => type switch
    {
        NoteType.FLICK => FLICK_WEIGHT,
        NoteType.HOLD_MID => HOLD_MID_WEIGHT,
        _ => TAP_WEIGHT,
    };

    // One window opening at each struck note, so a window always starts where the playing does; the
    // analyser's note times only ever rise, so each window's notes follow its first. Sorted.
    private static double[] WindowDensities(List<double> struck, List<(double Time, double Weight)> weighted)
    {
        var densities = new double[struck.Count];
        var from = 0;
        for (var i = 0; i < struck.Count; i++)
        {
            var start = struck[i] - SAME_TIME_SECONDS;
            while (from < weighted.Count && weighted[from].Time < start)
            {
                from++;
            }

            var sum = 0.0;
            for (var n = from; n < weighted.Count && weighted[n].Time < start + WINDOW_SECONDS; n++)
            {
                sum += weighted[n].Weight;
            }

            densities[i] = sum / WINDOW_SECONDS;
        }

        Array.Sort(densities);
        return densities;
    }

    private static double ShortestGap(List<double> struck)
    {
        var shortest = 0.0;
        for (var i = 1; i < struck.Count; i++)
        {
            var gap = struck[i] - struck[i - 1];
            if (gap > SAME_TIME_SECONDS && (shortest == 0 || gap < shortest))
            {
                shortest = gap;
            }
        }

        return shortest;
    }

    // The frame steps to a neighbouring node each measure; any other move is a cross or a warp to read.
    private static int Jumps(IReadOnlyList<int> nodes)
    {
        var jumps = 0;
        for (var m = FumenAnalyzer.LEAD_IN_MEASURES; m + 1 < nodes.Count; m++)
        {
            var step = (nodes[m + 1] - nodes[m] + FumenAnalyzer.NODE_COUNT) % FumenAnalyzer.NODE_COUNT;
            if (step != 1 && step != FumenAnalyzer.NODE_COUNT - 1)
            {
                jumps++;
            }
        }

        return jumps;
    }
}
