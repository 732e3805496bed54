/*
 * Follows single power-ups from placement to pickup or expiry, in a PowerupWorld that has a chosen
 * number of points. With maxTime 0 the spawner produces a box at once and NextPowerUp returns it;
 * with maxTime 100 the test calls random_bonus itself. Tests then overwrite the box's type, so the
 * outcome does not depend on the draw, and report contacts by calling PowerupWorld.Enter instead
 * of moving bodies. State is read back from the box, from the weapon and muzzle of the tank, and
 * from the AI tank's waypoint list.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Powerups;

public sealed class PowerupPickupTests
{
    [Fact]
    public void A_new_power_up_takes_the_free_point_its_position_and_its_rotation()
    {
        // With two points a random choice could land on the free one by luck; eight seeds make
        // that an unlikely way to pass.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var w = new PowerupWorld(points: 2, maxTime: 100f, seed: seed);
            w.World.Frames(1);
            // Marks point 0 as used by hand, which leaves only index 1 for the new box. The list
            // must then read 0, 1: the box adds its own index and keeps the earlier entry.
            w.Points.spawned_count.Add(0);
            w.Spawner.random_bonus();
            w.World.Frames(1);
            var b = Assert.Single(w.PowerUps());
            Assert.Equal(1, b.point_index);
            Assert.Equal(new[] { 0, 1 }, w.Points.spawned_count);
            var point = w.Points.positions[1];
            Assert.True(Vector3.Distance(point.Position, b.Node.Position) < 1e-4f);
            // The spin has already begun, so compare headings a frame's turn apart.
            float heading = Rotations.YawOf(b.Node.Rotation) - Rotations.YawOf(point.Rotation);
            // One frame has run since the spawn, so the box may be ahead by at most one step of
            // its spin; the 0.01 allows for rounding.
            Assert.InRange(Rotations.Wrap(heading), 0f, bonus.SpinPerFrame + 0.01f);
        }
    }

    [Fact]
    public void An_untouched_power_up_vanishes_from_14_2_seconds_and_is_gone_at_15()
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f);
        var b = w.NextPowerUp();
        var animator = b.GetComponent<Animator>()!;
        // The steps add up to 14.1, 14.3, 14.9 and 15.05 s, which brackets the start of vanishing
        // at 14.2 s and the removal at 15 s from both sides.
        w.World.Seconds(14.1f);
        Assert.False(animator.IsInState(bonus.VanishState));
        Assert.Equal(0, b.audio!.OneShotCount);
        w.World.Seconds(0.2f);
        Assert.True(animator.IsInState(bonus.VanishState));
        Assert.Same(PowerupSounds.Vanish, b.audio.LastPlayed);
        w.World.Seconds(0.6f);
        Assert.False(b.Node.IsDestroyed);
        w.World.Seconds(0.15f);
        Assert.True(b.Node.IsDestroyed);
        // Its point stays used for the rest of the round.
        w.World.Seconds(2f);
        // With maxTime 0 a freed point would be filled again within a frame or so, so two empty
        // seconds show that expiry does not release it.
        Assert.Empty(w.PowerUps());
    }

    [Theory]
    [MemberData(nameof(Bankshot.Tests.Weapons.WeaponCatalogTests.PowerupKinds), MemberType = typeof(Bankshot.Tests.Weapons.WeaponCatalogTests))]
    public void A_tank_driving_in_takes_the_kind_and_a_second_tank_at_the_same_moment_gets_nothing(TankShooting.bullet_types kind)
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f);
        var first = w.Tank("Tank1", new(-1, 0, 5));
        var second = w.Tank("Tank2", new(1, 0, 5), player: 2);
        var b = w.NextPowerUp();
        b.type = kind;
        w.World.Frames(1);

        // Both contacts come before the next frame, while the collider may still be on. The first
        // must mark the box as taken right away, or the second tank would be armed as well.
        PowerupWorld.Enter(b.Node, first.Node);
        PowerupWorld.Enter(b.Node, second.Node);

        Assert.Equal(kind, first.bullet_type);
        Assert.True(first.muzzle.Of(kind)!.ActiveSelf);
        Assert.False(first.muzzle.normal!.ActiveSelf);
        Assert.Equal(TankShooting.bullet_types.Normal, second.bullet_type);
        Assert.Same(PowerupSounds.Pickup, b.audio!.LastPlayed);
        // A count of one shows that the second contact did not play the pickup sound again.
        Assert.Equal(1, b.audio.OneShotCount);

        // Empty and silent at once, removed a second later.
        w.World.Frames(1);
        Assert.Equal(0, b.Node.ChildCount);
        Assert.False(b.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(b.GetComponent<Collider>()!.Enabled);
        // With the frame above this is still short of one second after the pickup; the next 0.15 s
        // crosses it.
        w.World.Seconds(0.9f);
        Assert.False(b.Node.IsDestroyed);
        w.World.Seconds(0.15f);
        Assert.True(b.Node.IsDestroyed);
    }

    [Fact]
    public void Only_bodies_on_the_players_layer_count_and_one_without_a_weapon_uses_it_up_with_Yok()
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f);
        var b = w.NextPowerUp();

        var shell = w.Engine.CreateNode("shell");
        shell.Layer = Layers.Shells;
        shell.AddComponent<SphereCollider>();
        PowerupWorld.Enter(b.Node, shell);
        Assert.False(b.taken);
        // The collider must stay on after a contact that does not count, or a passing shell would
        // make the box impossible to collect.
        Assert.True(b.GetComponent<Collider>()!.Enabled);

        var part = w.Engine.CreateNode("tank part");
        part.Layer = Layers.Players;
        part.AddComponent<BoxCollider>();
        // A collider on the players layer but without a TankShooting passes the layer test and
        // then finds nothing to arm: the box is used up, silently, and the tank that comes next
        // gets nothing.
        PowerupWorld.Enter(b.Node, part);
        Assert.True(w.Engine.Log.Contains("Yok"));
        Assert.True(b.taken);
        Assert.Equal(0, b.audio!.OneShotCount);

        var tank = w.Tank("Tank1", new(0, 0, 5));
        PowerupWorld.Enter(b.Node, tank.Node);
        Assert.Equal(TankShooting.bullet_types.Normal, tank.bullet_type);
    }

    [Theory]
    [InlineData(TankShooting.bullet_types.Laser, "player")]
    [InlineData(TankShooting.bullet_types.Guided, "ai")]
    [InlineData(TankShooting.bullet_types.Laser, "expiry")]
    public void In_the_hard_match_any_pickup_or_expiry_sends_the_AI_tank_back_to_player_one(TankShooting.bullet_types kind, string how)
    {
        using var w = new PowerupWorld(points: 1, maxTime: 100f);
        w.Gm!.AI = true;
        w.Gm.hard = true;
        var player = w.Tank("Player", new(0, 0, -5));
        var ai = w.Tank("AI", new(0, 0, 8), player: 2, ai: true);
        var brain = ai.GetComponent<StateController>()!;
        brain.wayPointList.Add(player.Node);
        w.World.Frames(1);
        w.Spawner.random_bonus();
        var b = w.PowerUps().Single();
        b.type = kind;
        bonus_manager.Retarget(b.Node, 0f); // as the spawn of a laser or guided power-up does
        w.World.Frames(1);
        // Confirms that the AI is really hunting the box first; otherwise the final check would
        // hold without any change having happened.
        Assert.Same(b.Node, brain.wayPointList[0]);

        switch (how)
        {
            case "player": PowerupWorld.Enter(b.Node, player.Node); break;
            case "ai": PowerupWorld.Enter(b.Node, ai.Node); break;
            // 15.1 s is just past the box's lifetime of 15 s, so it leaves by itself with nobody
            // touching it.
            default: w.World.Seconds(15.1f); Assert.True(b.Node.IsDestroyed); break;
        }
        Assert.Same(player.Node, brain.wayPointList[0]);
        // Retarget set the distance to 0 so that the AI drives right onto the box; going back to
        // the player must also restore the gap of 5, or it would try to drive into the player.
        Assert.Equal(5f, brain.navMeshAgent!.StoppingDistance);
    }

    [Fact]
    public void Without_a_match_controller_on_the_GameManager_node_pickup_still_works()
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f, withManager: false);
        var tank = w.Tank("Tank1", new(0, 0, 5));
        var b = w.NextPowerUp();
        // Proves the setup: the box found no manager, so the pickup below runs on the path where
        // that reference is null.
        Assert.Null(b.manager);
        b.type = TankShooting.bullet_types.Big;
        PowerupWorld.Enter(b.Node, tank.Node);
        Assert.Equal(TankShooting.bullet_types.Big, tank.bullet_type);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)] // a slowed game still turns it a fixed step a frame
    public void A_power_up_turns_four_degrees_every_frame_whatever_the_time_scale(float scale)
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f);
        var b = w.NextPowerUp();
        w.Engine.Time.Scale = scale;
        float before = Rotations.YawOf(b.Node.Rotation);
        w.World.Frames(10);
        // Ten frames at 4 degrees make 40. A turn scaled by time would give 10 at a scale of 0.25,
        // and Wrap keeps the difference right when the heading passes the end of the circle.
        Assert.Equal(40f, Rotations.Wrap(Rotations.YawOf(b.Node.Rotation) - before), 1);
    }
}
