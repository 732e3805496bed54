using Bankshot.Game.AI;
using Action = Bankshot.Game.AI.Action;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The AI's state graph and tuning for one match. Every AI tank of the match shares these objects: a
/// difficulty written into the tuning by one tank's set-up is seen by all. A new match scene makes a new
/// brain, so a hard match never leaves its numbers behind for the next normal one.
///
///   patrol ──sees a tank──▶ chase (drive at it, shoot when it is in range)
///   chase  ──out of sight for a while──▶ scan (stop, turn round looking)   ──target destroyed──▶ patrol
///   scan   ──sees a tank──▶ chase                             ──search over──▶ patrol
/// </summary>
public sealed class AiBrain
{
    public readonly State remain = new() { name = "remain" };
    public readonly State patrol = new() { name = "patrol", sceneGizmoColor = new Color(0.2f, 0.6f, 1f) };
    public readonly State chase = new() { name = "chase", sceneGizmoColor = new Color(1f, 0.3f, 0.2f) };
    public readonly State scan = new() { name = "scan", sceneGizmoColor = new Color(1f, 0.85f, 0.2f) };

    public readonly EnemyStats stats = new()
    {
        // Levels are about 30 units across: a tank sees down a whole lane, and walls block it anyway.
        lookRange = 60f,
        // A little wider than a shell: a tank half behind a corner is still "in sight", but the sweep is
        // thin enough not to catch on the walls of a lane.
        lookSphereCastRadius = 0.45f,
        attackRange = 140f,
        attackRate = 1f,
        searchDuration = 4f,
        searchingTurnSpeed = 120f,
    };

    public AiBrain()
    {
        var look = new LookDecision();
        var scanning = new ScanDecision();
        var alive = new ActiveStateDecision();
        var lost = new SightLostDecision { memorySeconds = 2.5f };
        var patrolling = new PatrolAction();
        var chasing = new ChaseAction();
        var attacking = new AttackAction();

        patrol.actions = new Action[] { patrolling };
        patrol.transitions = new[] { new Transition(look, chase, remain) };

        chase.actions = new Action[] { chasing, attacking };
        // The look runs on (it keeps the sighting fresh and re-aims the chase at whatever tank is in front),
        // but a moment out of sight is no reason to stop: only a longer loss starts a search. The attack's
        // timer is the state's, so it is never reset while the chase goes on. The last transition that names
        // a real state wins: a destroyed target sends the tank back on patrol whatever else was decided.
        chase.transitions = new[]
        {
            new Transition(look, remain, remain),
            new Transition(lost, scan, remain),
            new Transition(alive, remain, patrol),
        };

        // A sighting during the search wins over the search running out.
        scan.transitions = new[]
        {
            new Transition(scanning, patrol, remain),
            new Transition(look, chase, remain),
        };
    }
}
