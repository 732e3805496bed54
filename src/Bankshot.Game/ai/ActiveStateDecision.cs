namespace Bankshot.Game.AI;

/// <summary>True while the chased tank is still in play; a destroyed tank's node is switched off.</summary>
public sealed class ActiveStateDecision : Decision
{
    public override bool Decide(StateController controller) =>
        controller.chaseTarget != null && controller.chaseTarget.ActiveInHierarchy;
}
