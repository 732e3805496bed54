using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The one builder of a model's parts: a unit primitive under a parent, placed, scaled and painted.</summary>
public static class Primitives
{
    /// <summary>
    /// A part of one primitive under <paramref name="parent"/>. Its scale is its size in units; the position is
    /// local to the parent unless <paramref name="world"/>.
    /// </summary>
    public static Node Part(Engine engine, Node parent, string name, MeshShape shape, Vector3 position, Vector3 scale, Material material,
        Quaternion? rotation = null, bool shadow = false, bool world = false)
    {
        var n = engine.CreateNode(name, parent);
        if (world) n.Position = position; else n.LocalPosition = position;
        n.LocalScale = scale;
        if (rotation is { } r) n.LocalRotation = r;
        n.AddComponent<MeshRenderer>(m =>
        {
            m.Shape = shape;
            m.Material = material;
            m.CastsShadow = shadow;
        });
        return n;
    }

    /// <summary>A decoration material from the shared cache (see <see cref="SharedMaterials"/>): never recolour it.</summary>
    public static Material Shared(string name, uint rgb, string pattern = "", float emission = 0f) =>
        SharedMaterials.Get(name, Color.FromHex(rgb), pattern, emission);
}

/// <summary>
/// The tank's body as both the match and the menu build it: hull, front plate, two tracks, turret and
/// hatch. The barrels differ (the match tank carries one per weapon kind, each built by its kind), so the caller adds them.
/// </summary>
public static class TankModel
{
    /// <summary>Height of the barrels' axis above the ground, in tank units.</summary>
    public const float BarrelHeight = 0.85f;

    /// <summary>Builds the body under <paramref name="parent"/>; returns the turret.</summary>
    public static Node BuildBody(Engine engine, Node parent, Material hull, Material track, Material metal)
    {
        Primitives.Part(engine, parent, "Hull", MeshShape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.25f, 0.42f, 1.75f), hull, shadow: true);
        Primitives.Part(engine, parent, "HullFront", MeshShape.Box, new Vector3(0, 0.5f, 0.95f), new Vector3(1.05f, 0.26f, 0.2f), hull);
        Primitives.Part(engine, parent, "TrackLeft", MeshShape.Box, new Vector3(-0.72f, 0.28f, 0), new Vector3(0.34f, 0.46f, 1.95f), track, shadow: true);
        Primitives.Part(engine, parent, "TrackRight", MeshShape.Box, new Vector3(0.72f, 0.28f, 0), new Vector3(0.34f, 0.46f, 1.95f), track, shadow: true);
        var turret = Primitives.Part(engine, parent, "Turret", MeshShape.Cylinder, new Vector3(0, 0.82f, -0.1f), new Vector3(0.9f, 0.3f, 0.9f), hull);
        Primitives.Part(engine, parent, "Hatch", MeshShape.Cylinder, new Vector3(0, 1.0f, -0.25f), new Vector3(0.34f, 0.08f, 0.34f), metal);
        return turret;
    }

    /// <summary>A plain barrel: a tube along the tank's nose, <paramref name="halfLength"/> each side of its middle.</summary>
    public static Node Barrel(Engine engine, Node parent, string name, float thickness, float halfLength, Material metal)
    {
        var node = engine.CreateNode(name, parent);
        Primitives.Part(engine, node, "Tube", MeshShape.Cylinder, new Vector3(0, 0, halfLength), new Vector3(thickness, 2f * halfLength, thickness), metal,
            Rotations.FromEuler(90, 0, 0));
        return node;
    }
}
