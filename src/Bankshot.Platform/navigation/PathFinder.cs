using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A* over the grid's cells (eight neighbours, no cutting of wall corners), then string pulling: corners are
/// kept only where the straight line to the next one would cross a blocked cell. Ties are broken by the
/// smaller estimate left and then the lower cell index, so the same grid always gives the same path.
/// Every array is kept between searches; a search allocates nothing once they are big enough. It is the scratch of
/// one search at a time (its cells stamped with a search number that only grows): nothing of it outlives a search,
/// so a world snapshot leaves it as it is.
/// </summary>
[NotInSnapshot]
internal sealed partial class PathFinder
{
    private const float Diagonal = 1.41421356f;

    private float[] _g = Array.Empty<float>();
    private float[] _h = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();   // search id when the cell was first reached
    private int[] _closed = Array.Empty<int>(); // search id when the cell was expanded
    private int _heapCount;
    private int _search;
    private readonly List<int> _cells = new();

    /// <summary>Cells expanded by the last search (for the bench).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Corners from <paramref name="from"/> to <paramref name="to"/> (both in the plane, both free cells), the
    /// last one being <paramref name="to"/>. When the goal cannot be reached, the path ends at the reachable
    /// cell nearest to it and the result is false.
    /// </summary>
    public bool FindPath(NavGrid grid, int startCell, int goalCell, Vector2 from, Vector2 to, List<Vector2> corners)
    {
        // Jump points find the same shortest paths while touching far fewer cells; when the goal cannot be
        // reached the plain search gives the nearest reachable place instead.
        if (UseJumpPoints && JumpPointSearch(grid, startCell, goalCell, from, to, corners)) return true;
        return AStar(grid, startCell, goalCell, from, to, corners);
    }

    /// <summary>Off: every search is a plain A* (the tests compare the two).</summary>
    public bool UseJumpPoints = true;

