using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The laser: the beam under the tank is on from the shot to the cooldown's end, and the tank holds the laser
/// all that second: a thick bright magenta line from just in front of the barrel straight ahead, through walls,
/// with a trigger volume along it that starts clear of the firing tank's own body. An AI tank fires it the
/// moment a tank comes into sight, and the hard AI hunts its power-ups. Its power-up shows a glowing magenta rod.
/// </summary>
public static class LaserWeapon
{
    public static readonly Color Colour = new(1f, 0.2f, 0.75f);

    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Laser,
        Key = "Laser",
        Name = "laser",
        Delivery = Delivery.Beam,
        Clip = s => s.m_laserclip,
        Barrel = Barrel,
        Part = (engine, tank) => AddBeam(engine, tank).GetComponent<laser_control>(),
        PowerupWeight = 1,
        PowerupModel = () => Model,
        HeldMark = ("laser", Colour, "LASER"),
        KeepsKindThroughCooldown = true,
        HardAiHunts = true,
        AiFires = AiFire.OnSight,
    };

    /// <summary>The laser's barrel: a long thin tube with a glowing lens (its own material: the paint leaves it red).</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal)
    {
        var laser = TankModel.Barrel(engine, barrels, "LaserBarrel", 0.12f, 0.8f, metal);
        Primitives.Part(engine, laser, "Lens", MeshShape.Sphere, new Vector3(0, 0, 1.6f), new Vector3(0.24f, 0.24f, 0.24f),
            new Material("keep lens", new Color(1f, 0.3f, 0.3f)) { Emission = 1f });
        return laser;
    }

    public static readonly Template Model = new("BonusModelLaser", e =>
    {
        var top = e.CreateNode("LaserModel");
        var root = PowerupModels.Lifted(e, top);
        var glow = new Material("bonus laser", Colour) { Emission = 1f };
        var core = new Material("bonus laser core", new Color(1f, 0.85f, 0.96f)) { Emission = 1f };
        var metal = new Material("bonus laser metal", new Color(0.75f, 0.78f, 0.82f));
        Primitives.Part(e, root, "Rod", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.24f, 1.25f, 0.24f), core, Rotations.FromEuler(90, 0, 0));
        PowerupModels.KindRing(e, root, Colour);
        Primitives.Part(e, root, "RingA", MeshShape.Cylinder, new Vector3(0, 0, -0.26f), new Vector3(0.44f, 0.08f, 0.44f), metal, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(e, root, "RingB", MeshShape.Cylinder, new Vector3(0, 0, 0.26f), new Vector3(0.44f, 0.08f, 0.44f), metal, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(e, root, "Lens", MeshShape.Sphere, new Vector3(0, 0, 0.6f), new Vector3(0.28f), glow);
        return top;
    });

    // ------------------------------------------------------------------ what it puts in the arena

    /// <summary>Where the beam starts, in front of the tank's nose (the tank's body ends at 0.95).</summary>
    public const float BeamStart = 1.7f;
    /// <summary>How far the beam reaches: most of an arena, but not all of it.</summary>
    public const float BeamLength = 16f;
    public const float BeamWidth = 0.45f;
    /// <summary>Width of the volume that hits: a little wider than the drawn line, so a graze counts.</summary>
    public const float HitWidth = 0.6f;
    public static readonly Color BeamColour = new(1f, 0.05f, 0.55f);

    /// <summary>Adds the beam, switched off, under a tank; returns its node.</summary>
    public static Node AddBeam(Engine engine, Node tank)
    {
        ArgumentNullException.ThrowIfNull(tank);
        var node = engine.CreateNode("LaserBeam", tank);
        node.Layer = Layers.Effects;
        node.LocalPosition = new Vector3(0, 0.85f, 0);

        var line = node.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.Width = BeamWidth;
        line.Color = BeamColour;
        line.Material = new Material("laser beam", BeamColour) { Unlit = true, Emission = 1f };
        line.SetPosition(0, new Vector3(0, 0, BeamStart));
        line.SetPosition(1, new Vector3(0, 0, BeamStart + BeamLength));

        node.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = new Vector3(0, 0, BeamStart + BeamLength / 2f);
            b.Size = new Vector3(HitWidth, 1.5f, BeamLength);
            b.CollidesWith = LayerMask.Of(Layers.Players);
        });

        var glowNode = engine.CreateNode("MuzzleGlow", node);
        glowNode.LocalPosition = new Vector3(0, 0, BeamStart);
        var glow = glowNode.AddComponent<ParticleEffect>();
        glow.Looping = true; glow.PlayOnEnable = true; glow.Burst = 10; glow.RatePerSecond = 50f; glow.StartSpeed = 1.5f;
        glow.Lifetime = 0.25f; glow.StartSize = 0.35f; glow.EndSizeFactor = 0.2f;
        glow.StartColor = new Color(1f, 0.6f, 0.9f); glow.EndColor = new Color(1f, 0.2f, 0.7f, 0f);

        node.AddComponent<laser_control>();
        node.SetActive(false);
        return node;
    }
}
