namespace Bankshot.Game;

/// <summary>
/// What makes an arena fair and playable, measured on its text map. A tank "fits" on a cell when the cell and
/// its eight neighbours are free of fixed walls, moving walls and their tracks, so whatever way the doors
/// stand, a path over fitting cells can be driven. On that graph of fitting cells the check asks:
/// <list type="bullet">
/// <item>every spawn, power-up and patrol point fits and all of them lie in one connected area, and no open
/// ground is sealed off from it;</item>
/// <item>no dead-end pocket: a passage whose closing would cut off more than <see cref="PocketLimit"/>
/// cells is a pocket a tank can be cornered in;</item>
/// <item>no spawn point stands in a straight line of fire from a spawn point of the other side;</item>
/// <item>at least two long straight lanes to bank shots along;</item>
/// <item>the two sides are equal: the path from each side's spawns to the nearest enemy spawn is as long
/// from either side, and as many power-up points lie nearer to one side as to the other.</item>
/// </list>
/// </summary>
public static class MazeCheck
{
    /// <summary>Fitting cells a passage may lead into and no further: a shallow alcove beside a wall that a
    /// tank backs out of at once is fine; three or more cells behind one way in is a trap.</summary>
    public const int PocketLimit = 2;

    /// <summary>Straight lanes needed for bank shots.</summary>
    public const int LanesNeeded = 2;

    /// <summary>Half a tank's width in cells (1.5 units over cells of 1.6): a line of fire is tested along
    /// the middle and both flanks of the hull.</summary>
    private const float HullHalfWidth = 0.45f;

    /// <summary>The measures of one map, and the first rule it breaks (null when it passes).</summary>
    public sealed record Report
    {
        public string? Problem { get; init; }
        public bool Passed => Problem == null;
        /// <summary>Largest number of fitting cells behind a single way in.</summary>
        public int LargestPocket { get; init; }
        /// <summary>Straight runs of fitting cells at least half the arena long (or high).</summary>
        public int Lanes { get; init; }
        /// <summary>Largest difference, in cells of path, between the two sides' spawn-to-nearest-enemy-spawn paths.</summary>
        public int SpawnPathGap { get; init; }
        /// <summary>Power-up points nearer to player 1's spawns minus those nearer to player 2's (as a size).</summary>
        public int PowerupGap { get; init; }
        /// <summary>Summed path length from each side's nearest spawn to every power-up point, left minus right (as a size).</summary>
        public int PowerupPathGap { get; init; }
        /// <summary>A spawn pair in a straight line of fire, as "(row,col)-(row,col)", when there is one.</summary>
        public string? LineOfFire { get; init; }
    }

    /// <summary>Measures a parsed map.</summary>
    public static Report Measure(LevelMap map) => Measure(GridOf(map));

    /// <summary>
    /// Every pair of enemy spawn points that stand in a straight line of fire of each other, with only fixed
    /// walls as cover: a round started on such a pair goes to whoever fires first. Enemies are the points of two
    /// different seats: player 1's and player 2's on the arena two play, and those of seats 3 and 4 against
    /// every other on the arena of three or four, with its own cover walls ('+') standing.
    /// </summary>
    public static List<((int row, int col) p1, (int row, int col) p2)> SpawnLinesOfFire(LevelMap map)
    {
        var pairs = new List<((int, int), (int, int))>();
        var duel = GridOf(map);
        var party = map.HasPartyCover ? GridOf(map.ForParty()) : duel;
        var seats = new[] { map.P1Spawns, map.P2Spawns, map.P3Spawns, map.P4Spawns };
        for (int s = 0; s < seats.Length; s++)
        for (int t = s + 1; t < seats.Length; t++)
        {
            var grid = t < 2 ? duel : party;
            foreach (var a in seats[s])
            foreach (var b in seats[t])
                if (grid.InLineOfFire(a.row * map.Width + a.col, b.row * map.Width + b.col)) pairs.Add((a, b));
        }
        return pairs;
    }

    /// <summary>True when tanks on cells <paramref name="a"/> and <paramref name="b"/> could shoot each other
    /// straight, with only fixed walls as cover.</summary>
    public static bool InLineOfFire(LevelMap map, (int row, int col) a, (int row, int col) b) =>
        GridOf(map).InLineOfFire(a.row * map.Width + a.col, b.row * map.Width + b.col);

