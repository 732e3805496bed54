using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bankshot.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Casts longer than this are cut here (the arenas are a few dozen units across).</summary>
    private const float LongestCast = 10_000f;
    /// <summary>Length of the stretches a long cast is looked at in.</summary>
    private const float CastStretch = 6f;
    private AVector2 _qStretchStart;

    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly QueryReportFixtureDelegate _castCallback;
    private int _stamp;

    // The query being run (queries do not nest: callbacks only collect).
    private AVector2 _qPoint;
    private float _qRadius;
    private int _qMask;
    private bool _qTriggers;
    private List<Collider>? _qResults;
    private AVector2 _qDir;
    private AVector2 _qEnd;
    private float _qBest;
    private ColliderRecord? _qHit;
    private AVector2 _qNormal;

    private static readonly Comparison<Collider> ColliderOrder = static (a, b) => a.Id.CompareTo(b.Id);

    /// <summary>
    /// Colliders whose shape lies within <paramref name="radius"/> of <paramref name="center"/> (in the plane)
    /// on the mask's layers, each once, in creation order; returns the count. Triggers only when asked.
    /// Fills the caller's list, so a behaviour that keeps one list allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckFinite(center, "centre");
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "The radius must be zero or more.");
        results.Clear();
        Rehome();
        _stamp++;
        _qPoint = ToPlane(center);
        _qRadius = radius;
        _qMask = mask.Value;
        _qTriggers = includeTriggers;
        _qResults = results;
        var aabb = new AABB(new AVector2(center.X - radius, center.Z - radius), new AVector2(center.X + radius, center.Z + radius));
        try
        {
            _world.QueryAABB(_overlapCallback, ref aabb);
        }
        finally
        {
            _qResults = null;
        }
        if (results.Count > 1) results.Sort(ColliderOrder);
        return results.Count;
    }

    /// <summary>The same as a new array (allocates; the list form does not).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, mask, list);
        return list.ToArray();
    }

    private bool OnOverlapFixture(Fixture f)
    {
        if (f.Tag is not ColliderRecord cr || cr.QueryStamp == _stamp) return true;
        if ((_qMask & (1 << cr.Layer)) == 0 || (cr.IsTrigger && !_qTriggers)) return true;
        if (ShapeGeometry.Distance(f, _qPoint) <= _qRadius)
        {
            cr.QueryStamp = _stamp;
            _qResults!.Add(cr.Collider);
        }
        return true;
    }

    /// <summary>
    /// The first collider a circle of <paramref name="radius"/> meets moving from <paramref name="origin"/> along
    /// <paramref name="direction"/> (in the plane) within <paramref name="maxDistance"/>, on the mask's layers.
    /// Colliders the circle already overlaps at the start are not seen (an eye inside its own tank sees out).
    /// Walls block: only the nearest hit counts. Triggers only when asked.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool includeTriggers = false)
    {
        CheckFinite(origin, "origin");
        CheckFinite(direction, "direction");
        if (!(radius >= 0) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "The radius must be zero or more.");
        hit = default;
        if (float.IsNaN(maxDistance) || maxDistance < 0) return false;
        var d = new AVector2(direction.X, direction.Z);
        float len = d.Length();
        if (len < 1e-6f) return false;
        d /= len;
        maxDistance = MathF.Min(maxDistance, LongestCast);

        Rehome();
        _stamp++;
        _qPoint = ToPlane(origin);
        _qDir = d;
        _qRadius = radius;
        _qMask = mask.Value;
        _qTriggers = includeTriggers;
        _qBest = maxDistance;
        _qHit = null;
        // A long cast is looked at a stretch at a time, nearest first: a hit inside a stretch cannot be beaten
        // by anything farther on, so a sight line that meets a wall early never visits the rest of the arena.
        for (float near = 0f; near < maxDistance; near += CastStretch)
        {
            float far = MathF.Min(near + CastStretch, maxDistance);
            var a = _qPoint + d * near;
            _qEnd = _qPoint + d * far;
            var lo = new AVector2(MathF.Min(a.X, _qEnd.X) - radius, MathF.Min(a.Y, _qEnd.Y) - radius);
            var hi = new AVector2(MathF.Max(a.X, _qEnd.X) + radius, MathF.Max(a.Y, _qEnd.Y) + radius);
            var aabb = new AABB(lo, hi);
            _qStretchStart = a;
            _world.QueryAABB(_castCallback, ref aabb);
            if (_qHit != null && _qBest <= far) break;
        }
        var found = _qHit;
        _qHit = null;
        if (found == null) return false;
        var centre = _qPoint + d * _qBest;
        var touch = centre - _qNormal * radius;
        hit = new RaycastHit
        {
            Collider = found.Collider,
            Distance = _qBest,
            Point = new Vector3(touch.X, origin.Y, touch.Y),
            Normal = new Vector3(_qNormal.X, 0, _qNormal.Y),
        };
        return true;
    }

    /// <summary>The first collider a ray meets (a sphere cast of radius 0); a ray starting inside a collider does not see it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask, bool includeTriggers = false) =>
        SphereCast(origin, 0f, direction, out hit, maxDistance, mask, includeTriggers);

    private bool OnCastFixture(Fixture f)
    {
        if (f.Tag is not ColliderRecord cr) return true;
        if ((_qMask & (1 << cr.Layer)) == 0 || (cr.IsTrigger && !_qTriggers)) return true;
        // Cheap rejection: the fixture's box is too far from the swept segment.
        ShapeGeometry.Bounds(f, out var box);
        var half = box.Extents;
        float reach = _qRadius + half.Length();
        if (ShapeGeometry.SegmentDistanceSquared(box.Center, _qStretchStart, _qEnd) > reach * reach) return true;
        if (!ShapeGeometry.Cast(f, _qPoint, _qDir, _qRadius, _qBest, out float t, out var n)) return true;
        // Asked only of a shape the circle would meet in time: most are not, and the overlap is the dearer question.
        if (ShapeGeometry.Distance(f, _qPoint) <= _qRadius) return true; // overlapping at the start
        if (_qHit == null || t < _qBest || (t == _qBest && cr.Id < _qHit.Id))
        {
            _qBest = t;
            _qHit = cr;
            _qNormal = n;
        }
        return true;
    }
}
