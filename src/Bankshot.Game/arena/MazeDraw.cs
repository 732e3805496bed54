using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// One draw of a generated arena. Wall pieces are dropped on the left half and copied to their mirror cell
/// on the right at once, keeping one rule as they go: every straight run of open ground, across or up, is
/// either closed (walls touching) or at least three cells long, so no slot is too narrow for a tank and too
/// deep to back out of. Then come a moving wall now and then, the spawn points (out of each other's line
/// of fire), the power-up points, the patrol loop and the decoration spots, all in mirrored pairs.
/// Returns null when the draw cannot be completed; the generator then draws again from the next seed.
/// </summary>
internal sealed partial class MazeDraw
{
    /// <summary>Shortest open run allowed between two walls: a tank needs three cells to pass.</summary>
    private const int MinRun = 3;
    /// <summary>Length of a moving wall and of its track, in cells: it opens a passage a tank fits through.</summary>
    private const int DoorLength = 3;

    private readonly int _w, _h;
    private readonly MazeSize _size;
    private readonly MazeStyle _style;
    private readonly RandomSource _rng;
    private readonly bool _turned;
    /// <summary>Drawn for three or four: the left half mirrored across the middle and then the top half across
    /// the waist, so all four corners are the same arena and each seat starts in one of them.</summary>
    private readonly bool _fourWay;
    private readonly MazeCheck.Grid _grid;
    private readonly char[] _cells;
    private readonly List<int> _piece = new();
    private readonly List<(int dr, int dc)> _shape = new();
    private bool[] _fit = Array.Empty<bool>();
    private int[] _reach = Array.Empty<int>();

    public MazeDraw(int seed, int width, int height, MazeSize size, MazeStyle style, bool fourWay = false)
    {
        _w = width;
        _h = height;
        _size = size;
        _style = style;
        _rng = new RandomSource(seed);
        // Half the draws mirror the left half across the middle, half turn it about the centre: both give
        // each side the same arena seen from its own end.
        bool turned = _rng.Range(0, 2) == 1;
        _fourWay = fourWay;
        _turned = turned && !fourWay;
        _grid = new MazeCheck.Grid(width, height);
        _cells = _grid.Cells;
        for (int r = 0; r < height; r++)
        for (int c = 0; c < width; c++)
            _cells[r * width + c] = r == 0 || c == 0 || r == height - 1 || c == width - 1 ? '#' : '.';
    }

    /// <summary>Why the last <see cref="Run"/> gave up (null when it finished).</summary>
    public string? Failure { get; private set; }

    public MazeCheck.Grid? Run()
    {
        bool door = _rng.Value < DoorChance && !_fourWay;
        if (_style == MazeStyle.Open) PlaceWalls(1, _w / 2 + 1);
        else if (_style == MazeStyle.Tight && _size == MazeSize.Small) PlaceRoomWalls();
        else
        {
            var maze = new MazeCorridors(this);
            maze.Draw();
            if (_style == MazeStyle.Mixed) PlaceWalls(maze.HallFrom, maze.HallTo);
            if (!Settle(fill: true)) return Fail("the walls split the arena or left a dead end");
            if (door) door = !maze.PlaceGate();
        }
        if (!Settle(fill: true)) return Fail("the walls split the arena or left a dead end");
        if (_fourWay) return RunFourWay();
        if (door) PlaceSliders();
        var spawns = PlaceSpawns();
        if (spawns == null) return Fail("no spawn points out of each other's line of fire");
        int bonusPairs = _size switch { MazeSize.Small => 2, MazeSize.Medium => 2 + _rng.Range(0, 2), _ => 3 };
        if (!PlaceSpread('*', bonusPairs, fromSpawns: 3, apart: 4)) return Fail("no room for the power-up points");
        if (!PlaceWaypoints(_size == MazeSize.Large ? 3 : 2)) return Fail("no room for the patrol loop");
        PlaceDecorations(1 + _rng.Range(0, 2));
        return _grid;
    }

