using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// The camera's matrices, in raylib's layout (a matrix's rows as the maths writes them, translation in the
/// last column). The game's world has x right, y up and z forward; the view maps that straight into GL's
/// eye space (x right, y up, looking down −z), which mirrors the world once, so the 3D pass culls front faces.
/// </summary>
public readonly struct ViewMath
{
    public readonly Matrix4x4 View;
    public readonly Matrix4x4 Projection;
    public readonly Vector3 Position;
    public readonly Vector3 Right;
    public readonly Vector3 Up;
    public readonly Vector3 Forward;
    public readonly bool Orthographic;

    public ViewMath(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far, bool orthographic, float orthographicSize, float aspect)
    {
        Position = position;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Orthographic = orthographic;
        near = MathF.Max(1e-3f, near);
        far = MathF.Max(near + 1e-2f, far);
        aspect = MathF.Max(1e-3f, aspect);

        View = new Matrix4x4(
            Right.X, Right.Y, Right.Z, -Vector3.Dot(Right, position),
            Up.X, Up.Y, Up.Z, -Vector3.Dot(Up, position),
            -Forward.X, -Forward.Y, -Forward.Z, Vector3.Dot(Forward, position),
            0, 0, 0, 1);

        if (orthographic)
        {
            float size = MathF.Max(1e-3f, orthographicSize);
            Projection = new Matrix4x4(
                1f / (size * aspect), 0, 0, 0,
                0, 1f / size, 0, 0,
                0, 0, -2f / (far - near), -(far + near) / (far - near),
                0, 0, 0, 1);
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * Rotations.Deg2Rad * 0.5f);
            Projection = new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
                0, 0, -1, 0);
        }
    }

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="screen"/> pixels (origin top-left), and how
    /// many pixels one world unit spans there; false when the point is behind the camera.
    /// </summary>
    public bool WorldToScreen(Vector3 world, Vector2 screen, out Vector2 pixel, out float pixelsPerUnit)
    {
        var eye = Apply(View, new Vector4(world, 1));
        var clip = Apply(Projection, eye);
        pixel = default;
        pixelsPerUnit = 0;
        if (clip.W <= 1e-4f) return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        pixel = new Vector2((x * 0.5f + 0.5f) * screen.X, (0.5f - y * 0.5f) * screen.Y);
        pixelsPerUnit = screen.Y * 0.5f * Projection.M22 / clip.W;
        return true;
    }

    /// <summary>Row-major product with a column vector (the layout above).</summary>
    public static Vector4 Apply(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>The widest shape the game's views are framed for.</summary>
    public const float FramedAspect = 16f / 9f;

    /// <summary>
    /// The camera's view on a window of this shape. A window narrower than 16:9 widens the vertical view so the
    /// sides the game framed (the arena's edges) stay in sight, as the screen UI keeps its full width, up to the
    /// point where the picture's top would rise past the horizon.
    /// </summary>
    public static ViewMath Of(Camera camera, float aspect)
    {
        float fov = camera.FieldOfView, size = camera.OrthographicSize;
        if (aspect > 1e-3f && aspect < FramedAspect)
        {
            // As the game frames it (ViewFit): a tall window's view stops widening before it shows the sky.
            float k = camera.Orthographic ? FramedAspect / aspect : Bankshot.Game.ViewFit.Widening(fov, aspect, Bankshot.Game.ViewFit.PitchDown(camera.Node.Rotation));
            size *= k;
            float half = MathF.Tan(Math.Clamp(fov, 1f, 179f) * Rotations.Deg2Rad * 0.5f) * k;
            fov = 2f * MathF.Atan(half) * Rotations.Rad2Deg;
        }
        return new(camera.Node.Position, camera.Node.Rotation, fov, camera.Near, camera.Far, camera.Orthographic, size, aspect);
    }
}
