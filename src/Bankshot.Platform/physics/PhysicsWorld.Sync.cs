/*
 * Carries out one physics step by comparing each record's stored NodePosition, NodeRotation and
 * BodyAngle with the present node and body, so that a difference shows which side changed. SyncIn
 * turns node changes and queued moves into transforms and velocities, and SyncOut writes the
 * result of dynamic bodies back and takes away velocity that was meant for this step alone.
 * Between them the records carry flags such as MovedThisStep and SweptThisStep, which SyncOut
 * clears. Node x/z is body x/y, and yaw has the opposite sign to the body's angle.
 */
using System.Numerics;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bankshot.Platform;

/// <summary>The step: nodes synced into bodies, the world stepped, bodies synced back onto nodes.</summary>
public sealed partial class PhysicsWorld
{
    // ================================================================ the step

    internal void Step(float dt)
    {
        Rehome();
        SyncIn(dt);
        // Needs SyncIn first: the sweep reads the velocities and the _wallsMoving flag set there,
        // and replaces a shell's velocity before the library moves it.
        SweepBullets(dt);
        _world.Step(dt);
        SyncOut(dt);
    }

    private void SyncIn(float dt)
    {
        float inv = 1f / dt;
        _wallsMoving = false;
        for (int i = 0; i < _active.Count; i++)
        {
            var rec = _active[i];
            for (int k = 0; k < rec.Colliders.Count; k++) RefreshLayer(rec.Colliders[k]);
            if (rec.Kind == BodyKind.Dynamic) SyncDynamicIn(rec, inv);
            else SyncKinematicIn(rec, inv);
        }

        // Walls without a body: a slice per step looks for one whose node moved (a moving wall), which is
        // driven like a kinematic body from then on.
        _staticSlice = (_staticSlice + 1) % StaticCheckSlices;
        // With 8 slices, slice 3 looks at walls 3, 11, 19 and so on, so a wall that starts to move
        // may wait up to 8 steps to be noticed.
        for (int i = _staticSlice; i < _statics.Count; i += StaticCheckSlices)
        {
            var rec = _statics[i];
            for (int k = 0; k < rec.Colliders.Count; k++) RefreshLayer(rec.Colliders[k]);
            var node = rec.Node;
            if (node.Position == rec.NodePosition && node.Rotation == rec.NodeRotation) continue;
            PromoteToMover(rec);
            // The promotion removed entry i and the next wall slid into its place; stepping back
            // cancels the loop's increment, so index i is looked at again.
            i -= StaticCheckSlices;
            SyncKinematicIn(rec, inv);
        }
    }

    /// <summary>
    /// The record stays in _staticByNode, which Load also refills with every record that has no
    /// Rigidbody, mover or not.
    /// </summary>
    private void PromoteToMover(BodyRecord rec)
    {
        _statics.Remove(rec);
        rec.IsMover = true;
        rec.Kind = BodyKind.Kinematic;
        rec.Body.BodyType = BodyType.Kinematic;
        // Keeps _active sorted by Order: with 2, 5, 9 in the list, a 7 goes in before the 9.
        int at = _active.Count;
        while (at > 0 && _active[at - 1].Order > rec.Order) at--;
        _active.Insert(at, rec);
        // A spinning power-up is no wall; a wall that starts to slide moves from the grid's fixed cells to its moving ones.
        for (int i = 0; i < rec.Colliders.Count; i++)
        {
            if (!rec.Colliders[i].IsTrigger && IsBlockingLayer(rec.Colliders[i])) { BlockerVersion++; break; }
        }
    }

    private static void SyncDynamicIn(BodyRecord rec, float inv)
    {
        var body = rec.Body;
        var node = rec.Node;
        var pos = node.Position;
        var rot = node.Rotation;
        // Height is left out, so a node that only rises or sinks does not disturb its body.
        bool moved = pos.X != rec.NodePosition.X || pos.Z != rec.NodePosition.Z || float.IsNaN(rec.NodePosition.X);
        bool turned = rot != rec.NodeRotation;
        if (moved || turned || rec.HasTurn)
        {
            var p = moved ? ToPlane(pos) : body.Position;
            // A queued turn wins over a turned node; with neither, the body keeps its own angle.
            float a = rec.HasTurn ? rec.TurnAngle : turned ? BodyAngle(rot) : body.Rotation;
            body.SetTransform(p, a);
        }
        rec.HasTurn = false;
        rec.NodePosition = pos;
        rec.NodeRotation = rot;
        rec.BodyAngle = body.Rotation;

        var v = body.LinearVelocity + rec.PendingDeltaV;
        rec.PendingDeltaV = AVector2.Zero;
        if (rec.PendingDeltaW != 0)
        {
            body.AngularVelocity += rec.PendingDeltaW;
            rec.PendingDeltaW = 0;
        }
        if (rec.HasMove)
        {
            rec.HasMove = false;
            rec.MovedThisStep = true;
            // Saved before the move is added, so SyncOut can drop the move again. A target 0.1
            // away with a step of 0.02 adds 5 units per second.
            rec.OwnVelocity = v;
            v += (rec.MoveTarget - body.Position) * inv;
            body.LinearDamping = 0f; // the move is exact; drag applies to the own velocity alone
        }
        body.LinearVelocity = v;
    }