    private static Grid GridOf(LevelMap map)
    {
        var grid = new Grid(map.Width, map.Height);
        for (int r = 0; r < map.Height; r++)
        for (int c = 0; c < map.Width; c++) grid.Cells[r * map.Width + c] = map[r, c];
        return grid;
    }

    internal static Report Measure(Grid g)
    {
        int w = g.Width;
        var p1 = new List<int>();
        var p2 = new List<int>();
        var p3 = new List<int>();
        var p4 = new List<int>();
        var bonus = new List<int>();
        var points = new List<int>();
        for (int i = 0; i < g.Cells.Length; i++)
        {
            char ch = g.Cells[i];
            if (ch == '1') p1.Add(i);
            else if (ch == '2') p2.Add(i);
            else if (ch == '3') p3.Add(i);
            else if (ch == '4') p4.Add(i);
            else if (ch == '*') bonus.Add(i);
            else if (ch is >= 'A' and <= 'L') { }
            else continue;
            points.Add(i);
        }
        if (p1.Count == 0 || p2.Count == 0) return new Report { Problem = "each side needs a spawn point" };

        var fit = g.FitMask();
        foreach (var i in points)
            if (!fit[i]) return new Report { Problem = $"the point at {Cell(i, w)} has no room for a tank" };

        var dist = g.Distances(fit, points[0]);
        foreach (var i in points)
            if (dist[i] < 0) return new Report { Problem = $"the point at {Cell(i, w)} cannot be reached from {Cell(points[0], w)}" };
        int sealedCell = g.FirstSealedCell(dist);
        if (sealedCell >= 0) return new Report { Problem = $"open ground at {Cell(sealedCell, w)} is sealed off" };
        int reachable = 0, fitting = 0;
        for (int i = 0; i < fit.Length; i++)
        {
            if (!fit[i]) continue;
            fitting++;
            if (dist[i] >= 0) reachable++;
        }
        if (reachable != fitting) return new Report { Problem = $"{fitting - reachable} cells with room for a tank cannot be driven to" };

        int pocket = g.LargestPocket(fit, points[0], reachable);
        if (pocket < 0) return new Report { Problem = "the cells with room for a tank are not all joined" };
        int lanes = g.Lanes(fit);

        // Every seat with points of its own takes part: two, or all four in an arena drawn for a party.
        var seats = new List<List<int>> { p1, p2 };
        if (p3.Count > 0) seats.Add(p3);
        if (p4.Count > 0) seats.Add(p4);
        string? lineOfFire = null;
        for (int s = 0; s < seats.Count; s++)
        for (int t = s + 1; t < seats.Count; t++)
            foreach (var a in seats[s])
            foreach (var b in seats[t])
                if (lineOfFire == null && g.InLineOfFire(a, b)) lineOfFire = Cell(a, w) + "-" + Cell(b, w);

        // Each seat's spawns to the nearest enemy spawn, compared in order with player 1's.
        var near = new List<List<int>>();
        for (int s = 0; s < seats.Count; s++)
        {
            var enemies = new List<int>();
            for (int t = 0; t < seats.Count; t++) if (t != s) enemies.AddRange(seats[t]);
            near.Add(NearestEnemy(g, fit, seats[s], enemies));
        }
        int spawnGap = 0;
        for (int s = 1; s < seats.Count; s++)
        {
            for (int k = 0; k < Math.Min(near[0].Count, near[s].Count); k++) spawnGap = Math.Max(spawnGap, Math.Abs(near[0][k] - near[s][k]));
            if (near[0].Count != near[s].Count) spawnGap = int.MaxValue;
        }

        // Power-up points nearer to one seat than to every other, and the summed paths to them, per seat.
        var from = seats.Select(seat => g.Distances(fit, seat)).ToList();
        var nearer = new int[seats.Count];
        var sums = new int[seats.Count];
        foreach (var b in bonus)
        {
            int best = -1;
            bool tie = false;
            for (int s = 0; s < seats.Count; s++)
            {
                sums[s] += from[s][b];
                if (best < 0 || from[s][b] < from[best][b]) { best = s; tie = false; }
                else if (from[s][b] == from[best][b]) tie = true;
            }
            if (!tie) nearer[best]++;
        }

        var report = new Report
        {
            LargestPocket = pocket,
            Lanes = lanes,
            SpawnPathGap = spawnGap,
            PowerupGap = nearer.Max() - nearer.Min(),
            PowerupPathGap = sums.Max() - sums.Min(),
            LineOfFire = lineOfFire,
        };
        string? problem =
            pocket > PocketLimit ? $"a dead-end pocket of {pocket} cells" :
            lineOfFire != null ? $"spawn points {lineOfFire} are in a straight line of fire" :
            lanes < LanesNeeded ? $"only {lanes} long straight lane(s)" :
            report.SpawnPathGap != 0 ? $"the spawn paths differ by {report.SpawnPathGap} cells" :
            report.PowerupGap != 0 ? $"{report.PowerupGap} more power-up point(s) lie nearer one side" :
            null;
        return report with { Problem = problem };
    }

