namespace Orvalis.AssetBundleManagement;

/// <summary>
/// What a genre's jackets look like: the pattern and where its palette sits. The twelve shipped
/// genres hold hues about a twelfth of the wheel apart, so no hue family has more than two of
/// them; a genre not listed takes a pattern and hue from its name.
/// </summary>
/// <param name="Hue">0 to 1 round the colour wheel, 0 red.</param>
/// <param name="Spread">How far round the wheel the light end of the ground lies from the dark.</param>
/// <param name="Accent">Where the accent lies from the ground's hue.</param>
internal sealed record JacketLook(JacketLook.Kinds Kind, double Hue, double Saturation, double Dark, double Light, double Spread, double Accent)
{
    public enum Kinds { Hexagons, Rays, Bokeh, Streaks, Halftone, Pixels, Squares, Waves, Confetti, Bars, Zigzag, Arcs }

    private static readonly Dictionary<string, JacketLook> GENRES = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Rock"] = new(Kinds.Bars, 0.0, 0.85, 0.16, 0.78, 0.02, 0.04),
        ["Funk"] = new(Kinds.Halftone, 0.06, 0.9, 0.30, 0.95, 0.0, -0.03),
        ["Happy Hardcore"] = new(Kinds.Confetti, 0.145, 0.75, 0.55, 1.0, -0.03, 0.45),
        ["Hardcore Techno"] = new(Kinds.Zigzag, 0.245, 0.9, 0.08, 0.85, 0.0, -0.06),
        ["Chiptune"] = new(Kinds.Pixels, 0.33, 0.7, 0.18, 0.75, 0.03, 0.55),
        ["House"] = new(Kinds.Squares, 0.42, 0.8, 0.12, 0.62, 0.03, 0.45),
        ["Drum & Bass"] = new(Kinds.Streaks, 0.53, 0.85, 0.12, 0.9, 0.02, 0.45),
        ["Ballad"] = new(Kinds.Waves, 0.605, 0.55, 0.22, 0.92, -0.03, 0.5),
        ["Trance"] = new(Kinds.Arcs, 0.675, 0.8, 0.16, 0.85, 0.02, 0.45),
        ["Lo-fi Hip-Hop"] = new(Kinds.Bokeh, 0.765, 0.4, 0.24, 0.80, 0.0, -0.06),
        ["Dance"] = new(Kinds.Rays, 0.84, 0.8, 0.20, 0.9, 0.0, -0.04),
        ["Electropop"] = new(Kinds.Hexagons, 0.955, 0.7, 0.24, 0.95, 0.0, 0.5),
    };

    public static JacketLook Of(string genre, ulong hash)
    {
        if (GENRES.TryGetValue(genre.Trim(), out var look))
        {
            return look;
        }

        var kinds = Enum.GetValues<Kinds>();
        return new JacketLook(kinds[(int)(hash % (ulong)kinds.Length)], (hash >> 20) % 1000 / 1000.0, 0.7, 0.22, 0.9, 0.1, 0.5);
    }
}
