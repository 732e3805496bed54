using Complete;

namespace Bankshot.Game.AI;

/// <summary>
/// True when a tank is in sight ahead, which becomes the chase target. A kind held that is fired at once (the
/// missile, which finds its own way) goes before the look; one fired on sight (the laser) the moment a tank is seen.
/// </summary>
public sealed class LookDecision : Decision
{
    public override bool Decide(StateController controller) => Look(controller);

    private static bool Look(StateController controller)
    {
        var weapon = controller.tankShooting;
        if (weapon != null && WeaponCatalog.Of(weapon.bullet_type) is { AiFires: AiFire.AtOnce }) weapon.Fire();
        var seen = Sight.Look(controller, controller.enemyStats.lookRange);
        if (seen == null) return false;
        if (weapon != null && WeaponCatalog.Of(weapon.bullet_type) is { AiFires: AiFire.OnSight }) weapon.Fire();
        controller.chaseTarget = seen;
        return true;
    }
}
