using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// How a kind's shot reaches the arena. <see cref="TankShooting.Fire"/> asks the kind's delivery for the shot
/// and launches whatever body it hands back, so a new way of delivering a shot is a new delivery, not a change
/// to the weapon.
/// </summary>
public abstract class Delivery
{
    /// <summary>A projectile instantiated at a fire point and launched.</summary>
    public static readonly Delivery Shell = new ShellDelivery();
    /// <summary>The tank's missile launcher is switched on and fires.</summary>
    public static readonly Delivery Launcher = new LauncherDelivery();
    /// <summary>The tank's laser beam is switched on for the cooldown.</summary>
    public static readonly Delivery Beam = new BeamDelivery();

    /// <summary>Puts the shot into the arena; returns the body the weapon launches from the fire point (null when
    /// nothing leaves the barrel).</summary>
    public abstract Node? Deliver(TankShooting gun, WeaponEntry weapon, Node? firePoint);

    /// <summary>The weapon is made ready (enabled for a round, before its first frame).</summary>
    public virtual void Ready(TankShooting gun, WeaponEntry weapon) { }

    /// <summary>A shot's cooldown has ended, whatever kind the shot was.</summary>
    public virtual void CooledDown(TankShooting gun, WeaponEntry weapon) { }
}

/// <summary>A projectile from the fire point: the normal shell from the magazine, the others as they come.</summary>
public sealed class ShellDelivery : Delivery
{
    public override Node? Deliver(TankShooting gun, WeaponEntry weapon, Node? firePoint)
    {
        var template = gun.type.ShellOf(weapon.Kind);
        if (weapon.UsesMagazine && gun.Magazine < 1) return null;
        if (template == null || firePoint == null) return null;
        if (weapon.UsesMagazine)
        {
            // The normal shell's sound and flash go with the shell itself.
            if (weapon.Flash) gun.muzzle_flash?.Play();
            if (gun.m_ShootingAudio != null)
            {
                gun.m_ShootingAudio.Clip = weapon.Clip(gun);
                gun.m_ShootingAudio.Play();
            }
        }
        var body = gun.Instantiate(template, firePoint.Position, firePoint.Rotation);
        if (weapon.UsesMagazine) gun.Magazine -= 1;
        var shell = body.GetComponent<ball_bullet>();
        if (shell != null)
        {
            if (weapon.OwnsShell) shell.shoting = gun;
            shell.fired_by = gun;
            shell.fired_kind = weapon.Kind;
        }
        return body;
    }
}

/// <summary>The kind's launcher under the tank, switched on for the cooldown: it fires one missile of its own.</summary>
public sealed class LauncherDelivery : Delivery
{
    public override Node? Deliver(TankShooting gun, WeaponEntry weapon, Node? firePoint)
    {
        if (gun.type.PartOf(weapon.Kind) is ShootImprovedTracer launcher)
        {
            // With more than one opponent the missile homes on the nearest one standing.
            if (gun.NearestOpponent() is { } nearest) launcher.SelectedObject = nearest;
            launcher.Node.SetActive(true);
            launcher.shot();
        }
        return null;
    }

    public override void CooledDown(TankShooting gun, WeaponEntry weapon) => gun.type.PartOf(weapon.Kind)?.Node.SetActive(false);
}

/// <summary>The kind's beam under the tank, on from the shot to the cooldown's end.</summary>
public sealed class BeamDelivery : Delivery
{
    public override Node? Deliver(TankShooting gun, WeaponEntry weapon, Node? firePoint)
    {
        gun.type.PartOf(weapon.Kind)?.Node.SetActive(true);
        return null;
    }

    public override void Ready(TankShooting gun, WeaponEntry weapon) => gun.type.PartOf(weapon.Kind)?.Node.SetActive(false);

    public override void CooledDown(TankShooting gun, WeaponEntry weapon) => gun.type.PartOf(weapon.Kind)?.Node.SetActive(false);
}