    /// <summary>
    /// The rest of a draw for three or four: the top half copied onto the bottom, then one spawn point of each
    /// seat in each corner's copy of the same two cells, and the power-up points in fours, so every seat's
    /// corner is the same arena turned about. No moving walls: a door and its track seldom survive the fold.
    /// </summary>
    private MazeCheck.Grid? RunFourWay()
    {
        for (int r = _h / 2; r < _h - 1; r++)
        for (int c = 1; c < _w - 1; c++)
            _cells[r * _w + c] = _cells[(_h - 1 - r) * _w + c] is '#' ? '#' : '.';
        if (!Settle(fill: true)) return Fail("the folded walls split the arena or left a dead end");
        if (!PlaceSeats()) return Fail("no spawn points for four out of each other's line of fire");
        int quads = _size == MazeSize.Large ? 2 : 1 + _rng.Range(0, 2);
        if (!PlaceQuads('*', quads, fromSpawns: 3, apart: 4)) return Fail("no room for the power-up points");
        if (!PlaceWaypoints(_size == MazeSize.Large ? 3 : 2)) return Fail("no room for the patrol loop");
        PlaceDecorations(1 + _rng.Range(0, 2));
        return _grid;
    }

    /// <summary>A cell's copies in the four corners: itself, across the middle, across the waist, and turned half about.</summary>
    private (int across, int down, int turned) Corners(int i)
    {
        int r = i / _w, c = i % _w;
        return (r * _w + (_w - 1 - c), (_h - 1 - r) * _w + c, (_h - 1 - r) * _w + (_w - 1 - c));
    }

    /// <summary>
    /// Two points in the top-left corner for player 1, well apart (or one where two will not do); player 2 takes
    /// them turned half about, player 3 across the middle (the top right) and player 4 across the waist (the
    /// bottom left). No point may see a point of another seat straight.
    /// </summary>
    private bool PlaceSeats()
    {
        var corner = new List<int>();
        for (int r = 1; r < _h / 2; r++)
        for (int c = 2; c < _w / 2; c++)
        {
            int i = r * _w + c;
            if (!Free(i)) continue;
            var (a, d, t) = Corners(i);
            if (_grid.InLineOfFire(i, a) || _grid.InLineOfFire(i, d) || _grid.InLineOfFire(i, t)) continue;
            corner.Add(i);
        }
        Shuffle(corner);
        var seats = new List<int>[4];
        for (int x = 0; x < Math.Min(corner.Count, 24); x++)
        for (int y = x + 1; y < Math.Min(corner.Count, 24); y++)
        {
            int s = corner[x], u = corner[y];
            if (Chebyshev(s, u) < _h / 4) continue;
            var (sa, sd, st) = Corners(s);
            var (ua, ud, ut) = Corners(u);
            seats[0] = new List<int> { s, u };
            seats[1] = new List<int> { st, ut };
            seats[2] = new List<int> { sa, ua };
            seats[3] = new List<int> { sd, ud };
            if (SeatsSeeEachOther(seats)) continue;
            Mark(seats);
            return true;
        }
        // Straight lanes run between the corners of a folded arena, so two points a seat seldom fit: then each
        // seat has one, a point that sees none of its copies (nor, by the symmetry, does any copy see another).
        if (corner.Count == 0) return false;
        var (ca, cd, ct) = Corners(corner[0]);
        Mark(new[] { new List<int> { corner[0] }, new List<int> { ct }, new List<int> { ca }, new List<int> { cd } });
        return true;

        void Mark(List<int>[] points)
        {
            for (int k = 0; k < 4; k++)
                foreach (var i in points[k]) _cells[i] = (char)('1' + k);
        }
    }

    private bool SeatsSeeEachOther(List<int>[] seats)
    {
        for (int a = 0; a < seats.Length; a++)
        for (int b = a + 1; b < seats.Length; b++)
            foreach (var i in seats[a])
            foreach (var j in seats[b])
                if (_grid.InLineOfFire(i, j)) return true;
        return false;
    }

