using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Angle helpers for our left-handed feel: y is up, z is forward, x is right, and a positive yaw turns
/// from forward toward right (yaw 90 faces +x). Euler angles are in degrees and applied z, then x, then y.
/// </summary>
public static class Rotations
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        float x = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float y = MathF.Atan2(f.X, f.Z);
        float z = MathF.Atan2(r.Y, u.Y);
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    /// <summary>Heading about the vertical axis, in degrees in [0, 360).</summary>
    public static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-12f)
        {
            // Looking straight up or down: take the heading from the up vector instead.
            var u = Vector3.Transform(Vector3.UnitY, q);
            return Wrap(MathF.Atan2(-u.X * MathF.Sign(f.Y), -u.Z * MathF.Sign(f.Y)) * Rad2Deg);
        }
        return Wrap(MathF.Atan2(f.X, f.Z) * Rad2Deg);
    }

    public static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Normalised linear interpolation, taking the short way round.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }

    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z) * Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * Rad2Deg;
        return FromEuler(pitch, yaw, 0);
    }
}
