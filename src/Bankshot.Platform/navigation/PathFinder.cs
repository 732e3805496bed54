using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A* over the grid's cells (eight neighbours, no cutting of wall corners), then string pulling: corners are
/// kept only where the straight line to the next one would cross a blocked cell. Ties are broken by the
/// smaller estimate left and then the lower cell index, so the same grid always gives the same path.
/// Every array is kept between searches; a search allocates nothing once they are big enough.
/// </summary>
internal sealed class PathFinder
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
        int search = ++_search;
        if (search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = search = 1;
        }
        _heapCount = 0;
        g[startCell] = 0;
        hs[startCell] = Heuristic(startCell % w, startCell / w, gx, gz);
        parent[startCell] = -1;
        seen[startCell] = search;
        Push(startCell, hs[startCell], hs[startCell]);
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
}
