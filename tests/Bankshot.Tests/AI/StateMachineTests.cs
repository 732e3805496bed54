/*
 * Checks how StateController works through a State in each frame, when it changes state and what
 * that does to stateTimeElapsed, and then what SetupAI configures. Stub blocks with fixed answers
 * and call counters replace the shipped ones in the state tests, so these can tell "ran without
 * effect" from "did not run". Brain makes a bare, already active tank for those tests, while
 * MakeTank adds an agent and tuning for the SetupAI tests. A transition that leads to the state
 * held in remainState means "stay", so a test hands the same instance to the brain and to its
 * transitions.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Game.AI;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.AI;

public sealed class StateMachineTests
{
    /// <summary>
    /// Gives one answer whatever the controller's condition. The counter proves that the decision
    /// was asked even where its answer changes nothing.
    /// </summary>
    private sealed class Fixed : Decision
    {
        private readonly bool _answer;
        public int Calls;
        public Fixed(bool answer) => _answer = answer;
        public override bool Decide(StateController controller) { Calls++; return _answer; }
    }

    /// <summary>
    /// The base type is written out in full because System.Action is in scope too and the short
    /// name would be ambiguous.
    /// </summary>
    private sealed class Counting : Bankshot.Game.AI.Action
    {
        public int Calls;
        public override void Act(StateController controller) => Calls++;
    }

    /// <summary>
    /// Switches the brain on directly instead of through SetupAI, so no agent, tuning or waypoints
    /// are needed to run a state.
    /// </summary>
    private static StateController Brain(TestWorld world, State start, State remain)
    {
        var node = world.Engine.CreateNode("ai tank");
        var brain = node.AddComponent<StateController>();
        brain.currentState = start;
        brain.remainState = remain;
        brain.aiActive = true;
        return brain;
    }

    [Fact]
    public void An_inactive_brain_runs_nothing_and_leaves_the_tank_tilted()
    {
        using var world = new TestWorld();
        var act = new Counting();
        var look = new Fixed(true);
        var remain = new State();
        // Both outcomes lead to the remain marker, so the same state is still current when the
        // brain is switched on later.
        var start = new State { actions = new Bankshot.Game.AI.Action[] { act }, transitions = new[] { new Transition(look, remain, remain) } };
        var brain = Brain(world, start, remain);
        brain.aiActive = false;
        var tilted = Rotations.FromEuler(10, 30, 5);
        brain.Node.Rotation = tilted;

        world.Frames(5);

        Assert.Equal(0, act.Calls);
        Assert.Equal(0, look.Calls);
        Assert.Equal(tilted, brain.Node.Rotation);

        brain.aiActive = true;
        // One active frame is enough to level the tank: pitch 10 and roll 5 go to 0, while the yaw
        // of 30 is kept.
        world.Frames(1);
        Assert.Equal(1, act.Calls);
        var e = brain.Node.EulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        Assert.Equal(30f, e.Y, 2);
    }

    [Fact]
    public void Every_decision_runs_and_the_last_real_target_wins()
    {
        using var world = new TestWorld();
        var remain = new State { name = "remain" };
        var first = new State { name = "first" };
        var second = new State { name = "second" };
        var a = new Fixed(true);
        var b = new Fixed(true);
        var c = new Fixed(false);
        var start = new State
        {
            name = "start",
            transitions = new[]
            {
                new Transition(a, first, remain),
                new Transition(b, second, remain),
                new Transition(c, first, remain), // false: remain, so it changes nothing
            },
        };
        // Traced: a answers true and picks first, b answers true and picks second, c answers false
        // and picks remain. The state ends as second, and all three counters read 1 because an
        // early match does not stop the loop.
        var brain = Brain(world, start, remain);
        // Starts away from zero so that the reset on a state change can be seen.
        brain.stateTimeElapsed = 2f;

        world.Frames(1);

        Assert.Same(second, brain.currentState);
        Assert.Equal(1, a.Calls);
        Assert.Equal(1, b.Calls);
        Assert.Equal(1, c.Calls);
        Assert.Equal(0f, brain.stateTimeElapsed);
    }

    [Theory]
    [InlineData(false, 0.7f)] // the remain marker: the timer runs on
    [InlineData(true, 0f)]    // back into the same state: the timer starts again
    public void The_remain_marker_keeps_the_timer_and_a_move_to_the_same_state_resets_it(bool toSelf, float expected)
    {
        using var world = new TestWorld();
        var remain = new State();
        var start = new State();
        start.transitions = new[] { new Transition(new Fixed(true), toSelf ? start : remain, remain) };
        var brain = Brain(world, start, remain);
        // No block in this state counts time, so the controller itself must leave 0.7 untouched
        // under the remain marker.
        brain.stateTimeElapsed = 0.7f;

        world.Frames(1);

        Assert.Same(start, brain.currentState);
        Assert.Equal(expected, brain.stateTimeElapsed, 5);
    }

    [Fact]
    public void Two_counting_blocks_in_one_state_count_twice_per_frame()
    {
        using var world = new TestWorld();
        var remain = new State();
        var scanning = new State();
        scanning.transitions = new[]
        {
            new Transition(new ScanDecision(), remain, remain),
            new Transition(new ScanDecision(), remain, remain),
        };
        // Elapsed time lives on the controller and each ScanDecision adds the frame time to it: 30
        // frames x 2 blocks x 1/60 s = 1 s. Adding a second counting block to a state therefore
        // halves the waits there.
        var brain = Brain(world, scanning, remain);

        world.Frames(30);

        Assert.Equal(1f, brain.stateTimeElapsed, 3);
    }

    [Theory]
    [InlineData(false, 10f, 1f, 40f)]
    [InlineData(true, 12f, 0f, 160f)]
    public void SetupAI_applies_the_difficulty_to_the_agent_and_the_shared_tuning(bool hard, float speed, float rate, float range)
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true, hard = hard };
        var stats = new EnemyStats();
        var waypoints = new List<Node> { world.Engine.CreateNode("wp") };

        // Both tanks hold the same EnemyStats instance but have agents of their own. Setting up
        // one changes the rate and range for both, while the speed belongs to its own agent: 10
        // stays 10 on normal and becomes 12 on hard.
        var one = MakeTank(world, stats, 10f);
        var other = MakeTank(world, stats, 10f);
        one.SetupAI(true, waypoints);

        Assert.Same(waypoints, one.wayPointList);
        Assert.True(one.aiActive);
        Assert.True(one.navMeshAgent!.Enabled);
        Assert.Equal(speed, one.navMeshAgent.Speed, 4);
        // The record is shared: the second tank sees the same values without being set up.
        Assert.Equal(rate, other.enemyStats.attackRate);
        Assert.Equal(range, other.enemyStats.attackRange);

        // Called with false, SetupAI must also switch the agent off, or the tank could go on
        // driving without a brain.
        other.SetupAI(false, waypoints);
        Assert.False(other.navMeshAgent!.Enabled);
    }

    [Fact]
    public void SetupAI_without_a_list_hunts_player_one_and_says_so()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        var player = world.Engine.CreateNode("player 1");
        // This static has to be set before SetupAI runs, because the fallback takes the node of p1
        // as its only waypoint.
        GameManager.p1 = player.AddComponent<TankShooting>();
        var brain = MakeTank(world, new EnemyStats(), 10f);

        brain.SetupAI(true, null);

        Assert.True(world.Engine.Log.Contains("NULL"));
        Assert.Equal(new[] { player }, brain.wayPointList);
    }

    /// <summary>
    /// Adds the agent before the controller, which picks it up as navMeshAgent without an
    /// assignment. The stats object is stored as passed in, so callers can share one between tanks.
    /// </summary>
    internal static StateController MakeTank(TestWorld world, EnemyStats stats, float speed)
    {
        var node = world.Engine.CreateNode("ai tank");
        var agent = node.AddComponent<NavAgent>();
        agent.Speed = speed;
        var brain = node.AddComponent<StateController>();
        brain.enemyStats = stats;
        return brain;
    }
}
