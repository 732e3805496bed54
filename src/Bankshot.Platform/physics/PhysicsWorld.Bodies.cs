/*
 * Keeps the physics library's bodies and fixtures matched to the engine's rigid bodies and
 * colliders, on a plane where world x and z become the library's x and y. A collider goes to the
 * nearest registered rigid body at or above its node, or else to a static body shared through its
 * node; Attach and Detach make and break that tie, and Rehome ties again those whose body was
 * unregistered. Changes to non-trigger colliders on blocking layers raise BlockerVersion.
 * Velocities are written to the body at once, while moves, turns, forces and explosions are only
 * noted on its BodyRecord. The library turns the opposite way to yaw, so angles and spins change
 * sign on the way in and out.
 */
using System.Numerics;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bankshot.Platform;

/// <summary>Bodies: registering bodies and colliders, their shapes, the plane mapping and body requests.</summary>
public sealed partial class PhysicsWorld
{
    // ================================================================ registration

    // Game code never runs inside the library's step (its contact handler only records), so bodies and
    // colliders can be added and removed at once; colliders whose body went away wait for Rehome.
    internal void Register(Rigidbody rb)
    {
        System.Diagnostics.Debug.Assert(!_world.IsLocked, "bodies are never added inside the library's step");
        if (rb.Impl != null) return;
        var node = rb.Node;
        var body = _world.CreateBody(ToPlane(node.Position), BodyAngle(node.Rotation), BodyType.Dynamic);
        var rec = new BodyRecord(body, node, rb, ++_order);
        body.Tag = rec;
        body.SleepingAllowed = false; // a sleeping body misses a trigger switched on around it
        rec.NodePosition = node.Position;
        rec.NodeRotation = node.Rotation;
        // Read back from the body, so a later comparison starts from the value the library itself
        // holds.
        rec.BodyAngle = body.Rotation;
        rb.Impl = rec;
        // A new record's Kind is still Static, so this first call takes the kind-changed branch,
        // which zeroes the velocity. The waiting velocity must therefore be applied further down.
        ApplySettings(rec);
        _active.Add(rec);
        // Needs rb.Impl to be set already, because ResolveOwner finds the new record through it.
        Adopt(rec, node);
        if (rb.WaitingVelocity is { } v)
        {
            // Cleared even for a kinematic body, which drops the velocity instead of keeping it
            // for later.
            rb.WaitingVelocity = null;
            if (rec.Kind == BodyKind.Dynamic) body.LinearVelocity = new AVector2(v.X, v.Z);
        }
    }

    /// <summary>
    /// Takes the body out of the world but keeps its registered colliders, which go without
    /// fixtures until Rehome attaches them elsewhere.
    /// </summary>
    internal void Unregister(Rigidbody rb)
    {
        if (rb.Impl is not BodyRecord rec) return;
        rb.Impl = null;
        bool blocker = false;
        foreach (var cr in rec.Colliders)
        {
            // Asked while the record still has its kind and colliders; one blocking collider is
            // enough to raise the version, once, at the end.
            blocker |= IsBlocker(cr, rec);
            cr.Owner = null;
            // The fixtures are only forgotten here, not removed one by one, since they leave the
            // world with the body below.
            cr.FixtureCount = 0;
            Array.Clear(cr.Fixtures);
            if (cr.Registered) _homeless.Add(cr);
        }
        rec.Colliders.Clear();
        rec.Removed = true;
        _active.Remove(rec);
        _world.Remove(rec.Body);
        if (blocker) BlockerVersion++;
    }

