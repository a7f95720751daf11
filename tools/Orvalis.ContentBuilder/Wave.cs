namespace Orvalis.ContentBuilder;

/// <summary>
/// Oscillator shapes from plain arithmetic (no library sine or power), so a recipe renders to the
/// same samples on every machine. Phases are in cycles.
/// </summary>
internal static class Wave
{
    public const double TWO_PI = 6.283185307179586;

    /// <summary>A sine to within about 0.1 %: a parabola through the quarter waves, refined once.</summary>
    public static double Sine(double phase)
    {
        var x = phase - Math.Floor(phase);
        if (x >= 0.5)
        {
            x -= 1.0;
        }

        var y = 8.0 * x - 16.0 * x * Math.Abs(x);
        return 0.225 * (y * Math.Abs(y) - y) + y;
    }

    /// <summary>A band-limited sawtooth (poly-BLEP), rising from -1 to 1 over a cycle.</summary>
    public static double Saw(double phase, double step)
    {
        var t = phase - Math.Floor(phase);
        return 2.0 * t - 1.0 - Blep(t, step);
    }

    /// <summary>A band-limited pulse that is high for the first <paramref name="duty"/> of each cycle.</summary>
    public static double Pulse(double phase, double step, double duty)
    {
        var t = phase - Math.Floor(phase);
        var value = t < duty ? 1.0 : -1.0;
        value += Blep(t, step);
        var fall = t - duty;
        fall -= Math.Floor(fall);
        return value - Blep(fall, step);
    }

    // Smooths the jump of a hard edge over one sample either side, which keeps high notes from aliasing.
    private static double Blep(double t, double step)
    {
        if (t < step)
        {
            t /= step;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - step)
        {
            t = (t - 1.0) / step;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    /// <summary>The smoothing factor of a one-pole low-pass filter at a cut-off frequency.</summary>
    public static double LowPassFactor(double cutoff, int rate)
    {
        var w = TWO_PI * cutoff / rate;
        return w / (1.0 + w);
    }
}
