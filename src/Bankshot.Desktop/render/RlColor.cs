/*
 * Turns float colours into raylib's byte colours; tints are worked out in floats, and range is
 * enforced here by ToByte.
 */
using Bankshot.Platform;
using RlColorT = Raylib_cs.Color;

namespace Bankshot.Desktop;

internal static class RlColor
{
    public static RlColorT From(Color c, float alpha = 1f) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest: 0.5 becomes 127.5, then 128.
    /// </summary>
    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Towards white by <paramref name="t"/> (a hovered button).</summary>
    public static Color Lighten(Color c, float t) => new(c.R + (1 - c.R) * t, c.G + (1 - c.G) * t, c.B + (1 - c.B) * t, c.A);
}
