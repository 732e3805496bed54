using System.Globalization;

namespace Bankshot.Game;

/// <summary>One fault in a map file: where it sits and what is wrong, as one line a map maker can act on.</summary>
public sealed record MapProblem(string File, int Line, int Column, string Reason)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Reason}";
}

/// <summary>What the map check found: the map when it can be played, otherwise the problems.</summary>
[Bankshot.Platform.NotInSnapshot]
public sealed class MapCheckResult
{
    internal MapCheckResult(string file, LevelMap? map, List<MapProblem> problems, MapHeader header)
    {
        File = file;
        Map = problems.Count == 0 ? map : null;
        Problems = problems;
        Header = header;
    }

    public string File { get; }
    /// <summary>The parsed map; null unless the map passed every rule.</summary>
    public LevelMap? Map { get; }
    public IReadOnlyList<MapProblem> Problems { get; }
    public MapHeader Header { get; }
    /// <summary>The text that was checked (null when the file could not be read): a replay carries exactly this.</summary>
    public string? Text { get; internal init; }
    public bool Ok => Problems.Count == 0;

    /// <summary>The first problem and how many more there are, for a one-line report.</summary>
    public string Summary => Ok ? "ok"
        : Problems.Count == 1 ? Problems[0].ToString()
        : $"{Problems[0]} (and {Problems.Count - 1} more)";
}

/// <summary>The optional first comment line ("; Name by Author: what it is") and the survival marker.</summary>
public sealed record MapHeader(string Title, string Author, string Description, bool Survival)
{
    /// <summary>The first comment line as written (without the ';').</summary>
    public string FirstComment { get; init; } = "";
}

/// <summary>
/// The rules every arena map must pass before it can be drawn: a rectangle of known characters with a wall
/// ring, spawn points on the right halves, waypoints A, B, C... without gaps, a track beside every moving
/// wall, and every spawn, waypoint and power-up point reachable from player 1's first spawn point by a tank.
/// The reach test uses the navigation grid's own rule (cells of 0.4 units, a tank's centre kept 0.6 from
/// any wall), with moving walls and their whole tracks counted as wall, so a way that a door can close does
/// not count. Nothing here needs an engine, so a map can be checked at start-up, on save or by a generator.
/// </summary>
public static class MapCheck
{
    /// <summary>Largest map accepted: the navigation grid and the level build stay within a frame's budget.</summary>
    public const int MaxWidth = 100, MaxHeight = 100;
    /// <summary>Largest file read; a 100 x 100 map with comments is well under it.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>A comment line with just this word puts the map in the one-player survival draw too.</summary>
    public const string SurvivalMarker = "survival";
    /// <summary>Problems listed per map before the rest are only counted.</summary>
    public const int MaxProblems = 20;

    public const string KnownCells = "#.1234*%=-+ABCDEFGHIJKL";

    /// <summary>Checks a map's text; <paramref name="fileName"/> is only used to name the file in messages.</summary>
    public static MapCheckResult Check(string text, string fileName) => Run(text, fileName, reach: true);

    /// <summary>Reads and checks a map file. A file that cannot be read is one problem, never an exception.</summary>
    public static MapCheckResult CheckFile(string path)
    {
        string name = Path.GetFileName(path);
        string? text = ReadMapFile(path, out string? why);
        if (text == null)
            return new MapCheckResult(name, null, new List<MapProblem> { new(name, 1, 1, why!) }, new MapHeader(Path.GetFileNameWithoutExtension(path), "", "", false));
        return Check(text, name);
    }

