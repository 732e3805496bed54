using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bankshot.Platform;

/// <summary>
/// Exact plane geometry against the library's shapes (circles and convex polygons), without allocating:
/// the distance from a point, and the first touch of a moving circle. The polygons' thin collision skin is
/// left out, so a query sees the shape the game made.
/// </summary>
internal static class ShapeGeometry
{
    public static float Dot(AVector2 a, AVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The shape's tight box where its body is now (the broad phase's own boxes are widened and may lag).</summary>
    public static void Bounds(Fixture f, out AABB box)
    {
        f.Body.GetTransform(out var xf);
        f.Shape.ComputeAABB(out box, ref xf, 0);
    }

    /// <summary>Distance from a world point to the fixture's shape; 0 when the point is inside.</summary>
    public static float Distance(Fixture f, AVector2 p)
    {
        f.Body.GetTransform(out var xf);
        return Distance(f.Shape, ref xf, p);
    }

    /// <summary>Distance from a world point to a shape placed at <paramref name="xf"/>; 0 when the point is inside.</summary>
    public static float Distance(Shape shape, ref Transform xf, AVector2 p)
    {
        var lp = Transform.Divide(ref p, ref xf);
        switch (shape)
        {
            case CircleShape c:
                return MathF.Max(0f, (lp - c.Position).Length() - c.Radius);
            case PolygonShape poly:
                return PolygonDistance(poly.Vertices, poly.Normals, lp);
            default:
                return float.MaxValue;
        }
    }

    private static float PolygonDistance(Vertices v, Vertices n, AVector2 p)
    {
        int count = v.Count;
        float maxSep = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            float s = Dot(n[i], p - v[i]);
            if (s > maxSep) maxSep = s;
        }
        if (maxSep <= 0f) return 0f;
        float best = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var a = v[i];
            var b = v[i + 1 == count ? 0 : i + 1];
            float d = SegmentDistanceSquared(p, a, b);
            if (d < best) best = d;
        }
        return MathF.Sqrt(best);
    }

    public static float SegmentDistanceSquared(AVector2 p, AVector2 a, AVector2 b)
    {
        var e = b - a;
        float ee = Dot(e, e);
        float u = ee > 0f ? Math.Clamp(Dot(p - a, e) / ee, 0f, 1f) : 0f;
        var c = a + e * u;
        return (p - c).LengthSquared();
    }

    /// <summary>
    /// A circle of radius <paramref name="r"/> moving from <paramref name="o"/> along the unit direction
    /// <paramref name="d"/>: where it first touches the fixture, no farther than <paramref name="maxT"/>.
    /// The circle must not overlap the shape at the start. The normal is the shape's, at the touch.
    /// </summary>
    public static bool Cast(Fixture f, AVector2 o, AVector2 d, float r, float maxT, out float t, out AVector2 normal)
    {
        f.Body.GetTransform(out var xf);
        var lo = Transform.Divide(ref o, ref xf);
        var ld = Complex.Divide(ref d, ref xf.q);
        bool hit;
        AVector2 ln;
        switch (f.Shape)
        {
            case CircleShape c:
                hit = RayCircle(lo, ld, c.Position, c.Radius + r, maxT, out t, out ln);
                break;
            case PolygonShape poly:
                hit = CastPolygon(poly.Vertices, poly.Normals, lo, ld, r, maxT, out t, out ln);
                break;
            default:
                t = 0;
                ln = AVector2.Zero;
                hit = false;
                break;
        }
        normal = hit ? Complex.Multiply(ref ln, ref xf.q) : AVector2.Zero;
        return hit;
    }

    private static bool RayCircle(AVector2 o, AVector2 d, AVector2 c, float radius, float maxT, out float t, out AVector2 normal)
    {
        t = 0;
        normal = AVector2.Zero;
        var m = o - c;
        float b = Dot(m, d);
        float cc = Dot(m, m) - radius * radius;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxT) return false;
        var at = o + d * t - c;
        float len = at.Length();
        normal = len > 1e-9f ? at / len : -d;
        return true;
    }

    private static bool CastPolygon(Vertices v, Vertices n, AVector2 o, AVector2 d, float r, float maxT, out float t, out AVector2 normal)
    {
        int count = v.Count;
        float best = maxT;
        bool found = false;
        normal = AVector2.Zero;
        for (int i = 0; i < count; i++)
        {
            var ni = n[i];
            float denom = Dot(ni, d);
            if (denom >= 0f) continue;
            float gap = Dot(ni, o - v[i]) - r;
            if (gap < 0f) continue;
            float tt = gap / -denom;
            if (tt > best) continue;
            var a = v[i];
            var e = v[i + 1 == count ? 0 : i + 1] - a;
            var c = o + d * tt - ni * r;
            float u = Dot(c - a, e) / Dot(e, e);
            if (u < 0f || u > 1f) continue;
            best = tt;
            normal = ni;
            found = true;
        }
        if (r > 0f)
        {
            for (int i = 0; i < count; i++)
            {
                if (RayCircle(o, d, v[i], r, best, out var tt, out var nn) && (!found || tt < best))
                {
                    best = tt;
                    normal = nn;
                    found = true;
                }
            }
        }
        t = best;
        return found;
    }

    /// <summary>
    /// How far a circle at <paramref name="p"/> of radius <paramref name="r"/> sinks into the fixture, and the
    /// shape's outward normal to push it out along; false when they do not overlap.
    /// </summary>
    public static bool Penetration(Fixture f, AVector2 p, float r, out AVector2 normal, out float depth)
    {
        f.Body.GetTransform(out var xf);
        var lp = Transform.Divide(ref p, ref xf);
        AVector2 ln;
        normal = AVector2.Zero;
        depth = 0;
        switch (f.Shape)
        {
            case CircleShape c:
            {
                var d = lp - c.Position;
                float len = d.Length();
                depth = c.Radius + r - len;
                if (depth <= 0) return false;
                ln = len > 1e-9f ? d / len : new AVector2(1, 0);
                break;
            }
            case PolygonShape poly:
            {
                var v = poly.Vertices;
                var n = poly.Normals;
                int count = v.Count;
                float maxSep = float.MinValue;
                int face = 0;
                for (int i = 0; i < count; i++)
                {
                    float sep = Dot(n[i], lp - v[i]);
                    if (sep > maxSep) { maxSep = sep; face = i; }
                }
                if (maxSep <= 0f)
                {
                    ln = n[face];
                    depth = r - maxSep;
                    break;
                }
                float best = float.MaxValue;
                AVector2 closest = lp;
                for (int i = 0; i < count; i++)
                {
                    var a = v[i];
                    var e = v[i + 1 == count ? 0 : i + 1] - a;
                    float ee = Dot(e, e);
                    float u = ee > 0f ? Math.Clamp(Dot(lp - a, e) / ee, 0f, 1f) : 0f;
                    var c = a + e * u;
                    float dd = (lp - c).LengthSquared();
                    if (dd < best) { best = dd; closest = c; }
                }
                float dist = MathF.Sqrt(best);
                depth = r - dist;
                if (depth <= 0) return false;
                ln = dist > 1e-9f ? (lp - closest) / dist : n[face];
                break;
            }
            default:
                return false;
        }
        normal = Complex.Multiply(ref ln, ref xf.q);
        return true;
    }
}
