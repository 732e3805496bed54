using Complete;

namespace Bankshot.Game.AI;

/// <summary>
/// Fires at a tank in sight once the tank has spent <c>attackRate</c> seconds in its state. The state timer is
/// not reset by a shot, so from then on every sighted frame asks the weapon to fire; the weapon's own
/// cooldown decides whether a shell leaves. At hard difficulty the AI fires only at player 1.
/// </summary>
public sealed class AttackAction : Action
{
    public override void Act(StateController controller) => Attack(controller);

    private static void Attack(StateController controller)
    {
        var seen = Sight.Look(controller, controller.enemyStats.attackRange);
        if (seen == null) return;
        controller.stateTimeElapsed += controller.Time.DeltaTime;
        if (controller.stateTimeElapsed < controller.enemyStats.attackRate) return;
        var theirs = seen.GetComponent<TankShooting>();
        if (theirs == null) return;
        if (StateController.Hard && theirs.m_PlayerNumber != 1) return;
        controller.tankShooting?.Fire();
    }
}