    private void SyncKinematicIn(BodyRecord rec, float inv)
    {
        var body = rec.Body;
        var node = rec.Node;
        var rot = node.Rotation;
        AVector2 target;
        if (rec.HasMove)
        {
            target = rec.MoveTarget;
            rec.HasMove = false;
            var np = node.Position;
            node.Position = new Vector3(target.X, np.Y, target.Y);
        }
        else target = ToPlane(node.Position);

        float angle = body.Rotation;
        if (rec.HasTurn)
        {
            angle = rec.TurnAngle;
            rec.HasTurn = false;
            node.Rotation = Rotations.Yaw(-angle * Rotations.Rad2Deg) * YawFree(rot);
            rot = node.Rotation;
        }
        else if (rot != rec.NodeRotation) angle = BodyAngle(rot);
        rec.NodeRotation = rot;
        rec.NodePosition = node.Position;

        var d = target - body.Position;
        // Compared as squares: a jump of 4 gives 16 against 9 and is placed at rest, while exactly
        // 3 is still swept.
        if (d.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.SetTransform(target, angle);
            body.LinearVelocity = AVector2.Zero;
        }
        else
        {
            if (angle != body.Rotation) body.SetTransform(body.Position, angle);
            // One step at this velocity ends on the target; a node that stood still gives zero,
            // which stops the previous step's motion.
            body.LinearVelocity = d * inv;
        }
        // Must come before BodyAngle is overwritten, or a turn would go unseen.
        if (d.X != 0 || d.Y != 0 || angle != rec.BodyAngle) _wallsMoving = true;
        rec.BodyAngle = body.Rotation;
    }

    private static bool IsTriggerFixture(Fixture f) => f.Tag is ColliderRecord { IsTrigger: true };

    /// <summary>What is left of a rotation once its yaw is taken out (pitch and roll).</summary>
    private static Quaternion YawFree(Quaternion q) =>
        Quaternion.Normalize(Quaternion.Inverse(Rotations.Yaw(-BodyAngle(q) * Rotations.Rad2Deg)) * q);

    private void SyncOut(float dt)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var rec = _active[i];
            if (rec.Kind != BodyKind.Dynamic) continue;
            var body = rec.Body;
            if (rec.SweptThisStep)
            {
                // Keep whatever the library's contacts (a tank) added on top of the straight-line step.
                rec.SweptThisStep = false;
                // If the sweep ended with (-20, 0), the step used (4, 0) and contacts left (4, 1),
                // the result is (-20, 1).
                body.LinearVelocity = rec.SweptVelocity + (body.LinearVelocity - rec.SweptStepVelocity);
            }
            if (rec.MovedThisStep)
            {
                // The move was this step's alone: keep only the body's own velocity, damped, and not into
                // whatever it is pressed against.
                rec.MovedThisStep = false;
                // Damping was zero during the step, so drag is applied here: drag 2 over 0.02
                // seconds divides by 1.04.
                var own = rec.OwnVelocity * (1f / (1f + dt * rec.Rigidbody!.Drag));
                for (var ce = body.ContactList; ce != null; ce = ce.Next)
                {
                    var ct = ce.Contact;
                    if (!ct.IsTouching || !ct.Enabled || IsTriggerFixture(ct.FixtureA) || IsTriggerFixture(ct.FixtureB)) continue;
                    ct.GetWorldManifold(out var n, out _);
                    // The manifold normal points from A to B; flipped when this body is B, it
                    // points out of this body into the other.
                    var into = ct.FixtureA.Body == body ? n : -n;
                    float push = ShapeGeometry.Dot(own, into);
                    // Only the part heading in is removed, so sliding along the surface and moving
                    // away from it survive.
                    if (push > 0) own -= into * push;
                }
                body.LinearVelocity = own;
                body.LinearDamping = rec.Rigidbody.Drag;
            }

            var node = rec.Node;
            var p = body.Position;
            var np = node.Position;
            if (np.X != p.X || np.Z != p.Y)
            {
                node.Position = new Vector3(p.X, np.Y, p.Y);
                // Recorded so the next SyncIn does not take this write for a move by game code.
                rec.NodePosition = node.Position;
            }
            float a = body.Rotation;
            if (a != rec.BodyAngle)
            {
                // Only the yaw turns with the body.
                float delta = a - rec.BodyAngle;
                // Adding the change, not setting the angle, preserves the node's pitch and roll.
                node.Rotation = Rotations.Yaw(-delta * Rotations.Rad2Deg) * node.Rotation;
                rec.NodeRotation = node.Rotation;
                rec.BodyAngle = a;
            }
        }
    }
}
