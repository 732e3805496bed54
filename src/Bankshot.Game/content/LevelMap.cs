using System.Numerics;

namespace Bankshot.Game;

/// <summary>
/// An arena maze read from a text map, one character per cell, drawn as the players see it: row 0 at the top
/// of the screen, player 1's side on the left (world z ≤ 0), player 2's on the right:
/// <code>
///   #  wall (the outer ring is the border)      .  open ground
///   1  spawn point of player 1 (left half)       2  spawn point of player 2 and the AI tanks (right half)
///   A..L  AI patrol waypoints, driven in letter order and back to A
///   *  power-up point                            %  decoration spot (ground with a small ornament)
///   =  moving wall at rest                       -  track the moving wall next to it slides over
///   3, 4  spawn points of seats 3 and 4 in a match of three or four (anywhere)
///   +  cover wall that stands only in a match of three or four; open ground when two play
/// </code>
/// Lines starting with ';' are comments. <see cref="MapCheck"/> holds the rules a map must pass.
/// </summary>
public sealed class LevelMap
{
    /// <summary>World units per map cell: the camera sits about 29 units from the arena with a 60 degree view,
    /// so a 26 x 16 map at this size fills a 16:9 screen with room for the tanks to manoeuvre.</summary>
    public const float CellSize = 1.6f;

    private readonly char[][] _rows;

    internal LevelMap(string name, char[][] rows, string description)
    {
        Name = name;
        _rows = rows;
        Description = description;
    }

    public string Name { get; }
    public int Width => _rows[0].Length;
    public int Height => _rows.Length;
    public char this[int row, int col] => _rows[row][col];

    public string Description { get; }
    /// <summary>Title, author and survival marker from the file's comment lines.</summary>
    public MapHeader Header { get; internal set; } = new("", "", "", false);

    /// <summary>A moving wall: its cells at rest and where it slides to, in cells.</summary>
    public readonly record struct Slider(int Row, int Col, int Rows, int Cols, int DeltaRows, int DeltaCols);

    public List<(int row, int col)> P1Spawns { get; } = new();
    public List<(int row, int col)> P2Spawns { get; } = new();
    /// <summary>Spawn points of seats 3 and 4 in a party match ('3', '4'; anywhere). A match of two never uses them.</summary>
    public List<(int row, int col)> P3Spawns { get; } = new();
    public List<(int row, int col)> P4Spawns { get; } = new();
    /// <summary>Whether the map has cover walls ('+') that stand only when three or four play.</summary>
    public bool HasPartyCover { get; private set; }

    private LevelMap? _party;

    /// <summary>
    /// The arena as a match of three or four plays it: every '+' a wall. Seats 3 and 4 need cover from seats
    /// 1 and 2 that a match of two never had, and two players keep the arena exactly as it always was.
    /// </summary>
    public LevelMap ForParty()
    {
        if (!HasPartyCover) return this;
        if (_party != null) return _party;
        var rows = _rows.Select(row => row.Select(ch => ch == '+' ? '#' : ch).ToArray()).ToArray();
        var party = new LevelMap(Name, rows, Description) { Header = Header };
        party.Index((_, _, _) => { });
        return _party = party;
    }

    /// <summary>Waypoints in patrol order.</summary>
    public List<(int row, int col)> Waypoints { get; } = new();
    public List<(int row, int col)> BonusPoints { get; } = new();
    public List<(int row, int col)> DecorationSpots { get; } = new();
    public List<Slider> Sliders { get; } = new();

