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
/// hatch. The barrels differ (the match tank carries five), so the caller adds them.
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

    /// <summary>The normal shell's barrel: one slim tube.</summary>
    public static Node NormalBarrel(Engine engine, Node barrels, Material metal) => Barrel(engine, barrels, "NormalBarrel", 0.18f, 0.65f, metal);

    /// <summary>The big shell's barrel: a fat tube with a muzzle ring.</summary>
    public static Node BigBarrel(Engine engine, Node barrels, Material metal)
    {
        var big = Barrel(engine, barrels, "BigBarrel", 0.42f, 0.55f, metal);
        Primitives.Part(engine, big, "Muzzle", MeshShape.Cylinder, new Vector3(0, 0, 1.1f), new Vector3(0.54f, 0.16f, 0.54f), metal, Rotations.FromEuler(90, 0, 0));
        return big;
    }

    /// <summary>The shrapnel shell's barrel: three short tubes on a drum.</summary>
    public static Node ShrapnelBarrel(Engine engine, Node barrels, Material metal)
    {
        var shrapnel = engine.CreateNode("ShrapnelBarrel", barrels);
        for (int i = -1; i <= 1; i++)
            Primitives.Part(engine, shrapnel, "Tube", MeshShape.Cylinder, new Vector3(0.16f * i, 0, 0.8f), new Vector3(0.13f, 0.9f, 0.13f), metal, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(engine, shrapnel, "Drum", MeshShape.Sphere, new Vector3(0, 0, 0.5f), new Vector3(0.42f, 0.42f, 0.42f), metal);
        return shrapnel;
    }

    /// <summary>The laser's barrel: a long thin tube with a glowing lens (its own material: the paint leaves it red).</summary>
    public static Node LaserBarrel(Engine engine, Node barrels, Material metal)
    {
        var laser = Barrel(engine, barrels, "LaserBarrel", 0.12f, 0.8f, metal);
        Primitives.Part(engine, laser, "Lens", MeshShape.Sphere, new Vector3(0, 0, 1.6f), new Vector3(0.24f, 0.24f, 0.24f),
            new Material("keep lens", new Color(1f, 0.3f, 0.3f)) { Emission = 1f });
        return laser;
    }

    /// <summary>The missile launcher's barrel: a pod with two missile tips.</summary>
    public static Node GuidedBarrel(Engine engine, Node barrels, Material metal)
    {
        var guided = engine.CreateNode("GuidedBarrel", barrels);
        Primitives.Part(engine, guided, "Pod", MeshShape.Box, new Vector3(0, 0.05f, 0.55f), new Vector3(0.62f, 0.32f, 0.8f), metal);
        for (int i = 0; i < 2; i++)
            Primitives.Part(engine, guided, "Tip", MeshShape.Cone, new Vector3(-0.15f + 0.3f * i, 0.05f, 1.0f), new Vector3(0.2f, 0.25f, 0.2f), metal, Rotations.FromEuler(90, 0, 0));
        return guided;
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
