/*
 * Blends and scales colours with plain arithmetic on each channel. Nothing here clamps, so a
 * result may leave 0 to 1 and the caller has to limit it.
 */
namespace Orvalis.AssetBundleManagement;

/// <summary>A colour of a painted jacket, each channel 0 to 1.</summary>
internal readonly record struct JacketColour(double R, double G, double B)
{
    public static JacketColour operator *(JacketColour colour, double amount) => new(colour.R * amount, colour.G * amount, colour.B * amount);

    public static JacketColour Mix(JacketColour a, JacketColour b, double amount) =>
        new(a.R + (b.R - a.R) * amount, a.G + (b.G - a.G) * amount, a.B + (b.B - a.B) * amount);

    /// <summary>
    /// The hue wraps, so -0.03 counts as 0.97. A hue of 0.42 gives h = 2.52: sector 2, where green
    /// is full, red lowest and blue about halfway up.
    /// </summary>
    public static JacketColour Hsv(double hue, double saturation, double value)
    {
        var h = (hue - Math.Floor(hue)) * 6;
        var sector = (int)Math.Floor(h);
        var f = h - sector;
        var p = value * (1 - saturation);
        var q = value * (1 - saturation * f);
        var t = value * (1 - saturation * (1 - f));
        return sector switch
        {
            0 => new JacketColour(value, t, p),
            1 => new JacketColour(q, value, p),
            2 => new JacketColour(p, value, t),
            3 => new JacketColour(p, q, value),
            4 => new JacketColour(t, p, value),
            _ => new JacketColour(value, p, q),
        };
    }
}
