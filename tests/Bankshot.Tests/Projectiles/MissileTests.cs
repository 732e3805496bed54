/*
 * Checks the guided missile's flight, tracking, beeping, detonation and blast by stepping a
 * simulated world and reading node state and the engine log. Most tests go through Build, which
 * sets up two tanks and a live launcher, and then Range.Fire, which launches a missile and tunes
 * it before any frame runs. The last two tests use Launch instead, so the shot goes through
 * TankShooting.Fire and meets real colliders. Missiles and explosions are looked up under the
 * static GameManager.bullet_parent, so a world must be disposed before the next one is built.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Projectiles;

public sealed class MissileTests
{
    /// <summary>
    /// Bundles one test's world with the objects its assertions need. It owns the world: disposing
    /// the Range disposes W, so tests hold it in a using.
    /// </summary>
    private sealed class Range : IDisposable
    {
        public required PowerupWorld W;
        public required TankShooting Shooter;
        public required TankShooting Target;
        public required ShootImprovedTracer Launcher;
        public void Dispose() => W.Dispose();

        /// <summary>Fires and returns the missile, tuned before its first frame.</summary>
        public Improved_Tracer Fire(float speed = 20f, int look = 4, float track = 0.5f, float proximity = 1.5f, int expire = 5)
        {
            // The launcher gives one missile per activation, so a second Fire without switching
            // the launcher off and on would return the first missile again, retuned.
            Launcher.shot();
            // Last picks the newest missile if earlier ones are still in flight. The values below
            // must be set before the next frame step, or the missile would start on its own
            // defaults.
            var m = GameManager.bullet_parent!.GetComponentsInChildren<Improved_Tracer>().Last();
            m.Speed = speed;
            m.LookSpeed = look;
            m.TimeTillTrack = track;
            m.DistanceTillStopLooking = proximity;
            m.TimeTillExpire = expire;
            return m;
        }

        /// <summary>The explosion object of the detonation (its killing blast is the child that carries <see cref="ParticleDespawn"/>).</summary>
        public Node? Blast() => GameManager.bullet_parent!.Children.FirstOrDefault(c => c.Name == "MissileExplosion");
    }

    /// <summary>Player 1 at the origin facing +z, player 2 at <paramref name="target"/>; player 1's launcher on.</summary>
    private static Range Build(Vector3 target)
    {
        var w = new PowerupWorld(points: 0);
        var shooter = w.Tank("Tank1", Vector3.Zero);
        var other = w.Tank("Tank2", target, player: 2);
        var launcherNode = GuidedWeapon.AddLauncher(w.Engine, shooter.Node);
        var launcher = launcherNode.GetComponent<ShootImprovedTracer>()!;
        // The target is chosen before the launcher is switched on, so it is already in place when
        // the node becomes active. The single frame afterwards lets the new objects start before a
        // test fires.
        launcher.SelectedObject = other.Node;
        launcherNode.SetActive(true);
        w.World.Frames(1);
        return new Range { W = w, Shooter = shooter, Target = other, Launcher = launcher };
    }

    /// <summary>
    /// The step depends on the number of frames, not on elapsed time. Both rows last one second at
    /// speed 20: 60 frames cover 12 units and 30 frames cover 6, which is 0.2 units a frame either
    /// way. Scaling the movement by frame time would break one of the rows.
    /// </summary>
    [Theory]
    [InlineData(60, 12f)]
    [InlineData(30, 6f)]
    public void The_missile_flies_straight_a_fixed_step_per_frame(int fps, float unitsPerSecond)
    {
        // The target is off to the side and tracking is put off to 100 s, so any early homing
        // would show up as a sideways drift from +z.
        using var r = Build(new Vector3(40, 0, 0));
        var m = r.Fire(speed: 20f, track: 100f, expire: 100);
        var start = m.Node.Position;
        r.W.Engine.StepFrames(fps, 1f / fps);
        var moved = m.Node.Position - start;
        Assert.InRange(moved.Length(), unitsPerSecond - 0.01f, unitsPerSecond + 0.01f);
        Assert.True(Vector3.Distance(Vector3.Normalize(moved), Vector3.UnitZ) < 1e-4f);
    }

    [Fact]
    public void It_flies_straight_until_tracking_then_curves_and_detonates_when_time_runs_out()
    {
        // Far to the right: more than its five seconds of flight away, so it never gets there.
        using var r = Build(new Vector3(80, 0, 0));
        // A proximity of 0 keeps closeness from ending the flight, which leaves the five-second
        // limit as the cause of the detonation.
        var m = r.Fire(track: 0.5f, proximity: 0f, expire: 5);
        // The marker is a child of the target tank. It is fetched now because the test later
        // checks that it was destroyed along with the missile.
        var marker = r.Launcher.TargetObject;
        Assert.NotNull(marker);
        Assert.Same(r.Target.Node, marker!.Parent);

        r.W.World.Seconds(0.45f);
        // Yaw wraps at 360, so a heading a hair left of straight ahead reads as about 359.99
        // rather than a small negative number. Both ends of the range count as straight.
        Assert.True(Rotations.YawOf(m.Node.Rotation) < 0.01f || Rotations.YawOf(m.Node.Rotation) > 359.99f);
        r.W.World.Seconds(0.3f);
        float yaw = Rotations.YawOf(m.Node.Rotation);
        Assert.InRange(yaw, 5f, 120f); // turning right, toward the marker

        r.W.World.Seconds(4.2f); // 4.95 s: still on its way
        Assert.False(m.Node.IsDestroyed);
        Assert.False(r.W.Engine.Log.Contains(Improved_Tracer.ExpiredMessage));
        // Total time is now 5.05 s, just past the limit. The bracket from 4.95 s to 5.05 s pins
        // the expiry to within a tenth of a second.
        r.W.World.Seconds(0.1f);
        Assert.True(m.Node.IsDestroyed);
        Assert.Equal(1, r.W.Engine.Log.Count(Improved_Tracer.ExpiredMessage));
        Assert.True(marker.IsDestroyed);
        var blast = r.Blast();
        Assert.NotNull(blast);
        Assert.Same(GuidedWeapon.BoomClip, blast!.GetComponent<AudioSource>()!.LastPlayed);
        // The missile had turned by the time it went off, yet the explosion has yaw 0, so it does
        // not take over the missile's heading.
        Assert.Equal(0f, Rotations.YawOf(blast.Rotation), 3);
    }

    /// <summary>
    /// In the notes below, k is the number of whole tenths of a second flown: 1.15 s gives 11. The
    /// beep starts on an even k and stops on an odd one. The later samples fall in the middle of a
    /// tenth, so rounding in the summed frame times cannot push them into a neighbouring one.
    /// </summary>
    [Fact]
    public void It_beeps_in_alternate_tenths_from_its_first_second()
    {
        using var r = Build(new Vector3(0, 0, 200));
        var m = r.Fire(expire: 100);
        r.W.Engine.StepFrames(60, 1f / 60f); // 1.00 s
        Assert.Equal(0, m.bep!.PlayCount);
        r.W.Engine.StepFrames(9, 1f / 60f); // 1.15 s, k = 11
        Assert.False(m.first);
        Assert.True(m.bep.WasStopped);
        r.W.Engine.StepFrames(6, 1f / 60f); // 1.25 s, k = 12
        Assert.True(m.first);
        // Each tenth lasts about six frames, so a count of 2 also shows that the sound starts once
        // per even tenth and not once per frame.
        Assert.Equal(2, m.bep.PlayCount); // 1.0 (k = 10) and 1.2 (k = 12)
        r.W.Engine.StepFrames(6, 1f / 60f); // 1.35 s, k = 13
        Assert.False(m.first);
        Assert.True(m.bep.WasStopped);
    }

    /// <summary>
    /// The missile flies straight at a tank 8 units ahead and goes off on coming within 1.5 units,
    /// before any contact. Health staying at 100 separates this ending from a touch, which kills.
    /// </summary>
    [Fact]
    public void Inside_the_proximity_radius_it_reports_the_target_and_detonates_without_damage()
    {
        using var r = Build(new Vector3(0, 0, 8));
        var m = r.Fire(proximity: 1.5f);
        Assert.True(r.W.World.Until(() => m.Node.IsDestroyed, 2f));
        Assert.True(r.W.Engine.Log.Contains(Improved_Tracer.HitMessagePrefix + "Tank2>"));
        Assert.True(m.stopTurning);
        Assert.NotNull(r.Blast());
        Assert.Equal(100f, r.Target.GetComponent<TankHealth>()!.m_CurrentHealth);
    }

    /// <summary>
    /// The contact is handed to the missile directly instead of waiting for physics. The target
    /// stands 30 units away, so its death in the tank row comes from being the touched object and
    /// not from standing near the blast.
    /// </summary>
    [Theory]
    [InlineData("wall", false)]
    [InlineData("tank", true)]
    public void A_touch_detonates_it_on_the_next_frame_step_and_only_a_tank_takes_damage(string what, bool damaged)
    {
        using var r = Build(new Vector3(0, 0, 30));
        var m = r.Fire(expire: 100);
        r.W.World.Frames(3);
        Node other;
        if (what == "tank") other = r.Target.Node;
        else
        {
            other = r.W.Engine.CreateNode("wall");
            other.Layer = Layers.Wall;
            other.AddComponent<BoxCollider>();
        }
        ((Component)m).OnCollision(new Collision(other, other.GetComponent<Collider>()!, null, m.Node.Position, -Vector3.UnitZ));
        Assert.False(m.Die && m.Node.IsDestroyed);
        Assert.Null(r.Blast()); // not at once: the detonation waits for the next frame step
        // One frame is enough for the pending detonation to run. Damage is read only after it,
        // because the touch itself leaves the explosion still to come.
        r.W.World.Frames(1);
        Assert.True(m.Node.IsDestroyed);
        var health = r.Target.GetComponent<TankHealth>()!;
        Assert.Equal(damaged, health.m_Dead);
        Assert.Equal(damaged ? 0f : 100f, health.m_CurrentHealth);
        Assert.False(r.W.Engine.Log.Contains(Improved_Tracer.ExpiredMessage));
    }

    /// <summary>
    /// Two separate worlds are used because either loss ends the missile. The 100 s limit rules out
    /// expiry as the cause.
    /// </summary>
    [Fact]
    public void Losing_its_launcher_or_its_marker_detonates_it_at_once()
    {
        using (var r = Build(new Vector3(0, 0, 30)))
        {
            var m = r.Fire(expire: 100);
            r.W.World.Frames(2);
            r.Launcher.Node.Destroy();
            r.W.World.Frames(2);
            Assert.True(m.Node.IsDestroyed);
            Assert.True(r.W.Engine.Log.Contains(Improved_Tracer.LauncherGoneMessage));
        }
        using (var r = Build(new Vector3(0, 0, 30)))
        {
            var m = r.Fire(expire: 100);
            r.W.World.Frames(2);
            r.Launcher.TargetObject!.Destroy();
            r.W.World.Frames(2);
            Assert.True(m.Node.IsDestroyed);
            Assert.NotNull(r.Blast());
            // Losing the marker is a silent ending: the explosion appears, but no line with either
            // message opening may reach the log. Losing the launcher, above, does log its own
            // message.
            Assert.DoesNotContain(r.W.Engine.Log.Lines, l => l.StartsWith("The Tracer", StringComparison.Ordinal) || l.StartsWith("Tracer", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The second call to shot is ignored while the launcher stays on. Switching its node off and
    /// on arms it again, so the total goes from 1 to 2 and not to 3.
    /// </summary>
    [Fact]
    public void One_missile_per_switching_on_of_the_launcher()
    {
        using var r = Build(new Vector3(0, 0, 30));
        r.Launcher.shot();
        r.Launcher.shot();
        Assert.Single(GameManager.bullet_parent!.GetComponentsInChildren<Improved_Tracer>());
        r.Launcher.Node.SetActive(false);
        r.Launcher.Node.SetActive(true);
        r.Launcher.shot();
        Assert.Equal(2, GameManager.bullet_parent!.GetComponentsInChildren<Improved_Tracer>().Count);
    }

    /// <summary>
    /// The marker hangs under the target tank and not under the missile, so destroying the
    /// missile's node does not remove it through the hierarchy. The missile has to clean it up
    /// itself, or markers would pile up on the tank round after round.
    /// </summary>
    [Fact]
    public void A_missile_cleared_at_the_round_end_takes_its_marker_with_it()
    {
        using var r = Build(new Vector3(0, 0, 30));
        var m = r.Fire(expire: 100);
        var marker = r.Launcher.TargetObject!;
        r.W.World.Frames(2);
        m.Node.Destroy();
        r.W.World.Frames(1);
        Assert.True(marker.IsDestroyed);
    }

    /// <summary>
    /// The tank stands one unit from the explosion and survives until a contact names it, so
    /// nearness alone does not kill. A contact with a wall must leave it unharmed too.
    /// </summary>
    [Fact]
    public void The_explosion_kills_a_tank_that_runs_into_it_and_goes_after_its_effect()
    {
        using var w = new PowerupWorld(points: 0);
        var tank = w.Tank("Tank2", new(0, 0, 1), player: 2);
        var explosion = w.Engine.Instantiate(GuidedWeapon.Explosion, Vector3.Zero, Quaternion.Identity);
        w.World.Frames(1);
        var wall = w.Engine.CreateNode("wall");
        wall.Layer = Layers.Wall;
        var despawn = explosion.GetComponentInChildren<ParticleDespawn>()!;
        var blast = despawn.Node;
        ((Component)despawn).OnCollision(new Collision(wall, wall.AddComponent<BoxCollider>(), null, Vector3.Zero, Vector3.UnitZ));
        Assert.False(tank.GetComponent<TankHealth>()!.m_Dead);
        ((Component)despawn).OnCollision(new Collision(tank.Node, tank.GetComponent<Collider>()!, null, Vector3.Zero, Vector3.UnitZ));
        Assert.True(tank.GetComponent<TankHealth>()!.m_Dead);

        // The lifetime is read from the effect, so the test still holds if the effect is retimed.
        // The two waits end 0.05 s before and 0.05 s after that duration.
        float duration = blast.GetComponent<ParticleEffect>()!.Duration;
        w.World.Seconds(duration - 0.05f);
        Assert.False(blast.IsDestroyed);
        w.World.Seconds(0.1f);
        Assert.True(blast.IsDestroyed);
    }

    /// <summary>A content tank at the origin facing +z with its missile ready, the target far off to the side.</summary>
    private static (TankRig rig, TankShooting gun) Launch()
    {
        var rig = new TankRig();
        var shooter = rig.ContentTank(player: 1, at: Vector3.Zero);
        var target = rig.ContentTank(player: 2, at: new Vector3(25, 0, 0));
        var gun = shooter.GetComponent<TankShooting>()!;
        gun.type.Guided!.SelectedObject = target;
        gun.bullet_type = TankShooting.bullet_types.Guided;
        return (rig, gun);
    }

    /// <summary>
    /// The gap is measured from z = 0.95 to the near face of the wall. The wall is 0.3 thick, so
    /// its centre lies another 0.15 further on: a gap of 0.05 puts the face at 1.0 and the centre
    /// at 1.15.
    /// </summary>
    [Theory]
    [InlineData(0.05f, true)]  // nose on the wall: the one place the blast reaches back
    [InlineData(1.0f, false)]
    [InlineData(2.0f, false)]
    public void A_missile_fired_at_a_wall_is_a_risk_to_its_shooter_only_nose_to_wall(float gap, bool shooterDies)
    {
        var (rig, gun) = Launch();
        using var _ = rig;
        var wall = rig.Engine.CreateNode("wall");
        wall.Layer = Layers.Wall;
        wall.Position = new Vector3(0, 0.5f, 0.95f + gap + 0.15f);
        wall.LocalScale = new Vector3(6f, 1f, 0.3f);
        // The unit-sized box takes its real extent from the node's scale, so collider and wall
        // keep the same size.
        wall.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        rig.World.Frames(1);

        gun.Fire();
        rig.World.Seconds(1f);
        Assert.Empty(GameManager.bullet_parent!.GetComponentsInChildren<Improved_Tracer>()); // it went off at the wall
        Assert.Equal(shooterDies, gun.GetComponent<TankHealth>()!.m_Dead);
    }

    [Theory]
    [InlineData(5f, true)]     // a shell in its path sets it off
    [InlineData(1.45f, false)] // one at the barrel, touched before the missile is armed, does not
    public void A_missile_detonates_on_a_shell_once_armed(float shellAt, bool detonates)
    {
        var (rig, gun) = Launch();
        using var _ = rig;
        var shell = rig.Engine.Instantiate(ShellContent.NormalShell, new Vector3(0, 0.85f, shellAt), Quaternion.Identity);
        rig.World.Frames(1);
        gun.Fire();
        var missile = GameManager.bullet_parent!.GetComponentsInChildren<Improved_Tracer>().Single();
        Vector3? blastAt = null;
        // The place of the blast is caught from the event, since the missile is gone by the time
        // the assertions run. The handler must be attached before the first step after firing.
        missile.Detonated += (_, b) => blastAt = b.Position;
        rig.World.Seconds(0.4f);
        Assert.Equal(detonates, missile.Node.IsDestroyed);
        if (detonates) Assert.InRange(blastAt!.Value.Z, shellAt - 0.8f, shellAt);
        Assert.False(gun.GetComponent<TankHealth>()!.m_Dead);
        // The shell survives in both rows: setting off the missile does not use it up.
        Assert.False(shell.IsDestroyed);
    }
}
