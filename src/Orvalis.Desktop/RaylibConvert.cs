/*
 * Turns platform colours and rectangles into their Raylib counterparts.
 */
using Orvalis.Platform;

namespace Orvalis.Desktop;

internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    public static Raylib_cs.Rectangle ToRaylib(this RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>
    /// Saturates instead of wrapping: 0.5 becomes 127.5, then 128; 1.2 becomes 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
