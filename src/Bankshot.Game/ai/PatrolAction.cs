using Bankshot.Platform;

namespace Bankshot.Game.AI;

/// <summary>Drives round the patrol list in order, wrapping, re-reading the target every frame so a moving one is followed.</summary>
public sealed class PatrolAction : Action
{
    public override void Act(StateController controller) => Patrol(controller);

    private static void Patrol(StateController controller)
    {
        var agent = controller.navMeshAgent;
        var list = controller.wayPointList;
        // An empty list (a level without waypoints, or the round end has just emptied it): hold still
        // rather than fail; the next round hands a new list.
        if (agent == null || list == null || list.Count == 0) return;
        if (controller.nextWayPoint < 0 || controller.nextWayPoint >= list.Count) controller.nextWayPoint = 0;
        var target = list[controller.nextWayPoint];
        if (target == null || target.IsDestroyed)
        {
            controller.nextWayPoint = (controller.nextWayPoint + 1) % list.Count;
            return;
        }

        controller.SetAgentDestination(target.Position);
        agent.Resume();
        if (agent.RemainingDistance <= agent.StoppingDistance && !agent.PathPending)
            controller.nextWayPoint = (controller.nextWayPoint + 1) % list.Count;
    }
}
