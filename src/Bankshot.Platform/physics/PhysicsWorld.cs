using System.Numerics;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bankshot.Platform;

/// <summary>
/// The physics world of one engine: bodies and colliders in the x/z plane, contacts recorded during the step
/// and dispatched after it, and queries.
///
/// How nodes and bodies keep in step, each physics step:
///   1 colliders left without a body (their body was removed) are given a new home;
///   2 node to body: a dynamic body whose node was moved or turned by game code jumps there; a kinematic body
///     (and a wall without a body whose node moves) sweeps to where its node is, pushing what is in the way;
///     queued forces and moves are applied;
///   3 the library steps; its one contact handler only records what began;
///   4 body to node: dynamic bodies write x/z and yaw back to their nodes (the height stays the node's).
/// Contacts are delivered afterwards by <see cref="DispatchContacts"/> in the order of the colliders' creation.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose node jumped farther than this in one step is placed, not swept.</summary>
    private const float TeleportDistance = 3f;
    /// <summary>Static bodies are checked for a moved node in this many slices, one slice per step.</summary>
    private const int StaticCheckSlices = 8;

    private readonly Engine _engine;
    private World _world;
    private readonly List<BodyRecord> _active = new();   // dynamic, kinematic and moving static bodies, by creation
    private readonly List<BodyRecord> _statics = new();  // walls: checked for moves a slice at a time
    private readonly Dictionary<Node, BodyRecord> _staticByNode = new();
    private readonly List<ColliderRecord> _homeless = new();
    private readonly List<PendingContact> _contacts = new();
    private readonly List<Component> _receivers = new();
    private long _order;
    /// <summary>A kinematic body (a moving wall) moved this step: swept shells check that none was caught inside one.</summary>
    private bool _wallsMoving;
    private int _staticSlice;

    static PhysicsWorld()
    {
        // Fast shells are swept by this adapter (see the sweeps); the library's own time-of-impact pass would
        // only add its cost and its allocations. Tanks and pushes move well under a wall's thickness a step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = NewWorld();
        _overlapCallback = OnOverlapFixture;
        _castCallback = OnCastFixture;
        _sweepCallback = OnSweepFixture;
        _pushOutCallback = OnPushOutFixture;
    }

    /// <summary>Changes whenever a solid collider that can block the way (a wall) appears, leaves or starts to move.</summary>
    internal int BlockerVersion { get; private set; }

    /// <summary>Bodies that move or can move, in creation order (for the navigation grid's moving walls).</summary>
    internal IReadOnlyList<BodyRecord> ActiveBodies => _active;
    internal IReadOnlyList<BodyRecord> StaticBodies => _statics;

    /// <summary>Bodies in the world right now (static walls included).</summary>
    public int BodyCount => _active.Count + _statics.Count;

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
        rec.BodyAngle = body.Rotation;
        rb.Impl = rec;
        ApplySettings(rec);
        _active.Add(rec);
        Adopt(rec, node);
        if (rb.WaitingVelocity is { } v)
        {
            rb.WaitingVelocity = null;
            if (rec.Kind == BodyKind.Dynamic) body.LinearVelocity = new AVector2(v.X, v.Z);
        }
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Impl is not BodyRecord rec) return;
        rb.Impl = null;
        bool blocker = false;
        foreach (var cr in rec.Colliders)
        {
            blocker |= IsBlocker(cr, rec);
            cr.Owner = null;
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
        _homeless.Remove(cr);
    }

    internal void OnBodyChanged(Rigidbody rb)
    {
        if (rb.Impl is not BodyRecord rec) return;
        var before = rec.Kind;
        ApplySettings(rec);
        if (before != rec.Kind)
        {
            foreach (var cr in rec.Colliders)
                if (IsBlockingLayer(cr)) { BlockerVersion++; break; }
        }
    }

    internal void OnColliderChanged(Collider collider)
    {
        if (collider.Impl is not ColliderRecord { Registered: true } cr) return;
        if (cr.Owner != null) Detach(cr);
        Attach(cr);
    }

    private void ApplySettings(BodyRecord rec)
    {
        var rb = rec.Rigidbody!;
        var body = rec.Body;
        var kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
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
        if (kind == BodyKind.Dynamic) body.Mass = rb.Mass;
        UpdateSweep(rec);
    }

    /// <summary>Colliders below a new body that were static (or on an outer body) move onto it.</summary>
    private void Adopt(BodyRecord rec, Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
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
        cr.Generation++;
        BuildFixtures(cr, owner);
        owner.Colliders.Add(cr);
        if (owner.Kind == BodyKind.Dynamic) owner.Body.Mass = owner.Rigidbody!.Mass;
        if (owner.Rigidbody != null) UpdateSweep(owner);
        if (IsBlocker(cr, owner)) BlockerVersion++;
    }

    private void Detach(ColliderRecord cr)
    {
        var owner = cr.Owner!;
        bool blocker = IsBlocker(cr, owner);
        for (int i = 0; i < cr.FixtureCount; i++)
        {
            owner.Body.Remove(cr.Fixtures[i]);
            cr.Fixtures[i] = null;
        }
        cr.FixtureCount = 0;
        cr.Owner = null;
        owner.Colliders.Remove(cr);
        if (owner.Rigidbody == null && owner.Colliders.Count == 0)
        {
            _staticByNode.Remove(owner.Node);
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
        var local = Complex.Divide(ref rel, ref bodyTurn);
        float angle = BodyAngle(cn.Rotation) - bodyAngle;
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
                float r = MathF.Max(sphere.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), MinExtent);
                AddFixture(cr, owner.Body.CreateCircle(r, density, local));
                break;
            }
            case CapsuleCollider capsule:
            {
                float r = MathF.Max(capsule.Radius * MathF.Abs(scale.X), MinExtent);
                float half = capsule.Height * MathF.Abs(scale.Z) * 0.5f - r;
                if (half <= MinExtent)
                {
                    AddFixture(cr, owner.Body.CreateCircle(r, density, local));
                    break;
                }
                var along = new AVector2(0, half);
                var turn = Complex.FromAngle(angle);
                var axis = Complex.Multiply(ref along, ref turn);
                AddFixture(cr, owner.Body.CreatePolygon(PolygonTools.CreateRectangle(r, half, local, angle), density));
                AddFixture(cr, owner.Body.CreateCircle(r, density, local + axis));
                AddFixture(cr, owner.Body.CreateCircle(r, density, local - axis));
                break;
            }
        }
    }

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
        f.CollidesWith = (Category)(c.CollidesWith.Value & int.MaxValue);
        cr.Fixtures[cr.FixtureCount++] = f;
    }

    private static Category CategoryOf(int layer) => (Category)(1 << Math.Clamp(layer, 0, 30));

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
        var f = Vector3.Transform(Vector3.UnitZ, q);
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
        rec.TurnAngle = BodyAngle(q);
    }

    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode)
    {
        CheckFinite(f, "force");
        if (b.Impl is not BodyRecord rec || rec.Kind != BodyKind.Dynamic) return;
        var v = new AVector2(f.X, f.Z);
        float dt = GameTime.FixedStep;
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
        if (radius > 0 && dist > radius) return;
        if (dist < 1e-6f) return; // no way to tell which way is away
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        var push = d * (force * falloff / dist);
        rec.PendingDeltaV += push * (GameTime.FixedStep / b.Mass);
    }

    private static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(what, $"The {what} must be finite numbers (got {v}).");
    }

    // ================================================================ the step

    internal void Step(float dt)
    {
        Rehome();
        SyncIn(dt);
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
        for (int i = _staticSlice; i < _statics.Count; i += StaticCheckSlices)
        {
            var rec = _statics[i];
            for (int k = 0; k < rec.Colliders.Count; k++) RefreshLayer(rec.Colliders[k]);
            var node = rec.Node;
            if (node.Position == rec.NodePosition && node.Rotation == rec.NodeRotation) continue;
            PromoteToMover(rec);
            i -= StaticCheckSlices;
            SyncKinematicIn(rec, inv);
        }
    }

    private void PromoteToMover(BodyRecord rec)
    {
        _statics.Remove(rec);
        rec.IsMover = true;
        rec.Kind = BodyKind.Kinematic;
        rec.Body.BodyType = BodyType.Kinematic;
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
        bool moved = pos.X != rec.NodePosition.X || pos.Z != rec.NodePosition.Z || float.IsNaN(rec.NodePosition.X);
        bool turned = rot != rec.NodeRotation;
        if (moved || turned || rec.HasTurn)
        {
            var p = moved ? ToPlane(pos) : body.Position;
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
        if (d.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.SetTransform(target, angle);
            body.LinearVelocity = AVector2.Zero;
        }
        else
        {
            if (angle != body.Rotation) body.SetTransform(body.Position, angle);
            body.LinearVelocity = d * inv;
        }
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
                body.LinearVelocity = rec.SweptVelocity + (body.LinearVelocity - rec.SweptStepVelocity);
            }
            if (rec.MovedThisStep)
            {
                // The move was this step's alone: keep only the body's own velocity, damped, and not into
                // whatever it is pressed against.
                rec.MovedThisStep = false;
                var own = rec.OwnVelocity * (1f / (1f + dt * rec.Rigidbody!.Drag));
                for (var ce = body.ContactList; ce != null; ce = ce.Next)
                {
                    var ct = ce.Contact;
                    if (!ct.IsTouching || !ct.Enabled || IsTriggerFixture(ct.FixtureA) || IsTriggerFixture(ct.FixtureB)) continue;
                    ct.GetWorldManifold(out var n, out _);
                    var into = ct.FixtureA.Body == body ? n : -n;
                    float push = ShapeGeometry.Dot(own, into);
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
                rec.NodePosition = node.Position;
            }
            float a = body.Rotation;
            if (a != rec.BodyAngle)
            {
                // Only the yaw turns with the body.
                float delta = a - rec.BodyAngle;
                node.Rotation = Rotations.Yaw(-delta * Rotations.Rad2Deg) * node.Rotation;
                rec.NodeRotation = node.Rotation;
                rec.BodyAngle = a;
            }
        }
    }

    // ================================================================ contacts

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.Tag is not ColliderRecord a || fb.Tag is not ColliderRecord b) return true;
        bool trigger = a.IsTrigger || b.IsTrigger;
        AVector2 point, normal = AVector2.Zero;
        if (contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out normal, out var points);
            point = contact.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
        }
        else
        {
            ShapeGeometry.Bounds(fa, out var ba);
            ShapeGeometry.Bounds(fb, out var bb);
            point = (ba.Center + bb.Center) * 0.5f;
            var d = bb.Center - ba.Center;
            float dl = d.Length();
            if (dl > 1e-6f) normal = d / dl;
        }
        var rel = fa.Body.GetLinearVelocityFromWorldPoint(point) - fb.Body.GetLinearVelocityFromWorldPoint(point);
        var pc = new PendingContact
        {
            A = a, B = b, GenerationA = a.Generation, GenerationB = b.Generation, IsTrigger = trigger,
            Point = new Vector2(point.X, point.Y), Normal = new Vector2(normal.X, normal.Y),
            RelativeVelocity = new Vector2(rel.X, rel.Y),
        };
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
        bool driven = (fa.Body.Tag is BodyRecord { MovedThisStep: true }) || (fb.Body.Tag is BodyRecord { MovedThisStep: true });
        contact.Restitution = driven ? 0f : (fa.Restitution + fb.Restitution) * 0.5f;
        contact.Friction = (fa.Friction + fb.Friction) * 0.5f;
    }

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
                    DeliverCollision(c.A, c.B, c.Point, -c.Normal, c.RelativeVelocity);
                    DeliverCollision(c.B, c.A, c.Point, c.Normal, -c.RelativeVelocity);
                }
            }
        }
        finally
        {
            _contacts.Clear();
        }
    }

    private void DeliverTrigger(ColliderRecord self, Collider other)
    {
        var node = self.Collider.Node;
        CallTriggers(node, other);
        var bodyNode = self.Owner?.Rigidbody?.Node;
        if (bodyNode != null && bodyNode != node) CallTriggers(bodyNode, other);
    }

    private void DeliverCollision(ColliderRecord self, ColliderRecord other, Vector2 point, Vector2 normal, Vector2 rel)
    {
        var otherBody = other.Owner?.Rigidbody;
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
            if (!c.IsLive) continue;
            try { c.OnTriggerEntry(other); }
            catch (Exception e) { _engine.ReportFailure(c, e); }
        }
    }

    private void CallCollisions(Node node, Node otherNode, Collider otherCollider, Rigidbody? otherBody, Vector2 point, Vector2 normal, Vector2 rel)
    {
        if (!Gather(node, TickFlags.Collision)) return;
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