    public bool AStar(NavGrid grid, int startCell, int goalCell, Vector2 from, Vector2 to, List<Vector2> corners)
    {
        corners.Clear();
        Ensure(grid.Count);
        int w = grid.Width, hgt = grid.Height;
        var free = grid.Free;
        var g = _g;
        var hs = _h;
        var parent = _parent;
        var seen = _seen;
        var closed = _closed;
        int gx = goalCell % w, gz = goalCell / w;
        int search = BeginSearch(startCell, w, gx, gz);
        int best = startCell;
        int expanded = 0;
        bool reached = false;

        while (_heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur] == search) continue;
            closed[cur] = search;
            expanded++;
            if (cur == goalCell)
            {
                reached = true;
                best = cur;
                break;
            }
            if (hs[cur] < hs[best] || (hs[cur] == hs[best] && g[cur] < g[best])) best = cur;
            int cz = cur / w, cx = cur - cz * w;
            float gc = g[cur];
            // Straight neighbours first; a diagonal step needs both straight cells beside it free.
            bool left = cx > 0 && free[cur - 1] != 0;
            bool right = cx < w - 1 && free[cur + 1] != 0;
            bool down = cz > 0 && free[cur - w] != 0;
            bool up = cz < hgt - 1 && free[cur + w] != 0;
            if (left) Relax(cur - 1, cx - 1, cz, gc + 1f, cur, gx, gz, search);
            if (right) Relax(cur + 1, cx + 1, cz, gc + 1f, cur, gx, gz, search);
            if (down) Relax(cur - w, cx, cz - 1, gc + 1f, cur, gx, gz, search);
            if (up) Relax(cur + w, cx, cz + 1, gc + 1f, cur, gx, gz, search);
            if (left && down && free[cur - w - 1] != 0) Relax(cur - w - 1, cx - 1, cz - 1, gc + Diagonal, cur, gx, gz, search);
            if (right && down && free[cur - w + 1] != 0) Relax(cur - w + 1, cx + 1, cz - 1, gc + Diagonal, cur, gx, gz, search);
            if (left && up && free[cur + w - 1] != 0) Relax(cur + w - 1, cx - 1, cz + 1, gc + Diagonal, cur, gx, gz, search);
            if (right && up && free[cur + w + 1] != 0) Relax(cur + w + 1, cx + 1, cz + 1, gc + Diagonal, cur, gx, gz, search);
        }
        LastExpanded = expanded;
        LastCost = g[best];

        _cells.Clear();
        for (int c = best; c >= 0; c = parent[c]) _cells.Add(c);
        _cells.Reverse();
        var end = reached ? to : grid.Centre(best);
        Smooth(grid, from, end, corners);
        return reached;
    }

    private void Relax(int ni, int nx, int nz, float ng, int from, int gx, int gz, int search)
    {
        if (_closed[ni] == search) return;
        if (_seen[ni] == search)
        {
            if (ng >= _g[ni]) return;
        }
        else
        {
            _seen[ni] = search;
            _h[ni] = Heuristic(nx, nz, gx, gz);
        }
        _g[ni] = ng;
        _parent[ni] = from;
        Push(ni, ng + _h[ni], _h[ni]);
    }

    /// <summary>Cost of the last search's path in cells (straight 1, diagonal √2), before smoothing.</summary>
    public float LastCost { get; private set; }

    // ---------------------------------------------------------------- jump points

    private NavGrid _jg = null!;
    private int _jw, _jh, _goalX, _goalZ;

    private bool Free(int x, int z) => x >= 0 && z >= 0 && x < _jw && z < _jh && _jg.Free[z * _jw + x] != 0;

    /// <summary>
    /// Jump point search over the same moves as <see cref="AStar"/> (diagonals only between two free straight
    /// cells). Only cells where the way can turn are put in the open list. False when the goal is not reached.
    /// </summary>
    public bool JumpPointSearch(NavGrid grid, int startCell, int goalCell, Vector2 from, Vector2 to, List<Vector2> corners)
    {
        corners.Clear();
        Ensure(grid.Count);
        _jg = grid;
        _jw = grid.Width;
        _jh = grid.Height;
        int w = _jw;
        _goalX = goalCell % w;
        _goalZ = goalCell / w;
        int search = BeginSearch(startCell, w, _goalX, _goalZ);
        int expanded = 0;
        bool reached = false;
        Span<int> dirs = stackalloc int[16];

        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == search) continue;
            _closed[cur] = search;
            expanded++;
            if (cur == goalCell)
            {
                reached = true;
                break;
            }
            int cz = cur / w, cx = cur - cz * w;
            int n = Directions(cur, cx, cz, dirs);
            for (int k = 0; k < n; k++)
            {
                int dx = dirs[2 * k], dz = dirs[2 * k + 1];
                int jp = Jump(cx + dx, cz + dz, dx, dz);
                if (jp < 0 || _closed[jp] == search) continue;
                int jz = jp / w, jx = jp - jz * w;
                float ng = _g[cur] + Octile(jx - cx, jz - cz);
                if (_seen[jp] == search)
                {
                    if (ng >= _g[jp]) continue;
                }
                else
                {
                    _seen[jp] = search;
                    _h[jp] = Heuristic(jx, jz, _goalX, _goalZ);
                }
                _g[jp] = ng;
                _parent[jp] = cur;
                Push(jp, ng + _h[jp], _h[jp]);
            }
        }
        LastExpanded = expanded;
        if (!reached) return false;
        LastCost = _g[goalCell];
        _cells.Clear();
        for (int c = goalCell; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        Smooth(grid, from, to, corners);
        return true;
    }

    private static float Octile(int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi - lo + lo * Diagonal;
    }

    /// <summary>The directions worth trying from a cell, given the way the search came in (pruning).</summary>
    private int Directions(int cur, int x, int z, Span<int> dirs)
    {
        int n = 0;
        int p = _parent[cur];
        if (p < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                if (!Free(x + dx, z + dz)) continue;
                if (dx != 0 && dz != 0 && (!Free(x + dx, z) || !Free(x, z + dz))) continue;
                dirs[2 * n] = dx;
                dirs[2 * n + 1] = dz;
                n++;
            }
            return n;
        }
        int pz = p / _jw, px = p - pz * _jw;
        int ddx = Math.Sign(x - px), ddz = Math.Sign(z - pz);
        if (ddx != 0 && ddz != 0)
        {
            bool side = Free(x, z + ddz), ahead = Free(x + ddx, z);
            if (side) { dirs[2 * n] = 0; dirs[2 * n + 1] = ddz; n++; }
            if (ahead) { dirs[2 * n] = ddx; dirs[2 * n + 1] = 0; n++; }
            if (side && ahead && Free(x + ddx, z + ddz)) { dirs[2 * n] = ddx; dirs[2 * n + 1] = ddz; n++; }
        }
        else if (ddx != 0)
        {
            bool next = Free(x + ddx, z), up = Free(x, z + 1), down = Free(x, z - 1);
            if (next)
            {
                dirs[2 * n] = ddx; dirs[2 * n + 1] = 0; n++;
                if (up && Free(x + ddx, z + 1)) { dirs[2 * n] = ddx; dirs[2 * n + 1] = 1; n++; }
                if (down && Free(x + ddx, z - 1)) { dirs[2 * n] = ddx; dirs[2 * n + 1] = -1; n++; }
            }
            if (up) { dirs[2 * n] = 0; dirs[2 * n + 1] = 1; n++; }
            if (down) { dirs[2 * n] = 0; dirs[2 * n + 1] = -1; n++; }
        }
        else
        {
            bool next = Free(x, z + ddz), right = Free(x + 1, z), left = Free(x - 1, z);
            if (next)
            {
                dirs[2 * n] = 0; dirs[2 * n + 1] = ddz; n++;
                if (right && Free(x + 1, z + ddz)) { dirs[2 * n] = 1; dirs[2 * n + 1] = ddz; n++; }
                if (left && Free(x - 1, z + ddz)) { dirs[2 * n] = -1; dirs[2 * n + 1] = ddz; n++; }
            }
            if (right) { dirs[2 * n] = 1; dirs[2 * n + 1] = 0; n++; }
            if (left) { dirs[2 * n] = -1; dirs[2 * n + 1] = 0; n++; }
        }
        return n;
    }

    /// <summary>From (x, z), reached by the step (dx, dz): the next cell where the way may turn, or -1.</summary>
    private int Jump(int x, int z, int dx, int dz)
    {
        while (true)
        {
            if (!Free(x, z)) return -1;
            if (x == _goalX && z == _goalZ) return z * _jw + x;
            if (dx != 0 && dz != 0)
            {
                if (JumpStraight(x + dx, z, dx, 0) >= 0 || JumpStraight(x, z + dz, 0, dz) >= 0) return z * _jw + x;
                if (!Free(x + dx, z) || !Free(x, z + dz)) return -1;
            }
            else if (IsTurn(x, z, dx, dz)) return z * _jw + x;
            x += dx;
            z += dz;
        }
    }

    private int JumpStraight(int x, int z, int dx, int dz)
    {
        while (true)
        {
            if (!Free(x, z)) return -1;
            if (x == _goalX && z == _goalZ) return z * _jw + x;
            if (IsTurn(x, z, dx, dz)) return z * _jw + x;
            x += dx;
            z += dz;
        }
    }

    /// <summary>A straight run has a forced turn where a wall beside it ends (an opening appears behind it).</summary>
    private bool IsTurn(int x, int z, int dx, int dz)
    {
        if (dx != 0)
            return (Free(x, z - 1) && !Free(x - dx, z - 1)) || (Free(x, z + 1) && !Free(x - dx, z + 1));
        return (Free(x - 1, z) && !Free(x - 1, z - dz)) || (Free(x + 1, z) && !Free(x + 1, z - dz));
    }

    /// <summary>Keeps a corner only where the way on from the last kept one is no longer straight.</summary>
    private void Smooth(NavGrid grid, Vector2 from, Vector2 end, List<Vector2> corners)
    {
        int n = _cells.Count;
        var anchor = from;
        int candidate = -1; // index into _cells of the farthest point seen straight from the anchor
        for (int i = 1; i < n; i++)
        {
            var p = i == n - 1 ? end : grid.Centre(_cells[i]);
            if (grid.LineOfSight(anchor, p))
            {
                candidate = i;
                continue;
            }
            if (candidate < 0) candidate = i; // not even the next cell is straight (start squeezed): take it anyway
            var c = candidate == n - 1 ? end : grid.Centre(_cells[candidate]);
            corners.Add(c);
            anchor = c;
            candidate = -1;
            i--; // look at this point again from the new anchor
            if (corners.Count > n) break;
        }
        if (corners.Count == 0 || corners[^1] != end) corners.Add(end);
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return hi - lo + lo * Diagonal;
    }

    private void Ensure(int n)
    {
        if (_g.Length >= n) return;
        _g = new float[n];
        _h = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new Entry[n * 2];
        _search = 0;
    }

    // A binary heap of (f, h, cell), smallest first; a cell may sit in it more than once (stale entries are skipped).
    private struct Entry
    {
        public float F;
        public float H;
        public int Cell;
    }

    private Entry[] _heap = Array.Empty<Entry>();

    private static bool Before(in Entry a, in Entry b)
    {
        if (a.F != b.F) return a.F < b.F;
        if (a.H != b.H) return a.H < b.H;
        return a.Cell < b.Cell;
    }

    private void Push(int cell, float f, float h)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2 + 16);
        var e = new Entry { F = f, H = h, Cell = cell };
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(e, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = e;
    }

    private int Pop()
    {
        var heap = _heap;
        int top = heap[0].Cell;
        var last = heap[--_heapCount];
        int n = _heapCount;
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && Before(heap[r], heap[l]) ? r : l;
            if (!Before(heap[m], last)) break;
            heap[i] = heap[m];
            i = m;
        }
        if (n > 0) heap[i] = last;
        return top;
    }

    /// <summary>
    /// Opens a new search from <paramref name="startCell"/>: a fresh search number marks which cells this search
    /// has seen (so no array is cleared per path), and the start goes on the open list.
    /// </summary>
    private int BeginSearch(int startCell, int w, int gx, int gz)
    {
        int search = ++_search;
        if (search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = search = 1;
        }
        _heapCount = 0;
        _g[startCell] = 0;
        _h[startCell] = Heuristic(startCell % w, startCell / w, gx, gz);
        _parent[startCell] = -1;
        _seen[startCell] = search;
        Push(startCell, _h[startCell], _h[startCell]);
        return search;
    }
}
