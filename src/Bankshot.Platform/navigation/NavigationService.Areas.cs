/*
 * Flood fills the free cells so that IsReachable can compare two labels instead of searching for a
 * path; the cells must be drawn first, which EnsureCells does there.
 */
namespace Bankshot.Platform;

/// <summary>Connected areas of the grid, for reachability questions.</summary>
public sealed partial class NavigationService
{
    private readonly Stack<int> _labelStack = new();

    /// <summary>Connected areas of free cells, numbered, for reachability questions.</summary>
    private void EnsureLabels()
    {
        // Labels stay valid until the grid's version changes; the array may be longer than the
        // grid, as it only grows.
        if (_labelVersion == _grid.Version && _labels.Length >= _grid.Count) return;
        _labelVersion = _grid.Version;
        int n = _grid.Count, w = _grid.Width;
        if (_labels.Length < n) _labels = new int[n];
        // Zero means blocked or not yet visited, so labels left from an older grid would make the
        // fill skip cells.
        Array.Clear(_labels, 0, n);
        var stack = _labelStack;
        stack.Clear();
        int label = 0;
        for (int s = 0; s < n; s++)
        {
            if (_labels[s] != 0 || !_grid.Walkable(s)) continue;
            label++;
            // Labelled when pushed, not when popped, so no cell enters the stack twice.
            _labels[s] = label;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                int cx = cur % w, cz = cur / w;
                for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!_grid.Walkable(nx, nz)) continue;
                    // Same corner rule as PathFinder: without it, areas touching only diagonally
                    // would share a label though no path joins them.
                    if (dx != 0 && dz != 0 && (!_grid.Walkable(cx + dx, cz) || !_grid.Walkable(cx, cz + dz))) continue;
                    int ni = nz * w + nx;
                    if (_labels[ni] != 0) continue;
                    _labels[ni] = label;
                    stack.Push(ni);
                }
            }
        }
    }
}
