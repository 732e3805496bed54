using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The match camera's view as the window shows it, and where a camera of a given angle must stand to see a
/// set of points. Screen places are fractions: x from the left edge, y from the top edge, 0 to 1.
/// </summary>
public static class ViewFit
{
    /// <summary>The widest shape the views are framed for; the desktop widens the vertical view of a narrower window to keep its sides.</summary>
    public const float FramedAspect = 16f / 9f;

    /// <summary>Half-view tangents (vertical, horizontal) of a perspective camera on a window of this shape, as it is drawn.</summary>
    public static (float tanV, float tanH) Tangents(float fieldOfView, float aspect, float pitchDown = 90f)
    {
        aspect = MathF.Max(1e-3f, aspect);
        float tanV = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
        tanV *= Widening(fieldOfView, aspect, pitchDown);
        return (tanV, tanV * aspect);
    }

    /// <summary>Degrees the top of a widened view stays below the horizon, so the ground reaches past it.</summary>
    public const float HorizonMargin = 6f;

    /// <summary>
    /// How much a window narrower than 16:9 widens the vertical view, so the sides framed for 16:9 stay in sight:
    /// but never so far that the top of the picture, for a camera looking <paramref name="pitchDown"/> degrees
    /// below the horizon, rises past the horizon (a tall window would show the sky beyond the world's edge; the
    /// camera's fit backs off instead). A view already looking past the horizon at 16:9 (the menu's) keeps its own.
    /// </summary>
    public static float Widening(float fieldOfView, float aspect, float pitchDown)
    {
        aspect = MathF.Max(1e-3f, aspect);
        if (aspect >= FramedAspect) return 1f;
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
        float k = FramedAspect / aspect;
        float halfFov = MathF.Atan(tanHalf) * Rotations.Rad2Deg;
        if (pitchDown <= halfFov) return k; // the sky is in this view at 16:9 already (the menu's backdrop)
        float limit = MathF.Max(halfFov, pitchDown - HorizonMargin);
        float most = MathF.Tan(MathF.Min(limit, 89f) * Rotations.Deg2Rad) / tanHalf;
        return Math.Clamp(most, 1f, k);
    }

    /// <summary>Degrees below the horizon a camera turned by <paramref name="rotation"/> looks.</summary>
    public static float PitchDown(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * Rotations.Rad2Deg;
    }

    /// <summary>Where a world point lands on the screen of a camera at <paramref name="position"/>; false behind it.</summary>
    public static bool ToScreen(Vector3 world, Vector3 position, Quaternion rotation, float tanV, float tanH, out Vector2 screen)
    {
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        screen = default;
        if (local.Z <= 1e-4f) return false;
        screen = new Vector2(0.5f + 0.5f * local.X / (local.Z * tanH), 0.5f - 0.5f * local.Y / (local.Z * tanV));
        return true;
    }

    /// <summary>
    /// The nearest place for a camera turned by <paramref name="rotation"/> from which every point is on
    /// screen, <paramref name="top"/> of the height kept free at the top, <paramref name="bottom"/> at the
    /// bottom and <paramref name="side"/> of the width at each side; the points sit centred in what is left.
    /// </summary>
    public static Vector3 Fit(ReadOnlySpan<Vector3> points, Quaternion rotation, float tanV, float tanH, float top, float bottom, float side)
    {
        var inverse = Quaternion.Inverse(rotation);
        Span<Vector3> local = stackalloc Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) local[i] = Vector3.Transform(points[i], inverse);

        // Camera at local (a, b, −d): a point (x, y, z) is seen when |x − a| ≤ tH (z + d) across, and
        // −tB (z + d) ≤ y − b ≤ tT (z + d) up and down. Each pair of points bounds d from below.
        float tH = tanH * (1f - 2f * side);
        float tT = tanV * (1f - 2f * top), tB = tanV * (1f - 2f * bottom);
        float d = float.NegativeInfinity;
        for (int i = 0; i < local.Length; i++)
        for (int j = 0; j < local.Length; j++)
        {
            d = MathF.Max(d, (local[i].X - local[j].X - tH * (local[i].Z + local[j].Z)) / (2f * tH));
            d = MathF.Max(d, (local[i].Y - local[j].Y - tT * local[i].Z - tB * local[j].Z) / (tT + tB));
        }
        float aLow = float.NegativeInfinity, aHigh = float.PositiveInfinity, bLow = float.NegativeInfinity, bHigh = float.PositiveInfinity;
        for (int i = 0; i < local.Length; i++)
        {
            float z = local[i].Z + d;
            aLow = MathF.Max(aLow, local[i].X - tH * z);
            aHigh = MathF.Min(aHigh, local[i].X + tH * z);
            bLow = MathF.Max(bLow, local[i].Y - tT * z);
            bHigh = MathF.Min(bHigh, local[i].Y + tB * z);
        }
        return Vector3.Transform(new Vector3((aLow + aHigh) * 0.5f, (bLow + bHigh) * 0.5f, -d), rotation);
    }
}
