/*
 * Collects the contacts the physics library reports while it steps and turns them into component
 * callbacks later, so that game code does not run inside the solver. OnBeginContact appends a
 * PendingContact to the shared _contacts list, and OnPreSolve sets bounce and friction for each
 * touching pair. DispatchContacts then sorts the list, drops repeats and calls both sides through
 * DeliverTrigger or DeliverCollision, which use Gather to fill the shared _receivers list. It must
 * run after the step, and it empties _contacts when it ends.
 */
using System.Numerics;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bankshot.Platform;

/// <summary>Contacts: recorded during the step, delivered to the behaviours after it.</summary>
public sealed partial class PhysicsWorld
{
    // ================================================================ contacts

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        // Fixtures without a ColliderRecord tag are not recorded; every path returns true, so this
        // handler never vetoes a contact.
        if (fa.Tag is not ColliderRecord a || fb.Tag is not ColliderRecord b) return true;
        bool trigger = a.IsTrigger || b.IsTrigger;
        AVector2 point, normal = AVector2.Zero;
        // With two manifold points the midpoint is used: (1,0) and (3,0) give (2,0).
        if (contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out normal, out var points);
            point = contact.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
        }
        else
        {
            // No manifold points to read, so the midpoint between the two box centres stands in,
            // with the normal running from A to B. If the centres coincide, the normal stays zero
            // rather than dividing by zero.
            ShapeGeometry.Bounds(fa, out var ba);
            ShapeGeometry.Bounds(fb, out var bb);
            point = (ba.Center + bb.Center) * 0.5f;
            var d = bb.Center - ba.Center;
            float dl = d.Length();
            if (dl > 1e-6f) normal = d / dl;
        }
        // Velocity of A relative to B at the contact point, so spin counts as well as linear
        // motion.
        var rel = fa.Body.GetLinearVelocityFromWorldPoint(point) - fb.Body.GetLinearVelocityFromWorldPoint(point);
        var pc = new PendingContact
        {
            A = a, B = b, GenerationA = a.Generation, GenerationB = b.Generation, IsTrigger = trigger,
            Point = new Vector2(point.X, point.Y), Normal = new Vector2(normal.X, normal.Y),
            RelativeVelocity = new Vector2(rel.X, rel.Y),
        };
        // Puts the lower Id in A, so ids 7 and 3 are stored as 3 and 7 whichever way round the
        // library paired them. DispatchContacts relies on this to find repeats side by side.
        // Normal and velocity flip too, keeping them "A to B" and "A relative to B".
        if (a.Id > b.Id)
        {
            (pc.A, pc.B) = (pc.B, pc.A);
            (pc.GenerationA, pc.GenerationB) = (pc.GenerationB, pc.GenerationA);
            pc.Normal = -pc.Normal;
            pc.RelativeVelocity = -pc.RelativeVelocity;
        }
        _contacts.Add(pc);
        return true;
    }

    /// <summary>
    /// Before each touching contact is solved: colliders meeting bounce and rub with the average of their
    /// values, and a body driven by MovePosition never bounces (it would rattle against a bouncy wall).
    /// </summary>
    private void OnPreSolve(Contact contact, ref nkast.Aether.Physics2D.Collision.Manifold oldManifold)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is ColliderRecord { IsTrigger: true } || fb.Tag is ColliderRecord { IsTrigger: true })
        {
            contact.Enabled = false; // a trigger reports, it never pushes
            return;
        }
        // One driven body is enough to cancel the bounce; friction is still averaged, so 0.2 and
        // 0.6 give 0.4.
        bool driven = (fa.Body.Tag is BodyRecord { MovedThisStep: true }) || (fb.Body.Tag is BodyRecord { MovedThisStep: true });
        contact.Restitution = driven ? 0f : (fa.Restitution + fb.Restitution) * 0.5f;
        contact.Friction = (fa.Friction + fb.Friction) * 0.5f;
    }

    /// <summary>
    /// Orders by A, then B, then kind; false sorts before true, so a pair's collisions precede its
    /// triggers.
    /// </summary>
    private static readonly Comparison<PendingContact> ContactOrder = static (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        if (c != 0) return c;
        c = x.B.Id.CompareTo(y.B.Id);
        if (c != 0) return c;
        return x.IsTrigger.CompareTo(y.IsTrigger);
    };

    /// <summary>Contacts that began in the last step, to the behaviours on both sides, in creation order of the colliders.</summary>
    internal void DispatchContacts()
    {
        if (_contacts.Count == 0) return;
        try
        {
            _contacts.Sort(ContactOrder);
            ColliderRecord? lastA = null, lastB = null;
            bool lastTrigger = false;
            for (int i = 0; i < _contacts.Count; i++)
            {
                var c = _contacts[i];
                // A collider made of several fixtures meets another once, not once per fixture.
                if (c.A == lastA && c.B == lastB && c.IsTrigger == lastTrigger) continue;
                // Remembered before the liveness check, so further entries for a dropped pair are
                // skipped as well.
                lastA = c.A;
                lastB = c.B;
                lastTrigger = c.IsTrigger;
                // An earlier callback may have switched either side off (a power-up taken): then it is gone.
                if (!c.A.Registered || !c.B.Registered || c.A.Generation != c.GenerationA || c.B.Generation != c.GenerationB) continue;
                if (c.IsTrigger)
                {
                    DeliverTrigger(c.A, c.B.Collider);
                    DeliverTrigger(c.B, c.A.Collider);
                }
                else
                {
                    // Each side receives a normal pointing from the other collider towards itself,
                    // and its own velocity relative to the other; hence the opposite signs in the
                    // two calls.
                    DeliverCollision(c.A, c.B, c.Point, -c.Normal, c.RelativeVelocity);
                    DeliverCollision(c.B, c.A, c.Point, c.Normal, -c.RelativeVelocity);
                }
            }
        }
        finally
        {
            // Clears even if something throws, so no contact is delivered again after the next
            // step.
            _contacts.Clear();
        }
    }

    private void DeliverTrigger(ColliderRecord self, Collider other)
    {
        var node = self.Collider.Node;
        CallTriggers(node, other);
        // A collider may sit on a different node from its rigidbody; both nodes are told, the
        // collider's first, and a shared node only once.
        var bodyNode = self.Owner?.Rigidbody?.Node;
        if (bodyNode != null && bodyNode != node) CallTriggers(bodyNode, other);
    }

    private void DeliverCollision(ColliderRecord self, ColliderRecord other, Vector2 point, Vector2 normal, Vector2 rel)
    {
        var otherBody = other.Owner?.Rigidbody;
        // The other side is reported as its rigidbody's node, or the collider's own node when it
        // has no body.
        var otherNode = otherBody?.Node ?? other.Collider.Node;
        var node = self.Collider.Node;
        CallCollisions(node, otherNode, other.Collider, otherBody, point, normal, rel);
        var bodyNode = self.Owner?.Rigidbody?.Node;
        if (bodyNode != null && bodyNode != node) CallCollisions(bodyNode, otherNode, other.Collider, otherBody, point, normal, rel);
    }

    private void CallTriggers(Node node, Collider other)
    {
        if (!Gather(node, TickFlags.Trigger)) return;
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            // Checked again after Gather, because an earlier callback in this loop may have
            // switched the component off.
            if (!c.IsLive) continue;
            // An exception is reported against its component, and the remaining receivers still
            // get their call.
            try { c.OnTriggerEntry(other); }
            catch (Exception e) { _engine.ReportFailure(c, e); }
        }
    }

    private void CallCollisions(Node node, Node otherNode, Collider otherCollider, Rigidbody? otherBody, Vector2 point, Vector2 normal, Vector2 rel)
    {
        if (!Gather(node, TickFlags.Collision)) return;
        // The simulation is flat, so height comes from the receiving node: plane point (3,5) at
        // height 1 becomes (3,1,5).
        float h = node.Position.Y;
        var collision = new Collision(otherNode, otherCollider, otherBody, new Vector3(point.X, h, point.Y),
            new Vector3(normal.X, 0, normal.Y), new Vector3(rel.X, 0, rel.Y));
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            if (!c.IsLive) continue;
            try { c.OnCollision(collision); }
            catch (Exception e) { _engine.ReportFailure(c, e); }
        }
    }

    /// <summary>The node's live components that listen for this kind of contact, copied (a callback may add more).</summary>
    private bool Gather(Node node, TickFlags flag)
    {
        // One list is reused for every delivery, so a caller must finish with it before the next
        // Gather.
        _receivers.Clear();
        if (node.IsDestroyed) return false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.Ticks & flag) != 0 && c.IsLive) _receivers.Add(c);
        }
        return _receivers.Count > 0;
    }
}
