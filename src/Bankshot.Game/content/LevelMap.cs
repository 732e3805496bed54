using System.Numerics;
using System.Reflection;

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
/// </code>
/// Lines starting with ';' are comments. Every row has the same length and the outer ring is all wall.
/// </summary>
public sealed class LevelMap
{
    /// <summary>World units per map cell: the camera sits about 29 units from the arena with a 60 degree view,
    /// so a 26 x 16 map at this size fills a 16:9 screen with room for the tanks to manoeuvre.</summary>
    public const float CellSize = 1.6f;

    private readonly char[][] _rows;

    private LevelMap(string name, char[][] rows)
    {
        Name = name;
        _rows = rows;
    }

    public string Name { get; }
    public int Width => _rows[0].Length;
    public int Height => _rows.Length;
    public char this[int row, int col] => _rows[row][col];

    public string Description { get; private set; } = "";

    /// <summary>A moving wall: its cells at rest and where it slides to, in cells.</summary>
    public readonly record struct Slider(int Row, int Col, int Rows, int Cols, int DeltaRows, int DeltaCols);

    public List<(int row, int col)> P1Spawns { get; } = new();
    public List<(int row, int col)> P2Spawns { get; } = new();
    /// <summary>Waypoints in patrol order.</summary>
    public List<(int row, int col)> Waypoints { get; } = new();
    public List<(int row, int col)> BonusPoints { get; } = new();
    public List<(int row, int col)> DecorationSpots { get; } = new();
    public List<Slider> Sliders { get; } = new();

    private const string Known = "#.12*%=-ABCDEFGHIJKL";

    public static LevelMap Load(int number)
    {
        string resource = "levels.Level" + number + ".txt";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"The arena map '{resource}' is not embedded in the game.");
        using var reader = new StreamReader(stream);
        return Parse("Level" + number, reader.ReadToEnd());
    }

    /// <summary>Reads a map; a malformed one is refused with the line and the reason.</summary>
    public static LevelMap Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rows = new List<char[]>();
        string description = "";
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.TrimEnd('\r', ' ', '\t');
            if (l.StartsWith(';'))
            {
                if (description.Length == 0) description = l.TrimStart(';', ' ');
                continue;
            }
            if (l.Length == 0) continue;
            if (rows.Count > 0 && l.Length != rows[0].Length)
                throw new FormatException($"{name}, line {line}: row is {l.Length} cells long, the first row is {rows[0].Length}.");
            foreach (var ch in l)
                if (Known.IndexOf(ch) < 0)
                    throw new FormatException($"{name}, line {line}: unknown cell '{ch}'. Cells are {Known}.");
            rows.Add(l.ToCharArray());
        }
        if (rows.Count < 3 || rows[0].Length < 3) throw new FormatException($"{name}: a map needs at least 3 rows of 3 cells.");
        var map = new LevelMap(name, rows.ToArray()) { Description = description };
        map.Index();
        return map;
    }

    private void Index()
    {
        int w = Width, h = Height;
        for (int c = 0; c < w; c++)
            if (_rows[0][c] != '#' || _rows[h - 1][c] != '#') throw new FormatException($"{Name}: the top and bottom rows must be all wall.");
        for (int r = 0; r < h; r++)
            if (_rows[r][0] != '#' || _rows[r][w - 1] != '#') throw new FormatException($"{Name}: row {r} must start and end with a wall.");

        var waypoints = new SortedDictionary<char, (int, int)>();
        for (int r = 0; r < h; r++)
        for (int c = 0; c < w; c++)
        {
            char ch = _rows[r][c];
            switch (ch)
            {
                case '1': P1Spawns.Add((r, c)); break;
                case '2': P2Spawns.Add((r, c)); break;
                case '*': BonusPoints.Add((r, c)); break;
                case '%': DecorationSpots.Add((r, c)); break;
                default:
                    if (ch >= 'A' && ch <= 'L')
                    {
                        if (!waypoints.TryAdd(ch, (r, c))) throw new FormatException($"{Name}: waypoint {ch} appears twice.");
                    }
                    break;
            }
        }
        char expect = 'A';
        foreach (var (k, v) in waypoints)
        {
            if (k != expect) throw new FormatException($"{Name}: waypoints must run A, B, C... without a gap; {expect} is missing.");
            Waypoints.Add(v);
            expect++;
        }
        foreach (var (row, col) in P1Spawns)
            if (ToWorld(row, col).Z > 0) throw new FormatException($"{Name}: a player 1 spawn point at row {row} lies in the right half.");
        foreach (var (row, col) in P2Spawns)
            if (ToWorld(row, col).Z <= 0) throw new FormatException($"{Name}: a player 2 spawn point at row {row} lies in the left half.");
        FindSliders();
    }

    private void FindSliders()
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
            var slider = right > 0 ? new Slider(r, c, rows, cols, 0, right)
                : left > 0 ? new Slider(r, c, rows, cols, 0, -left)
                : down > 0 ? new Slider(r, c, rows, cols, down, 0)
                : up > 0 ? new Slider(r, c, rows, cols, -up, 0)
                : throw new FormatException($"{Name}: the moving wall at row {r}, column {c} has no track ('-') beside it.");
            Sliders.Add(slider);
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
