using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The normal shell, every tank's own weapon: one shell from the magazine of five at a time, from the normal
/// fire point, back in the magazine when it ends. Power-ups never carry it, and a tank holding it shows no mark.
/// </summary>
public static class NormalShellWeapon
{
    public static readonly WeaponEntry Entry = new()
    {
        Kind = Kind.Normal,
        Key = "Normal",
        Name = "shell",
        Delivery = Delivery.Shell,
        UsesMagazine = true,
        OwnsShell = true,
        Clip = s => s.m_FireClip,
        Flash = true,
        Projectile = () => ShellContent.NormalShell,
        ShellRadius = ShellContent.NormalBall,
        ShellLife = 2f,
        Barrel = Barrel,
        PowerupWeight = 0,
    };

    /// <summary>The normal shell's barrel: one slim tube.</summary>
    public static Node Barrel(Engine engine, Node barrels, Material metal) => TankModel.Barrel(engine, barrels, "NormalBarrel", 0.18f, 0.65f, metal);
}
