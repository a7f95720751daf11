/*
 * Smooths a stream of samples one at a time: the constructor turns a cutoff and a sample rate into
 * fixed coefficients, and each Run call advances two delay values.
 */
namespace Orvalis.ContentBuilder;

/// <summary>A second-order Butterworth low-pass (bilinear), one channel.</summary>
internal struct LowPass
{
    private const double BUTTERWORTH_Q = 0.7071;

    private readonly double b0;
    private readonly double b1;
    private readonly double a1;
    private readonly double a2;
    /// <summary>
    /// Run changes these, so a copy filters on with its own history and a readonly field would not
    /// advance.
    /// </summary>
    private double z1;
    private double z2;

    public LowPass(double cutoff, int rate)
    {
        var turn = cutoff / rate;
        var cos = Wave.Sine(turn + 0.25);
        var alpha = Wave.Sine(turn) / (2.0 * BUTTERWORTH_Q);
        var a0 = 1.0 + alpha;
        b0 = (1.0 - cos) / 2.0 / a0;
        b1 = (1.0 - cos) / a0;
        a1 = -2.0 * cos / a0;
        a2 = (1.0 - alpha) / a0;
    }

    // Transposed direct form II; the feed-forward is b0, 2 b0, b0.
    public double Run(double x)
    {
        var y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b0 * x - a2 * y;
        return y;
    }
}
