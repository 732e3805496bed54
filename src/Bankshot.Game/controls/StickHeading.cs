using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// How a stick position and a tank's heading answer each other. A tank does not steer like a car: where the
/// stick sits on its circle picks the heading the tank turns to (0 = world forward, 90 = world right).
/// </summary>
public static class StickHeading
{
    /// <summary>
    /// The heading the stick asks for: the upper half of the stick sweeps 180..360 from left to right,
    /// the lower half 180..0; a stick with no sideways part, or none upward or downward, keeps the heading.
    /// </summary>
    public static float TargetHeading(float v, float h, float current)
    {
        if (v > 0f && h != 0f) return 270f + 90f * h;
        if (v < 0f && h != 0f) return 90f - 90f * h;
        return current;
    }

    /// <summary>
    /// The stick position (on the unit circle) that makes a tank take up <paramref name="heading"/>: the
    /// inverse of <see cref="TargetHeading"/>. Headings 180..360 lie on the upper half of the stick, 0..180 on
    /// the lower half; a small sideways part is always kept, since a stick without one keeps the old heading.
    /// </summary>
    public static Vector2 StickForHeading(float heading)
    {
        heading = Rotations.Wrap(heading);
        float h, v;
        if (heading >= 180f)
        {
            h = (heading - 270f) / 90f;
            v = 1f;
        }
        else
        {
            h = (90f - heading) / 90f;
            v = -1f;
        }
        if (MathF.Abs(h) < 0.001f) h = 0.001f;
        h = Math.Clamp(h, -0.999f, 0.999f);
        return new Vector2(h, v * MathF.Sqrt(1f - h * h));
    }
}
