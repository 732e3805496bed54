using System.Numerics;

namespace Bankshot.Platform;

/// <summary>A bright strip through a list of points (laser beams, aim lines).</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Points { get; } = new();
    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.15f;
    public Color Color { get; set; } = Color.White;
    public Material? Material { get; set; }

    public int PositionCount
    {
        get => Points.Count;
        set
        {
            while (Points.Count < value) Points.Add(Vector3.Zero);
            if (Points.Count > value) Points.RemoveRange(value, Points.Count - value);
        }
    }

    public void SetPosition(int index, Vector3 p)
    {
        if (index >= Points.Count) PositionCount = index + 1;
        Points[index] = p;
    }

    public Vector3 GetPosition(int index) => Points[index];

    /// <summary>Point in world coordinates.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? Points[index] : Node.TransformPoint(Points[index]);
}

/// <summary>The full-screen colour filter; the host draws it over the scene while it is enabled.</summary>
public sealed class PostEffects : Component
{
    public Color Tint { get; set; } = new(1f, 0.97f, 0.92f, 0.06f);
    public float Vignette { get; set; } = 0.25f;
}