    internal void Register(Collider collider)
    {
        System.Diagnostics.Debug.Assert(!_world.IsLocked, "colliders are never added inside the library's step");
        // A second registration is ignored. After an Unregister, Impl is null, so the collider
        // gets a fresh record.
        if (collider.Impl is ColliderRecord { Registered: true }) return;
        var cr = new ColliderRecord(collider) { Registered = true };
        collider.Impl = cr;
        Attach(cr);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Impl is not ColliderRecord cr) return;
        collider.Impl = null;
        cr.Registered = false;
        if (cr.Owner != null) Detach(cr);
        // A collider whose body went away has no owner to detach from but may still be queued for
        // Rehome.
        _homeless.Remove(cr);
    }

    internal void OnBodyChanged(Rigidbody rb)
    {
        if (rb.Impl is not BodyRecord rec) return;
        var before = rec.Kind;
        ApplySettings(rec);
        // Switching between kinematic and dynamic changes whether the colliders count as blockers,
        // although no collider itself changed. One on a blocking layer settles it, hence the
        // break.
        if (before != rec.Kind)
        {
            foreach (var cr in rec.Colliders)
                if (IsBlockingLayer(cr)) { BlockerVersion++; break; }
        }
    }

    /// <summary>
    /// Rebuilds the fixtures from the collider's present values. If it was the only collider on a
    /// static body, Detach drops that body and Attach makes a new one.
    /// </summary>
    internal void OnColliderChanged(Collider collider)
    {
        if (collider.Impl is not ColliderRecord { Registered: true } cr) return;
        if (cr.Owner != null) Detach(cr);
        Attach(cr);
    }

    /// <summary>
    /// Only for records with a rigid body; a static record has none to read settings from.
    /// </summary>
    private void ApplySettings(BodyRecord rec)
    {
        var rb = rec.Rigidbody!;
        var body = rec.Body;
        var kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        // Also compares the library's own body type, so a body that was switched without its
        // record is put right. The NaN written inside equals nothing, not even itself, so no
        // comparison with the node's position can pass as unchanged.
        if (kind != rec.Kind || body.BodyType != (kind == BodyKind.Kinematic ? BodyType.Kinematic : BodyType.Dynamic))
        {
            rec.Kind = kind;
            body.BodyType = kind == BodyKind.Kinematic ? BodyType.Kinematic : BodyType.Dynamic;
            body.LinearVelocity = AVector2.Zero;
            body.AngularVelocity = 0;
            rec.PendingDeltaV = AVector2.Zero;
            rec.PendingDeltaW = 0;
            // The node is the truth when the kind changes: a frozen tank moved by the round set-up starts there.
            rec.NodePosition = new Vector3(float.NaN);
        }
        body.IsBullet = rb.IsBullet;
        body.LinearDamping = rb.Drag;
        body.AngularDamping = rb.AngularDrag;
        body.FixedRotation = rb.FreezeRotation;
        // Set after the body type, because changing the type makes the library work the mass out
        // again from the fixtures.
        if (kind == BodyKind.Dynamic) body.Mass = rb.Mass;
        UpdateSweep(rec);
    }

    /// <summary>Colliders below a new body that were static (or on an outer body) move onto it.</summary>
    private void Adopt(BodyRecord rec, Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // ResolveOwner leaves alone colliders under an inner rigid body: the walk reaches
            // them, but they resolve to that inner body, or to none if it is unregistered.
            if (comps[i] is Collider c && c.Impl is ColliderRecord { Registered: true } cr && cr.Owner != rec && ResolveOwner(c) == rec)
            {
                if (cr.Owner != null) Detach(cr);
                _homeless.Remove(cr);
                Attach(cr);
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Adopt(rec, children[i]);
    }

    /// <summary>The body a collider belongs to: the nearest registered rigid body at or above its node.</summary>
    private static BodyRecord? ResolveOwner(Collider c)
    {
        // Starts at the collider's own node, so a rigid body beside it wins over one on a parent.
        // Destroyed ones are passed over and the search goes on upward.
        for (var n = c.Node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed)
                    return rb.Impl as BodyRecord; // an unregistered body leaves its colliders static
        }
        return null;
    }

    private void Attach(ColliderRecord cr)
    {
        var c = cr.Collider;
        var owner = ResolveOwner(c) ?? GetOrCreateStatic(c.Node);
        cr.Owner = owner;
        // Raised before the new fixtures exist, so contacts noted with the old number no longer
        // match this collider.
        cr.Generation++;
        BuildFixtures(cr, owner);
        owner.Colliders.Add(cr);
        // Adding fixtures makes the library recompute mass from their density, so the rigid body's
        // own mass is put back.
        if (owner.Kind == BodyKind.Dynamic) owner.Body.Mass = owner.Rigidbody!.Mass;
        if (owner.Rigidbody != null) UpdateSweep(owner);
        // Must follow BuildFixtures, which refreshes the layer and trigger flag this test reads.
        if (IsBlocker(cr, owner)) BlockerVersion++;
    }

    private void Detach(ColliderRecord cr)
    {
        var owner = cr.Owner!;
        // Asked before anything is taken apart, while the owner and the old layer and trigger flag
        // still describe what is being removed.
        bool blocker = IsBlocker(cr, owner);
        for (int i = 0; i < cr.FixtureCount; i++)
        {
            owner.Body.Remove(cr.Fixtures[i]);
            cr.Fixtures[i] = null;
        }
        cr.FixtureCount = 0;
        cr.Owner = null;
        owner.Colliders.Remove(cr);
        // A static body exists only for its colliders, so it goes with the last one. A rigid
        // body's stays, even with no colliders.
        if (owner.Rigidbody == null && owner.Colliders.Count == 0)
        {
            _staticByNode.Remove(owner.Node);
            // A static body that became a mover is held in the active list, not among the statics.
            if (owner.IsMover) _active.Remove(owner);
            else _statics.Remove(owner);
            owner.Removed = true;
            _world.Remove(owner.Body);
        }
        else
        {
            if (owner.Kind == BodyKind.Dynamic) owner.Body.Mass = owner.Rigidbody!.Mass;
            if (owner.Rigidbody != null) UpdateSweep(owner);
        }
        if (blocker) BlockerVersion++;
    }

    private BodyRecord GetOrCreateStatic(Node node)
    {
        // Keyed by node, so several colliders on one node share one static body.
        if (_staticByNode.TryGetValue(node, out var rec)) return rec;
        var body = _world.CreateBody(ToPlane(node.Position), BodyAngle(node.Rotation), BodyType.Static);
        rec = new BodyRecord(body, node, null, ++_order) { Kind = BodyKind.Static };
        body.Tag = rec;
        rec.NodePosition = node.Position;
        rec.NodeRotation = node.Rotation;
        rec.BodyAngle = body.Rotation;
        _staticByNode.Add(node, rec);
        _statics.Add(rec);
        return rec;
    }

    /// <summary>
    /// Static and kinematic bodies can block; dynamic ones and triggers do not.
    /// </summary>
    private bool IsBlocker(ColliderRecord cr, BodyRecord owner) =>
        !cr.IsTrigger && owner.Kind != BodyKind.Dynamic && IsBlockingLayer(cr);

    private bool IsBlockingLayer(ColliderRecord cr) => _engine.Navigation.BlockingLayers.Contains(cr.Layer);

    /// <summary>Gives every collider whose body went away a new one (an outer body, or a static one).</summary>
    private void Rehome()
    {
        if (_homeless.Count == 0) return;
        for (int i = 0; i < _homeless.Count; i++)
        {
            var cr = _homeless[i];
            // A collider may have been given a body since it was queued, for instance by Adopt or
            // OnColliderChanged; attaching it again would double its fixtures.
            if (cr.Registered && cr.Owner == null) Attach(cr);
        }
        _homeless.Clear();
    }

    // ================================================================ shapes

    private void BuildFixtures(ColliderRecord cr, BodyRecord owner)
    {
        var c = cr.Collider;
        var cn = c.Node;
        var bn = owner.Node;
        cr.Layer = cn.Layer;
        cr.IsTrigger = c.IsTrigger;

        // The shape's placement relative to the body, from the node tree (the body sits exactly on its node).
        var scale = cn.LossyScale;
        var centreWorld = cn.TransformPoint(c.Center);
        float bodyAngle = BodyAngle(bn.Rotation);
        var rel = ToPlane(centreWorld) - ToPlane(bn.Position);
        var bodyTurn = Complex.FromAngle(bodyAngle);
        // Dividing by the body's turn brings the offset into the body's own axes. With the body at
        // x 2, z 3 and yaw 90 degrees, a centre at x 3, z 3 gives rel (1, 0) and local (0, 1): one
        // unit straight ahead.
        var local = Complex.Divide(ref rel, ref bodyTurn);
        float angle = BodyAngle(cn.Rotation) - bodyAngle;
        // A trigger has no density, so it adds nothing to the mass the library works out from the
        // fixtures.
        float density = c.IsTrigger ? 0f : 1f;

        switch (c)
        {
            case BoxCollider box:
            {
                float hx = MathF.Max(MathF.Abs(box.Size.X * scale.X) * 0.5f, MinExtent);
                float hy = MathF.Max(MathF.Abs(box.Size.Z * scale.Z) * 0.5f, MinExtent);
                AddFixture(cr, owner.Body.CreatePolygon(PolygonTools.CreateRectangle(hx, hy, local, angle), density));
                break;
            }
            case SphereCollider sphere:
            {
                // A circle cannot stretch unevenly, so the larger ground-plane scale wins: radius
                // 0.5 at scale x 2, z 3 gives 1.5.
                float r = MathF.Max(sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), MinExtent);
                AddFixture(cr, owner.Body.CreateCircle(r, density, local));
                break;
            }
            case CapsuleCollider capsule:
            {
                float r = MathF.Max(capsule.Radius * MathF.Abs(scale.X), MinExtent);
                // The capsule lies along z and its height includes the round ends. Radius 0.5 and
                // height 2 at scale 1 leave half = 0.5: a middle 1 long plus two ends of 0.5. If
                // next to nothing is left, a single circle does.
                float half = capsule.Height * MathF.Abs(scale.Z) * 0.5f - r;
                if (half <= MinExtent)
                {
                    AddFixture(cr, owner.Body.CreateCircle(r, density, local));
                    break;
                }
                var along = new AVector2(0, half);
                var turn = Complex.FromAngle(angle);
                // The end circles sit at plus and minus this offset, turned with the capsule so
                // that they meet the short sides of the rectangle.
                var axis = Complex.Multiply(ref along, ref turn);
                AddFixture(cr, owner.Body.CreatePolygon(PolygonTools.CreateRectangle(r, half, local, angle), density));
                AddFixture(cr, owner.Body.CreateCircle(r, density, local + axis));
                AddFixture(cr, owner.Body.CreateCircle(r, density, local - axis));
                break;
            }
        }
    }

    /// <summary>
    /// Smallest half-size or radius given to a shape, so a collider with zero size or scale still
    /// gets a shape with some area.
    /// </summary>
    private const float MinExtent = 0.005f;

    private static void AddFixture(ColliderRecord cr, Fixture f)
    {
        var c = cr.Collider;
        f.Tag = cr;
        // Triggers are ordinary fixtures whose contacts are switched off before each solve (see OnPreSolve):
        // the library's own sensor test allocates on every step two shapes overlap.
        f.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
        f.Friction = MathF.Max(0f, c.Friction);
        f.CollisionCategories = CategoryOf(cr.Layer);
        // Drops the sign bit, leaving bits 0 to 30, the same range CategoryOf can produce.
        f.CollidesWith = (Category)(c.CollidesWith.Value & int.MaxValue);
        cr.Fixtures[cr.FixtureCount++] = f;
    }

    /// <summary>
    /// One bit per layer: layer 3 gives 8. Layers above 30 share bit 30, and negative ones share
    /// bit 0.
    /// </summary>
    private static Category CategoryOf(int layer) => (Category)(1 << Math.Clamp(layer, 0, 30));

    /// <summary>
    /// Rewrites only the category bits, so the fixtures and the generation stay as they are.
    /// </summary>
    private static void RefreshLayer(ColliderRecord cr)
    {
        int layer = cr.Collider.Node.Layer;
        if (layer == cr.Layer) return;
        cr.Layer = layer;
        for (int i = 0; i < cr.FixtureCount; i++) cr.Fixtures[i]!.CollisionCategories = CategoryOf(layer);
    }

    // ================================================================ plane mapping

    internal static AVector2 ToPlane(Vector3 v) => new(v.X, v.Z);
    internal static Vector2 ToPlaneN(Vector3 v) => new(v.X, v.Z);

    /// <summary>The library's body angle for a node rotation: minus the yaw, since a positive yaw turns forward (+z) toward right (+x).</summary>
    internal static float BodyAngle(Quaternion q)
    {
        // At yaw 90 degrees forward becomes (1, 0, 0), so Atan2(1, 0) gives a quarter turn and the
        // result is minus pi/2.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // Forward points straight up or down, which leaves no heading on the plane, so the angle
        // is taken as 0.
        if (f.X * f.X + f.Z * f.Z < 1e-12f) return 0f;
        return -MathF.Atan2(f.X, f.Z);
    }

    // ================================================================ body requests

    internal Vector3 GetVelocity(Rigidbody b)
    {
        if (b.Impl is not BodyRecord rec) return b.WaitingVelocity ?? Vector3.Zero;
        var v = rec.Body.LinearVelocity;
        return new Vector3(v.X, 0, v.Y);
    }

    internal void SetVelocity(Rigidbody b, Vector3 v)
    {
        CheckFinite(v, "velocity");
        if (b.Impl is not BodyRecord rec)
        {
            b.WaitingVelocity = new Vector3(v.X, 0, v.Z); // given to the body when it enters the world
            return;
        }
        // A kinematic body ignores the call without an error.
        if (rec.Kind != BodyKind.Dynamic) return;
        rec.Body.LinearVelocity = new AVector2(v.X, v.Z);
    }

    /// <summary>Radians per second, positive from forward toward right (the library turns the other way).</summary>
    internal float GetAngularVelocity(Rigidbody b) => b.Impl is BodyRecord rec ? -rec.Body.AngularVelocity : 0f;

    internal void SetAngularVelocity(Rigidbody b, float w)
    {
        if (b.Impl is not BodyRecord rec || rec.Kind != BodyKind.Dynamic) return;
        if (!float.IsFinite(w)) throw new ArgumentOutOfRangeException(nameof(w), "Angular velocity must be a finite number.");
        rec.Body.AngularVelocity = -w;
    }

    internal void MovePosition(Rigidbody b, Vector3 p)
    {
        CheckFinite(p, "position");
        if (b.Impl is not BodyRecord rec)
        {
            b.Node.Position = p; // not in the world (switched off): just place it
            return;
        }
        rec.HasMove = true;
        // Only noted here; a later call before the request is used replaces the target. The height
        // of p is dropped.
        rec.MoveTarget = ToPlane(p);
    }

    internal void MoveRotation(Rigidbody b, Quaternion q)
    {
        if (b.Impl is not BodyRecord rec)
        {
            b.Node.Rotation = q;
            return;
        }
        rec.HasTurn = true;
        // Only the heading survives; any tilt in q is lost once the body is in the world.
        rec.TurnAngle = BodyAngle(q);
    }

    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
        CheckFinite(f, "force");
        if (b.Impl is not BodyRecord rec || rec.Kind != BodyKind.Dynamic) return;
        var v = new AVector2(f.X, f.Z);
        float dt = GameTime.FixedStep;
        // Calls add up until the sum is used. A Force of 10 on mass 2 with a step of 0.02 s adds
        // 0.1, and an Impulse of 10 adds 5. The last case adds the vector as a plain velocity
        // change, whatever the mass.
        rec.PendingDeltaV += mode switch
        {
            ForceMode.Force => v * (dt / b.Mass),
            ForceMode.Impulse => v * (1f / b.Mass),
            ForceMode.Acceleration => v * dt,
            _ => v,
        };
    }

    internal void AddExplosionForce(Rigidbody b, float force, Vector3 center, float radius)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(force), "Explosion strength and radius must be finite numbers.");
        CheckFinite(center, "explosion centre");
        if (b.Impl is not BodyRecord rec || rec.Kind != BodyKind.Dynamic) return;
        var d = rec.Body.Position - ToPlane(center);
        float dist = d.Length();
        // A radius of zero or less means no limit, and then no falloff either.
        if (radius > 0 && dist > radius) return;
        if (dist < 1e-6f) return; // no way to tell which way is away
        // Fades in a straight line to zero at the rim: radius 4 at distance 1 leaves 0.75, so a
        // force of 100 pushes with 75.
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        // Dividing by dist makes d a unit direction, which is why near-zero distances have already
        // returned.
        var push = d * (force * falloff / dist);
        // Counts as a force lasting one fixed step, so heavier bodies gain less speed.
        rec.PendingDeltaV += push * (GameTime.FixedStep / b.Mass);
    }

    private static void CheckFinite(Vector3 v, string what)
    {
        // Stops NaN and infinity at the call that brought them, before they reach a body or its
        // pending sums. The height is checked too, though the plane drops it.
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(what, $"The {what} must be finite numbers (got {v}).");
    }
}
