/*
 * Checks pickups, the laser and the guided missile with contacts that come from the simulation,
 * not from calls to PowerupWorld.Enter. Driving builds a tank whose body the physics moves, and
 * Wall builds a static box on the wall layer. Each test places its bodies and steps the world
 * until they meet, then reads the outcome from the power-up's taken flag, the tank's bullet_type
 * or TankHealth.m_Dead. Weapon tests use a world with zero points, so no power-up sits in the line
 * of fire, and they run at least one frame between building the weapon and using it.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Powerups;

/// <summary>The power-ups and special weapons with the physics world delivering the contacts.</summary>
public sealed class PowerupPhysicsTests
{
    /// <summary>
    /// A tank from PowerupWorld.Tank is switched to a non-kinematic body here, so that its velocity
    /// carries it and contacts are reported for it. With the default velocity it simply stands
    /// where it was put.
    /// </summary>
    private static TankShooting Driving(PowerupWorld w, string name, Vector3 at, int player, Vector3 velocity = default)
    {
        var tank = w.Tank(name, at, player);
        var body = tank.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.Velocity = velocity;
        return tank;
    }

    /// <summary>
    /// The collider is a unit cube and the node's scale gives the size, so size is the wall's full
    /// extent in world units and centre is its middle.
    /// </summary>
    private static Node Wall(PowerupWorld w, Vector3 centre, Vector3 size)
    {
        var n = w.Engine.CreateNode("wall");
        n.Layer = Layers.Wall;
        n.Position = centre;
        n.LocalScale = size;
        n.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        return n;
    }

    [Fact]
    public void A_tank_driving_over_a_power_up_takes_it()
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f);
        var b = w.NextPowerUp();
        b.type = TankShooting.bullet_types.Guided;
        var point = b.Node.Position;
        // Starts 4 units short of the point at 6 units per second, so it reaches the point in
        // about 0.7 s, well within the 2 s allowed.
        var tank = Driving(w, "Tank1", point - new Vector3(0, 0, 4), 1, new Vector3(0, 0, 6));
        Assert.True(w.World.Until(() => b.taken, 2f), "the tank drove through without taking it");
        Assert.Equal(TankShooting.bullet_types.Guided, tank.bullet_type);
        // "Yok" is logged when a body on the players layer has no weapon to give the kind to, so
        // its absence shows that the contact led to the tank's TankShooting.
        Assert.False(w.Engine.Log.Contains("Yok"));
    }

    [Theory]
    // how far the hull's side passes inside (+) or outside (−) the outer edge of the ring drawn on the ground
    [InlineData(0.1f, true)]
    [InlineData(-0.1f, false)]
    public void A_hull_grazing_the_drawn_ring_takes_the_power_up_and_one_passing_clear_of_it_does_not(float inside, bool taken)
    {
        using var w = new PowerupWorld(points: 1, maxTime: 0f);
        var b = w.NextPowerUp();
        b.type = TankShooting.bullet_types.Big;
        // A frame is needed before the point and the ring are measured, so that the box stands in
        // its place with its parts built.
        w.World.Frames(1);
        var point = b.Node.Position;
        float drawn = b.Node.Find("Frame")!.Find("Base")!.LossyScale.X / 2f; // the ring's outer edge, as drawn
        // This tank only lends its hull width; it stands 100 units away and is switched off so
        // that it cannot take part in the run.
        var probe = w.Tank("Probe", new Vector3(0, 0, 100), 1);
        float halfWidth = probe.GetComponent<BoxCollider>()!.Size.X * probe.Node.LossyScale.X / 2f;
        probe.Node.SetActive(false);
        // Puts the near side of the hull at drawn - inside from the centre: side less halfWidth
        // leaves drawn - 0.1 for the grazing case and drawn + 0.1 for the clear one. Reading both
        // sizes from the nodes keeps the test valid if the models are resized.
        float side = drawn + halfWidth - inside;
        var tank = Driving(w, "Tank1", point + new Vector3(side, 0, -4), 1, new Vector3(0, 0, 6));
        w.World.Seconds(1.6f); // past the power-up and beyond
        // Guards the negative case: a tank that got stuck short of the box would also leave it
        // untaken. At 6 units per second, 1.6 s covers 9.6 units, from -4 to about +5.6.
        Assert.True(tank.Node.Position.Z > point.Z + 3f);
        Assert.Equal(taken, b.taken);
        Assert.Equal(taken ? TankShooting.bullet_types.Big : TankShooting.bullet_types.Normal, tank.bullet_type);
    }

    [Fact]
    public void A_power_up_appearing_under_a_parked_tank_is_taken_at_once()
    {
        using var w = new PowerupWorld(points: 1, maxTime: 100f);
        var tank = Driving(w, "Tank1", w.Points.positions[0].Position, 1);
        w.World.Seconds(1f); // parked long enough to settle
        // Spawned by a direct call, because the box has to appear when the tank is already
        // standing there and there is no later movement to bring about the contact.
        w.Spawner.random_bonus();
        var b = w.PowerUps().Single();
        b.type = TankShooting.bullet_types.Laser;
        Assert.True(w.World.Until(() => b.taken, 0.2f));
        Assert.Equal(TankShooting.bullet_types.Laser, tank.bullet_type);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_laser_kills_an_opponent_in_front_at_once_walls_or_not(bool wallBetween)
    {
        using var w = new PowerupWorld(points: 0);
        var gun = w.Tank("Tank1", Vector3.Zero);
        var beam = LaserWeapon.AddBeam(w.Engine, gun.Node);
        gun.type.Laser = beam.GetComponent<laser_control>();
        var victim = Driving(w, "Tank2", new Vector3(0, 0, 9), 2);
        // The wall fills z from 4.75 to 5.25, between the gun at 0 and the victim at 9, and the
        // expected result is the same with or without it.
        if (wallBetween) Wall(w, new Vector3(0, 0.5f, 5), new Vector3(6, 1, 0.5f));
        w.World.Frames(2);

        gun.bullet_type = TankShooting.bullet_types.Laser;
        gun.Fire();
        w.World.Frames(2);
        Assert.True(victim.GetComponent<TankHealth>()!.m_Dead);
        Assert.False(gun.GetComponent<TankHealth>()!.m_Dead); // the beam leaves its own tank out
    }

    /// <summary>
    /// The beam lasts one second from the shot, so 0.9 s and 1.1 s fall on either side of its end.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.1f, false)]
    public void An_opponent_driving_into_the_beam_is_hit_only_inside_its_second(float when, bool hit)
    {
        using var w = new PowerupWorld(points: 0);
        var gun = w.Tank("Tank1", Vector3.Zero);
        var beam = LaserWeapon.AddBeam(w.Engine, gun.Node);
        gun.type.Laser = beam.GetComponent<laser_control>();
        // Waits 6 units to the side, outside the beam, so only the later move can bring it into
        // contact.
        var victim = Driving(w, "Tank2", new Vector3(6, 0, 8), 2);
        w.World.Frames(2);

        gun.bullet_type = TankShooting.bullet_types.Laser;
        gun.Fire();
        w.World.Seconds(when);
        victim.Node.Position = new Vector3(0, 0, 8); // into the beam's path
        w.World.Frames(3);
        Assert.Equal(hit, victim.GetComponent<TankHealth>()!.m_Dead);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missile_flying_into_a_wall_or_a_tank_detonates_there(bool tankInTheWay)
    {
        using var w = new PowerupWorld(points: 0);
        var shooter = w.Tank("Tank1", Vector3.Zero);
        var target = w.Tank("Tank2", new Vector3(0, 0, 40), 2);
        TankShooting? inTheWay = null;
        if (tankInTheWay) inTheWay = Driving(w, "Bystander", new Vector3(0, 0, 7), 1);
        else Wall(w, new Vector3(0, 0.5f, 7), new Vector3(6, 1, 0.5f));
        GameManager.p1 = shooter;
        var launcherNode = GuidedWeapon.AddLauncher(w.Engine, shooter.Node);
        var launcher = launcherNode.GetComponent<ShootImprovedTracer>()!;
        launcher.SelectedObject = target.Node;
        // The launcher is switched on and given a frame before shot is called, as it would not
        // have started up otherwise.
        launcherNode.SetActive(true);
        w.World.Frames(1);
        launcher.shot();
        var missile = GameManager.bullet_parent!.GetComponentsInChildren<Improved_Tracer>().Single();
        // Tracking is put off far beyond the 2 s wait, so the missile keeps its heading even
        // though a target is selected.
        missile.TimeTillTrack = 100f; // straight on

        Assert.True(w.World.Until(() => missile.Node.IsDestroyed, 2f));
        // The wall's near face is at 7 - 0.25 = 6.75 and a hull reaches further towards the
        // shooter, so the range covers both cases while ruling out a blast at the muzzle or beyond
        // the obstacle.
        Assert.InRange(missile.Node.Position.Z, 4.5f, 7f);
        Assert.False(target.GetComponent<TankHealth>()!.m_Dead);
        if (inTheWay != null) Assert.True(inTheWay.GetComponent<TankHealth>()!.m_Dead);
    }
}
