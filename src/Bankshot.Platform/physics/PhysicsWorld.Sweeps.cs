using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Bankshot.Platform;

/// <summary>
/// Fast shells against walls. A bullet body whose only solid shape is a circle is not left to the library
/// against walls and other bodies that do not move by themselves: before each step its circle is swept along
/// its velocity, bounced off every wall face it meets (mirroring the velocity, scaled by the bounciness), and
/// the body is sent in a straight line to where the sweep ended. So it never passes through a wall however
/// thin, keeps its speed exactly, and costs no allocation (the library's own time-of-impact code allocates on
/// every call). Against dynamic bodies (tanks) the library's ordinary contacts still apply.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Gap kept between a swept circle and the wall it bounced off, so the next sweep starts clear.</summary>
    private const float SweepSkin = 0.004f;
    private const int MaxBouncesPerStep = 6;

    private readonly QueryReportFixtureDelegate _sweepCallback;
    private readonly QueryReportFixtureDelegate _pushOutCallback;
    private Fixture? _sFixture;
    // What the circle being swept is and touches: the shell's own body (never met) and categories, or a trace's.
    private Body? _sBody;
    private Category _sCategories, _sCollidesWith;
    private AVector2 _sFrom, _sDir, _sEnd;
    private float _sRadius, _sBest;
    private Fixture? _sHit;
    private AVector2 _sNormal;
    private float _sDepth;

    /// <summary>The library's pair filter: a swept circle and a wall never make a contact of the library's.</summary>
    private bool OnContactFilter(Fixture a, Fixture b) => !IsSweptPair(a, b) && !IsSweptPair(b, a);

    private static bool IsSweptPair(Fixture shell, Fixture wall) =>
        shell.Tag is ColliderRecord { Owner.SweepFixture: { } f } && f == shell && wall.Tag is ColliderRecord { IsTrigger: false } && wall.Body.BodyType != BodyType.Dynamic;

    /// <summary>Whether the body is swept, and by which circle; refilters its contacts when that changes.</summary>
    private void UpdateSweep(BodyRecord rec)
    {
        Fixture? circle = null;
        if (rec.Kind == BodyKind.Dynamic && rec.Rigidbody is { IsBullet: true })
        {
            int solids = 0;
            for (int c = 0; c < rec.Colliders.Count; c++)
            {
                var cr = rec.Colliders[c];
                if (cr.IsTrigger) continue;
                for (int k = 0; k < cr.FixtureCount; k++)
                {
                    solids++;
                    if (cr.Fixtures[k]!.Shape is CircleShape) circle = cr.Fixtures[k];
                }
            }
            if (solids != 1) circle = null;
        }
        if (circle == rec.SweepFixture) return;
        var old = rec.SweepFixture;
        rec.SweepFixture = circle;
        Refilter(old);
        Refilter(circle);
    }

    /// <summary>Makes the library ask the pair filter again for the fixture's contacts.</summary>
    private static void Refilter(Fixture? f)
    {
        if (f == null) return;
        var cat = f.CollisionCategories;
        f.CollisionCategories = cat == Category.None ? Category.Cat1 : Category.None;
        f.CollisionCategories = cat;
    }

    private void SweepBullets(float dt)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var rec = _active[i];
            if (rec.SweepFixture == null || rec.Kind != BodyKind.Dynamic) continue;
            Sweep(rec, dt);
        }
    }

    private void Sweep(BodyRecord rec, float dt)
    {
        var body = rec.Body;
        var fixture = rec.SweepFixture!;
        var circle = (CircleShape)fixture.Shape;
        var self = (ColliderRecord)fixture.Tag;
        float r = circle.Radius;
        var start = body.GetWorldPoint(circle.Position);
        var pos = start;
        var vel = body.LinearVelocity;
        _sFixture = fixture;
        _sBody = body;
        _sCategories = fixture.CollisionCategories;
        _sCollidesWith = fixture.CollidesWith;
        _sRadius = r;

        // Shot from inside a wall (a barrel against it), or placed by game code: out to the nearer side first,
        // bouncing if heading in. A body that ended its last sweep where it still is needs no look.
        bool placed = !rec.SweepClear || _wallsMoving || start.X != rec.SweepEnd.X || start.Y != rec.SweepEnd.Y;
        for (int k = 0; k < 2 && placed; k++)
        {
            if (!PushOut(ref pos, r)) break;
            Bounce(self, _sHit!, pos, ref vel, _sNormal, fixture.Restitution);
        }

        float time = dt;
        for (int bounce = 0; bounce < MaxBouncesPerStep && time > 1e-7f; bounce++)
        {
            float speed = vel.Length();
            if (speed < 1e-6f) break;
            float dist = speed * time;
            if (!Cast(pos, vel / speed, dist, r))
            {
                pos = _sEnd;
                break;
            }
            float travel = MathF.Max(0f, _sBest - SweepSkin);
            pos += _sDir * travel;
            time -= _sBest / speed;
            Bounce(self, _sHit!, pos, ref vel, _sNormal, fixture.Restitution);
        }
        _sFixture = null;
        _sBody = null;
        _sHit = null;

        var stepVelocity = (pos - start) * (1f / dt);
        body.LinearVelocity = stepVelocity;
        rec.SweptStepVelocity = stepVelocity;
        rec.SweptVelocity = vel;
        rec.SweptThisStep = true;
        rec.SweepClear = true;
        rec.SweepEnd = pos;
    }

    /// <summary>Mirrors the velocity off a wall face and writes the contact down for the callbacks.</summary>
    private void Bounce(ColliderRecord self, Fixture wall, AVector2 centre, ref AVector2 vel, AVector2 normal, float restitution)
    {
        var before = vel;
        Mirror(ref vel, normal, restitution, wall);
        if (wall.Tag is not ColliderRecord other) return;
        var point = centre - normal * _sRadius;
        var rel = before - wall.Body.GetLinearVelocityFromWorldPoint(point);
        var pc = new PendingContact
        {
            A = self, B = other, GenerationA = self.Generation, GenerationB = other.Generation, IsTrigger = false,
            Point = new Vector2(point.X, point.Y), Normal = new Vector2(-normal.X, -normal.Y),
            RelativeVelocity = new Vector2(rel.X, rel.Y),
        };
        if (self.Id > other.Id)
        {
            (pc.A, pc.B) = (pc.B, pc.A);
            (pc.GenerationA, pc.GenerationB) = (pc.GenerationB, pc.GenerationA);
            pc.Normal = -pc.Normal;
            pc.RelativeVelocity = -pc.RelativeVelocity;
        }
        _contacts.Add(pc);
    }

    /// <summary>
    /// One stretch of a sweep: the circle moved from <paramref name="pos"/> along <paramref name="dir"/> for
    /// <paramref name="dist"/>. True when it meets a wall face on the way: the nearest is in _sHit, _sBest
    /// (distance) and _sNormal; the stretch's end is in _sEnd either way.
    /// </summary>
    private bool Cast(AVector2 pos, AVector2 dir, float dist, float r)
    {
        _sDir = dir;
        _sFrom = pos;
        _sEnd = pos + _sDir * dist;
        _sBest = dist;
        _sHit = null;
        var lo = new AVector2(MathF.Min(_sFrom.X, _sEnd.X) - r, MathF.Min(_sFrom.Y, _sEnd.Y) - r);
        var hi = new AVector2(MathF.Max(_sFrom.X, _sEnd.X) + r, MathF.Max(_sFrom.Y, _sEnd.Y) + r);
        var box = new AABB(lo, hi);
        _world.QueryAABB(_sweepCallback, ref box);
        return _sHit != null;
    }

    /// <summary>A circle overlapping a wall goes out to the wall's nearer side (the face in _sHit and _sNormal); false when it overlaps none.</summary>
    private bool PushOut(ref AVector2 pos, float r)
    {
        _sFrom = pos;
        _sHit = null;
        _sDepth = 0;
        var box = new AABB(new AVector2(pos.X - r, pos.Y - r), new AVector2(pos.X + r, pos.Y + r));
        _world.QueryAABB(_pushOutCallback, ref box);
        if (_sHit == null) return false;
        pos += _sNormal * (_sDepth + SweepSkin);
        return true;
    }

    /// <summary>The velocity after meeting a wall face: mirrored, its part into the wall scaled by the pair's bounciness.</summary>
    private static void Mirror(ref AVector2 vel, AVector2 normal, float restitution, Fixture wall)
    {
        float vn = ShapeGeometry.Dot(vel, normal);
        if (vn >= 0) return;
        float e = (restitution + wall.Restitution) * 0.5f;
        vel -= normal * ((1f + e) * vn);
    }

    private bool SweepsAgainst(Fixture f)
    {
        if (f.Body == _sBody || f.Tag is not ColliderRecord { IsTrigger: false } || f.Body.BodyType == BodyType.Dynamic) return false;
        return (_sCollidesWith & f.CollisionCategories) != 0 && (f.CollidesWith & _sCategories) != 0;
    }

    /// <summary>
    /// No collider is waiting for a new body: a query now (which would give it one) changes nothing in the world.
    /// Anything that only looks between steps (the aim line) asks this first.
    /// </summary>
    public bool Settled => _homeless.Count == 0;

    /// <summary>
    /// Where a shell would go if it left <paramref name="origin"/> now: the same sweep a shell in flight gets,
    /// out of a wall it starts in, along its velocity, bouncing off every wall face it meets, for at most
    /// <paramref name="seconds"/> of flight and <paramref name="bounces"/> bounces. The corners of the path go into
    /// <paramref name="path"/> (the start first, at the origin's height); the return is the number of bounces
    /// in it. Tanks and other moving bodies are not in the way (a shell meets them through its trigger), and
    /// nothing in the world changes: the aim line a player sees is drawn from this.
    /// </summary>
    public int TraceShell(Vector3 origin, float radius, Vector3 velocity, int layer, LayerMask collidesWith, float bounciness,
        float seconds, int bounces, List<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        CheckFinite(origin, "origin");
        CheckFinite(velocity, "velocity");
        if (!(radius > 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "The radius must be above zero.");
        path.Clear();
        // No rehoming here: giving a collider its new body now rather than at the next step could change the
        // order bodies are made in, and so the match. Callers that must change nothing look at Settled first.
        var pos = new AVector2(origin.X, origin.Z);
        var vel = new AVector2(velocity.X, velocity.Z);
        float restitution = Math.Clamp(bounciness, 0f, 1f);
        _sFixture = null;
        _sBody = null;
        _sCategories = CategoryOf(layer);
        _sCollidesWith = (Category)(collidesWith.Value & int.MaxValue);
        _sRadius = radius;
        for (int k = 0; k < 2; k++)
        {
            if (!PushOut(ref pos, radius)) break;
            Mirror(ref vel, _sNormal, restitution, _sHit!);
        }
        path.Add(new Vector3(pos.X, origin.Y, pos.Y));

        int bounced = 0;
        float time = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        while (time > 1e-7f)
        {
            float speed = vel.Length();
            if (speed < 1e-6f) break;
            float dist = MathF.Min(speed * time, LongestCast);
            if (!Cast(pos, vel / speed, dist, radius))
            {
                path.Add(new Vector3(_sEnd.X, origin.Y, _sEnd.Y));
                break;
            }
            pos += _sDir * MathF.Max(0f, _sBest - SweepSkin);
            time -= _sBest / speed;
            path.Add(new Vector3(pos.X, origin.Y, pos.Y));
            if (++bounced >= bounces) break;
            Mirror(ref vel, _sNormal, restitution, _sHit!);
        }
        _sHit = null;
        return bounced;
    }

    private bool OnSweepFixture(Fixture f)
    {
        if (!SweepsAgainst(f)) return true;
        if (!ShapeGeometry.Cast(f, _sFrom, _sDir, _sRadius, _sBest, out float t, out var n)) return true;
        if (ShapeGeometry.Dot(n, _sDir) >= 0) return true; // grazing a face it is leaving
        if (_sHit == null || t < _sBest || (t == _sBest && ((ColliderRecord)f.Tag).Id < ((ColliderRecord)_sHit.Tag).Id))
        {
            _sBest = t;
            _sHit = f;
            _sNormal = n;
        }
        return true;
    }

    private bool OnPushOutFixture(Fixture f)
    {
        if (!SweepsAgainst(f)) return true;
        if (!ShapeGeometry.Penetration(f, _sFrom, _sRadius, out var n, out float depth)) return true;
        if (depth <= SweepSkin * 0.5f) return true;
        if (_sHit == null || depth > _sDepth)
        {
            _sHit = f;
            _sDepth = depth;
            _sNormal = n;
        }
        return true;
    }
}
