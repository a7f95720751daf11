namespace Orvalis.ContentBuilder;

/// <summary>
/// A small room every bus sends into: eight damped feedback combs in parallel, then four
/// all-passes in series, per side, the right side's delays a little longer than the left's so
/// the two sides decorrelate into width. Plain arithmetic on fixed delays, so it is the same
/// everywhere; the combs' feedback is under 1, so every tail dies away. It runs at half the rate:
/// a room's tail needs nothing over 12 kHz (it would only be hiss there), and it costs half.
/// </summary>
internal sealed class Reverb
{
    // Delays in frames at 44.1 kHz, scaled to the rate: mutually prime-ish, so the echoes smear.
    private static readonly int[] COMB_FRAMES = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] ALL_PASS_FRAMES = [556, 441, 341, 225];
    private const int STEREO_SPREAD_FRAMES = 23;
    private const double TUNED_RATE = 44100.0;

    /// <summary>How much of each comb's output it feeds back: the room's size, about 1.6 s to -60 dB.</summary>
    public const double ROOM_FEEDBACK = 0.84;

    // Each comb's feedback passes a one-pole low-pass: the tail loses its highs as it dies.
    private const double DAMPING = 0.25;
    private const double ALL_PASS_FEEDBACK = 0.5;

    // Eight combs each ring up to about 1 / (1 - feedback) of their input: scaled back to about
    // the level the send came in at.
    private const double INPUT_GAIN = 0.02;

    private readonly Side left;
    private readonly Side right;

    public Reverb(int rate)
    {
        left = new Side(rate / 2, 0);
        right = new Side(rate / 2, STEREO_SPREAD_FRAMES);
    }

    /// <summary>
    /// Adds the room's answer to <paramref name="send"/> onto <paramref name="into"/>: each pair
    /// of frames goes in as its mean, and the answer comes out between one pair's and the last's.
    /// </summary>
    public void Run(float[] send, Bus into)
    {
        double lastLeft = 0, lastRight = 0;
        for (var i = 0; i < into.Frames; i += 2)
        {
            var next = i + 1 < into.Frames ? send[i + 1] : 0f;
            var x = (send[i] + next) * 0.5 * INPUT_GAIN;
            var l = left.Run(x);
            var r = right.Run(x);
            into.Add(i, (lastLeft + l) * 0.5, (lastRight + r) * 0.5);
            if (i + 1 < into.Frames)
            {
                into.Add(i + 1, l, r);
            }

            lastLeft = l;
            lastRight = r;
        }
    }

    private sealed class Side
    {
        private readonly float[][] combs;
        private readonly double[] combLow;
        private readonly int[] combAt;
        private readonly float[][] allPasses;
        private readonly int[] allPassAt;

        public Side(int rate, int spread)
        {
            combs = new float[COMB_FRAMES.Length][];
            for (var c = 0; c < combs.Length; c++)
            {
                combs[c] = new float[Scaled(COMB_FRAMES[c] + spread, rate)];
            }

            allPasses = new float[ALL_PASS_FRAMES.Length][];
            for (var a = 0; a < allPasses.Length; a++)
            {
                allPasses[a] = new float[Scaled(ALL_PASS_FRAMES[a] + spread, rate)];
            }

            combLow = new double[combs.Length];
            combAt = new int[combs.Length];
            allPassAt = new int[allPasses.Length];
        }

        private static int Scaled(int frames, int rate) => (int)Math.Round(frames * rate / TUNED_RATE);

        public double Run(double x)
        {
            var sum = 0.0;
            for (var c = 0; c < combs.Length; c++)
            {
                var line = combs[c];
                var at = combAt[c];
                var out1 = (double)line[at];
                combLow[c] = out1 * (1.0 - DAMPING) + combLow[c] * DAMPING;
                line[at] = (float)(x + combLow[c] * ROOM_FEEDBACK);
                combAt[c] = at + 1 == line.Length ? 0 : at + 1;
                sum += out1;
            }

            for (var a = 0; a < allPasses.Length; a++)
            {
                var line = allPasses[a];
                var at = allPassAt[a];
                var delayed = (double)line[at];
                line[at] = (float)(sum + delayed * ALL_PASS_FEEDBACK);
                allPassAt[a] = at + 1 == line.Length ? 0 : at + 1;
                sum = delayed - sum;
            }

            return sum;
        }
    }
}
