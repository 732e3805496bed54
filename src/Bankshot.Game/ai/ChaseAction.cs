/*
 * Sends the agent after the node LookDecision stored in chaseTarget, reading its position afresh
 * on every call.
 */
namespace Bankshot.Game.AI;

/// <summary>Drives toward the tank last seen.</summary>
public sealed class ChaseAction : Action
{
    public override void Act(StateController controller) => Chase(controller);

    private static void Chase(StateController controller)
    {
        var agent = controller.navMeshAgent;
        var target = controller.chaseTarget;
        if (agent == null || target == null) return;
        controller.SetAgentDestination(target.Position);
        // ScanDecision stops the agent, so a chase that follows a search must restart it.
        agent.Resume();
    }
}
