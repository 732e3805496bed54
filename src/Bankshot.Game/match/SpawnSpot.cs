using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Where a tank put on a spawn point really stands. A survival match brings more tanks than an arena has
/// points, and two tanks dropped on one spot would be forced apart by the physics hard enough to push one
/// through a wall and out of the arena, where nobody can reach it and the round never ends. So a tank whose
/// point is taken stands on the nearest open ground around it instead.
/// </summary>
public static class SpawnSpot
{
    /// <summary>Centre-to-centre distance that keeps two hulls apart.</summary>
    public const float Clearance = 2.2f;

    private static readonly Vector3 Lift = new(0, 0.5f, 0);
    private static readonly LayerMask Blocking = LayerMask.GetMask("Wall", "ball_limit");

    public static Vector3 Free(Engine engine, Vector3 at, Node? self) => Search(engine, at, self, null);

    /// <summary>
    /// As <see cref="Free(Engine, Vector3, Node?)"/>, but clear of the given spots only: tanks being placed on a
    /// new level one after another are measured against those already placed, not where the rest stood before.
    /// </summary>
    public static Vector3 Free(Engine engine, Vector3 at, List<Vector3> taken) => Search(engine, at, null, taken);

    private static Vector3 Search(Engine engine, Vector3 at, Node? self, List<Vector3>? taken)
    {
        if (taken != null ? IsClear(at, taken) : IsFree(at, self)) return at;
        bool grid = engine.Navigation.GridWidth > 0;
        for (int ring = 1; ring <= 5; ring++)
        {
            float radius = ring * 1.6f;
            for (int k = 0; k < 8; k++)
            {
                float yaw = k * 45f + (ring % 2) * 22.5f;
                var p = at + Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(yaw)) * radius;
                // Open ground in plain sight of the point: never inside a wall or beyond the border.
                if (grid && !engine.Navigation.IsWalkable(p)) continue;
                var dir = p - at;
                float distance = dir.Length();
                if (engine.Physics.SphereCast(at + Lift, 0.7f, dir / distance, out _, distance, Blocking)) continue;
                if (taken != null ? IsClear(p, taken) : IsFree(p, self)) return p;
            }
        }
        return at;
    }

    private static bool IsClear(Vector3 p, List<Vector3> taken)
    {
        foreach (var t in taken)
        {
            var d = t - p;
            if (d.X * d.X + d.Z * d.Z < Clearance * Clearance) return false;
        }
        return true;
    }

    private static bool IsFree(Vector3 p, Node? self)
    {
        var gm = GameManager.manager;
        if (gm == null) return true;
        foreach (var t in gm.m_Tanks)
        {
            var n = t.m_Instance;
            if (n == null || n == self || n.IsDestroyed || !n.ActiveInHierarchy) continue;
            var d = n.Position - p;
            if (d.X * d.X + d.Z * d.Z < Clearance * Clearance) return false;
        }
        return true;
    }
}
