using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The guided missile: the launcher under the tank is switched on and fires one missile that homes on the
/// opponent. An AI tank launches it as soon as it has one, and the hard AI hunts its power-ups. Its power-up
/// shows a white rocket with a red nose over a cyan ring.
/// </summary>
public static class GuidedWeapon
{
    public static readonly Color Colour = new(0.3f, 0.9f, 1f);
    public static readonly Color MissileWhite = new(0.95f, 0.95f, 0.92f);

    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Guided,
        Key = "Guided",
        Name = "missile",
        Delivery = Delivery.Launcher,
        Clip = s => s.m_misilleclip,
        Barrel = Barrel,
        Part = (engine, tank) => MissileContent.AddLauncher(engine, tank).GetComponent<ShootImprovedTracer>(),
        PowerupWeight = 1,
        PowerupModel = () => Model,
        HeldMark = ("missile", Colour, "MISSILE"),
        HardAiHunts = true,
        AiFires = AiFire.AtOnce,
    };

    /// <summary>The missile launcher's barrel: a pod with two missile tips.</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal)
    {
        var guided = engine.CreateNode("GuidedBarrel", barrels);
        Primitives.Part(engine, guided, "Pod", MeshShape.Box, new Vector3(0, 0.05f, 0.55f), new Vector3(0.62f, 0.32f, 0.8f), metal);
        for (int i = 0; i < 2; i++)
            Primitives.Part(engine, guided, "Tip", MeshShape.Cone, new Vector3(-0.15f + 0.3f * i, 0.05f, 1.0f), new Vector3(0.2f, 0.25f, 0.2f), metal, Rotations.FromEuler(90, 0, 0));
        return guided;
    }

    public static readonly Template Model = new("BonusModelGuided", e =>
    {
        var top = e.CreateNode("GuidedModel");
        var holder = PowerupModels.Lifted(e, top);
        PowerupModels.KindRing(e, holder, Colour);
        var root = e.CreateNode("Rocket", holder);
        root.LocalRotation = Rotations.FromEuler(-30, 0, 0); // nose up: it reads as a rocket at once
        var white = new Material("bonus missile", MissileWhite) { Emission = 0.2f };
        var red = new Material("bonus missile nose", new Color(0.9f, 0.1f, 0.1f)) { Emission = 0.4f };
        root.LocalScale = new Vector3(1.75f);
        Primitives.Part(e, root, "Body", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.22f, 0.6f, 0.22f), white, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(e, root, "Nose", MeshShape.Cone, new Vector3(0, 0, 0.4f), new Vector3(0.22f, 0.22f, 0.22f), red, Rotations.FromEuler(90, 0, 0));
        for (int i = 0; i < 4; i++)
        {
            var q = Rotations.FromEuler(0, 0, 90f * i);
            Primitives.Part(e, root, "Fin", MeshShape.Box, Vector3.Transform(new Vector3(0.14f, 0, -0.24f), q), new Vector3(0.14f, 0.03f, 0.16f), red, q);
        }
        return top;
    });
}
