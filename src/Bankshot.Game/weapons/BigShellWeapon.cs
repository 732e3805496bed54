using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The big shell: one fat shell from the big fire point, in the tank's colour. It needs no shell in the
/// magazine, yet gives one back when it ends. Its power-up shows a fat black shell with a yellow band.
/// </summary>
public static class BigShellWeapon
{
    public static readonly Color Colour = new(1f, 0.85f, 0.1f);

    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Big,
        Key = "Big",
        Name = "big shell",
        Delivery = Delivery.Shell,
        FromBigFirePoint = true,
        OwnsShell = true,
        Clip = s => s.m_bigclip,
        Flash = true,
        Projectile = () => ShellContent.BigShell,
        ShellRadius = ShellContent.BigBall,
        ShellLife = 2f,
        Barrel = Barrel,
        PowerupWeight = 1,
        PowerupModel = () => Model,
        HeldMark = ("big", Colour, "BIG SHELL"),
    };

    /// <summary>The big shell's barrel: a fat tube with a muzzle ring.</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal)
    {
        var big = TankModel.Barrel(engine, barrels, "BigBarrel", 0.42f, 0.55f, metal);
        Primitives.Part(engine, big, "Muzzle", MeshShape.Cylinder, new Vector3(0, 0, 1.1f), new Vector3(0.54f, 0.16f, 0.54f), metal, Rotations.FromEuler(90, 0, 0));
        return big;
    }

    public static readonly Template Model = new("BonusModelBig", e =>
    {
        var top = e.CreateNode("BigModel");
        var root = PowerupModels.Lifted(e, top);
        var black = new Material("bonus big", new Color(0.12f, 0.12f, 0.14f)) { Emission = 0.1f };
        var band = new Material("bonus big band", new Color(1f, 0.85f, 0.1f)) { Emission = 0.6f };
        Primitives.Part(e, root, "Shell", MeshShape.Sphere, Vector3.Zero, new Vector3(0.92f), black);
        Primitives.Part(e, root, "Band", MeshShape.Cylinder, Vector3.Zero, new Vector3(0.96f, 0.16f, 0.96f), band);
        PowerupModels.KindRing(e, root, Colour);
        return top;
    });
}
