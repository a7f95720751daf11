namespace Orvalis.Platform;

/// <summary>
/// How loud a clip sounds, by the broadcast loudness measure: both channels K-weighted (a high
/// shelf for the head's boost of the upper mids, then a high-pass that leaves out the lowest
/// bass), their mean squares summed over 400 ms blocks that overlap by three quarters, gated at
/// -70 LUFS and then 10 LU under the level of what passed. The loudness range is the spread of the
/// 3 s loudness from its 10th to its 95th percentile, gated at -70 LUFS and 20 LU under.
/// </summary>
public static class Loudness
{
    public const double ABSOLUTE_GATE_LUFS = -70.0;
    public const double RELATIVE_GATE_LU = -10.0;
    public const double RANGE_RELATIVE_GATE_LU = -20.0;
    public const double BLOCK_SECONDS = 0.4;
    public const double SHORT_TERM_SECONDS = 3.0;
    public const double RANGE_LOW_PERCENTILE = 0.10;
    public const double RANGE_HIGH_PERCENTILE = 0.95;

    // Blocks and short-term windows both move on by a quarter of a block, so both are made of these steps.
    private const double STEP_SECONDS = 0.1;
    private const int BLOCK_STEPS = 4;
    private const int SHORT_TERM_STEPS = 30;

    // The offset that makes a full-scale 1 kHz sine on one channel read about -3 LUFS.
    private const double LOUDNESS_OFFSET = -0.691;

    /// <summary>
    /// The integrated loudness (negative infinity for a clip with no block above the gate) and the
    /// loudness range (0 when too little passes the gates).
    /// </summary>
    public readonly record struct Figures(double IntegratedLufs, double RangeLu);

    /// <summary>One biquad: b0 b1 b2 over 1 a1 a2.</summary>
    internal readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2);

    public static Figures Measure(AudioClip clip)
    {
        var steps = StepEnergies(clip);
        var blocks = Windows(steps, BLOCK_STEPS);
        var integrated = GatedLoudness(blocks, RELATIVE_GATE_LU, out _);
        var shortTerm = Windows(steps, SHORT_TERM_STEPS);
        GatedLoudness(shortTerm, RANGE_RELATIVE_GATE_LU, out var passed);
        return new Figures(integrated, Range(passed));
    }

    /// <summary>The K-weighting's shelf and high-pass at <paramref name="rate"/>, made by the bilinear transform from the analogue filters.</summary>
    internal static (Biquad Shelf, Biquad HighPass) KWeighting(int rate)
    {
        const double shelfHz = 1681.974450955533;
        const double shelfGainDb = 3.999843853973347;
        const double shelfQ = 0.7071752369554196;
        var k = Math.Tan(Math.PI * shelfHz / rate);
        var vh = Math.Pow(10.0, shelfGainDb / 20.0);
        var vb = Math.Pow(vh, 0.4996667741545416);
        var a0 = 1.0 + k / shelfQ + k * k;
        var shelf = new Biquad(
            (vh + vb * k / shelfQ + k * k) / a0,
            2.0 * (k * k - vh) / a0,
            (vh - vb * k / shelfQ + k * k) / a0,
            2.0 * (k * k - 1.0) / a0,
            (1.0 - k / shelfQ + k * k) / a0);

        const double highPassHz = 38.13547087602444;
        const double highPassQ = 0.5003270373238773;
        k = Math.Tan(Math.PI * highPassHz / rate);
        a0 = 1.0 + k / highPassQ + k * k;
        var highPass = new Biquad(1.0, -2.0, 1.0, 2.0 * (k * k - 1.0) / a0, (1.0 - k / highPassQ + k * k) / a0);
        return (shelf, highPass);
    }

    // The K-weighted energy of both channels in each whole step.
    private static double[] StepEnergies(AudioClip clip)
    {
        var (shelf, highPass) = KWeighting(clip.Frequency);
        var stepFrames = (int)Math.Round(STEP_SECONDS * clip.Frequency);
        var data = clip.Data;
        var steps = new double[data.Length == 0 ? 0 : clip.Frames / stepFrames];
        for (var channel = 0; channel < AudioSystem.CHANNELS && data.Length > 0; channel++)
        {
            // Direct form I on doubles: the high-pass's poles sit very near 1.
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0, z1 = 0, z2 = 0;
            for (var step = 0; step < steps.Length; step++)
            {
                var sum = 0.0;
                var end = (step + 1) * stepFrames;
                for (var frame = step * stepFrames; frame < end; frame++)
                {
                    double x = data[frame * AudioSystem.CHANNELS + channel];
                    var y = shelf.B0 * x + shelf.B1 * x1 + shelf.B2 * x2 - shelf.A1 * y1 - shelf.A2 * y2;
                    var z = highPass.B0 * y + highPass.B1 * y1 + highPass.B2 * y2 - highPass.A1 * z1 - highPass.A2 * z2;
                    (x2, x1, y2, y1, z2, z1) = (x1, x, y1, y, z1, z);
                    sum += z * z;
                }

                steps[step] += sum / stepFrames;
            }
        }

        return steps;
    }

    // The mean of each run of `length` steps, one window starting at every step.
    private static double[] Windows(double[] steps, int length)
    {
        var windows = new double[Math.Max(0, steps.Length - length + 1)];
        var sum = 0.0;
        for (var i = 0; i < steps.Length; i++)
        {
            sum += steps[i];
            if (i >= length)
            {
                sum -= steps[i - length];
            }

            if (i >= length - 1)
            {
                windows[i - length + 1] = Math.Max(0.0, sum) / length;
            }
        }

        return windows;
    }

    // The loudness of the windows above both gates, and those windows' loudness values.
    private static double GatedLoudness(double[] windows, double relativeGate, out List<double> passed)
    {
        passed = new List<double>(windows.Length);
        var (sum, count) = (0.0, 0);
        foreach (var energy in windows)
        {
            if (Lufs(energy) > ABSOLUTE_GATE_LUFS)
            {
                sum += energy;
                count++;
            }
        }

        if (count == 0)
        {
            return double.NegativeInfinity;
        }

        var gate = Lufs(sum / count) + relativeGate;
        (sum, count) = (0.0, 0);
        foreach (var energy in windows)
        {
            var lufs = Lufs(energy);
            if (lufs > ABSOLUTE_GATE_LUFS && lufs > gate)
            {
                sum += energy;
                count++;
                passed.Add(lufs);
            }
        }

        return Lufs(sum / count);
    }

    private static double Range(List<double> loudness)
    {
        if (loudness.Count == 0)
        {
            return 0;
        }

        loudness.Sort();
        var last = loudness.Count - 1;
        return loudness[(int)Math.Round(last * RANGE_HIGH_PERCENTILE)] - loudness[(int)Math.Round(last * RANGE_LOW_PERCENTILE)];
    }

    private static double Lufs(double energy) => energy > 0 ? LOUDNESS_OFFSET + 10.0 * Math.Log10(energy) : double.NegativeInfinity;
}
