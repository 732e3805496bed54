using System.Globalization;
using System.Text;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>A generated arena: its name, its text map, and how many draws it took.</summary>
/// <param name="Seed">The seed asked for.</param>
/// <param name="Redraws">Draws thrown away because they failed the check before this one passed.</param>
public sealed record GeneratedMaze(string Name, string Text, int Seed, MazeSize Size, MazeStyle Style, int Redraws, MazeCheck.Report Report)
{
    /// <summary>Drawn for three or four players: the same arena from all four corners, a spawn point of each seat in each.</summary>
    public bool FourWay { get; init; }

    /// <summary>The map parsed, ready to build.</summary>
    public LevelMap Parse() => LevelMap.Parse(Name, Text);
}

/// <summary>
/// Draws a fresh arena from a seed. The left half is drawn and the right half is its mirror image (or the
/// left half turned half a turn about the centre), so the two sides are equal by construction; the result
/// still goes through <see cref="MazeCheck"/>, and a draw that fails it is thrown away and drawn again from
/// the next seed. Everything is decided by one seeded generator over plain arrays, so the same seed, size and
/// style give the same map, byte for byte, on every machine.
/// </summary>
public static class MazeGenerator
{
    /// <summary>Draws tried before giving up; the check passes within a handful in practice.</summary>
    public const int MaxRedraws = 200;

    /// <summary>The arena's width and height in cells, border included.</summary>
    public static (int Width, int Height) Dimensions(MazeSize size) => size switch
    {
        MazeSize.Small => (18, 12),
        MazeSize.Medium => (22, 14),
        _ => (26, 16),
    };

    /// <summary>The name a generated arena goes by (and the scene it is built as): "Maze-SEED-SIZE-STYLE".</summary>
    public static string NameOf(int seed, MazeSize size, MazeStyle style) =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix}{seed}-{size.ToString().ToLowerInvariant()}-{style.ToString().ToLowerInvariant()}");

    public const string Prefix = "Maze-";

    /// <summary>Reads a name made by <see cref="NameOf"/> back into its seed, size and style.</summary>
    public static bool TryParseName(string name, out int seed, out MazeSize size, out MazeStyle style)
    {
        seed = 0;
        size = MazeSize.Large;
        style = MazeStyle.Mixed;
        if (name == null || !name.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var parts = name.Substring(Prefix.Length).Split('-');
        // A negative seed adds one more '-' in front.
        if (parts.Length == 4 && parts[0].Length == 0) parts = new[] { "-" + parts[1], parts[2], parts[3] };
        if (parts.Length != 3) return false;
        return int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)
            && seed.ToString(CultureInfo.InvariantCulture) == parts[0]
            && TryParseSize(parts[1], out size)
            && TryParseStyle(parts[2], out style);
    }

    public static bool TryParseSize(string text, out MazeSize size)
    {
        foreach (var s in Enum.GetValues<MazeSize>())
            if (string.Equals(text, s.ToString(), StringComparison.OrdinalIgnoreCase)) { size = s; return true; }
        size = MazeSize.Large;
        return false;
    }

    public static bool TryParseStyle(string text, out MazeStyle style)
    {
        foreach (var s in Enum.GetValues<MazeStyle>())
            if (string.Equals(text, s.ToString(), StringComparison.OrdinalIgnoreCase)) { style = s; return true; }
        style = MazeStyle.Mixed;
        return false;
    }

    /// <summary>
    /// Draws the arena of <paramref name="seed"/>: the first draw of the seed's sequence that passes the check.
    /// <paramref name="redrawn"/> is told why each thrown-away draw failed (the bench counts the reasons).
    /// </summary>
    public static GeneratedMaze Generate(int seed, MazeSize size, MazeStyle style, Action<string>? redrawn = null) =>
        Generate(seed, size, style, fourWay: false, redrawn);

    /// <summary>
    /// As <see cref="Generate(int, MazeSize, MazeStyle, Action{string}?)"/>; with <paramref name="fourWay"/> the
    /// arena a match of three or four plays under the same name: the top half is also mirrored onto the bottom,
    /// so the four seats start in the four corners of one arena and none is favoured.
    /// </summary>
    public static GeneratedMaze Generate(int seed, MazeSize size, MazeStyle style, bool fourWay, Action<string>? redrawn = null)
    {
        string name = NameOf(seed, size, style);
        var (w, h) = Dimensions(size);
        for (int redraw = 0; redraw <= MaxRedraws; redraw++)
        {
            // The redraws of one seed follow a sequence of their own, so a seed whose first draw failed does
            // not come out as the same arena as the seed after it.
            var draw = new MazeDraw(unchecked(seed * 7919 + redraw), w, h, size, style, fourWay);
            var grid = draw.Run();
            if (grid == null)
            {
                redrawn?.Invoke(draw.Failure!);
                continue;
            }
            var text = Write(grid, string.Create(CultureInfo.InvariantCulture,
                $"Maze {seed} ({size.ToString().ToLowerInvariant()}, {style.ToString().ToLowerInvariant()}) by the arena generator: a fresh maze, the same from {(fourWay ? "every corner" : "either side")}"));
            // First the map check every arena passes (shape, cells, reach on the navigation grid's own rule),
            // then the fairness measures that a generated arena is held to on top.
            var check = MapCheck.Check(text, name + ".txt");
            var report = check.Ok ? MazeCheck.Measure(check.Map!) : new MazeCheck.Report { Problem = check.Summary };
            if (!report.Passed)
            {
                redrawn?.Invoke(report.Problem!);
                continue;
            }
            return new GeneratedMaze(name, text, seed, size, style, redraw, report) { FourWay = fourWay };
        }
        throw new InvalidOperationException($"No fair arena came out of {MaxRedraws + 1} draws from seed {seed} ({size}, {style}).");
    }

    private static string Write(MazeCheck.Grid g, string description)
    {
        var sb = new StringBuilder((g.Width + 1) * (g.Height + 1) + description.Length + 3);
        sb.Append("; ").Append(description).Append('\n');
        // Fair from both ends with room for a crowd at the far spawns: fit for the one-player survival draw
        // too, once a player keeps it among their own maps.
        sb.Append("; survival\n");
        for (int r = 0; r < g.Height; r++)
        {
            sb.Append(g.Cells, r * g.Width, g.Width);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
