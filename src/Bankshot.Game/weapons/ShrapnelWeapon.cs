using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The shrapnel shell: one shell from the big fire point that bursts into a ring of fragments. It is no
/// shell of the tank's own (no colour, nothing back to the magazine). Its power-up shows a red spiked ball.
/// </summary>
public static class ShrapnelWeapon
{
    public static readonly Color Colour = new(0.95f, 0.22f, 0.12f);

    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Shrapnel,
        Key = "Shrapnel",
        Name = "shrapnel",
        Delivery = Delivery.Shell,
        FromBigFirePoint = true,
        Clip = s => s.m_bigclip,
        Flash = true,
        Projectile = () => ShrapnelContent.Shell ?? ShellContent.BigShell,
        ShellRadius = ShrapnelContent.ShellBall,
        ShellLife = ShrapnelContent.ShellLife,
        Barrel = Barrel,
        PowerupWeight = 1,
        PowerupModel = () => Model,
        HeldMark = ("shrapnel", Colour, "SHRAPNEL"),
    };

    /// <summary>The shrapnel shell's barrel: three short tubes on a drum.</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal)
    {
        var shrapnel = engine.CreateNode("ShrapnelBarrel", barrels);
        for (int i = -1; i <= 1; i++)
            Primitives.Part(engine, shrapnel, "Tube", MeshShape.Cylinder, new Vector3(0.16f * i, 0, 0.8f), new Vector3(0.13f, 0.9f, 0.13f), metal, Rotations.FromEuler(90, 0, 0));
        Primitives.Part(engine, shrapnel, "Drum", MeshShape.Sphere, new Vector3(0, 0, 0.5f), new Vector3(0.42f, 0.42f, 0.42f), metal);
        return shrapnel;
    }

    public static readonly Template Model = new("BonusModelShrapnel", e =>
    {
        var top = e.CreateNode("ShrapnelModel");
        var root = PowerupModels.Lifted(e, top);
        var red = new Material("bonus shrapnel", Colour) { Emission = 0.5f };
        var spike = new Material("bonus shrapnel spike", new Color(1f, 0.6f, 0.2f)) { Emission = 0.6f };
        Primitives.Part(e, root, "Core", MeshShape.Sphere, Vector3.Zero, new Vector3(0.6f), red);
        PowerupModels.KindRing(e, root, Colour);
        for (int i = 0; i < 8; i++)
        {
            var dir = Rotations.Yaw(45f * i);
            Primitives.Part(e, root, "Spike", MeshShape.Cone, Vector3.Transform(new Vector3(0, 0, 0.42f), dir), new Vector3(0.2f, 0.36f, 0.2f), spike,
                dir * Rotations.FromEuler(90, 0, 0));
        }
        return top;
    });
}
