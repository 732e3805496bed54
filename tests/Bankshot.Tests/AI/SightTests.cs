/*
 * Runs the AI's attack and look blocks in a TestWorld with kinematic tanks, box colliders and, in
 * places, a wall. A test builds the AI tank with Brain, places the others with TankAt or Wall, and
 * steps a few frames before it questions the blocks. Most tests then call AttackAction.Act or
 * LookDecision.Decide directly; one lets the shipped graph run through StateController instead.
 * GameManager.manager is static and its hard flag changes which tanks count as targets, so each
 * test sets it before it builds a brain, and a new one has to do the same.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Game.AI;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.AI;

/// <summary>The blocks that look down the barrel: a real physics world with tanks and a wall.</summary>
public sealed class SightTests
{
    /// <summary>
    /// Gives a tank what the sight blocks go by: a collider to hit, the "Player" tag that
    /// LookDecision insists on, and a player number that the hard AI compares with 1. Yaw 0 faces
    /// +Z and yaw 90 faces +X, so positions in the tests have to be chosen to match.
    /// </summary>
    private static Node TankAt(TestWorld world, string name, Vector3 at, float yaw, int player)
    {
        var e = world.Engine;
        var root = e.CreateNode(name);
        root.Position = at;
        root.Rotation = Rotations.Yaw(yaw);
        root.Layer = Layers.Players;
        root.Tag = "Player";
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        root.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1f, 1.9f);
        root.AddComponent<TankShooting>().m_PlayerNumber = player;
        return root;
    }

    /// <summary>
    /// Builds the AI as player 2, with eyes 0.3 ahead of its centre and so still behind its own
    /// nose at 0.95. It assigns neither tankShooting nor m_Rigidbody, because the controller fills
    /// those itself. Tests that need the brain to run by itself must still set aiActive or call
    /// SetupAI.
    /// </summary>
    private static StateController Brain(TestWorld world, Vector3 at, float yaw, EnemyStats stats)
    {
        var tank = TankAt(world, "ai", at, yaw, 2);
        var eyes = world.Engine.CreateNode("Eyes", tank);
        eyes.LocalPosition = new Vector3(0, 0.85f, 0.3f);
        var brain = tank.AddComponent<StateController>();
        brain.eyes = eyes;
        brain.enemyStats = stats;
        return brain;
    }

    /// <summary>
    /// Size is the full extent, not half: a wall 0.5 thick at z = 6 reaches from 5.75 to 6.25.
    /// </summary>
    private static void Wall(TestWorld world, Vector3 at, Vector3 size)
    {
        var w = world.Engine.CreateNode("wall");
        w.Position = at;
        w.Layer = Layers.Wall;
        w.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Runs the attack once per frame for the given time; returns the frames in which Fire was asked for.</summary>
    private static List<int> Attack(TestWorld world, StateController brain, int frames)
    {
        var attack = new AttackAction();
        var fired = new List<int>();
        var gun = brain.tankShooting!;
        for (int f = 0; f < frames; f++)
        {
            world.Frames(1);
            // Cleared before each call, so a true value afterwards can only come from this Act and
            // not from an earlier frame.
            gun.m_Fired = false;
            attack.Act(brain);
            if (gun.m_Fired) fired.Add(f);
        }
        return fired;
    }

    [Fact]
    public void The_attack_fires_once_a_second_of_sighted_time_is_counted_and_then_every_sighted_frame()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        var brain = Brain(world, Vector3.Zero, 0, new EnemyStats { attackRate = 1f, attackRange = 40f });
        TankAt(world, "player 1", new Vector3(0, 0, 12), 180, 1);
        world.Frames(2);

        // Ninety frames are one and a half seconds. If the first shot comes at index 59, the
        // expected list is 59 to 89, which makes 31 shots.
        var fired = Attack(world, brain, 90);

        // The 60th sighted frame completes the second (the 61st when the float sum of 1/60 s falls a hair short).
        Assert.InRange(fired[0], 59, 60);
        Assert.Equal(Enumerable.Range(fired[0], 90 - fired[0]), fired); // then every frame, the timer never reset
    }

    [Fact]
    public void A_wall_between_blocks_the_attack_and_the_look()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        // With an attack rate of 0 no sighted time has to build up first, so an empty result is
        // down to the wall and not to a timer still counting.
        var brain = Brain(world, Vector3.Zero, 0, new EnemyStats { attackRate = 0f, attackRange = 40f });
        TankAt(world, "player 1", new Vector3(0, 0, 12), 180, 1);
        Wall(world, new Vector3(0, 0, 6), new Vector3(6, 2, 0.5f));
        world.Frames(2);

        Assert.Empty(Attack(world, brain, 10));
        Assert.False(new LookDecision().Decide(brain));
        // Blocked frames must not count as sighted time, or the AI could fire the moment its
        // target steps out from behind the wall.
        Assert.Equal(0f, brain.stateTimeElapsed);
    }

    [Theory]
    [InlineData(false, 2, true)]  // normal: any tank with a weapon is fair game
    [InlineData(true, 2, false)]  // hard: never at another AI tank
    [InlineData(true, 1, true)]   // hard: player 1 still gets it
    public void The_hard_ai_fires_only_at_player_one(bool hard, int seenPlayer, bool fires)
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true, hard = hard };
        // The rate of 0 makes a permitted target draw a shot in all five frames, which is why the
        // count is compared with 5.
        var brain = Brain(world, Vector3.Zero, 0, new EnemyStats { attackRate = 0f, attackRange = 40f });
        TankAt(world, "other", new Vector3(0, 0, 10), 180, seenPlayer);
        world.Frames(2);

        Assert.Equal(fires, Attack(world, brain, 5).Count == 5);
    }

    [Theory]
    [InlineData(false, 2, true)]  // normal: another AI tank is a target like any
    [InlineData(true, 2, false)]  // hard: it is passed over, so two hard AI tanks never hold a stand-off
    [InlineData(true, 1, true)]
    public void The_hard_ai_looks_only_for_player_one(bool hard, int seenPlayer, bool seen)
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true, hard = hard };
        var brain = Brain(world, Vector3.Zero, 0, new EnemyStats());
        // Three units ahead with nothing between, so only the hard flag and the player number can
        // decide the outcome.
        var other = TankAt(world, "other", new Vector3(0, 0, 3), 180, seenPlayer);
        world.Frames(2);

        Assert.Equal(seen, new LookDecision().Decide(brain));
        Assert.Equal(seen ? other : null, brain.chaseTarget);
        // Negative infinity stands for "nothing sighted yet"; a sighting replaces it with a finite
        // time, and a tank that is passed over must leave it alone.
        Assert.Equal(seen, brain.last_sighting > float.NegativeInfinity);
    }

    [Fact]
    public void A_look_sees_a_tagged_tank_ahead_and_a_loaded_laser_fires_at_once()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        // Yaw 90 turns the barrel to +X, towards the target at x = 20. The tank at x = -20 carries
        // the same tag and number, so picking it would show that the sweep ignores direction.
        var brain = Brain(world, Vector3.Zero, 90, new EnemyStats());
        var target = TankAt(world, "player 1", new Vector3(20, 0, 0), 0, 1);
        TankAt(world, "behind", new Vector3(-20, 0, 0), 0, 1);
        world.Frames(2);
        var look = new LookDecision();
        var gun = brain.tankShooting!;
        gun.bullet_type = TankShooting.bullet_types.Laser;

        Assert.True(look.Decide(brain));
        Assert.Same(target, brain.chaseTarget);
        // No AttackAction has run here: with a laser loaded, the look decision itself asks for the
        // shot as soon as it sees a target.
        Assert.True(gun.m_Fired);

        target.Tag = "Untagged"; // a tank-sized thing that is no tank
        Assert.False(look.Decide(brain));
    }

    [Fact]
    public void Touching_tanks_push_the_ai_apart_and_walls_do_not()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        var brain = Brain(world, Vector3.Zero, 0, new EnemyStats());
        // A kinematic body would not give way to a push, so both tanks are switched to dynamic
        // before the collision is reported.
        brain.m_Rigidbody!.IsKinematic = false;
        brain.aiActive = true;
        // The boxes are 1.5 wide and the centres 1.6 apart, which leaves a gap of 0.1. The physics
        // world therefore has no overlap to resolve, and the movement towards -X comes from the
        // OnCollision call made by hand.
        var other = TankAt(world, "other", new Vector3(1.6f, 0, 0), 0, 2);
        other.GetComponent<Rigidbody>()!.IsKinematic = false;
        brain.OnCollision(new Collision(other, other.GetComponent<BoxCollider>()!, other.GetComponent<Rigidbody>(), Vector3.Zero, Vector3.UnitX));
        world.Frames(3);
        Assert.True(brain.Node.Position.X < -0.05f, $"x = {brain.Node.Position.X}");

        // Placed 30 units away, so the two tanks of the first half cannot disturb the position
        // measured here.
        var wallBrain = Brain(world, new Vector3(30, 0, 0), 0, new EnemyStats());
        wallBrain.m_Rigidbody!.IsKinematic = false;
        var wall = world.Engine.CreateNode("wall");
        wall.Layer = Layers.Wall;
        var box = wall.AddComponent<BoxCollider>();
        wall.Position = new Vector3(31.5f, 0, 0);
        wallBrain.OnCollision(new Collision(wall, box, null, Vector3.Zero, Vector3.UnitX));
        world.Frames(3);
        Assert.Equal(30f, wallBrain.Node.Position.X, 3);
    }

    [Fact]
    public void The_shipped_graph_chases_on_a_sighting_searches_when_the_target_slips_away_and_patrols_once_it_is_dead()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        var graph = new AiBrain();
        var brain = Brain(world, Vector3.Zero, 0, graph.stats);
        brain.Node.AddComponent<NavAgent>();
        // The controller was added before the agent, so the reference is set by hand.
        // StateMachineTests.MakeTank adds the agent first and needs no such line.
        brain.navMeshAgent = brain.Node.GetComponent<NavAgent>();
        brain.currentState = graph.patrol;
        brain.remainState = graph.remain;
        var waypoint = world.Engine.CreateNode("wp");
        waypoint.Position = new Vector3(0, 0, -20);
        brain.SetupAI(true, new List<Node> { waypoint }); // normal: attack range 40
        var quarry = TankAt(world, "player 1", new Vector3(0, 0, 10), 180, 1);

        world.Frames(2);
        Assert.Same(graph.chase, brain.currentState);
        Assert.Same(quarry, brain.chaseTarget);

        // Out of sight, far to the side: the chase holds on for a while, then a search begins.
        quarry.Position = new Vector3(90, 0, -90); // beyond the look range
        // Together with the wait below, this brackets the loss of sight: the chase must last at
        // least 1.5 s, and the search must begin no later than 4.5 s after the quarry has gone.
        world.Seconds(1.5f);
        Assert.Same(graph.chase, brain.currentState);
        Assert.True(world.Until(() => brain.currentState == graph.scan, 3f));

        // Turning on the spot, the searcher finds it again.
        quarry.Position = brain.Node.Position + new Vector3(-12, 0, 0);
        Assert.True(world.Until(() => brain.currentState == graph.chase, 4f));

        // An inactive target counts as dead. The graph must then go straight to patrol within one
        // frame, without the delay and the search that follow a lost sighting.
        quarry.SetActive(false);
        world.Frames(1);
        Assert.Same(graph.patrol, brain.currentState);
    }

    [Fact]
    public void A_tank_sees_neither_itself_nor_past_one_pressed_against_its_nose()
    {
        using var world = new TestWorld();
        GameManager.manager = new GameManager { AI = true };
        var brain = Brain(world, Vector3.Zero, 0, new AiBrain().stats); // the shipped sweep radius
        var look = new LookDecision();
        world.Frames(2);
        Assert.False(look.Decide(brain)); // alone: its own hull is not a sighting

        // Half lengths of 0.95 each leave a gap of 0.05. The neighbour's tail is at z = 1.0, only
        // 0.7 ahead of the eyes, so a sweep that skipped its first stretch to avoid its own hull
        // could miss this tank.
        var touching = TankAt(world, "player 1", new Vector3(0, 0, 1.95f), 0, 1); // boxes 1.9 long: nose to tail
        world.Frames(2);
        Assert.True(look.Decide(brain));
        Assert.Same(touching, brain.chaseTarget);
    }
}
