using Bankshot.Platform;

namespace Bankshot.Game.AI;

/// <summary>Stops and turns on the spot looking for the lost target; true once the search has lasted <c>searchDuration</c>.</summary>
public sealed class ScanDecision : Decision
{
    public override bool Decide(StateController controller) => Scan(controller);

    private static bool Scan(StateController controller)
    {
        controller.navMeshAgent?.Stop();
        controller.TurnBy(controller.enemyStats.searchingTurnSpeed * controller.Time.DeltaTime);
        return controller.CheckIfCountDownElapsed(controller.enemyStats.searchDuration);
    }
}