    /// <summary>
    /// The text of a map file, or null with the reason: only regular files are opened (a pipe or a device in
    /// the folder would hang or flood the start), and no more than <see cref="MaxFileBytes"/> are read.
    /// </summary>
    public static string? ReadMapFile(string path, out string? why)
    {
        why = null;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is not FileInfo f || !f.Exists) { why = "the link leads to no map file"; return null; }
                info = f;
            }
            if (Directory.Exists(info.FullName)) { why = "it is a folder, not a map file"; return null; }
            if (!info.Exists) { why = "no such file"; return null; }
            // A pipe or a device claims no size, as an empty file does: neither holds a map.
            if (info.Length == 0) { why = "the file is empty or not an ordinary file (a pipe or a device)"; return null; }
            using var stream = OpenForReading(info.FullName);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes) { why = $"the file is larger than {MaxFileBytes / 1024} KiB"; return null; }
            try
            {
                return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total).TrimStart('\uFEFF');
            }
            catch (System.Text.DecoderFallbackException)
            {
                why = "the file is not UTF-8 text";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = "it cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens a file to read without waiting: a named pipe with nobody writing would block an ordinary open
    /// for good, so on Linux the file is opened non-blocking (a pipe then reads as empty, a device as no more
    /// than the read limit).
    /// </summary>
    private static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
            int fd = NativeOpen(path, ReadOnly | NonBlocking | CloseOnExec);
            if (fd < 0)
            {
                int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                const int NotPermitted = 1, AccessDenied = 13;
                throw new IOException(error is NotPermitted or AccessDenied ? "you have no permission to read it" : $"it could not be opened (system error {error})");
            }
            return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Read, 0);
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>The shape rules only (for tests of small layouts that need no tank room).</summary>
    internal static MapCheckResult CheckShape(string text, string fileName) => Run(text, fileName, reach: false);

    /// <summary>The header of a map's text (title, author, description, survival marker) without checking it.</summary>
    public static MapHeader ReadHeader(string text, string fileName)
    {
        string title = "", author = "", description = "", firstComment = "";
        bool survival = false, first = true;
        foreach (var raw in text.Split('\n'))
        {
            var l = raw.TrimEnd('\r', ' ', '\t');
            if (l.Length == 0) continue;
            if (!l.StartsWith(';')) { first = false; continue; }
            var body = l.TrimStart(';').Trim();
            if (string.Equals(body, SurvivalMarker, StringComparison.OrdinalIgnoreCase)) { survival = true; first = false; continue; }
            if (first)
            {
                firstComment = body;
                int colon = body.IndexOf(':');
                var head = colon >= 0 ? body[..colon].Trim() : body;
                description = colon >= 0 ? body[(colon + 1)..].Trim() : "";
                int by = head.LastIndexOf(" by ", StringComparison.OrdinalIgnoreCase);
                if (by > 0) { title = head[..by].Trim(); author = head[(by + 4)..].Trim(); }
                else title = head;
            }
            first = false;
        }
        if (title.Length == 0) title = Path.GetFileNameWithoutExtension(fileName);
        return new MapHeader(title, author, description, survival) { FirstComment = firstComment };
    }

    private static MapCheckResult Run(string text, string fileName, bool reach)
    {
        ArgumentNullException.ThrowIfNull(text);
        fileName ??= "map";
        var header = ReadHeader(text, fileName);
        var problems = new List<MapProblem>();
        int more = 0;
        void Add(int line, int column, string reason)
        {
            if (problems.Count < MaxProblems) problems.Add(new MapProblem(fileName, line, column, reason));
            else more++;
        }

        var rows = new List<char[]>();
        var lines = new List<int>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var l = raw.TrimEnd('\r', ' ', '\t');
            if (l.Length == 0 || l.StartsWith(';')) continue;
            if (rows.Count > 0 && l.Length != rows[0].Length)
            {
                int w = rows[0].Length;
                Add(lineNo, Math.Min(l.Length, w) + 1,
                    $"row is {l.Length} cells long, the first row (line {lines[0]}) is {w}: every row must be as long");
            }
            for (int i = 0; i < l.Length; i++)
                if (KnownCells.IndexOf(l[i]) < 0)
                    Add(lineNo, i + 1, $"unknown cell {Show(l[i])}: cells are {KnownCells}");
            rows.Add(l.ToCharArray());
            lines.Add(lineNo);
        }
        if (rows.Count == 0)
        {
            Add(1, 1, "no map rows: a map needs at least 3 rows of 3 cells");
            return Done(null);
        }
        if (rows.Count < 3 || rows[0].Length < 3) Add(lines[0], 1, "a map needs at least 3 rows of 3 cells");
        if (rows.Count > MaxHeight || rows[0].Length > MaxWidth)
            Add(lines[0], 1, $"the map is {rows[0].Length} x {rows.Count} cells; at most {MaxWidth} x {MaxHeight} are played");
        if (problems.Count > 0) return Done(null);

        var map = new LevelMap(Path.GetFileNameWithoutExtension(fileName), rows.ToArray(), header.FirstComment);
        int width = map.Width, height = map.Height;
        int Line(int r) => lines[r];

        for (int r = 0; r < height; r++)
        for (int c = 0; c < width; c++)
            if (map.IsBorder(r, c) && map[r, c] != '#')
                Add(Line(r), c + 1, $"the outer ring must be wall ('#'), not {Show(map[r, c])}");

        map.Index((r, c, reason) => Add(Line(r), c + 1, reason));

        if (map.P1Spawns.Count == 0) Add(Line(0), 1, "no spawn point for player 1 ('1' in the left half)");
        if (map.P2Spawns.Count == 0) Add(Line(0), 1, "no spawn point for player 2 and the AI ('2' in the right half)");
        if (header.Survival && map.Waypoints.Count < 2)
            Add(Line(0), 1, "a survival map needs at least two AI waypoints (A, B, ...) for the AI tanks to patrol");

        if (reach && problems.Count == 0) Reach(map, (r, c, reason) => Add(Line(r), c + 1, reason));
        // The cover of a match of three or four must wall in nothing either.
        if (reach && problems.Count == 0 && map.HasPartyCover)
            Reach(map.ForParty(), (r, c, reason) => Add(Line(r), c + 1, "with the cover walls of three or four players ('+') standing, " + reason));
        return Done(map);

        MapCheckResult Done(LevelMap? m)
        {
            if (more > 0) problems.Add(new MapProblem(fileName, problems[^1].Line, problems[^1].Column, $"... and {more} more problems"));
            if (m != null) m.Header = header;
            return new MapCheckResult(fileName, m, problems, header) { Text = text };
        }
    }

    private static string Show(char ch) =>
        ch == ' ' ? "' ' (a space)" : ch == '\t' ? "a tab" : char.IsControl(ch) ? $"U+{(int)ch:X4}" : "'" + ch + "'";

    // Reach, in fifths of a world unit so every distance is a whole number: a map cell is 8, a grid cell 2,
    // a tank's clearance 3.
    private const int CellUnits = 8, SubCells = 4, Clearance = 3;

    /// <summary>Fewest open cells a tank must reach: a room of 6 x 4, the least in which two tanks can circle each other.</summary>
    public const int MinOpenCells = 24;

    private static void Reach(LevelMap map, Action<int, int, string> add)
    {
        int gw = map.Width * SubCells, gh = map.Height * SubCells;
        var free = new bool[gw * gh];
        for (int gy = 0; gy < gh; gy++)
        for (int gx = 0; gx < gw; gx++)
            free[gy * gw + gx] = Clear(map, gx, gy);

        var start = map.P1Spawns[0];
        var label = new int[gw * gh];
        int startCell = OpenCellOf(start.row, start.col);
        if (startCell < 0)
        {
            add(start.row, start.col, "player 1's spawn point is walled in: a tank there could not move");
            return;
        }
        Flood(startCell);

        var points = new List<(int row, int col, string what)>();
        foreach (var (r, c) in map.P1Spawns) points.Add((r, c, "player 1 spawn point"));
        foreach (var (r, c) in map.P2Spawns) points.Add((r, c, "player 2 spawn point"));
        foreach (var (r, c) in map.P3Spawns) points.Add((r, c, "player 3 spawn point"));
        foreach (var (r, c) in map.P4Spawns) points.Add((r, c, "player 4 spawn point"));
        for (int i = 0; i < map.Waypoints.Count; i++) points.Add((map.Waypoints[i].row, map.Waypoints[i].col, "waypoint " + (char)('A' + i)));
        foreach (var (r, c) in map.BonusPoints) points.Add((r, c, "power-up point"));
        int unreached = 0;
        foreach (var (r, c, what) in points)
        {
            int cell = OpenCellOf(r, c);
            if (cell < 0) add(r, c, $"the {what} is walled in: a tank needs {0.6f.ToString(CultureInfo.InvariantCulture)} units of room round its centre");
            else if (label[cell] != 1) add(r, c, $"the {what} cannot be reached from player 1's first spawn point (row {start.row + 1}, column {start.col + 1} of the map)");
            else continue;
            unreached++;
        }
        if (unreached > 0) return;

        // Room to play: a tank turns where it has a cell's width on every side (3 x 3 open cells), so two tanks
        // need such places, and enough ground between them to drive, dodge and bank a shot.
        int reachable = 0, turning = 0;
        for (int r = 0; r < map.Height; r++)
        for (int c = 0; c < map.Width; c++)
        {
            if (!Reached(r, c)) continue;
            reachable++;
            if (Turns(r, c)) turning++;
        }
        if (reachable < MinOpenCells || turning == 0)
            add(start.row, start.col, $"the arena is too small for two tanks to manoeuvre: a tank reaches {reachable} cells and can turn round on {turning} "
                + $"(it needs at least {MinOpenCells} cells, and places of 3 x 3 open cells to turn on)");
        else
            foreach (var (r, c) in map.BonusPoints)
                if (!Turns(r, c) && !Turns(r - 1, c) && !Turns(r + 1, c) && !Turns(r, c - 1) && !Turns(r, c + 1))
                    add(r, c, "the power-up point is in a pocket a tank cannot drive into and back out of: it needs a place of 3 x 3 open cells on it or beside it");

        bool Reached(int r, int c)
        {
            if (r < 0 || c < 0 || r >= map.Height || c >= map.Width || map.IsBlocked(r, c)) return false;
            int cell = OpenCellOf(r, c);
            return cell >= 0 && label[cell] == 1;
        }

        // The cell and its eight neighbours open, and reached: a tank there can face any way.
        bool Turns(int r, int c)
        {
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if (!Reached(r + dr, c + dc)) return false;
            return true;
        }

        // A point stands on the corner of its cell's four middle grid cells; any of them free will do.
        int OpenCellOf(int r, int c)
        {
            for (int dy = 1; dy <= 2; dy++)
            for (int dx = 1; dx <= 2; dx++)
            {
                int i = (r * SubCells + dy) * gw + c * SubCells + dx;
                if (free[i]) return i;
            }
            return -1;
        }

        void Flood(int first)
        {
            var todo = new Stack<int>();
            label[first] = 1;
            todo.Push(first);
            while (todo.Count > 0)
            {
                int i = todo.Pop();
                int x = i % gw, y = i / gw;
                if (x > 0) Visit(i - 1);
                if (x < gw - 1) Visit(i + 1);
                if (y > 0) Visit(i - gw);
                if (y < gh - 1) Visit(i + gw);
            }

            void Visit(int j)
            {
                if (!free[j] || label[j] != 0) return;
                label[j] = 1;
                todo.Push(j);
            }
        }
    }

    /// <summary>Whether a grid cell's centre keeps a tank's clearance from every blocked map cell.</summary>
    private static bool Clear(LevelMap map, int gx, int gy)
    {
        int px = gx * 2 + 1, py = gy * 2 + 1;
        int r = gy / SubCells, c = gx / SubCells;
        for (int rr = r - 1; rr <= r + 1; rr++)
        for (int cc = c - 1; cc <= c + 1; cc++)
        {
            if (!map.IsBlocked(rr, cc)) continue;
            int x0 = cc * CellUnits, x1 = x0 + CellUnits, y0 = rr * CellUnits, y1 = y0 + CellUnits;
            int dx = Math.Max(Math.Max(x0 - px, 0), px - x1);
            int dy = Math.Max(Math.Max(y0 - py, 0), py - y1);
            if (dx * dx + dy * dy < Clearance * Clearance) return false;
        }
        return true;
    }
}