    /// <summary>Fours of <paramref name="mark"/> points, one in each corner, as <see cref="PlaceSpread"/> places pairs.</summary>
    private bool PlaceQuads(char mark, int quads, int fromSpawns, int apart)
    {
        var candidates = new List<int>();
        for (int r = 1; r < _h / 2; r++)
        for (int c = 1; c < _w / 2; c++)
            if (Free(r * _w + c)) candidates.Add(r * _w + c);
        Shuffle(candidates);
        var chosen = new List<int>();
        foreach (var i in candidates)
        {
            if (chosen.Count >= quads * 4) break;
            if (NearMark(i, fromSpawns, '1', '2') || NearMark(i, fromSpawns, '3', '4')) continue;
            var (a, d, t) = Corners(i);
            var four = new[] { i, a, d, t };
            bool crowded = Chebyshev(i, a) < apart || Chebyshev(i, d) < apart;
            foreach (var o in chosen)
                foreach (var f in four) if (Chebyshev(f, o) < apart) crowded = true;
            if (crowded) continue;
            chosen.AddRange(four);
        }
        if (chosen.Count < quads * 4) return false;
        foreach (var i in chosen) _cells[i] = mark;
        return true;
    }

    private MazeCheck.Grid? Fail(string why)
    {
        Failure = why;
        return null;
    }

    private float DoorChance => _style switch { MazeStyle.Open => 0.25f, MazeStyle.Tight => 0.3f, _ => 0.35f };

    private int Mirror(int i)
    {
        int r = i / _w, c = i % _w;
        return _turned ? (_h - 1 - r) * _w + (_w - 1 - c) : r * _w + (_w - 1 - c);
    }

    private bool Blocked(int i) => _cells[i] is '#' or '=' or '-';

    // ---- walls ------------------------------------------------------------------------------------------

    /// <summary>
    /// Drops free-standing blocks and short bars with their anchor in the columns from
    /// <paramref name="fromCol"/> up to <paramref name="toCol"/> (and their mirror cells), until about a tenth of
    /// that ground is wall: halls with cover to bank round, and long lanes between.
    /// </summary>
    private void PlaceWalls(int fromCol, int toCol)
    {
        int ground = (_h - 2) * 2 * Math.Max(1, toCol - fromCol);
        int target = (int)(_rng.Range(0.08f, 0.12f) * ground);
        int walls = 0;
        for (int tries = 0; tries < 500 && walls < target; tries++)
        {
            int r = _rng.Range(1, _h - 1);
            int c = _rng.Range(fromCol, toCol);
            OpenPiece();
            if (!Gather(r, c)) continue;
            // Most pieces stand free; now and then one leans on a wall and makes a corner.
            if (Touches() && _rng.Value < 0.75f) continue;
            foreach (var i in _piece) _cells[i] = '#';
            if (RunsHold() && GraphHolds()) walls += _piece.Count;
            else foreach (var i in _piece) _cells[i] = '.';
        }
    }

    /// <summary>
    /// The tight style in a small arena. Its ten rows hold only two rooms of a tank's height, and a doorway a
    /// tank fits through takes a three-cell room's whole wall, so a grid of rooms comes out as the same few
    /// bars every time. Instead corners, tees and long walls are dropped on the left half (and its mirror),
    /// leaning on each other and on the rim, under the same rule as the open style's pieces (every open run
    /// closed or at least three cells long, one drivable area without pockets) until a quarter of the ground
    /// is wall or nothing more fits (in ten rows, about a tenth is): rooms with doorways and bent corridors.
    /// </summary>
    private void PlaceRoomWalls()
    {
        int ground = (_h - 2) * (_w - 2);
        int target = (int)(_rng.Range(0.22f, 0.28f) * ground);
        int walls = 0;
        // First a few rooms, each walled all round with two doorways (one way in would be a trap), often
        // against the rim; then corners, tees and walls between them.
        for (int tries = 0; tries < 200; tries++)
        {
            int rows = _rng.Range(5, 8), cols = _rng.Range(5, 9);
            // Against the top or bottom rim, and the end rim or a corridor's width off it.
            int r = _rng.Range(0, 2) == 0 ? 0 : _h - rows;
            int c = _rng.Range(0, 2) == 0 ? 0 : _rng.Range(MinRun + 1, _w / 2 + 1);
            Room(rows, cols, r == 0 ? 0 : 2, c == 0 ? 3 : -1);
            if (Gather(r, c, clip: true)) walls += KeepThin();
        }
        for (int tries = 0; tries < 3000 && walls < target; tries++)
        {
            int r = _rng.Range(1, _h - 1);
            int c = _rng.Range(1, _w / 2 + 1);
            RoomPiece();
            if (Gather(r, c)) walls += KeepThin();
        }
    }

