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

    /// <summary>True when <paramref name="spot"/> stands <see cref="Clearance"/> clear of every taken spot.</summary>
    public static bool HasRoom(Vector3 spot, List<Vector3> taken) => Clear(spot, null, taken) >= Clearance;

    private static Vector3 Search(Engine engine, Vector3 at, Node? self, List<Vector3>? taken)
    {
        if (Clear(at, self, taken) >= Clearance) return at;
        bool grid = engine.Navigation.GridWidth > 0;
        // The near rings first, eight spots each, as a handful of tanks have always stood; a late survival
        // round brings dozens of tanks to a few points, so the search goes on outwards with denser rings.
        Vector3 roomiest = at;
        float room = Clear(at, self, taken);
        if (Around(engine, grid, at, Rings, self, taken, ref roomiest, ref room)) return roomiest;
        // Walls hide the rest of the arena from the point: the crowd spreads on from the tanks already
        // standing, each in plain sight of the one before, so it fills the open ground around its point.
        // Nearest tanks first, so the crowd grows outwards from its own point and not beside player 1.
        int seeds = taken?.Count ?? GameManager.manager?.m_Tanks.Count ?? 0;
        float lastDistance = -1f;
        int lastSeed = -1;
        for (int n = 0; n < seeds; n++)
        {
            int pick = -1;
            float pickDistance = float.MaxValue;
            for (int i = 0; i < seeds; i++)
            {
                if (!Seed(i, self, taken, out var s)) continue;
                float d = Flat(s - at);
                bool after = d > lastDistance || (d == lastDistance && i > lastSeed);
                if (after && (d < pickDistance || (d == pickDistance && i < pick))) { pick = i; pickDistance = d; }
            }
            if (pick < 0) break;
            lastDistance = pickDistance;
            lastSeed = pick;
            Seed(pick, self, taken, out var from);
            if (Around(engine, grid, from, 2, self, taken, ref roomiest, ref room)) return roomiest;
        }
        // Should the whole arena be full, the tank takes the open spot with the most room around it: never
        // the point itself under another tank, whose hull the physics would force out through the border.
        return roomiest;
    }

    /// <summary>Looks for a clear spot on rings around <paramref name="from"/>; keeps the roomiest open one seen.</summary>
    private static bool Around(Engine engine, bool grid, Vector3 from, int rings, Node? self, List<Vector3>? taken, ref Vector3 roomiest, ref float room)
    {
        for (int ring = 1; ring <= rings; ring++)
        {
            float radius = ring * 1.6f;
            int spots = ring <= 5 ? 8 : ring * 4;
            float step = 360f / spots;
            for (int k = 0; k < spots; k++)
            {
                float yaw = k * step + (ring % 2) * step / 2f;
                var p = from + Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(yaw)) * radius;
                float clear = Clear(p, self, taken);
                if (clear <= room) continue;
                if (!IsOpen(engine, grid, from, p)) continue;
                roomiest = p;
                room = clear;
                if (clear >= Clearance) return true;
            }
        }
        return false;
    }

    private static bool Seed(int i, Node? self, List<Vector3>? taken, out Vector3 at)
    {
        if (taken != null) { at = taken[i]; return true; }
        var n = GameManager.manager!.m_Tanks[i].m_Instance;
        at = n?.Position ?? default;
        return n != null && n != self && !n.IsDestroyed && n.ActiveInHierarchy;
    }

    /// <summary>
    /// How many tanks the far half of <paramref name="map"/> (player 2's and the AI's side) holds when each
    /// stands on open ground a hull's reach from every wall and door track and <see cref="Clearance"/> from
    /// the next, filled outwards from the far spawn points as the crowd fills it. Survival adds no AI tank
    /// past this: a tank with no room of its own would be forced through a wall by the crowd.
    /// </summary>
    public static int FarHalfHolds(LevelMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        float reach = HullReach / LevelMap.CellSize, apart = Clearance / LevelMap.CellSize;
        var candidates = new List<(float distance, float row, float col)>();
        const int PerCell = 4; // candidate spots a quarter of a cell apart
        float middle = (map.Width - 1) / 2f;
        for (int i = 0; i <= (map.Height - 1) * PerCell; i++)
        for (int j = 0; j <= (map.Width - 1) * PerCell; j++)
        {
            float r = i / (float)PerCell, c = j / (float)PerCell;
            if (c <= middle || !Roomy(map, r, c, reach)) continue;
            float nearest = float.MaxValue;
            foreach (var (sr, sc) in map.P2Spawns) nearest = MathF.Min(nearest, (r - sr) * (r - sr) + (c - sc) * (c - sc));
            candidates.Add((nearest, r, c));
        }
        candidates.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance)
            : a.row != b.row ? a.row.CompareTo(b.row) : a.col.CompareTo(b.col));
        var placed = new List<(float row, float col)>();
        foreach (var (_, r, c) in candidates)
        {
            bool free = true;
            foreach (var (pr, pc) in placed)
                if ((pr - r) * (pr - r) + (pc - c) * (pc - c) < apart * apart) { free = false; break; }
            if (free) placed.Add((r, c));
        }
        return placed.Count;
    }

    /// <summary>A spot (in cells) at least <paramref name="reach"/> cells from every wall, door and track cell.</summary>
    private static bool Roomy(LevelMap map, float r, float c, float reach)
    {
        for (int rr = (int)MathF.Floor(r - reach - 0.5f); rr <= (int)MathF.Ceiling(r + reach + 0.5f); rr++)
        for (int cc = (int)MathF.Floor(c - reach - 0.5f); cc <= (int)MathF.Ceiling(c + reach + 0.5f); cc++)
        {
            if (!map.IsBlocked(rr, cc)) continue;
            float dr = MathF.Max(MathF.Abs(r - rr) - 0.5f, 0f), dc = MathF.Max(MathF.Abs(c - cc) - 0.5f, 0f);
            if (dr * dr + dc * dc < reach * reach) return false;
        }
        return true;
    }

    /// <summary>How far the search reaches: ten rings, 16 units, take in the whole half of a large arena.</summary>
    private const int Rings = 10;

    /// <summary>Half the hull's length and a little: a spot this far from every wall holds the whole tank.</summary>
    private const float HullReach = 1.0f;

    // Scratch for one search, cleared at each use. One list a thread, since games may step on threads of their
    // own (the tests run in parallel); games that take turns on one thread never use it at the same time.
    [ThreadStatic] private static List<Collider>? _touching;

    /// <summary>Open ground in plain sight of the point: never inside a wall, against one, or beyond the border.</summary>
    private static bool IsOpen(Engine engine, bool grid, Vector3 at, Vector3 p)
    {
        if (grid && !engine.Navigation.IsWalkable(p)) return false;
        var dir = p - at;
        float distance = dir.Length();
        if (engine.Physics.SphereCast(at + Lift, 0.7f, dir / distance, out _, distance, Blocking)) return false;
        var touching = _touching ??= new List<Collider>();
        touching.Clear();
        return engine.Physics.OverlapSphere(p + Lift, HullReach, Blocking, touching) == 0;
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest other tank (or taken spot); large when none.</summary>
    private static float Clear(Vector3 p, Node? self, List<Vector3>? taken)
    {
        float best = float.MaxValue;
        if (taken != null)
        {
            foreach (var t in taken) best = MathF.Min(best, Flat(t - p));
            return best;
        }
        var gm = GameManager.manager;
        if (gm == null) return best;
        foreach (var t in gm.m_Tanks)
        {
            var n = t.m_Instance;
            if (n == null || n == self || n.IsDestroyed || !n.ActiveInHierarchy) continue;
            best = MathF.Min(best, Flat(n.Position - p));
        }
        return best;
    }

    private static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
