/*
 * Tests the survival controller, round_controller, without a full match: its labels, heart drops,
 * hull flash and the AI tank it adds. Build wires a GameManager, a bare player 1 tank and the
 * controller together by hand, and each test then steps frames or calls the controller's methods
 * directly. The pieces find each other through static fields such as GameManager.p1, so Build must
 * run before the first frame. Hearts are tested both through a recording template and through the
 * template from SurvivalHeart.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Survival;

public sealed class SurvivalTests
{
    /// <summary>
    /// Matches the colour Build stores by default, so the hull and the setting agree.
    /// </summary>
    private static readonly Color Own = HtmlColor.Parse("#56B4E9");
    private static readonly Color Flash = new(1f, 1f, 1f);

    private sealed class Scene
    {
        public required GameManager Manager;
        public required round_controller Rc;
        public required Label Hearts;
        public required Label Kills;
        public required TankShooting Player;
        public required MeshRenderer Hull;
    }

    /// <summary>A match controller in one-player mode, player 1's tank, and the survival controller with its labels.</summary>
    private static Scene Build(TestWorld world, Template? heart = null, float heartSecond = 10f, string storedColour = "56B4E9")
    {
        var e = world.Engine;
        e.Store.SetString("p1_color", storedColour);
        var gmNode = e.CreateNode("GameManager");
        var manager = gmNode.AddComponent<GameManager>();
        // One-player mode is set before any frame is stepped.
        manager.AI = true;

        var tank = e.CreateNode("player 1");
        var player = tank.AddComponent<TankShooting>();
        player.m_PlayerNumber = 1;
        var hull = e.CreateNode("hull", tank).AddComponent<MeshRenderer>();
        hull.Material = new Material("hull", Own);
        // No roster spawns a tank here, so the player is registered by hand for the controller to
        // find.
        GameManager.p1 = player;

        var hearts = e.CreateNode("hearts").AddComponent<Label>();
        var kills = e.CreateNode("kills").AddComponent<Label>();
        var rcNode = e.CreateNode("round_controller");
        var rc = rcNode.AddComponent<round_controller>();
        rc.healt_write = hearts;
        rc.killTxt = kills;
        rc.heart = heart;
        rc.heart_second = heartSecond;
        // Set to the same value as heart_second, so the first heart keeps to the same upper limit
        // as later ones.
        rc.second_first = heartSecond;
        rc.flash_color = Flash;
        return new Scene { Manager = manager, Rc = rc, Hearts = hearts, Kills = kills, Player = player, Hull = hull };
    }

    /// <summary>
    /// Notes the game time at each instantiation, which lets a test measure the gaps. The model
    /// sits 0.75 above the root so that root height and model height can be told apart.
    /// </summary>
    private static Template CountingHeart(List<float> spawnedAt, Engine engine) => new("heart", e =>
    {
        spawnedAt.Add(engine.Time.Now);
        var n = e.CreateNode("heart");
        e.CreateNode("model", n).LocalPosition = new Vector3(0, 0.75f, 0);
        return n;
    });

    [Theory]
    [InlineData(5, 0, "5", "0")]
    [InlineData(0, 3, "0", "3")]
    [InlineData(-1, 12, "0", "12")] // the hit that found no heart left: still shown as 0
    public void The_labels_show_hearts_never_below_zero_and_the_kills(int health, int kills, string heartText, string killText)
    {
        using var world = new TestWorld();
        var s = Build(world);
        world.Frames(1);
        // The starting values are checked after one frame, before the test sets its own.
        Assert.Equal(5, s.Rc.health);
        Assert.Equal("5", s.Hearts.Text);
        Assert.Equal("0", s.Kills.Text);

        s.Rc.health = health;
        s.Rc.kills = kills;
        world.Frames(1);
        Assert.Equal(heartText, s.Hearts.Text);
        Assert.Equal(killText, s.Kills.Text);
    }

    [Fact]
    public void Hearts_come_every_2_to_10_seconds_and_never_while_a_round_is_ending()
    {
        using var world = new TestWorld(seed: 3);
        var spawned = new List<float>();
        var s = Build(world, CountingHeart(spawned, world.Engine));

        world.Seconds(60f);
        // Even at the longest gap of 10 s, a minute holds six hearts.
        Assert.True(spawned.Count >= 6, $"only {spawned.Count} hearts in a minute");
        // The margin of 0.05 s is three frames, since a heart can appear only on a frame boundary.
        Assert.InRange(spawned[0], 2f - 0.05f, 10f + 0.05f);
        for (int i = 1; i < spawned.Count; i++)
            Assert.InRange(spawned[i] - spawned[i - 1], 2f - 0.05f, 10f + 0.05f);

        int before = spawned.Count;
        s.Manager.ending = true;
        world.Seconds(30f);
        Assert.Equal(before, spawned.Count);
        s.Manager.ending = false;
        // Just longer than the longest gap, so at least one heart must come once the round is no
        // longer ending.
        world.Seconds(10.1f);
        Assert.True(spawned.Count > before);
    }

    [Fact]
    public void A_heart_lands_between_the_arena_centre_and_player_one_at_its_own_height()
    {
        using var world = new TestWorld(seed: 5);
        var s = Build(world, CountingHeart(new List<float>(), world.Engine));
        s.Player.Node.Position = new Vector3(8, 0, -6);
        world.Frames(1);

        // Each start value lies outside the rectangle x 0..8, z -6..0 on the far side, so the
        // first heart replaces all four.
        float minX = 9, maxX = -1, minZ = 1, maxZ = -7;
        for (int i = 0; i < 200; i++)
        {
            var heart = s.Rc.SpawnHeart()!;
            var p = heart.Position;
            Assert.InRange(p.X, 0f, 8f);
            Assert.InRange(p.Z, -6f, 0f);
            Assert.Equal(0f, p.Y); // the height it was made at; the model floats above its root
            Assert.Equal(0.75f, heart.Find("model")!.Position.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        // The whole rectangle is used, not a line or a corner of it.
        Assert.True(minX < 1f && maxX > 7f && minZ < -5f && maxZ > -1f);
    }

    [Theory]
    [InlineData("56B4E9")]
    [InlineData("")]        // nothing stored: the tank wears the player's usual colour, and so does the flash's end
    [InlineData("nonsense")]
    public void A_flash_blinks_the_flash_colour_twice_then_holds_the_own_colour_until_reset(string stored)
    {
        using var world = new TestWorld();
        var s = Build(world, storedColour: stored);
        // Hides the class's Own field. For an empty or unreadable setting this is the fallback
        // colour, so the test expects whatever the roster would use.
        var Own = PlayerColors.ForPlayer(world.Engine.Store, 1); // what the roster paints player 1's tank with
        // The hull is painted before the first frame, after which the controller's orginal must
        // hold this colour.
        s.Hull.Color = Own;
        world.Frames(1);
        Assert.Equal(Own, s.Rc.orginal);

        s.Rc.flash = true;
        var seen = new List<Color>();
        for (int i = 0; i < 60; i++)
        {
            world.Frames(1);
            var c = s.Hull.Color;
            // Records a colour only when it changes, so one second of frames shrinks to the
            // sequence of blinks.
            if (seen.Count == 0 || seen[^1] != c) seen.Add(c);
        }

        // One count for each colour change: flash, own, flash, own.
        Assert.Equal(4, s.Rc.chance_count);
        Assert.Equal(new[] { Flash, Own, Flash, Own }, seen);

        // The flash stays on after its last blink; the reset ends it and restores the counters for
        // the next one.
        s.Rc.flash_reset();
        Assert.False(s.Rc.flash);
        Assert.Equal(0.5f, s.Rc.counter);
        Assert.Equal(0, s.Rc.chance_count);
        Assert.Equal(Own, s.Hull.Color);
    }

    [Fact]
    public void Player_one_gains_one_heart_per_heart_and_an_ai_tank_only_destroys_it()
    {
        using var world = new TestWorld();
        var s = Build(world);
        world.Frames(1);
        var template = SurvivalHeart.Build(deadTime: 8f);

        var first = world.Engine.Instantiate(template);
        world.Frames(1);
        var heart = first.GetComponent<heart_model>()!;
        var playerCollider = s.Player.Node.AddComponent<SphereCollider>();
        heart.OnTriggerEntry(playerCollider);
        // A second entry while the heart is still waiting to go must do nothing: health goes from
        // 5 to 6, not 7, and the sound plays once.
        heart.OnTriggerEntry(playerCollider);
        Assert.Equal(6, s.Rc.health);
        Assert.False(first.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.Equal(1, heart.source!.OneShotCount);
        // The heart is hidden at once but its node lives until the pickup sound ends. The extra
        // 0.05 s allows three frames for the removal.
        world.Seconds(heart.clip!.Length + 0.05f);
        Assert.True(first.IsDestroyed);

        var second = world.Engine.Instantiate(template);
        world.Frames(1);
        var ai = world.Engine.CreateNode("ai tank");
        // Any number but 1 makes this an AI tank to the heart, which then goes without raising
        // health.
        ai.AddComponent<TankShooting>().m_PlayerNumber = 2;
        second.GetComponent<heart_model>()!.OnTriggerEntry(ai.AddComponent<SphereCollider>());
        world.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.Equal(6, s.Rc.health);

        // Something without a weapon (a shell) leaves the heart alone; untouched, it goes after its lifetime.
        var third = world.Engine.Instantiate(template);
        world.Frames(1);
        third.GetComponent<heart_model>()!.OnTriggerEntry(world.Engine.CreateNode("shell").AddComponent<SphereCollider>());
        // One frame and 7.5 s fall short of the 8 s lifetime; the further second passes it.
        world.Seconds(7.5f);
        Assert.False(third.IsDestroyed);
        world.Seconds(1f);
        Assert.True(third.IsDestroyed);
    }

    [Fact]
    public void An_added_ai_tank_stands_on_a_second_player_point_and_joins_with_the_shared_patrol()
    {
        using var world = new TestWorld(seed: 9);
        var s = Build(world);
        var e = world.Engine;
        var points = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var p = e.CreateNode("p2 spawn " + i);
            p.Position = new Vector3(i * 4, 0, 6);
            points.Add(p);
        }
        s.Manager.p2_spawn_position = points;
        s.Rc.instance = new Template("ai", en =>
        {
            var n = en.CreateNode("ai tank");
            // The tank starts kinematic so that the release in get_waypoint can be seen below.
            n.AddComponent<Rigidbody>().IsKinematic = true;
            n.AddComponent<NavAgent>();
            n.AddComponent<TankShooting>();
            n.AddComponent<StateController>();
            return n;
        });
        world.Frames(1);
        int tanksBefore = s.Manager.m_Tanks.Count;

        // Joining takes two calls in this order: tank_spawn places the tank and keeps it in
        // m_tank, then get_waypoint gives it the patrol, wakes its brain and adds it to the
        // manager's list.
        s.Rc.tank_spawn();
        var added = s.Rc.m_tank.m_Instance!;
        Assert.Contains(points, p => p.Position == added.Position);
        Assert.Equal(2, s.Rc.m_tank.m_PlayerNumber);
        Assert.Equal(tanksBefore, s.Manager.m_Tanks.Count); // joins only when it gets its patrol

        var patrol = new List<Node> { points[0] };
        s.Rc.get_waypoint(patrol);
        var brain = added.GetComponent<StateController>()!;
        // The brain holds the very list it was given, not a copy, so tanks given one list share
        // one patrol.
        Assert.Same(patrol, brain.wayPointList);
        Assert.True(brain.aiActive);
        Assert.False(added.GetComponent<Rigidbody>()!.IsKinematic); // it can be pushed like the others
        Assert.Equal(tanksBefore + 1, s.Manager.m_Tanks.Count);
        Assert.Same(s.Rc.m_tank, s.Manager.m_Tanks[^1]);
    }
}
