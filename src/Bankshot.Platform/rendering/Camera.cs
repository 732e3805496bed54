using System.Numerics;

namespace Bankshot.Platform;

/// <summary>A camera looking along its node's forward axis. The main camera is what the host draws.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public bool IsMain { get; set; } = true;
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The first enabled main camera in the open scenes (the earliest scene, the first made there), or null.</summary>
    public static Camera? Main(Engine engine) => engine.Drawables.MainCamera;
}

/// <summary>Critically damped smoothing toward a target, frame-rate independent.</summary>
public static class Damping
{
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (deltaTime <= 0) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Do not overshoot.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var v = new Vector3(velocity, 0, 0);
        var r = SmoothDamp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, deltaTime);
        velocity = v.X;
        return r.X;
    }
}