    private static List<int> NearestEnemy(Grid g, bool[] fit, List<int> own, List<int> enemy)
    {
        var list = new List<int>(own.Count);
        var from = g.Distances(fit, enemy);
        foreach (var s in own) list.Add(from[s]);
        list.Sort();
        return list;
    }

    private static string Cell(int i, int w) => $"({i / w},{i % w})";

    /// <summary>A map as a flat array of cells, row by row, with the searches the check runs on it.</summary>
    internal sealed class Grid
    {
        public readonly int Width, Height;
        public readonly char[] Cells;

        public Grid(int width, int height)
        {
            Width = width;
            Height = height;
            Cells = new char[width * height];
        }

        public bool Blocked(int r, int c) => r < 0 || c < 0 || r >= Height || c >= Width || Cells[r * Width + c] is '#' or '=' or '-';

        public bool[] FitMask() => FitMask(new bool[Cells.Length]);

        public bool[] FitMask(bool[] fit)
        {
            Array.Clear(fit);
            for (int r = 1; r < Height - 1; r++)
            for (int c = 1; c < Width - 1; c++)
            {
                bool ok = true;
                for (int dr = -1; dr <= 1 && ok; dr++)
                for (int dc = -1; dc <= 1 && ok; dc++)
                    if (Blocked(r + dr, c + dc)) ok = false;
                fit[r * Width + c] = ok;
            }
            return fit;
        }

        /// <summary>Steps of path over fitting cells from the nearest of <paramref name="starts"/> (−1: out of reach).</summary>
        public int[] Distances(bool[] fit, List<int> starts)
        {
            var dist = new int[Cells.Length];
            Array.Fill(dist, -1);
            var queue = new Queue<int>();
            foreach (var s in starts)
                if (fit[s] && dist[s] < 0) { dist[s] = 0; queue.Enqueue(s); }
            Flood(fit, dist, queue);
            return dist;
        }

        public int[] Distances(bool[] fit, int start) => Distances(fit, new List<int> { start });

        private void Flood(bool[] fit, int[] dist, Queue<int> queue)
        {
            while (queue.Count > 0)
            {
                int i = queue.Dequeue();
                int d = dist[i] + 1;
                Visit(i - Width);
                Visit(i + Width);
                Visit(i - 1);
                Visit(i + 1);

                void Visit(int n)
                {
                    if (n < 0 || n >= fit.Length || !fit[n] || dist[n] >= 0) return;
                    dist[n] = d;
                    queue.Enqueue(n);
                }
            }
        }

        /// <summary>An open cell whose open area holds no cell a tank can reach, or −1.</summary>
        public int FirstSealedCell(int[] reach)
        {
            var area = Areas(out _);
            var good = new HashSet<int>();
            for (int i = 0; i < Cells.Length; i++)
                if (reach[i] >= 0) good.Add(area[i]);
            for (int i = 0; i < Cells.Length; i++)
                if (area[i] >= 0 && !good.Contains(area[i])) return i;
            return -1;
        }

        /// <summary>Labels the 4-connected areas of open cells (−1 for blocked cells).</summary>
        public int[] Areas(out int count)
        {
            var label = new int[Cells.Length];
            Array.Fill(label, -1);
            var stack = new Stack<int>();
            int areas = 0;
            for (int i = 0; i < Cells.Length; i++)
            {
                if (label[i] >= 0 || Blocked(i / Width, i % Width)) continue;
                label[i] = areas;
                stack.Push(i);
                while (stack.Count > 0)
                {
                    int j = stack.Pop();
                    int r = j / Width, c = j % Width;
                    Push(r - 1, c);
                    Push(r + 1, c);
                    Push(r, c - 1);
                    Push(r, c + 1);
                }
                areas++;
            }
            count = areas;
            return label;

            void Push(int r, int c)
            {
                if (Blocked(r, c)) return;
                int n = r * Width + c;
                if (label[n] >= 0) return;
                label[n] = areas;
                stack.Push(n);
            }
        }

