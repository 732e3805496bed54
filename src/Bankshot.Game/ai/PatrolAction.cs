using Bankshot.Platform;

namespace Bankshot.Game.AI;

/// <summary>Drives round the patrol list in order, wrapping, re-reading the target every frame so a moving one is followed.</summary>
public sealed class PatrolAction : Action
{
    public override void Act(StateController controller) => Patrol(controller);

    private static void Patrol(StateController controller)
    {
        var agent = controller.navMeshAgent;
        if (agent == null) return;
        var list = controller.wayPointList;
        if (list == null || list.Count == 0)
        {
            // Nothing to patrol (the level's waypoints arrived after the round began, or it has none):
            // take the level's list once it is there, and meanwhile go looking for player 1.
            var level = WaypointList.wp_list;
            if (level != null && !level.IsDestroyed && level.waypoint_list.Count > 0 && !ReferenceEquals(level.waypoint_list, list))
            {
                controller.wayPointList = level.waypoint_list;
                controller.nextWayPoint = 0;
                return;
            }
            var p1 = Complete.GameManager.p1;
            if (p1 == null || !p1.Node.ActiveInHierarchy) return;
            controller.SetAgentDestination(p1.Node.Position);
            agent.Resume();
            return;
        }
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
