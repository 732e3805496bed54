/*
 * Checks the parts that AI tanks are built from (decisions, actions and the waypoint list), each
 * test in a TestWorld of its own. Some tests call Decide or Act directly, to judge a single answer
 * with no frame in between. Others put the part in a State, switch the StateController on and step
 * the world, so timing, driving and state changes are covered together.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Game.AI;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.AI;

public sealed class BlocksTests
{
    [Fact]
    public void A_scan_turns_the_stopped_tank_480_degrees_in_four_seconds_then_says_done()
    {
        using var world = new TestWorld();
        var remain = new State();
        var done = new State { name = "done" };
        // Yes leads to done and no to remain, which is also the brain's remainState, so the brain
        // stays in scanning until the decision says yes.
        var scanning = new State { transitions = new[] { new Transition(new ScanDecision(), done, remain) } };
        var node = world.Engine.CreateNode("ai tank");
        var agent = node.AddComponent<NavAgent>();
        var brain = node.AddComponent<StateController>();
        brain.currentState = scanning;
        brain.remainState = remain;
        brain.aiActive = true;

        float turned = 0f, last = Rotations.YawOf(node.Rotation);
        int frames = 0;
        // The cap keeps a scan that never ends from hanging the test; the check for the done state
        // fails instead.
        while (brain.currentState == scanning && frames < 1000)
        {
            world.Frames(1);
            frames++;
            float now = Rotations.YawOf(node.Rotation);
            // Adds up small wrapped steps, because 480 degrees is more than a full turn: comparing
            // only the first and last yaw would show 120.
            turned += Rotations.Wrap(now - last);
            last = now;
        }

        Assert.Same(done, brain.currentState);
        Assert.True(agent.IsStopped);
        // 4 s at 60 frames a second (one frame more when the float sum of 1/60 s falls a hair short of 4).
        Assert.InRange(frames, 240, 241);
        // At 120 degrees a second, 240 frames give 480 degrees and 241 give 482; the range below
        // admits both.
        Assert.Equal(120f * frames / 60f, turned, 0);
        Assert.InRange(turned, 479f, 483f);
    }

    [Fact]
    public void The_active_target_test_fails_once_the_chased_tank_is_destroyed()
    {
        using var world = new TestWorld();
        var brain = StateMachineTests.MakeTank(world, new EnemyStats(), 10f);
        var decision = new ActiveStateDecision();
        Assert.False(decision.Decide(brain)); // nobody seen yet

        brain.chaseTarget = world.Engine.CreateNode("target");
        Assert.True(decision.Decide(brain));
        // The node is switched off but still referenced, so a decision that only tested for null
        // would wrongly say yes here.
        brain.chaseTarget.SetActive(false);
        Assert.False(decision.Decide(brain));
    }

    [Fact]
    public void A_loaded_missile_is_launched_by_every_look_even_with_nothing_in_sight()
    {
        using var world = new TestWorld();
        var node = world.Engine.CreateNode("ai tank");
        var weapon = node.AddComponent<TankShooting>();
        var brain = node.AddComponent<StateController>();
        brain.eyes = node;
        var look = new LookDecision();

        // The weapon's own cooldown flag shows whether Fire was asked for; it is cleared before each look.
        for (int frame = 0; frame < 3; frame++)
        {
            // The missile is loaded anew on each pass, so all three looks start from the same
            // state.
            weapon.bullet_type = TankShooting.bullet_types.Guided;
            weapon.m_Fired = false;
            // Launching is not seeing: the look still answers no, as there is no target.
            Assert.False(look.Decide(brain));
            Assert.True(weapon.m_Fired);
        }

        // The counterpart: with a normal shell and nothing in sight the flag stays clear, so the
        // shots above came from the guided missile.
        weapon.bullet_type = TankShooting.bullet_types.Normal;
        weapon.m_Fired = false;
        Assert.False(look.Decide(brain));
        Assert.False(weapon.m_Fired);
    }

    [Fact]
    public void The_waypoint_list_holds_the_children_in_order_with_their_markers_hidden()
    {
        using var world = new TestWorld();
        var root = world.Engine.CreateNode("waypoints");
        var a = world.Engine.CreateNode("a", root);
        var b = world.Engine.CreateNode("b", root);
        world.Engine.CreateNode("deeper", b); // not a waypoint: only direct children count
        var marker = a.AddComponent<MeshRenderer>();
        // Added last, when the children and the marker exist. No frame runs before the checks, so
        // they expect the list filled and the marker hidden without one.
        var list = root.AddComponent<WaypointList>();

        Assert.Same(list, WaypointList.wp_list);
        Assert.Equal(new[] { a, b }, list.waypoint_list);
        Assert.False(marker.Enabled);
    }

    [Fact]
    public void Patrol_visits_the_points_in_order_and_wraps_moving_on_only_when_arrived_and_planned()
    {
        using var world = new TestWorld();
        var brain = StateMachineTests.MakeTank(world, new EnemyStats(), 8f);
        var agent = brain.navMeshAgent!;
        // The arrival distance that the loop below checks each change of waypoint against.
        agent.StoppingDistance = 0.5f;
        var points = new List<Node>();
        foreach (var at in new[] { new Vector3(6, 0, 0), new Vector3(6, 0, 6), new Vector3(0, 0, 6) })
        {
            var p = world.Engine.CreateNode("wp");
            p.Position = at;
            points.Add(p);
        }
        var remain = new State();
        brain.currentState = new State { actions = new Bankshot.Game.AI.Action[] { new PatrolAction() } };
        brain.remainState = remain;
        brain.wayPointList = points;
        brain.aiActive = true;

        var order = new List<int> { 0 };
        // Five entries are enough to show the wrap from the last point to the first; 12 seconds of
        // frames is the limit if the tank never gets that far.
        for (int f = 0; f < 60 * 12 && order.Count < 5; f++)
        {
            int before = brain.nextWayPoint;
            world.Frames(1);
            if (brain.nextWayPoint == before) continue;
            order.Add(brain.nextWayPoint);
            // Measured from the point just left, whose index was read before the frame, and on the
            // ground plane only, so a difference in height does not count.
            var left = points[before].Position - brain.Node.Position;
            left.Y = 0;
            Assert.True(left.Length() <= 0.5f + 1e-3f, $"moved on from {before} at {left.Length():0.00} away");
        }
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, order);

        // Standing on the point while a path is still being planned does not count as arrived.
        int target = brain.nextWayPoint;
        agent.SetDestination(points[target].Position);
        // The tank is put on the point by hand and no frame runs, so between the two Act calls
        // only PathPending differs. The order checked above ended at 1, so the index must stay 1
        // while planning and become 2 after it.
        brain.Node.Position = points[target].Position;
        agent.PathPending = true;
        new PatrolAction().Act(brain);
        Assert.Equal(target, brain.nextWayPoint);
        agent.PathPending = false;
        new PatrolAction().Act(brain);
        Assert.Equal((target + 1) % 3, brain.nextWayPoint);
    }

    [Fact]
    public void Patrol_follows_a_waypoint_that_moves()
    {
        using var world = new TestWorld();
        var brain = StateMachineTests.MakeTank(world, new EnemyStats(), 10f);
        var quarry = world.Engine.CreateNode("player 1");
        brain.wayPointList = new List<Node> { quarry };
        var patrol = new PatrolAction();

        patrol.Act(brain);
        // Moved after the first Act has already dealt with this waypoint, so the second Act must
        // read the position again rather than keep the earlier destination.
        quarry.Position = new Vector3(6, 0, -3);
        patrol.Act(brain);

        Assert.Equal(quarry.Position, brain.navMeshAgent!.Destination);
    }

    [Fact]
    public void A_wedged_patroller_plans_again_and_then_gives_up_on_that_point()
    {
        using var world = new TestWorld();
        var brain = StateMachineTests.MakeTank(world, new EnemyStats(), 8f);
        var agent = brain.navMeshAgent!;
        var points = new List<Node>();
        // The points lie on opposite sides, so the sign of X shows at the end which one the tank
        // drives to.
        foreach (var at in new[] { new Vector3(10, 0, 0), new Vector3(-10, 0, 0) })
        {
            var p = world.Engine.CreateNode("wp");
            p.Position = at;
            points.Add(p);
        }
        brain.currentState = new State { actions = new Bankshot.Game.AI.Action[] { new PatrolAction() } };
        brain.remainState = new State();
        brain.wayPointList = points;
        brain.aiActive = true;
        // Lets the patrol get under way before the tank is held.
        world.Frames(2);

        // Held fast (a tank pinned against a corner by another): it wants to go but goes nowhere.
        agent.Speed = 0f;
        // This stretch must bring exactly one stuck verdict, answered by planning again: the index
        // and the destination are still those of the first point.
        world.Seconds(1.3f);
        Assert.Equal(1, brain.unstick_count);
        Assert.Equal(0, brain.nextWayPoint);
        Assert.Equal(points[0].Position, agent.Destination);

        // The second verdict in a row gives the point up, and the patrol turns to index 1.
        world.Seconds(1.3f);
        Assert.Equal(2, brain.unstick_count);
        Assert.Equal(1, brain.nextWayPoint);

        // Free again: it drives on and is not taken for stuck.
        agent.Speed = 8f;
        world.Seconds(2f);
        // The count must not rise while the tank moves, so it is still 2.
        Assert.Equal(2, brain.unstick_count);
        // At speed 8, two seconds allow up to 16 units of travel, so passing -2 towards the point
        // at -10 leaves ample room for turning and gathering speed.
        Assert.True(brain.Node.Position.X < -2f);
    }
}