    /// <summary>Builds the last piece if it keeps the walls thin and the ground sound; the wall cells it added.</summary>
    private int KeepThin()
    {
        foreach (var i in _piece) _cells[i] = '#';
        if (Thin() && RunsHold() && GraphHolds()) return _piece.Count;
        foreach (var i in _piece) _cells[i] = '.';
        return 0;
    }

    /// <summary>
    /// No four wall cells of the last piece and what it leans on stand in a square: walls meet end to side in
    /// corners and tees, but never lie alongside one another and grow into a block.
    /// </summary>
    private bool Thin()
    {
        foreach (var i in _piece)
        {
            int r = i / _w, c = i % _w;
            for (int dr = -1; dr <= 0; dr++)
            for (int dc = -1; dc <= 0; dc++)
            {
                int top = (r + dr) * _w + c + dc;
                if (_cells[top] == '#' && _cells[top + 1] == '#' && _cells[top + _w] == '#' && _cells[top + _w + 1] == '#')
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The wall round a room <paramref name="rows"/> by <paramref name="cols"/> cells (its wall included), with
    /// doorways a tank fits through in two different sides; <paramref name="rimSide"/> and <paramref name="endSide"/>
    /// (0 top, 1 right, 2 bottom, 3 left; −1 none) lie on the rim.
    /// </summary>
    private void Room(int rows, int cols, int rimSide, int endSide)
    {
        _shape.Clear();
        // The doorways go in sides that do not lie on the rim.
        var sides = new List<int>(4);
        for (int k = 0; k < 4; k++) if (k != rimSide && k != endSide) sides.Add(k);
        int first = sides[_rng.Range(0, sides.Count)];
        sides.Remove(first);
        int second = sides[_rng.Range(0, sides.Count)];
        int at1 = Doorway(first), at2 = Doorway(second);
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++)
        {
            bool top = r == 0, bottom = r == rows - 1, left = c == 0, right = c == cols - 1;
            if (!(top || bottom || left || right)) continue;
            if (InDoor(first, at1, r, c) || InDoor(second, at2, r, c)) continue;
            _shape.Add((r, c));
        }

        // Sides: 0 top, 1 right, 2 bottom, 3 left; a doorway starts past the corner and keeps off the far one.
        int Doorway(int side) => 1 + _rng.Range(0, (side % 2 == 0 ? cols : rows) - 2 - DoorwayCells + 1);
        bool InDoor(int side, int at, int r, int c) => side switch
        {
            0 => r == 0 && c >= at && c < at + DoorwayCells,
            2 => r == rows - 1 && c >= at && c < at + DoorwayCells,
            1 => c == cols - 1 && r >= at && r < at + DoorwayCells,
            _ => c == 0 && r >= at && r < at + DoorwayCells,
        };
    }

    /// <summary>A doorway's width: the cell a tank stands on and one either side.</summary>
    private const int DoorwayCells = 3;

    /// <summary>A corner, a tee or a long wall, one cell thick, drawn about its anchor in any of its turns.</summary>
    private void RoomPiece()
    {
        _shape.Clear();
        int kind = _rng.Range(0, 10);
        int a = _rng.Range(3, 6), b = _rng.Range(2, 5);
        bool across = _rng.Range(0, 2) == 0;
        int sa = _rng.Range(0, 2) == 0 ? 1 : -1, sb = _rng.Range(0, 2) == 0 ? 1 : -1;
        // One arm along the anchor's row or column; a corner adds a second at its end, a tee at its middle.
        for (int k = 0; k < a; k++) _shape.Add(across ? (0, sa * k) : (sa * k, 0));
        if (kind >= 8) return;
        int at = kind < 5 ? (a - 1) * sa : a / 2 * sa;
        for (int k = 1; k <= b; k++) _shape.Add(across ? (sb * k, at) : (at, sb * k));
    }

    private void OpenPiece()
    {
        _shape.Clear();
        int kind = _rng.Range(0, 10);
        if (kind < 4) Block(2, 2);
        else if (kind < 6) { if (_rng.Range(0, 2) == 0) Block(2, 3); else Block(3, 2); }
        else Bar(0, 0, _rng.Range(3, 6), _rng.Range(0, 2) == 0);
    }

    private void Bar(int r, int c, int len, bool across)
    {
        for (int k = 0; k < len; k++) _shape.Add(across ? (r, c + k) : (r + k, c));
    }

    private void Block(int rows, int cols)
    {
        for (int r = 0; r < rows; r++)
        for (int c = 0; c < cols; c++) _shape.Add((r, c));
    }

    /// <summary>The piece's new wall cells at (r, c) and their mirror cells; false when it leaves the inside (unless clipped).</summary>
    private bool Gather(int r, int c, bool clip = false)
    {
        _piece.Clear();
        foreach (var (dr, dc) in _shape)
        {
            int rr = r + dr, cc = c + dc;
            if (rr < 1 || cc < 1 || rr > _h - 2 || cc > _w - 2)
            {
                // A clipped piece lets the rim stand in for the part of it that would lie on or past it.
                if (clip) continue;
                return false;
            }
            int i = rr * _w + cc;
            Add(i);
            Add(Mirror(i));
        }
        return _piece.Count > 0;

        void Add(int i)
        {
            if (_cells[i] == '.' && !_piece.Contains(i)) _piece.Add(i);
        }
    }

    private bool Touches()
    {
        foreach (var i in _piece)
        {
            int r = i / _w, c = i % _w;
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int n = (r + dr) * _w + c + dc;
                if (Blocked(n) && !_piece.Contains(n)) return true;
            }
        }
        return false;
    }

    /// <summary>Every open run in the rows and columns of the last piece is closed or at least <see cref="MinRun"/> long.</summary>
    private bool RunsHold()
    {
        foreach (var i in _piece)
        {
            int r = i / _w, c = i % _w;
            if (!RowHolds(r) || !ColumnHolds(c)) return false;
            // The neighbours' lines change too: a wall next to a run can cut it short.
            if (!RowHolds(r - 1) || !RowHolds(r + 1) || !ColumnHolds(c - 1) || !ColumnHolds(c + 1)) return false;
        }
        return true;
    }

    private bool RowHolds(int r)
    {
        if (r <= 0 || r >= _h - 1) return true;
        int run = 0;
        for (int c = 0; c < _w; c++)
        {
            if (!Blocked(r * _w + c)) { run++; continue; }
            if (run > 0 && run < MinRun) return false;
            run = 0;
        }
        return true;
    }

    private bool ColumnHolds(int c)
    {
        if (c <= 0 || c >= _w - 1) return true;
        int run = 0;
        for (int r = 0; r < _h; r++)
        {
            if (!Blocked(r * _w + c)) { run++; continue; }
            if (run > 0 && run < MinRun) return false;
            run = 0;
        }
        return true;
    }

    private bool[] _scratchFit = Array.Empty<bool>();

    /// <summary>The cells a tank fits on are still one connected area without a dead-end pocket.</summary>
    private bool GraphHolds()
    {
        if (_scratchFit.Length != _cells.Length) _scratchFit = new bool[_cells.Length];
        var fit = _grid.FitMask(_scratchFit);
        int root = -1, total = 0;
        for (int i = 0; i < fit.Length; i++)
        {
            if (!fit[i]) continue;
            if (root < 0) root = i;
            total++;
        }
        if (root < 0) return false;
        int pocket = _grid.LargestPocket(fit, root, total);
        return pocket >= 0 && pocket <= MazeCheck.PocketLimit;
    }

    /// <summary>
    /// Checks that the cells a tank fits on are one connected area with no dead-end pocket. Open ground no
    /// tank can reach (walled-in scraps) is filled in with <paramref name="fill"/>, else it fails the check.
    /// </summary>
    private bool Settle(bool fill)
    {
        _fit = _grid.FitMask();
        int start = -1;
        for (int i = 0; i < _fit.Length && start < 0; i++)
            if (_fit[i]) start = i;
        if (start < 0) return false;
        _reach = _grid.Distances(_fit, start);
        int fitting = 0, reached = 0;
        for (int i = 0; i < _fit.Length; i++)
        {
            if (!_fit[i]) continue;
            fitting++;
            if (_reach[i] >= 0) reached++;
        }
        if (reached != fitting) return false;
        var area = _grid.Areas(out int areas);
        var live = new bool[areas];
        for (int i = 0; i < _cells.Length; i++)
            if (_reach[i] >= 0) live[area[i]] = true;
        for (int i = 0; i < _cells.Length; i++)
        {
            if (area[i] < 0 || live[area[i]]) continue;
            if (!fill) return false;
            _cells[i] = '#';
        }
        int pocket = _grid.LargestPocket(_fit, start, fitting);
        return pocket >= 0 && pocket <= MazeCheck.PocketLimit;
    }

    // ---- moving walls -----------------------------------------------------------------------------------

    /// <summary>
    /// A free-standing wall that slides along its own length over a track of the same length, on open ground
    /// with a clear cell all round, like a tooth that shuts one passage as it opens another. Placed in a
    /// mirrored pair; dropped again if the arena without every passage it may close would not hold together.
    /// </summary>
    private void PlaceSliders()
    {
        var starts = new List<(int at, int step)>();
        for (int r = 2; r < _h - 2; r++)
        for (int c = 2; c < _w / 2; c++)
        {
            int i = r * _w + c;
            if (SliderFits(i, 1)) starts.Add((i, 1));
            if (SliderFits(i, _w)) starts.Add((i, _w));
        }
        for (int tries = 0; tries < 8 && starts.Count > 0; tries++)
        {
            int pick = _rng.Range(0, starts.Count);
            var (at, step) = starts[pick];
            starts.RemoveAt(pick);
            // Either end may be the door's rest point.
            if (_rng.Range(0, 2) == 0) { at += (2 * DoorLength - 1) * step; step = -step; }
            _piece.Clear();
            for (int k = 0; k < 2 * DoorLength; k++) _piece.Add(at + k * step);
            if (TryDoor(DoorLength)) return;
        }
    }

    private bool SliderFits(int at, int step)
    {
        for (int k = -1; k <= 2 * DoorLength; k++)
        {
            int i = at + k * step;
            int r = i / _w, c = i % _w;
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int rr = r + dr, cc = c + dc;
                if (rr < 0 || cc < 0 || rr >= _h || cc >= _w || _cells[rr * _w + cc] != '.') return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Marks the cells in <see cref="_piece"/> (the door's <paramref name="door"/> cells, then its track) and
    /// their mirror cells, and keeps them if the arena still holds together with door and track both counted
    /// as wall; otherwise puts the ground back.
    /// </summary>
    private bool TryDoor(int door)
    {
        int half = _piece.Count;
        for (int k = 0; k < half; k++) _piece.Add(Mirror(_piece[k]));
        var old = new char[_piece.Count];
        for (int k = 0; k < _piece.Count; k++)
        {
            old[k] = _cells[_piece[k]];
            if (old[k] is not ('.' or '#')) return false;
            for (int m = 0; m < k; m++) if (_piece[m] == _piece[k]) return false;
        }
        for (int k = 0; k < _piece.Count; k++) _cells[_piece[k]] = k % half < door ? '=' : '-';
        if (RunsHold() && Settle(fill: false) && !DoorsTouch()) return true;
        for (int k = 0; k < _piece.Count; k++) _cells[_piece[k]] = old[k];
        Settle(fill: false);
        return false;
    }

    /// <summary>Two doors or tracks side by side would read as one wider door; keep them apart.</summary>
    private bool DoorsTouch()
    {
        foreach (var i in _piece)
        {
            int r = i / _w, c = i % _w;
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
            {
                int n = (r + dr) * _w + c + dc;
                if (_cells[n] is '=' or '-' && !_piece.Contains(n)) return true;
            }
        }
        return false;
    }

    // ---- points -----------------------------------------------------------------------------------------

    private bool Free(int i) => _cells[i] == '.' && _fit[i] && _reach[i] >= 0;

    /// <summary>
    /// Two spawn points for player 1 near the left end, one in the upper half and one in the lower, whose
    /// mirror cells become player 2's: the first pair from which no shot flies straight across.
    /// </summary>
    private List<int>? PlaceSpawns()
    {
        int reachCol = Math.Max(3, (int)(_w * 0.34f));
        var upper = new List<int>();
        var lower = new List<int>();
        for (int r = 1; r < _h - 1; r++)
        for (int c = 2; c <= reachCol; c++)
        {
            int i = r * _w + c;
            // A point facing its own mirror cell across open ground is never any good.
            if (!Free(i) || _grid.InLineOfFire(i, Mirror(i))) continue;
            (r < _h / 2 ? upper : lower).Add(i);
        }
        Shuffle(upper);
        Shuffle(lower);
        for (int a = 0; a < Math.Min(upper.Count, 24); a++)
        for (int b = 0; b < Math.Min(lower.Count, 24); b++)
        {
            int s1 = upper[a], s2 = lower[b];
            // The two tanks of a side start well apart, so one shot cannot take both.
            if (Math.Abs(s1 / _w - s2 / _w) < _h / 3) continue;
            int m1 = Mirror(s1), m2 = Mirror(s2);
            if (_grid.InLineOfFire(s1, m2) || _grid.InLineOfFire(s2, m1)) continue;
            _cells[s1] = _cells[s2] = '1';
            _cells[m1] = _cells[m2] = '2';
            return new List<int> { s1, s2, m1, m2 };
        }
        return null;
    }

    /// <summary>
    /// Pairs of <paramref name="mark"/> points on ground a tank reaches: at least <paramref name="fromSpawns"/>
    /// cells from every spawn point and <paramref name="apart"/> from each other.
    /// </summary>
    private bool PlaceSpread(char mark, int pairs, int fromSpawns, int apart)
    {
        var candidates = LeftHalf(Free);
        Shuffle(candidates);
        var chosen = new List<int>();
        foreach (var i in candidates)
        {
            if (chosen.Count >= pairs * 2) break;
            if (NearMark(i, fromSpawns, '1', '2')) continue;
            int m = Mirror(i);
            bool crowded = false;
            foreach (var o in chosen) if (Chebyshev(i, o) < apart || Chebyshev(m, o) < apart) crowded = true;
            if (crowded || Chebyshev(i, m) < apart) continue;
            chosen.Add(i);
            chosen.Add(m);
        }
        if (chosen.Count < pairs * 2) return false;
        foreach (var i in chosen) _cells[i] = mark;
        return true;
    }

    /// <summary>
    /// The AI's patrol loop: points spread over the arena (each the farthest left from those chosen), in
    /// mirrored pairs, visited in order round the centre so the loop never doubles back across itself.
    /// </summary>
    private bool PlaceWaypoints(int pairs)
    {
        var candidates = LeftHalf(Free);
        if (candidates.Count < pairs) return false;
        var chosen = new List<int>();
        var starts = candidates.FindAll(i => Squared(i, Mirror(i)) >= 25);
        if (starts.Count == 0) return false;
        int first = starts[_rng.Range(0, starts.Count)];
        chosen.Add(first);
        chosen.Add(Mirror(first));
        while (chosen.Count < pairs * 2)
        {
            int best = -1, bestScore = -1;
            foreach (var i in candidates)
            {
                int score = int.MaxValue;
                foreach (var o in chosen) score = Math.Min(score, Squared(i, o));
                score = Math.Min(score, Squared(i, Mirror(i)));
                if (score > bestScore) { bestScore = score; best = i; }
            }
            if (best < 0 || bestScore < 9) return false;
            chosen.Add(best);
            chosen.Add(Mirror(best));
        }
        chosen.Sort(AroundCentre);
        for (int k = 0; k < chosen.Count; k++) _cells[chosen[k]] = (char)('A' + k);
        return true;
    }

    /// <summary>Orders cells by their bearing from the arena's centre, starting from the left, clockwise on screen.</summary>
    private int AroundCentre(int a, int b)
    {
        // Doubled offsets from the centre keep everything in whole numbers.
        long ax = 2 * (a % _w) - (_w - 1), ay = 2 * (a / _w) - (_h - 1);
        long bx = 2 * (b % _w) - (_w - 1), by = 2 * (b / _w) - (_h - 1);
        int ha = Half(ax, ay), hb = Half(bx, by);
        if (ha != hb) return ha.CompareTo(hb);
        long cross = ax * by - ay * bx;
        if (cross != 0) return cross < 0 ? 1 : -1;
        return (ax * ax + ay * ay).CompareTo(bx * bx + by * by);

        static int Half(long x, long y) => y < 0 || (y == 0 && x < 0) ? 0 : 1;
    }

    private void PlaceDecorations(int pairs)
    {
        // Ornaments sit in corners and along walls, where they dress the arena without hiding a tank.
        var candidates = LeftHalf(i => _cells[i] == '.' && NextToWall(i));
        Shuffle(candidates);
        int placed = 0;
        foreach (var i in candidates)
        {
            if (placed >= pairs) break;
            int m = Mirror(i);
            if (_cells[m] != '.' || m == i || NearMark(i, 2, '%', '%')) continue;
            _cells[i] = _cells[m] = '%';
            placed++;
        }
    }

    private bool NextToWall(int i)
    {
        int r = i / _w, c = i % _w;
        for (int dr = -1; dr <= 1; dr++)
        for (int dc = -1; dc <= 1; dc++)
            if (_cells[(r + dr) * _w + c + dc] == '#') return true;
        return false;
    }

    private List<int> LeftHalf(Func<int, bool> take)
    {
        var list = new List<int>();
        for (int r = 1; r < _h - 1; r++)
        for (int c = 1; c < _w / 2; c++)
        {
            int i = r * _w + c;
            if (take(i)) list.Add(i);
        }
        return list;
    }

    private bool NearMark(int i, int distance, char a, char b)
    {
        int r = i / _w, c = i % _w;
        for (int rr = Math.Max(0, r - distance + 1); rr <= Math.Min(_h - 1, r + distance - 1); rr++)
        for (int cc = Math.Max(0, c - distance + 1); cc <= Math.Min(_w - 1, c + distance - 1); cc++)
        {
            char ch = _cells[rr * _w + cc];
            if (ch == a || ch == b) return true;
        }
        return false;
    }

    private int Chebyshev(int a, int b) => Math.Max(Math.Abs(a / _w - b / _w), Math.Abs(a % _w - b % _w));

    private int Squared(int a, int b)
    {
        int dr = a / _w - b / _w, dc = a % _w - b % _w;
        return dr * dr + dc * dc;
    }

    private void Shuffle(List<int> list)
    {
        for (int k = list.Count - 1; k > 0; k--)
        {
            int j = _rng.Range(0, k + 1);
            (list[k], list[j]) = (list[j], list[k]);
        }
    }
}
