/*
 * Drives whole engine worlds through short scripted scenes and checks which trigger entries and
 * collisions reach the nodes involved. Each test builds a fresh TestWorld, places pads, walls and
 * balls, attaches a ContactLog to the nodes that should hear of contacts, then advances time and
 * reads the logs. The logs gather Entries and Collisions over the whole run, so later counts
 * include earlier passes. Their OnEntry and OnHit hooks let a test change the world from inside a
 * callback.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The log sits on the same node as the trigger box, so it records what the pad itself is told.
    /// The box is returned as well, because tests compare it by reference with what the other side
    /// logged and switch it off separately from its node.
    /// </summary>
    private static (Node node, ContactLog log, BoxCollider box) Pad(Engine e, Vector3 at, Vector3 size)
    {
        var n = e.CreateNode("pad");
        n.Layer = Layers.Bonus;
        n.Position = at;
        var box = n.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        return (n, n.AddComponent<ContactLog>(), box);
    }

    [Fact]
    public void Body_passing_through_a_trigger_enters_it_once_per_pass_and_both_sides_hear_of_it()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (pad, padLog, padBox) = Pad(e, Vector3.Zero, new Vector3(2, 1, 2));
        var (ball, body) = PhysicsScene.Ball(e, new Vector3(-4, 0, 0), 0.4f, layer: Layers.Players);
        var ballLog = ball.AddComponent<ContactLog>();
        // The pad covers x from -1 to 1, so a ball of radius 0.4 touches it while its centre is
        // between -1.4 and 1.4. At a steady 5 units a second, 2 seconds carry it about 10 units,
        // from -4 to well past the far edge.
        body.Velocity = new Vector3(5, 0, 0);
        w.Seconds(2f); // through and out the far side
        Assert.Single(padLog.Entries);
        Assert.Same(ball.GetComponent<SphereCollider>(), padLog.Entries[0]);
        Assert.Single(ballLog.Entries);
        Assert.Same(padBox, ballLog.Entries[0]);
        Assert.Empty(padLog.Collisions); // a trigger never pushes or collides

        // The way back must count as a second entry, which needs the world to have noticed that
        // the ball left after the first pass.
        body.Velocity = new Vector3(-5, 0, 0);
        w.Seconds(2f);
        Assert.Equal(2, padLog.Entries.Count);
        Assert.True(ball.Position.X < -2.5f, "the trigger did not stop the body");
    }

    [Theory]
    [InlineData("node")]
    [InlineData("collider")]
    public void Trigger_switched_on_around_a_standing_body_counts_as_an_entry(string how)
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (pad, padLog, padBox) = Pad(e, Vector3.Zero, new Vector3(3, 1, 3));
        var (ball, _) = PhysicsScene.Ball(e, Vector3.Zero, 0.4f, layer: Layers.Players);
        // The ball is created inside the pad and never moves, so this first entry comes from
        // standing overlap and not from motion.
        w.Frames(3);
        Assert.Single(padLog.Entries);

        // Switching the node and switching only the collider must lead to the same count, although
        // the node case takes the log on that node down and up with it.
        void Switch(bool on)
        {
            if (how == "node") pad.SetActive(on);
            else padBox.Enabled = on;
        }
        Switch(false);
        // These frames run with the trigger off, so the old overlap can end before the trigger
        // returns and the next touch counts as new.
        w.Frames(3);
        Switch(true);
        w.Frames(3);
        Assert.Equal(2, padLog.Entries.Count);
        w.Frames(10);
        Assert.Equal(2, padLog.Entries.Count); // staying inside is not entering again
    }

    [Fact]
    public void A_trigger_under_a_body_sees_others_entering_but_never_its_own_body()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var tank = e.CreateNode("tank");
        tank.Layer = Layers.Players;
        tank.AddComponent<Rigidbody>();
        tank.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 1, 2));
        var tankLog = tank.AddComponent<ContactLog>();
        var beam = e.CreateNode("beam", tank);
        // The beam reaches from z = 0 to z = 10 and so overlaps the tank's own hull, which ends at
        // z = 1. The enemy covers z from 6.2 to 7.8. Both are in the beam when it comes on, and
        // only the enemy may be logged.
        beam.LocalPosition = new Vector3(0, 0, 5);
        beam.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.5f, 1, 10); b.IsTrigger = true; });
        var beamLog = beam.AddComponent<ContactLog>();
        beam.SetActive(false);
        var (enemy, _) = PhysicsScene.Ball(e, new Vector3(0, 0, 7), 0.8f, layer: Layers.Players);
        var enemyLog = enemy.AddComponent<ContactLog>();
        w.Frames(5);
        // With the beam off the enemy already stands in its path, so the entry below can come only
        // from switching it on.
        Assert.Empty(beamLog.Entries);

        beam.SetActive(true);
        w.Frames(2);
        Assert.Single(beamLog.Entries);
        Assert.Same(enemy.GetComponent<SphereCollider>(), beamLog.Entries[0]);
        Assert.Single(enemyLog.Entries);
        Assert.Same(beam.GetComponent<BoxCollider>(), enemyLog.Entries[0]);
        Assert.Single(tankLog.Entries); // the body's node hears of its child's trigger too
        Assert.DoesNotContain(beamLog.Entries, c => c.Node == tank);
    }

    [Fact]
    public void Collision_reaches_both_sides_with_the_other_body_the_point_and_a_normal_toward_the_receiver()
    {
        var w = new TestWorld();
        var e = w.Engine;
        // The near face is at x = 3 - 0.5 = 2.5. The wall's centre is at height 0.5 and the ball's
        // at 1, so the height of the reported point shows which side it was taken from.
        var wall = PhysicsScene.Wall(e, new Vector3(3, 0.5f, 0), new Vector3(1, 1, 4));
        var wallLog = wall.AddComponent<ContactLog>();
        var (ball, body) = PhysicsScene.Ball(e, new Vector3(0, 1, 0), 0.5f, layer: Layers.Shells, bounciness: 1f);
        var ballLog = ball.AddComponent<ContactLog>();
        // The ball of radius 0.5 touches when its centre reaches x = 2, after about 0.2 of the 0.5
        // seconds. The rest of the time it is bouncing away, so one collision is expected.
        body.Velocity = new Vector3(10, 0, 0);
        w.Seconds(0.5f);

        var hit = Assert.Single(ballLog.Collisions);
        Assert.Same(wall, hit.Other);
        // The wall is a collider without a Rigidbody, so the receiver gets its node but no body.
        Assert.Null(hit.OtherBody);
        Assert.Equal(2.5f, hit.Point.X, 1);
        Assert.Equal(1f, hit.Point.Y); // at the receiver's height
        Assert.True(hit.Normal.X < -0.99f, $"normal {hit.Normal}");
        Assert.True(hit.RelativeVelocity.X > 9f, $"relative velocity {hit.RelativeVelocity}");

        var seen = Assert.Single(wallLog.Collisions);
        Assert.Same(ball, seen.Other);
        Assert.Same(body, seen.OtherBody);
        // The normal is flipped for each receiver: the ball, left of the wall, gets -X and the
        // wall gets +X.
        Assert.True(seen.Normal.X > 0.99f);
    }

    [Fact]
    public void A_trigger_switched_off_by_its_first_entry_gives_nothing_to_a_second_body_arriving_in_the_same_step()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var (pad, padLog, padBox) = Pad(e, Vector3.Zero, new Vector3(1, 1, 1));
        // Runs while contacts are being handed out, so the second ball's entry is already due when
        // the box goes off. The pad covers x from -0.5 to 0.5 and both balls overlap it from the
        // start.
        padLog.OnEntry = _ => padBox.Enabled = false; // taken
        var (a, _) = PhysicsScene.Ball(e, new Vector3(-0.3f, 0, 0), 0.3f, layer: Layers.Players);
        var (b, _) = PhysicsScene.Ball(e, new Vector3(0.3f, 0, 0), 0.3f, layer: Layers.Players);
        var aLog = a.AddComponent<ContactLog>();
        var bLog = b.AddComponent<ContactLog>();
        w.Frames(5);
        Assert.Single(padLog.Entries);
        Assert.Same(a.GetComponent<SphereCollider>(), padLog.Entries[0]); // the older collider comes first
        Assert.Single(aLog.Entries);
        // The dropped entry must be silent on both sides: the pad logs one ball, and the ball that
        // came too late hears nothing either.
        Assert.Empty(bLog.Entries);
    }

    [Fact]
    public void Callbacks_may_destroy_and_spawn_bodies_and_a_failing_one_does_not_stop_the_others()
    {
        // The exception thrown below has to be counted in Failures and must not come out of
        // Seconds and end the test.
        var w = new TestWorld(rethrow: false);
        var e = w.Engine;
        // The near face is at x = 1.5 and the wall spans z from -5 to 5, so both balls, level at x
        // = 0 and equally fast, strike it at about the same moment. The first ball's failure then
        // happens close to the second one's callback.
        PhysicsScene.Wall(e, new Vector3(2, 0, 0), new Vector3(1, 1, 10));
        var (first, b1) = PhysicsScene.Ball(e, new Vector3(0, 0, -2), 0.3f);
        var (second, b2) = PhysicsScene.Ball(e, new Vector3(0, 0, 2), 0.3f);
        var log1 = first.AddComponent<ContactLog>();
        var log2 = second.AddComponent<ContactLog>();
        log1.OnHit = _ =>
        {
            PhysicsScene.Ball(e, new Vector3(-3, 0, 0), 0.3f); // a new body from inside a callback
            first.Destroy();
            // Thrown last, so the spawn and the destruction have already happened when the
            // callback fails.
            throw new InvalidOperationException("boom");
        };
        b1.Velocity = new Vector3(10, 0, 0);
        b2.Velocity = new Vector3(10, 0, 0);
        w.Seconds(1f);
        Assert.True(first.IsDestroyed);
        Assert.NotEmpty(log2.Collisions);
        Assert.True(e.Failures >= 1);
        Assert.Equal(3, e.Physics.BodyCount); // the wall, the second ball and the spawned one; nothing is left of the first
    }
}
