/*
 * Checks how rigid bodies move, bounce, push and are pushed, by building small scenes in a fresh
 * TestWorld and letting simulated time pass. A test places walls and balls, sets velocities or
 * forces, advances by steps, frames or seconds, and then compares positions and speeds. Motion can
 * start on either side: game code moves a node and its body has to follow, or the body moves and
 * its node has to show it. Driver adds a third way, asking for a move from inside each physics
 * step.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Physics;

public class BodyTests
{
    private const float Step = GameTime.FixedStep;

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.785398f)] // straight into the corners
    [InlineData(1.47f)]
    public void Shell_keeps_bouncing_in_a_box_of_thin_walls_without_escaping_or_slowing(float angle)
    {
        var w = new TestWorld();
        var e = w.Engine;
        PhysicsScene.Box(e, inner: 10f, thickness: 0.5f);
        var (shell, body) = PhysicsScene.Ball(e, new Vector3(0, 0.5f, 0), 0.2f, bullet: true, mass: 0.1f, bounciness: 1f);
        var log = shell.AddComponent<ContactLog>();
        // At 30 units/s a 0.02 s step covers 0.6 units, more than the 0.5 thickness of a wall, so
        // a shell tested only at its end positions could jump clean over one.
        body.Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 30f;

        int bounces = 0;
        log.OnHit = _ => bounces++;
        int steps = 0;
        while (bounces < 10_000)
        {
            e.Step(Step); // one frame = one physics step
            steps++;
            // Emptied each step so that ten thousand bounces do not pile up in the log; the count
            // is kept separately in bounces.
            log.Collisions.Clear();
            var p = shell.Position;
            Assert.True(MathF.Abs(p.X) < 5f && MathF.Abs(p.Z) < 5f, $"escaped to {p} after {bounces} bounces");
            // Keeps a stuck shell from looping for ever. At 0.3 radians the speeds are about 28.7
            // and 8.9 over a free span of 9.6, near 3.9 bounces a second, so 10,000 bounces take
            // roughly 128,000 steps, well under the limit.
            Assert.True(steps < 400_000, "too few bounces: the shell must have stopped");
        }
        // One percent either way of the starting 30, after all the bounces: neither loss nor gain
        // may build up.
        Assert.InRange(body.Velocity.Length(), 29.7f, 30.3f);
        Assert.Equal(0.5f, shell.Position.Y); // the height is the node's own
    }

    [Fact]
    public void Shell_fired_from_inside_a_wall_comes_out_on_the_near_side_and_bounces_back()
    {
        var w = new TestWorld();
        var e = w.Engine;
        PhysicsScene.Wall(e, new Vector3(0, 0, 0), new Vector3(0.5f, 1, 6)); // x from -0.25 to 0.25
        // The centre starts inside the wall, left of its middle, while the velocity points right.
        // The near side is therefore the left one, against the direction of flight.
        var (shell, body) = PhysicsScene.Ball(e, new Vector3(-0.1f, 0.5f, 0), 0.2f, bullet: true, mass: 0.1f, bounciness: 1f);
        body.Velocity = new Vector3(30, 0, 0);
        w.Seconds(0.5f);
        // Clear of the wall means the left face at -0.25 less the radius of 0.2, so -0.45.
        Assert.True(shell.Position.X < -0.45f, $"went through to {shell.Position}");
        Assert.Equal(-30f, body.Velocity.X, 2);
    }

    [Fact]
    public void A_sliding_wall_bats_a_slow_shell_away_instead_of_swallowing_it()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var wall = PhysicsScene.Wall(e, new Vector3(-2, 0, 0), new Vector3(0.5f, 1, 4));
        wall.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var (shell, body) = PhysicsScene.Ball(e, Vector3.Zero, 0.2f, bullet: true, mass: 0.1f, bounciness: 1f);
        body.Velocity = new Vector3(-0.5f, 0, 0);
        // The wall's face starts at -1.75 and the shell's edge at -0.2. They close at 3.5 units/s
        // and meet after about 0.44 s, some 27 frames in, so most of the loop tests the push.
        for (int i = 0; i < 120; i++)
        {
            wall.Position += new Vector3(3f / 60f, 0, 0);
            w.Frames(1);
            // The wall's node runs up to a step ahead of its body (3 units/s over a step and a frame).
            Assert.True(shell.Position.X >= wall.Position.X + 0.25f + 0.2f - 0.12f, $"inside the wall at frame {i}: shell {shell.Position.X}, wall {wall.Position.X}");
        }
        Assert.True(body.Velocity.X > 0, "the shell was batted away");
    }

    [Fact]
    public void Shell_bounces_off_a_tank_that_it_is_allowed_to_touch_and_pushes_it_a_little()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (tank, tankBody) = PhysicsScene.Ball(e, new Vector3(3, 0, 0), 0.8f, layer: Layers.Players);
        tankBody.Drag = 4f;
        var (shell, body) = PhysicsScene.Ball(e, Vector3.Zero, 0.2f, bullet: true, mass: 0.1f, bounciness: 1f);
        body.Velocity = new Vector3(30, 0, 0);
        w.Seconds(0.5f);
        Assert.True(body.Velocity.X < 0, $"no bounce: {body.Velocity}");
        Assert.True(tank.Position.X > 3f);
        // The surfaces touch with the centres 0.8 + 0.2 = 1 unit apart, so at x = 2 on first
        // contact; a shell that bounced must be short of that.
        Assert.True(shell.Position.X < 2f);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_explosions_and_hits_but_follows_its_node()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (wall, wallBody) = PhysicsScene.Ball(e, new Vector3(0, 0, 0), 1f, layer: Layers.Wall, kinematic: true);
        var (shot, shotBody) = PhysicsScene.Ball(e, new Vector3(-4, 0, 0), 0.2f, bullet: true, bounciness: 1f);
        shotBody.Velocity = new Vector3(20, 0, 0);
        // Each of these would set a dynamic body moving; they are tried one after another because
        // a kinematic body has to ignore every kind, even a velocity set directly.
        wallBody.AddForce(new Vector3(1000, 0, 0));
        wallBody.AddForce(new Vector3(0, 0, 50), ForceMode.VelocityChange);
        wallBody.AddExplosionForce(1000, new Vector3(-0.5f, 0, 0), 5);
        wallBody.Velocity = new Vector3(3, 0, 0);
        w.Seconds(1f);

        // Compared exactly, with no tolerance: not even the hit from the shot may shift it.
        Assert.Equal(Vector3.Zero, wall.Position);
        Assert.True(shotBody.Velocity.X < 0, $"the shot should have bounced off the kinematic body: {shot.Position} {shotBody.Velocity}");

        wall.Position = new Vector3(0, 0, 2);
        w.Frames(3);
        Assert.Equal(new Vector3(0, 0, 2), wall.Position);
        // Its body went with the node: a cast finds it there.
        Assert.True(e.Physics.Raycast(new Vector3(-5, 0, 2), Vector3.UnitX, out var hit, 10, LayerMask.Of(Layers.Wall)));
        // The ray starts at x = -5 and meets the sphere of radius 1 at x = -1, hence 4. A body
        // left behind at z = 0 reaches only to z = 1, so the ray at z = 2 would miss it.
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void Moving_kinematic_wall_pushes_a_dynamic_body_out_of_its_way()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var wall = PhysicsScene.Wall(e, new Vector3(0, 0, 0), new Vector3(1, 1, 4));
        wall.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        var (ball, _) = PhysicsScene.Ball(e, new Vector3(1.5f, 0, 0), 0.5f, layer: Layers.Players);
        // The gap of 0.5 closes after 10 frames of 0.05; for the other 50 the wall is pushing, and
        // it ends at x = 3.
        for (int i = 0; i < 60; i++)
        {
            wall.Position += new Vector3(0.05f, 0, 0);
            w.Frames(1);
        }
        // Half the wall plus the ball's radius is 1 unit, less one frame of wall travel as slack.
        // At the end the ball must be at 3.95 or beyond, though it started at 1.5.
        Assert.True(ball.Position.X >= wall.Position.X + 0.5f + 0.5f - 0.05f, $"ball at {ball.Position.X}, wall at {wall.Position.X}");
    }

    [Fact]
    public void Tank_driven_by_move_position_stops_at_a_wall_and_keeps_no_speed_from_it()
    {
        var w = new TestWorld();
        var e = w.Engine;
        PhysicsScene.Wall(e, new Vector3(3, 0, 0), new Vector3(0.5f, 1, 6));
        var tank = e.CreateNode("tank");
        tank.Layer = Layers.Players;
        var body = tank.AddComponent<Rigidbody>(b => b.Drag = 4f);
        tank.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 1f, 1.9f));
        var driver = tank.AddComponent<Driver>();
        driver.Velocity = new Vector3(14.4f, 0, 0);
        // Unhindered, two seconds at 14.4 units/s would carry the tank 28.8 units, so it spends
        // nearly all this time pressing against the wall.
        w.Seconds(2f);

        // Wall face at 2.75; the tank's half width along x is 0.75.
        Assert.InRange(tank.Position.X, 1.9f, 2.0f);
        // The driver goes on calling MovePosition, now for the place where the tank already
        // stands. Speed left over from the blocked moves would show as drift in the next half
        // second.
        driver.Velocity = Vector3.Zero;
        w.Seconds(0.5f);
        Assert.InRange(tank.Position.X, 1.9f, 2.0f);
        Assert.True(body.Velocity.Length() < 0.01f, $"left with {body.Velocity}");
    }

    [Fact]
    public void Move_position_keeps_a_push_the_body_got_and_drag_eases_it_off()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var tank = e.CreateNode("tank");
        var body = tank.AddComponent<Rigidbody>(b => b.Drag = 4f);
        tank.AddComponent<SphereCollider>();
        // Its velocity stays zero, so every step asks the body to stay where it is; the push must
        // survive those requests.
        tank.AddComponent<Driver>();
        body.AddForce(new Vector3(0, 0, 320), ForceMode.Force); // 6.4 units/s on a mass of 1
        w.Frames(3);
        float z = tank.Position.Z;
        Assert.True(z > 0.05f, $"pushed only to {z}");
        w.Seconds(3f);
        // The lower bound rules out sliding back. The upper one follows from the drag: 6.4 units/s
        // easing off at 4 per second coasts about 6.4 / 4 = 1.6 units.
        Assert.InRange(tank.Position.Z, z, 2f);
        Assert.True(body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Node_moved_by_game_code_carries_its_dynamic_body_and_only_yaw_turns_with_the_body()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (ball, body) = PhysicsScene.Ball(e, new Vector3(0, 1.25f, 0), 0.5f);
        body.FreezeRotation = false;
        w.Frames(2);
        ball.Position = new Vector3(7, 1.25f, -3);
        w.Frames(2);
        Assert.Equal(new Vector3(7, 1.25f, -3), ball.Position);
        // The query sits at height 0, while the ball's centre is at 1.25 with a radius of 0.5.
        // Finding it there shows that the body moved with the node and that height does not count
        // in the overlap.
        Assert.True(e.Physics.OverlapSphere(new Vector3(7, 0, -3), 0.1f, LayerMask.All, new List<Collider>()) == 1);

        body.AngularVelocity = MathF.PI / 2; // a quarter turn per second, forward toward right
        w.Seconds(1f);
        float yaw = Rotations.YawOf(ball.Rotation);
        Assert.InRange(yaw, 85f, 95f);
        // Turning the up axis by the node's rotation shows any tilt: with pure yaw it stays
        // vertical.
        var up = Vector3.Transform(Vector3.UnitY, ball.Rotation);
        Assert.True(up.Y > 0.9999f);
    }

    [Fact]
    public void Explosion_pushes_away_from_its_centre_falling_off_with_distance_and_not_beyond_its_radius()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (near, nearBody) = PhysicsScene.Ball(e, new Vector3(1, 0, 0), 0.3f, layer: Layers.Players);
        var (far, farBody) = PhysicsScene.Ball(e, new Vector3(0, 0, -4), 0.3f, layer: Layers.Players);
        var (outside, outsideBody) = PhysicsScene.Ball(e, new Vector3(-6, 0, 0), 0.3f, layer: Layers.Players);
        foreach (var b in new[] { nearBody, farBody, outsideBody }) b.AddExplosionForce(1000f, Vector3.Zero, 5f);
        // Exactly one step, because the strength acts as a force and the expected speeds are what
        // it gives in 0.02 s.
        e.Step(GameTime.FixedStep);
        // Strength 1000 over one 0.02 s step on mass 1: 20 units/s at the centre, less farther out.
        Assert.Equal(20f * (1 - 1 / 5f), nearBody.Velocity.X, 2);
        // At 4 of 5 units a fifth of the strength is left, 4 units/s, negative because this ball
        // lies on the -z side.
        Assert.Equal(-20f * (1 - 4 / 5f), farBody.Velocity.Z, 2);
        // At 6 units the falloff 1 - 6/5 would be negative and pull the ball inward, so the radius
        // has to cut it off.
        Assert.Equal(Vector3.Zero, outsideBody.Velocity);
    }

    [Fact]
    public void Same_inputs_give_the_same_motion()
    {
        // Static, so it can capture nothing from the test: each run builds its own world from the
        // same seed.
        static string Run()
        {
            var w = new TestWorld(seed: 3);
            var e = w.Engine;
            PhysicsScene.Box(e, 12, 0.5f);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 30; i++)
            {
                // Lays out five rows of six, 2 units apart, so that no balls overlap at the start;
                // i = 7 gives x = -3 and z = -3. The integer division picks the row.
                var (_, b) = PhysicsScene.Ball(e, new Vector3(-5 + (i % 6) * 2, 0, -5 + (i / 6) * 2), 0.3f, bounciness: 0.8f);
                b.Velocity = new Vector3(e.Random.Range(-10f, 10f), 0, e.Random.Range(-10f, 10f));
                bodies.Add(b);
            }
            w.Seconds(5f);
            // The R format writes enough digits to tell any two different floats apart, so a
            // difference in the last bit fails the comparison.
            return string.Join(";", bodies.Select(b => $"{b.Position.X:R},{b.Position.Z:R},{b.Velocity.X:R},{b.Velocity.Z:R}"));
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_velocity_set_while_the_body_is_switched_off_is_kept_for_when_it_comes_on()
    {
        var w = new TestWorld();
        var (ball, body) = PhysicsScene.Ball(w.Engine, Vector3.Zero, 0.2f);
        ball.SetActive(false);
        body.Velocity = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 0, 0), body.Velocity);
        w.Seconds(0.5f);
        Assert.Equal(Vector3.Zero, ball.Position);
        ball.SetActive(true);
        w.Seconds(1f);
        // One second at 5 units/s from the origin. Had the half second spent switched off counted
        // too, the ball would be near 7.5.
        Assert.InRange(ball.Position.X, 4.5f, 5.5f);
    }

    [Fact]
    public void Bad_numbers_are_refused_with_a_clear_message()
    {
        var w = new TestWorld();
        var (_, body) = PhysicsScene.Ball(w.Engine, Vector3.Zero, 0.5f);
        // No step is run in this test, so each bad value has to be refused by the call itself and
        // not later in the simulation.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.AddForce(new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => body.MovePosition(new Vector3(0, float.NaN, 0)));
    }

    /// <summary>Moves its body by MovePosition every physics step, the way the tanks drive.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// In units per second; zero until a test sets it, which means standing still.
        /// </summary>
        public Vector3 Velocity;

        protected internal override void PhysicsStep()
        {
            // The node must carry a Rigidbody, since a missing one is not checked for and would
            // fail on the next line.
            var body = Node.GetComponent<Rigidbody>()!;
            // Aims from where the node is now, not from where it would have been, so a blocked
            // tank does not build up a distant target. At 14.4 units/s each step asks for 0.288
            // units.
            body.MovePosition(Node.Position + Velocity * Time.FixedDeltaTime);
        }
    }
}
