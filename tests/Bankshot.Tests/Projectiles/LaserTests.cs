/*
 * Checks the laser beam by itself: how long a shot keeps it live, whom it kills, and where it sits
 * on the real tank template. LaserWeapon.AddBeam attaches the beam node to a tank, and a shot
 * reaches it only once gun.type.Laser points to its laser_control. The first two tests build this
 * by hand in a PowerupWorld, while the last instantiates TankContent.Player1 and measures what
 * came with it.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Projectiles;

public sealed class LaserTests
{
    [Fact]
    public void The_beam_is_live_for_the_second_after_a_laser_shot_only()
    {
        using var w = new PowerupWorld(points: 0);
        var gun = w.Tank("Tank1", Vector3.Zero);
        var beamNode = LaserWeapon.AddBeam(w.Engine, gun.Node);
        gun.type.Laser = beamNode.GetComponent<laser_control>();
        beamNode.SetActive(true); // the weapon switches it off before its first frame
        w.World.Frames(1);
        var beam = gun.type.Laser!;
        Assert.False(beamNode.ActiveSelf);

        gun.bullet_type = TankShooting.bullet_types.Laser;
        gun.Fire();
        // Checked with no frame in between: Fire itself switches the beam on.
        Assert.True(beam.IsActiveAndEnabled);
        w.World.Seconds(0.9f);
        Assert.True(beam.IsActiveAndEnabled); // a tank driving in now is hit
        // The weapon keeps the laser kind while the beam is live and falls back to Normal when it
        // ends; the two steps of 0.9 and 0.2 s bracket that second.
        Assert.Equal(TankShooting.bullet_types.Laser, gun.bullet_type);
        w.World.Seconds(0.2f);
        Assert.False(beam.IsActiveAndEnabled); // at 1.1 s the beam takes no more contacts
        Assert.Equal(TankShooting.bullet_types.Normal, gun.bullet_type);
    }

    [Fact]
    public void A_tank_entering_the_beam_takes_its_full_health_and_nothing_else_counts()
    {
        using var w = new PowerupWorld(points: 0);
        var gun = w.Tank("Tank1", Vector3.Zero);
        var victim = w.Tank("Tank2", new(0, 0, 6), player: 2);
        var hp = victim.GetComponent<TankHealth>()!;
        // Health starts at 100, as the wall below shows, so a beam dealing a fixed 100 would leave
        // this tank with 150.
        hp.m_StartingHealth = hp.m_CurrentHealth = 250f; // a tougher tank still dies of one hit
        var beamNode = LaserWeapon.AddBeam(w.Engine, gun.Node);
        beamNode.SetActive(true);
        w.World.Frames(1);
        var health = victim.GetComponent<TankHealth>()!;
        Assert.Equal(250f, health.m_CurrentHealth);

        var wall = w.Engine.CreateNode("wall");
        wall.Layer = Layers.Wall;
        wall.AddComponent<BoxCollider>();
        wall.AddComponent<TankHealth>(); // even a wall with hit points is not on the players layer
        PowerupWorld.Enter(beamNode, wall);
        // The wall has health to lose, so an unchanged 100 shows that the layer decides, not the
        // presence of TankHealth.
        Assert.Equal(100f, wall.GetComponent<TankHealth>()!.m_CurrentHealth);

        PowerupWorld.Enter(beamNode, victim.Node);
        Assert.True(health.m_Dead);
        Assert.False(victim.Node.ActiveSelf);
    }

    [Fact]
    public void On_the_tank_template_the_beam_and_launcher_start_off_and_the_beam_misses_its_own_tank()
    {
        using var world = new TestWorld();
        var tank = world.Engine.Instantiate(TankContent.Player1);
        var gun = tank.GetComponent<TankShooting>()!;
        Assert.NotNull(gun.type.Laser);
        Assert.NotNull(gun.type.Guided);
        Assert.Same(ShrapnelWeapon.Shell, gun.type.Shrapnel);
        var beamNode = gun.type.Laser!.Node;
        var launcher = gun.type.Guided!.Node;
        Assert.Equal("Shooter", launcher.Tag);
        // Both nodes are fetched before this frame, since it is the first frame that has to leave
        // them switched off.
        world.Frames(1);
        Assert.False(beamNode.ActiveSelf);
        Assert.False(launcher.ActiveSelf);

        var own = tank.GetComponent<BoxCollider>()!;
        var beam = beamNode.GetComponent<BoxCollider>()!;
        Assert.True(beam.IsTrigger);
        // Both edges are measured along the tank's own z axis: the hull's front is its centre plus
        // half its length, the beam's back is its offset plus centre minus half its length. A hull
        // centred on 0 and 2 long ends at 1, so the beam would have to start beyond 1.3 to keep
        // the required gap.
        float ownFront = own.Center.Z + own.Size.Z / 2f;
        float beamBack = beamNode.LocalPosition.Z + beam.Center.Z - beam.Size.Z / 2f;
        Assert.True(beamBack > ownFront + 0.3f, $"beam starts at {beamBack}, the tank ends at {ownFront}");
        // The launcher stands clear of the tank's nose too, so the missile does not start inside its own tank.
        Assert.True(launcher.LocalPosition.Z - 0.22f > ownFront);
    }
}
