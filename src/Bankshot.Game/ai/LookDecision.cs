using Complete;

namespace Bankshot.Game.AI;

/// <summary>
/// True when a tank is in sight ahead, which becomes the chase target. A missile is launched whenever one is
/// loaded (it finds its own way), and a loaded laser fires the moment a tank is seen.
/// </summary>
public sealed class LookDecision : Decision
{
    public override bool Decide(StateController controller) => Look(controller);

    private static bool Look(StateController controller)
    {
        var weapon = controller.tankShooting;
        if (weapon != null && weapon.bullet_type == TankShooting.bullet_types.Guided) weapon.Fire();
        var seen = Sight.Look(controller, controller.enemyStats.lookRange);
        if (seen == null) return false;
        if (weapon != null && weapon.bullet_type == TankShooting.bullet_types.Laser) weapon.Fire();
        controller.chaseTarget = seen;
        return true;
    }
}