        private int[] _enter = Array.Empty<int>(), _low = Array.Empty<int>(), _size = Array.Empty<int>(), _parent = Array.Empty<int>();
        private byte[] _next = Array.Empty<byte>();
        private int[] _stack = Array.Empty<int>();

        /// <summary>
        /// The most fitting cells that lie behind one passage (a bridge of the graph: closing it cuts them off),
        /// found with one depth-first walk from <paramref name="root"/> that keeps each cell's lowest reachable
        /// entry time. −1 when the walk does not reach all <paramref name="total"/> fitting cells.
        /// </summary>
        public int LargestPocket(bool[] fit, int root, int total)
        {
            int n = Cells.Length;
            if (_enter.Length != n)
            {
                _enter = new int[n];
                _low = new int[n];
                _size = new int[n];
                _parent = new int[n];
                _next = new byte[n];
                _stack = new int[n];
            }
            var enter = _enter;
            var low = _low;
            var size = _size;
            var parent = _parent;
            var next = _next;
            Array.Fill(enter, -1);
            Array.Clear(next);
            int time = 0, largest = 0, top = 0;
            enter[root] = low[root] = time++;
            size[root] = 1;
            parent[root] = -1;
            _stack[top++] = root;
            while (top > 0)
            {
                int v = _stack[top - 1];
                if (next[v] < 4)
                {
                    int k = next[v]++;
                    int u = k switch { 0 => v - Width, 1 => v + Width, 2 => v - 1, _ => v + 1 };
                    if (u < 0 || u >= n || !fit[u] || u == parent[v]) continue;
                    if (enter[u] < 0)
                    {
                        enter[u] = low[u] = time++;
                        size[u] = 1;
                        parent[u] = v;
                        _stack[top++] = u;
                    }
                    else low[v] = Math.Min(low[v], enter[u]);
                    continue;
                }
                top--;
                int p = parent[v];
                if (p < 0) continue;
                size[p] += size[v];
                low[p] = Math.Min(low[p], low[v]);
                if (low[v] > enter[p]) largest = Math.Max(largest, Math.Min(size[v], total - size[v]));
            }
            return time == total ? largest : -1;
        }

        /// <summary>Straight runs of fitting cells at least half the inside's length across, or half its height up.</summary>
        public int Lanes(bool[] fit)
        {
            int lanes = 0;
            int across = (Width - 2) / 2, up = (Height - 2) / 2;
            for (int r = 0; r < Height; r++)
            {
                int run = 0;
                for (int c = 0; c <= Width; c++)
                {
                    if (c < Width && fit[r * Width + c]) { run++; continue; }
                    if (run >= across) lanes++;
                    run = 0;
                }
            }
            for (int c = 0; c < Width; c++)
            {
                int run = 0;
                for (int r = 0; r <= Height; r++)
                {
                    if (r < Height && fit[r * Width + c]) { run++; continue; }
                    if (run >= up) lanes++;
                    run = 0;
                }
            }
            return lanes;
        }

        /// <summary>
        /// True when a shell could fly straight from a tank on cell <paramref name="a"/> to one on cell
        /// <paramref name="b"/>: along the middle or either flank of the hull no fixed wall stands between them.
        /// Doors do not count as cover, since they slide away.
        /// </summary>
        public bool InLineOfFire(int a, int b)
        {
            float ar = a / Width, ac = a % Width, br = b / Width, bc = b % Width;
            float dr = br - ar, dc = bc - ac;
            float len = MathF.Sqrt(dr * dr + dc * dc);
            if (len < 1e-3f) return true;
            // Unit normal to the line, to shift it to the flanks.
            float nr = -dc / len, nc = dr / len;
            int steps = (int)MathF.Ceiling(len / 0.1f);
            for (int lane = -2; lane <= 2; lane++)
            {
                float off = lane * HullHalfWidth / 2f;
                bool clear = true;
                for (int s = 0; s <= steps && clear; s++)
                {
                    float t = s / (float)steps;
                    int r = (int)MathF.Round(ar + dr * t + nr * off);
                    int c = (int)MathF.Round(ac + dc * t + nc * off);
                    if (r < 0 || c < 0 || r >= Height || c >= Width || Cells[r * Width + c] == '#') clear = false;
                }
                if (clear) return true;
            }
            return false;
        }
    }
}
