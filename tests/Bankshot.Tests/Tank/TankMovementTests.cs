/*
 * Covers how a stick push becomes heading and speed, what disabling does to a tank, how tanks push
 * each other apart, and where track marks may join. The movement tests use a bare tank from
 * PlainTank, set the stick's PointPosition, run frames and read the node. The contact and track
 * tests need the full content tank, with its sounds, sparks and skid marks. Input takes effect
 * when frames run, so a test sets the stick first and measures afterwards.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Tank;

public class TankMovementTests
{
    /// <summary>
    /// The vertical push v comes first, then the sideways push h. For v = 1 and h = -0.5 the
    /// heading is 270 - 45 = 225; for v = -0.2 and h = -1 it is 90 + 90 = 180. A zero on either
    /// axis returns the current heading, 100 here.
    /// </summary>
    [Theory]
    [InlineData(1f, -0.5f, 100f, 225f)]   // upper half: 270 + 90·H
    [InlineData(0.01f, 0.999f, 0f, 359.91f)] // up-right near the rim: just under 360
    [InlineData(-1f, 0.5f, 100f, 45f)]    // lower half: 90 − 90·H
    [InlineData(-0.2f, -1f, 100f, 180f)]  // lower half, full left
    [InlineData(0.5f, 0f, 100f, 100f)]    // straight up: heading kept
    [InlineData(-1f, 0f, 100f, 100f)]     // straight down: heading kept
    [InlineData(0f, 1f, 100f, 100f)]      // exactly sideways: heading kept
    [InlineData(0f, 0f, 100f, 100f)]      // released
    public void The_stick_picks_the_target_heading_by_its_half(float v, float h, float current, float expected)
    {
        Assert.Equal(expected, StickHeading.TargetHeading(v, h, current), 2);
    }

    /// <summary>
    /// Builds a tank with just the parts movement needs. The rig is handed over undisposed, so each
    /// caller takes it with a using declaration. The optional setup runs last while the component
    /// is being added, so it can override what was set before, such as the player number.
    /// </summary>
    private static (TankRig rig, TankMovement move) PlainTank(Action<TankMovement>? setup = null)
    {
        var rig = new TankRig();
        var tank = rig.Engine.CreateNode("tank");
        tank.Layer = Layers.Players;
        tank.AddComponent<Rigidbody>();
        tank.AddComponent<BoxCollider>();
        var audio = tank.AddComponent<AudioSource>();
        // Two separate clips, so that a test can tell by reference which engine sound is set.
        var idle = new AudioClip("idle", new float[100]);
        var drive = new AudioClip("drive", new float[100]);
        audio.Clip = idle;
        var move = tank.AddComponent<TankMovement>(m =>
        {
            m.m_MovementAudio = audio;
            m.m_EngineIdling = idle;
            m.m_EngineDriving = drive;
            setup?.Invoke(m);
        });
        rig.World.Frames(1);
        return (rig, move);
    }

    [Theory]
    [InlineData(0f, 1f, 14.4f)]      // straight up: forward at full input
    [InlineData(0f, 0.5f, 7.2f)]     // straight up at half push: half speed
    [InlineData(0f, -1f, -14.4f)]    // straight down: reverses along its own axis
    [InlineData(1f, 0f, 14.4f)]      // sideways: full speed, no turn
    public void Without_a_turn_the_tank_drives_its_own_axis_at_the_raised_speed(float h, float v, float unitsPerSecond)
    {
        var (rig, move) = PlainTank();
        using var _ = rig;
        Assert.Equal(14.4f, move.m_Speed, 3);
        move.Node.Rotation = Rotations.Yaw(90f); // facing +x
        // Switching off and on makes the component take over the node's yaw as its heading; the
        // test on reenabling checks the same through y_rotate.
        move.Enabled = false;
        move.Enabled = true;
        rig.Controls.p1.joy!.PointPosition = new Vector2(h, v);
        // One frame lets the stick take effect before the measured second begins.
        rig.World.Frames(1);
        var start = move.Node.Position;
        rig.World.Seconds(1f);
        var moved = move.Node.Position - start;
        // Both values are rounded to whole units, so 14.4 accepts roughly 13.5 to 14.5; this
        // leaves room for frame steps.
        Assert.Equal(unitsPerSecond, moved.X, 0);
        Assert.Equal(0f, moved.Z, 2);
        Assert.Equal(90f, Rotations.YawOf(move.Node.Rotation), 1);
    }

    [Fact]
    public void Any_sideways_push_turns_the_tank_toward_the_heading_at_full_speed_and_the_engine_follows()
    {
        var (rig, move) = PlainTank();
        using var _ = rig;
        rig.Controls.p1.joy!.PointPosition = new Vector2(-0.05f, 0.05f); // a tiny push, up and a little left
        rig.World.Seconds(2f);
        // A push of 0.05 still gives an input of 1, because a turning push drives at full speed
        // however small it is.
        Assert.Equal(1f, move.m_MovementInputValue);
        // Up and a little left falls in the upper half: 270 + 90 · (-0.05) = 265.5.
        Assert.Equal(270f - 4.5f, Rotations.YawOf(move.Node.Rotation), 0);
        Assert.Same(move.m_EngineDriving, move.m_MovementAudio!.Clip);
        Assert.InRange(move.m_MovementAudio.Pitch, 0.8f, 1.2f);
        var e = move.Node.EulerAngles;
        Assert.Equal(0f, e.X);
        Assert.Equal(0f, e.Z);

        rig.Controls.p1.joy.PointPosition = new Vector2(0f, 0.05f); // straight up and barely pushed: counts as standing
        rig.World.Frames(2);
        Assert.Same(move.m_EngineIdling, move.m_MovementAudio.Clip);
    }

    [Fact]
    public void Disabled_between_rounds_the_tank_is_frozen_and_reenabling_keeps_its_heading()
    {
        var (rig, move) = PlainTank();
        using var _ = rig;
        move.Node.Rotation = Rotations.Yaw(30f);
        move.Enabled = false;
        // Kinematic while disabled, so neither the stick nor contacts move the tank between
        // rounds.
        Assert.True(move.m_Rigidbody!.IsKinematic);
        rig.Controls.p1.joy!.PointPosition = new Vector2(0.5f, 0.5f);
        var at = move.Node.Position;
        rig.World.Seconds(0.5f);
        Assert.Equal(at, move.Node.Position);

        rig.Controls.p1.joy.PointPosition = Vector2.Zero;
        move.Enabled = true;
        Assert.False(move.m_Rigidbody.IsKinematic);
        Assert.Equal(30f, move.y_rotate, 2);
        Assert.Equal(0f, move.m_MovementInputValue);
        Assert.Equal(14.4f, move.m_Speed, 3); // raised once only
    }

    [Fact]
    public void Player_two_reads_the_second_stick()
    {
        var (rig, move) = PlainTank(m => m.m_PlayerNumber = 2);
        using var _ = rig;
        rig.Controls.p1.joy!.PointPosition = new Vector2(0f, 1f);
        rig.World.Seconds(0.5f);
        // Exactly zero: the first stick must not move this tank at all.
        Assert.Equal(Vector3.Zero, move.Node.Position);
        rig.Controls.p2.joy!.PointPosition = new Vector2(0f, 1f);
        rig.World.Seconds(0.5f);
        // Half a second at 14.4 units a second is about 7.2, so 6 leaves some room for the start.
        Assert.True(move.Node.Position.Z > 6f);
    }

    [Fact]
    public void A_tilted_tank_is_set_upright_and_every_engine_change_draws_a_new_pitch()
    {
        var (rig, move) = PlainTank();
        using var _ = rig;
        move.Node.Rotation = Rotations.FromEuler(20f, 30f, -15f); // knocked over by a blast
        rig.World.Frames(1);
        var e = move.Node.EulerAngles;
        Assert.Equal(0f, Rotations.Wrap(e.X), 2);
        Assert.Equal(0f, Rotations.Wrap(e.Z), 2);

        var pitches = new HashSet<float>();
        for (int i = 0; i < 6; i++)
        {
            // Even passes push and odd passes release, so each pass switches the engine sound and
            // draws a pitch.
            rig.Controls.p1.joy!.PointPosition = i % 2 == 0 ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
            rig.World.Frames(2);
            pitches.Add(move.m_MovementAudio!.Pitch);
            Assert.InRange(move.m_MovementAudio.Pitch, 0.8f, 1.2f);
        }
        // The pitches are drawn at random within the range, so a repeat or two among the six is
        // accepted.
        Assert.True(pitches.Count >= 4, $"{pitches.Count} pitches over six engine changes");
    }
}

/// <summary>
/// Contact between two content tanks, once through real driving and once through a hand-made
/// collision.
/// </summary>
public class TankContactTests
{
    [Fact]
    public void Two_tanks_that_touch_are_pushed_apart_with_a_clank_and_a_spark_each_that_lasts_a_second()
    {
        using var rig = new TankRig();
        var a = rig.ContentTank(player: 1, at: new System.Numerics.Vector3(0, 0, 0));
        var b = rig.ContentTank(player: 2, at: new System.Numerics.Vector3(0, 0, 2.6f));
        var clank = a.GetComponent<TankMovement>()!;
        rig.Controls.p1.joy!.PointPosition = new System.Numerics.Vector2(0, 1); // drive straight into the other tank
        Assert.True(rig.World.Until(() => rig.Engine.FindAll<Bankshot.Platform.ParticleEffect>().Any(p => p.Node.Name == "Sparks"), 2f));
        // The wait ends at the first spark, so one more frame lets the other tank's spark appear
        // before they are counted.
        rig.World.Frames(1);

        var sparks = rig.Engine.FindAll<Bankshot.Platform.ParticleEffect>().Where(p => p.Node.Name == "Sparks").ToList();
        Assert.Equal(2, sparks.Count); // each tank makes its own
        Assert.Contains(sparks, s => System.Numerics.Vector3.Distance(s.Node.Position, b.Position) < 1f);
        Assert.Equal(1, clank.collision_audio!.OneShotCount);
        Assert.Equal(0.7f, clank.collision_audio.Volume, 3);

        rig.World.Seconds(1.1f);
        Assert.True(sparks.All(s => s.Node.IsDestroyed));
    }

    [Fact]
    public void A_touching_tank_pushes_this_one_away_from_it()
    {
        using var rig = new TankRig();
        var a = rig.ContentTank(player: 1, at: new System.Numerics.Vector3(0, 0, 0));
        var b = rig.ContentTank(player: 2, at: new System.Numerics.Vector3(0, 0, 2.6f));
        // Calls the collision handler directly with the other tank as the one touched, so the push
        // is tested without a physical contact. The other tank stands at +z, so the push must
        // point toward -z.
        var move = a.GetComponent<TankMovement>()!;
        ((Bankshot.Platform.Component)move).OnCollision(new Bankshot.Platform.Collision(b, b.GetComponent<Bankshot.Platform.Collider>()!, null, a.Position, -System.Numerics.Vector3.UnitZ));
        rig.World.Frames(1);
        Assert.True(a.GetComponent<Bankshot.Platform.Rigidbody>()!.Velocity.Z < -0.1f, "no push away from the other tank");
    }
}

public class TrackMarkTests
{
    [Fact]
    public void Track_marks_break_where_a_tank_is_moved_not_driven_and_a_new_arena_starts_clean()
    {
        using var rig = new TankRig();
        rig.Engine.Visuals = true; // marks are laid only where someone looks
        var tank = rig.ContentTank(at: Vector3.Zero);
        var move = tank.GetComponent<TankMovement>()!;
        var marks = move.skid1!.Marks!;
        float yaw = 0f;
        // Moves the tank by hand along its heading, 0.2 units and 6 degrees a frame, sharp enough
        // to leave marks. The yaw lives outside the function, so a second call goes on turning
        // from where the first one stopped.
        void Skid(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                yaw += 6f; // a hard turn: 360 degrees a second
                tank.Position += Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(yaw)) * 0.2f;
                tank.Rotation = Rotations.Yaw(yaw);
                rig.World.Frames(1);
            }
        }

        Skid(8);
        Assert.True(marks.Count > 0);
        // Put down across the arena, still turning: no mark joins the old place to the new one.
        tank.Position += new Vector3(12f, 0, 9f);
        Skid(6);
        var sections = marks.Sections;
        for (int i = 0; i < sections.Length; i++)
        {
            // A negative Previous means the section begins a new strip and joins nothing.
            if (sections[i].Previous < 0) continue;
            var a = (sections[i].Left + sections[i].Right) / 2f;
            var b = (sections[sections[i].Previous].Left + sections[sections[i].Previous].Right) / 2f;
            // The jump is 15 units long (12 and 9 along the axes) and a normal step is 0.2, so a
            // mark joined across the jump would far exceed the limit.
            Assert.True(Vector3.Distance(a, b) < 1.5f, $"a mark joins points {Vector3.Distance(a, b):0.0} apart");
        }

        // The spawn points of the next arena: last round's tracks are gone.
        var point = rig.Engine.CreateNode("spawn");
        // A bare record holding just the tank is enough for Reset to place it and clear its marks.
        new TankManager { m_Instance = tank }.Reset(point, new Vector3(-5, 0, 5));
        Assert.Equal(0, marks.Count);
    }
}
