namespace Bankshot.Platform;

/// <summary>
/// The unit primitives. Each fills the unit cube around its node's origin before the node's scale: a box
/// 1 × 1 × 1, a sphere 1 across, a cylinder 1 across and 1 tall, a cone with a base 1 across and its tip 0.5
/// up, a capsule half as wide as it is tall (a pill standing up), a plane 1 × 1 facing up, and a quad 1 × 1
/// standing upright and facing −z (toward a camera behind it).
/// </summary>
public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Quad }

/// <summary>
/// Draws a unit primitive scaled by its node (a box of scale (2, 1, 3) is 2 × 1 × 3 units), in its material.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;
    public Material? Material { get; set; }
    /// <summary>Casts a soft contact shadow on the ground under it.</summary>
    public bool CastsShadow { get; set; }
    /// <summary>Extra local offset of the primitive inside its node.</summary>
    public System.Numerics.Vector3 Offset { get; set; }
    /// <summary>The host renderer's own bookkeeping number for this renderer (−1: none yet); game code leaves it alone.</summary>
    [System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
    public int HostSlot { get; set; } = -1;

    /// <summary>The colour of this renderer's material (the material is shared; setting it changes every user).</summary>
    public Color Color
    {
        get => Material?.Color ?? Color.White;
        set
        {
            if (Material == null) Material = new Material(Node?.Name ?? "material", value);
            else Material.Color = value;
        }
    }
}

/// <summary>The scene's sun: a directional light from its node's forward axis, with an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
}
