/*
 * Builds a small survival scene by hand and plays it through the real GameManager and
 * round_controller. Start writes the settings, instantiates the scene, steps one frame and then
 * calls start_spawn; the Match it returns holds what the tests read and steer. A test calls
 * NextRoundPlaying before it touches a round's tanks, and ends the round by damaging them. The
 * manager and controller are reached through static fields, so each test starts a match of its own
 * before using them.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Game.AI;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Survival;

/// <summary>
/// A one-player match end to end on a bare floor: the round loop, the survival controller, the tanks'
/// health with its heart shield. Deaths are dealt through the tanks' own health, as a shell would.
/// </summary>
public sealed class SurvivalMatchTests
{
    private sealed class Match
    {
        public required TestWorld World;
        public required GameManager Gm;
        public required round_controller Rc;
        public required Label WinnerText;
        public required List<Node> P2Points;

        public TankHealth Player => Gm.m_Tanks[0].m_Instance!.GetComponent<TankHealth>()!;

        /// <summary>
        /// Tank 0 is player 1 and the rest are AI. Destroyed tanks stay in the manager's list as
        /// inactive nodes, which is why ActiveAi counts separately.
        /// </summary>
        public List<Node> AiTanks()
        {
            var list = new List<Node>();
            for (int i = 1; i < Gm.m_Tanks.Count; i++) list.Add(Gm.m_Tanks[i].m_Instance!);
            return list;
        }

        public int ActiveAi() => AiTanks().Count(t => t.ActiveSelf);

        /// <summary>Waits for the play phase of the next round, bringing in a fresh arena as the level loader would.</summary>
        public void NextRoundPlaying(int round)
        {
            // The order matters: the round number changes first, then the new arena must supply
            // its spawn points, and only then can play be awaited. Player 1's enabled weapon marks
            // the start of play. Round 1 uses the points Start placed in the scene.
            Assert.True(World.Until(() => Gm.m_RoundNumber == round, 20f));
            if (round > 1) NewArena();
            Assert.True(World.Until(() => !Gm.ending && Gm.m_Tanks[0].m_Shooting!.Enabled, 10f));
        }

        /// <summary>
        /// Gives player 1 one point at z = -8 and the AI side three at x = -6, 0 and 6 with z = 8.
        /// The points are added before the random_spawn component.
        /// </summary>
        private void NewArena()
        {
            var e = World.Engine;
            var spawns = e.CreateNode("spawns");
            random_spawn.AddPoint(e, spawns, new Vector3(0, 0, -8), 0);
            for (int i = 0; i < 3; i++) random_spawn.AddPoint(e, spawns, new Vector3(-6 + 6 * i, 0, 8), 180);
            spawns.AddComponent<random_spawn>();
        }
    }

    /// <summary>
    /// The delegate runs at each instantiation, so every tank gets its own nodes and hull material,
    /// while AI tanks made from one template share the idle state. remainState is a separate State
    /// object, so it can't be mistaken for the idle one.
    /// </summary>
    private static Template Tank(string name, bool ai, State? idle = null) => new(name, e =>
    {
        var root = e.CreateNode(name);
        root.Layer = Layers.Players;
        root.Tag = "Player";
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<BoxCollider>();
        e.CreateNode("hull", root).AddComponent<MeshRenderer>().Material = new Material(name + " hull", Color.White);
        root.AddComponent<TankHealth>();
        root.AddComponent<TankShooting>();
        if (ai)
        {
            // The agent starts disabled and the brain idle, so the AI tanks stay where they were
            // spawned and their positions can be compared with the points.
            root.AddComponent<NavAgent>().Enabled = false;
            var brain = root.AddComponent<StateController>();
            brain.currentState = idle;
            brain.remainState = new State();
        }
        return root;
    });

    private static Match Start(TestWorld world, bool hard, int storedBest)
    {
        var e = world.Engine;
        // Settings go in before the scene exists, because the manager takes its difficulty from
        // the store. The best is written under the key of the chosen difficulty.
        e.Store.SetString("p1_color", "E69F00");
        e.Store.SetString("p2_color", "56B4E9");
        e.Store.SetString("dif", hard ? "True" : "False");
        e.Store.SetInt(hard ? "hard_max_score" : "normal_max_score", storedBest);

        var idle = new State { name = "idle" };
        var aiTank = Tank("AiTank", ai: true, idle);
        var winnerText = e.CreateNode("winner text").AddComponent<Label>();
        var p2Points = new List<Node>();
        var scene = new Template("1Player", en =>
        {
            var root = en.CreateNode("scene");
            var gmNode = en.CreateNode("GameManager", root);
            var gm = gmNode.AddComponent<GameManager>();
            gm.AI = true;
            // Two entries give round 1 one AI tank; later ones come from the survival controller,
            // using the same AI template.
            gm.m_Tanks = new List<TankManager>
            {
                new() { tank_template = Tank("Player1", ai: false) },
                new() { tank_template = aiTank },
            };
            var p1Point = en.CreateNode("p1 spawn", root);
            p1Point.Position = new Vector3(0, 0, -8);
            gm.p1_spawn_position = new List<Node> { p1Point };
            for (int i = 0; i < 2; i++)
            {
                var p = en.CreateNode("p2 spawn", root);
                p.Position = new Vector3(-4 + 8 * i, 0, 8);
                p2Points.Add(p);
            }
            // The manager gets a copy, so p2Points still holds the first arena's points if the
            // manager's list changes.
            gm.p2_spawn_position = new List<Node>(p2Points);
            gm.winner_canvas_text = winnerText;

            var waypoints = en.CreateNode("waypoints", root);
            en.CreateNode("wp", waypoints).Position = new Vector3(5, 0, 0);
            waypoints.AddComponent<WaypointList>();

            var rc = en.CreateNode("round_controller", root).AddComponent<round_controller>();
            rc.m_tank = new TankManager { tank_template = aiTank };
            rc.heart_second = 1000f; // no hearts in the way of the count
            return root;
        });
        e.Instantiate(scene);
        var manager = GameManager.manager!;
        // One frame runs before start_spawn so that the components just created have been stepped.
        world.Frames(1);
        manager.start_spawn();
        return new Match { World = world, Gm = manager, Rc = round_controller.rc!, WinnerText = winnerText, P2Points = p2Points };
    }

    /// <summary>
    /// Three won rounds give 1 + 2 + 3 = 6 kills in each case. A stored best of 5 therefore becomes
    /// 6, while a stored 9 stays 9 although the winner text still reads 6 KILLS.
    /// </summary>
    [Theory]
    [InlineData(false, 5, "normal_max_score", 6, "6 KILLS")]
    [InlineData(false, 6, "normal_max_score", 6, "6 KILLS")]     // a tie is not a new best
    [InlineData(true, 2, "hard_max_score", 6, "6 KILLS")]
    [InlineData(true, 9, "hard_max_score", 9, "6 KILLS")]
    public void Each_won_round_brings_one_more_ai_tank_and_the_best_is_stored_only_when_beaten(
        bool hard, int storedBest, string key, int bestAfter, string winnerText)
    {
        using var world = new TestWorld(seed: 4, withSettingsFolder: true);
        var m = Start(world, hard, storedBest);
        Assert.Equal(hard, m.Gm.hard);

        for (int round = 1; round <= 3; round++)
        {
            m.NextRoundPlaying(round);
            Assert.Equal(round, m.ActiveAi());
            Assert.Equal(round + 1, m.Gm.m_Tanks.Count);
            foreach (var tank in m.AiTanks())
            {
                Assert.True(tank.GetComponent<StateController>()!.aiActive);
                // A tank may stand on a point of the first arena or on one the manager holds now.
                Assert.Contains(m.P2Points.Concat(SpawnPointsNow(m)), p => p.Position == tank.Position);
            }
            foreach (var tank in m.AiTanks()) tank.GetComponent<TankHealth>()!.TakeDamage(100f);
            // The running total is 1, 3, then 6. No frame is stepped after the damage, so the
            // kills must be counted within the TakeDamage calls themselves.
            Assert.Equal(round * (round + 1) / 2, m.Rc.kills);
        }

        // Round 4: player 1 runs out of hearts and falls; the AI wins the match.
        m.NextRoundPlaying(4);
        Assert.Equal(4, m.ActiveAi());
        // At -1 the heart shield is spent, so the next hit destroys the tank. Zero would still
        // absorb one.
        m.Rc.health = -1;
        m.Player.TakeDamage(100f);
        Assert.True(world.Until(() => m.Gm.m_GameWinner != null, 5f));
        Assert.NotEqual(1, m.Gm.m_GameWinner!.m_PlayerNumber);
        // The AI has won a single round, yet its wins are set one above the number needed, which
        // ends the match at once.
        Assert.Equal(m.Gm.m_NumRoundsToWin + 1, m.Gm.m_GameWinner.m_Wins);

        Assert.Equal(bestAfter, world.Engine.Store.GetInt(key));
        Assert.Equal(winnerText, m.WinnerText.Text);
        Assert.Equal(bestAfter, new SettingsStore(world.Folder!).GetInt(key)); // on disk, not only in memory
    }

    /// <summary>
    /// Read afresh at each call, since a new arena can change the manager's points.
    /// </summary>
    private static IEnumerable<Node> SpawnPointsNow(Match m) => m.Gm.p2_spawn_position;

    [Fact]
    public void Hearts_absorb_counted_hits_with_a_second_of_protection_then_the_tank_falls()
    {
        using var world = new TestWorld(seed: 2);
        var m = Start(world, hard: false, storedBest: 0);
        m.NextRoundPlaying(1);
        var player = m.Player;

        player.TakeDamage(100f);
        // Player 1 starts with five hearts, and the hit takes one without harming the tank.
        Assert.Equal(4, m.Rc.health);
        Assert.True(m.Rc.flash);
        world.Seconds(0.5f);
        player.TakeDamage(100f); // inside the protection window: free
        Assert.Equal(4, m.Rc.health);
        // Together with the half second above this makes 1.1 s since the counted hit, just past
        // the one-second window.
        world.Seconds(0.6f);
        Assert.False(m.Rc.flash); // the window closed and the flash ended

        var counted = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            player.TakeDamage(100f);
            counted.Add(m.Rc.health);
            world.Seconds(1.1f);
        }
        // Each hit comes 1.1 s after the last, so all five count. The one that finds 0 hearts is
        // still absorbed and leaves -1; the sixth hit is the lethal one.
        Assert.Equal(new[] { 3, 2, 1, 0, -1 }, counted);
        Assert.True(player.Node.ActiveSelf);

        player.TakeDamage(100f);
        Assert.False(player.Node.ActiveSelf);
        Assert.Equal(0, m.Rc.kills); // an AI win counts no kill
    }
}