    /// <summary>Reads built-in level <paramref name="number"/> from the levels folder beside the game; a file that
    /// fails the shape rules is refused with its line and column.</summary>
    public static LevelMap Load(int number)
    {
        string path = Path.Combine(LevelCatalog.BuiltInFolder, "Level" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        var text = MapCheck.ReadMapFile(path, out var why)
            ?? throw new FormatException($"{Path.GetFileName(path)}: {why}");
        return Parse("Level" + number, text);
    }

    /// <summary>Reads a map against the shape rules (no reach test); a malformed one is refused with the first
    /// problem's line, column and reason. <see cref="MapCheck.Check"/> applies every rule and lists them all.</summary>
    public static LevelMap Parse(string name, string text)
    {
        var result = MapCheck.CheckShape(text, name);
        if (!result.Ok) throw new FormatException(result.Problems[0].ToString());
        var map = result.Map!;
        return map.Name == name ? map : map.Renamed(name);
    }

    private LevelMap Renamed(string name)
    {
        var copy = new LevelMap(name, _rows, Description) { Header = Header };
        copy.Index((_, _, _) => { });
        return copy;
    }

    /// <summary>Finds the spawn points, waypoints, power-up points, decoration spots and moving walls; what
    /// breaks a rule is handed to <paramref name="problem"/> with its row and column.</summary>
    internal void Index(Action<int, int, string> problem)
    {
        int w = Width, h = Height;
        var waypoints = new SortedDictionary<char, (int, int)>();
        for (int r = 0; r < h; r++)
        for (int c = 0; c < w; c++)
        {
            char ch = _rows[r][c];
            switch (ch)
            {
                case '1':
                    if (ToWorld(r, c).Z > 0) problem(r, c, "a player 1 spawn point lies in the right half (player 1 starts on the left)");
                    else P1Spawns.Add((r, c));
                    break;
                case '2':
                    if (ToWorld(r, c).Z <= 0) problem(r, c, "a player 2 spawn point lies in the left half (player 2 and the AI start on the right)");
                    else P2Spawns.Add((r, c));
                    break;
                case '3': P3Spawns.Add((r, c)); break;
                case '+': HasPartyCover = true; break;
                case '4': P4Spawns.Add((r, c)); break;
                case '*': BonusPoints.Add((r, c)); break;
                case '%': DecorationSpots.Add((r, c)); break;
                default:
                    if (ch >= 'A' && ch <= 'L' && !waypoints.TryAdd(ch, (r, c)))
                        problem(r, c, $"waypoint {ch} appears twice");
                    break;
            }
        }
        char expect = 'A';
        foreach (var (k, v) in waypoints)
        {
            if (k != expect)
            {
                problem(v.Item1, v.Item2, $"waypoints must run A, B, C... without a gap; {expect} is missing before {k}");
                break;
            }
            Waypoints.Add(v);
            expect++;
        }
        FindSliders(problem);
    }

    private void FindSliders(Action<int, int, string> problem)
    {
        var seen = new bool[Height, Width];
        for (int r = 0; r < Height; r++)
        for (int c = 0; c < Width; c++)
        {
            if (_rows[r][c] != '=' || seen[r, c]) continue;
            // A moving wall is a rectangle of '=' cells.
            int c1 = c;
            while (c1 + 1 < Width && _rows[r][c1 + 1] == '=') c1++;
            int r1 = r;
            while (r1 + 1 < Height && RowIs(r1 + 1, c, c1, '=')) r1++;
            for (int rr = r; rr <= r1; rr++)
            for (int cc = c; cc <= c1; cc++) seen[rr, cc] = true;
            int rows = r1 - r + 1, cols = c1 - c + 1;
            // The track is the run of '-' beside it, as wide as the wall.
            int right = 0; while (c1 + right + 1 < Width && ColIs(c1 + right + 1, r, r1, '-')) right++;
            int left = 0; while (c - left - 1 >= 0 && ColIs(c - left - 1, r, r1, '-')) left++;
            int down = 0; while (r1 + down + 1 < Height && RowIs(r1 + down + 1, c, c1, '-')) down++;
            int up = 0; while (r - up - 1 >= 0 && RowIs(r - up - 1, c, c1, '-')) up++;
            Slider? slider = right > 0 ? new Slider(r, c, rows, cols, 0, right)
                : left > 0 ? new Slider(r, c, rows, cols, 0, -left)
                : down > 0 ? new Slider(r, c, rows, cols, down, 0)
                : up > 0 ? new Slider(r, c, rows, cols, -up, 0)
                : null;
            if (slider is { } s) Sliders.Add(s);
            else problem(r, c, "the moving wall has no track ('-') beside it, as wide as the wall");
        }
    }

    private bool RowIs(int r, int c0, int c1, char ch)
    {
        for (int c = c0; c <= c1; c++) if (_rows[r][c] != ch) return false;
        return true;
    }

    private bool ColIs(int c, int r0, int r1, char ch)
    {
        for (int r = r0; r <= r1; r++) if (_rows[r][c] != ch) return false;
        return true;
    }

    /// <summary>
    /// A point given as the player sees the map (x to the right, z up the screen) in world space. The match
    /// camera looks along world −x, the way the tanks' steering is laid out, so the screen's right is world
    /// +z and up the screen is world −x: player 1, on the left, plays from world z ≤ 0.
    /// </summary>
    public static Vector3 FromScreen(Vector3 p) => new(-p.Z, p.Y, p.X);

    /// <summary>A size given as the player sees it (width across the screen, depth up it) in world axes.</summary>
    public static Vector3 SizeFromScreen(Vector3 s) => new(s.Z, s.Y, s.X);

    /// <summary>World position (at ground height) of a cell's centre; the map is centred on the origin.</summary>
    public Vector3 ToWorld(float row, float col) =>
        FromScreen(new((col - (Width - 1) / 2f) * CellSize, 0f, ((Height - 1) / 2f - row) * CellSize));

    /// <summary>The cell under a world position (may lie outside the map).</summary>
    public (int row, int col) ToCell(Vector3 world) =>
        ((int)MathF.Round((Height - 1) / 2f + world.X / CellSize), (int)MathF.Round(world.Z / CellSize + (Width - 1) / 2f));

    public bool IsBorder(int r, int c) => r == 0 || c == 0 || r == Height - 1 || c == Width - 1;

    /// <summary>Cells a tank can never count on: fixed walls, moving walls and their tracks.</summary>
    public bool IsBlocked(int r, int c) => r < 0 || c < 0 || r >= Height || c >= Width || _rows[r][c] is '#' or '=' or '-';

    /// <summary>
    /// The fixed inner walls as few rectangles as a greedy sweep gives (row, col, rows, cols): fewer pieces
    /// mean fewer bodies for the physics and fewer seams on screen.
    /// </summary>
    public List<(int row, int col, int rows, int cols)> WallBlocks()
    {
        var used = new bool[Height, Width];
        var list = new List<(int, int, int, int)>();
        for (int r = 1; r < Height - 1; r++)
        for (int c = 1; c < Width - 1; c++)
        {
            if (_rows[r][c] != '#' || used[r, c]) continue;
            int c1 = c;
            while (c1 + 1 < Width - 1 && _rows[r][c1 + 1] == '#' && !used[r, c1 + 1]) c1++;
            int r1 = r;
            while (r1 + 1 < Height - 1 && Free(r1 + 1, c, c1, used)) r1++;
            for (int rr = r; rr <= r1; rr++)
            for (int cc = c; cc <= c1; cc++) used[rr, cc] = true;
            list.Add((r, c, r1 - r + 1, c1 - c + 1));
        }
        return list;

        bool Free(int rr, int c0, int c1, bool[,] u)
        {
            for (int cc = c0; cc <= c1; cc++) if (_rows[rr][cc] != '#' || u[rr, cc]) return false;
            return true;
        }
    }

    /// <summary>Centre of a block of cells in world space.</summary>
    public Vector3 BlockCenter(int row, int col, int rows, int cols) => ToWorld(row + (rows - 1) / 2f, col + (cols - 1) / 2f);
}
