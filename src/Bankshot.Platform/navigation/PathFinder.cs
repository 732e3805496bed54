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
    private int[] _heap = Array.Empty<int>();
    private float[] _heapF = Array.Empty<float>();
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
        int w = grid.Width;
        int gx = goalCell % w, gz = goalCell / w;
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
        Push(startCell, _h[startCell]);
        int best = startCell;
        int expanded = 0;
        bool reached = false;

        while (_heapCount > 0)
        {
            int cur = Pop();
            if (_closed[cur] == search) continue;
            _closed[cur] = search;
            expanded++;
            if (cur == goalCell)
            {
                reached = true;
                best = cur;
                break;
            }
            if (_h[cur] < _h[best] || (_h[cur] == _h[best] && _g[cur] < _g[best])) best = cur;
            int cx = cur % w, cz = cur / w;
            float gc = _g[cur];
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (!grid.Walkable(nx, nz)) continue;
                bool diagonal = dx != 0 && dz != 0;
                if (diagonal && (!grid.Walkable(cx + dx, cz) || !grid.Walkable(cx, cz + dz))) continue;
                int ni = nz * w + nx;
                if (_closed[ni] == search) continue;
                float ng = gc + (diagonal ? Diagonal : 1f);
                if (_seen[ni] == search && ng >= _g[ni]) continue;
                if (_seen[ni] != search)
                {
                    _seen[ni] = search;
                    _h[ni] = Heuristic(nx, nz, gx, gz);
                }
                _g[ni] = ng;
                _parent[ni] = cur;
                Push(ni, ng + _h[ni]);
            }
        }
        LastExpanded = expanded;

        _cells.Clear();
        for (int c = best; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        var end = reached ? to : grid.Centre(best);
        Smooth(grid, from, end, corners);
        return reached;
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
        _heap = new int[n * 2];
        _heapF = new float[n * 2];
        _search = 0;
    }

    // A binary heap of cells ordered by (f, h, index); a cell may sit in it more than once (stale entries are skipped).
    private bool Before(int a, float fa, int b, float fb)
    {
        if (fa != fb) return fa < fb;
        float ha = _h[a], hb = _h[b];
        if (ha != hb) return ha < hb;
        return a < b;
    }

    private void Push(int cell, float f)
    {
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2 + 16);
            Array.Resize(ref _heapF, _heap.Length);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Before(cell, f, _heap[p], _heapF[p])) break;
            _heap[i] = _heap[p];
            _heapF[i] = _heapF[p];
            i = p;
        }
        _heap[i] = cell;
        _heapF[i] = f;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float lf = _heapF[_heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= _heapCount) break;
            int r = l + 1;
            int m = r < _heapCount && Before(_heap[r], _heapF[r], _heap[l], _heapF[l]) ? r : l;
            if (!Before(_heap[m], _heapF[m], last, lf)) break;
            _heap[i] = _heap[m];
            _heapF[i] = _heapF[m];
            i = m;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapF[i] = lf;
        }
        return top;
    }
}
