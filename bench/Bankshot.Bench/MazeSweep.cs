using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// `mazes [COUNT] [FIRST_SEED] [four]`: generates COUNT arenas (seeds from FIRST_SEED on, every size and style in
/// turn), checks each one again from its text, and prints the redraw figures, the worst fairness gaps and
/// the slowest draw. Every 20th map is also built in an engine and measured on the navigation grid the bots
/// drive on, in world units (paths there follow the grid, not the map's cells, so the two sides can differ a
/// little). With `four`, the four-way arenas a party of three or four plays (the two larger sizes), held to
/// the same measures between every pair of seats. Exit code 1 if any map fails the check or the same seed
/// gives different bytes.
/// </summary>
public static class MazeSweep
{
    public static int Run(string[] args)
    {
        // `four` sweeps the arenas a party of three or four plays: four-way, in the two larger sizes it draws.
        bool four = args.Contains("four");
        var numbers = args.Skip(1).Where(a => a != "four").ToArray();
        int count = numbers.Length > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 10_000;
        int first = numbers.Length > 1 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 1;
        var sizes = four ? new[] { MazeSize.Medium, MazeSize.Large } : Enum.GetValues<MazeSize>();
        string tag = four ? "four_seat_" : "";
        int fellBack = 0, singleStarts = 0;
        var styles = Enum.GetValues<MazeStyle>();
        int failures = 0, redraws = 0, maxRedraws = 0, withDoors = 0, spawnGap = 0, powerupGap = 0, pathGap = 0, pocket = 0;
        int fewestLanes = int.MaxValue;
        int navMaps = 0, worldPowerupGap = 0;
        double worldSpawnGap = 0;
        double slowest = 0, total = 0;
        var perSize = new Dictionary<MazeSize, (double ms, int n)>();
        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        void Redrawn(string why)
        {
            // Cell positions make every reason unique; count the kind of failure.
            int cut = why.IndexOf(" at (", StringComparison.Ordinal);
            if (cut < 0) cut = why.IndexOf(" (", StringComparison.Ordinal);
            var key = cut > 0 ? why[..cut] : why;
            reasons[key] = reasons.GetValueOrDefault(key) + 1;
        }
        for (int k = 0; k < count; k++)
        {
            int seed = first + k;
            var size = sizes[k % sizes.Length];
            var style = styles[(k / sizes.Length) % styles.Length];
            long t0 = Stopwatch.GetTimestamp();
            GeneratedMaze maze;
            try { maze = MazeGenerator.Generate(seed, size, style, four, Redrawn); }
            catch (InvalidOperationException e)
            {
                // A party's draw that finds no four-way arena plays the two-sided one of the same seed.
                if (four) { fellBack++; continue; }
                failures++;
                Console.WriteLine("FAIL " + e.Message);
                continue;
            }
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            total += ms;
            slowest = Math.Max(slowest, ms);
            perSize.TryGetValue(size, out var acc);
            perSize[size] = (acc.ms + ms, acc.n + 1);
            redraws += maze.Redraws;
            maxRedraws = Math.Max(maxRedraws, maze.Redraws);
            var map = maze.Parse();
            if (map.Sliders.Count > 0) withDoors++;
            var report = MazeCheck.Measure(map);
            if (four && map.P1Spawns.Count == 1) singleStarts++;
            if (!report.Passed || (four && MazeCheck.SpawnLinesOfFire(map).Count > 0) || MazeGenerator.Generate(seed, size, style, four).Text != maze.Text)
            {
                failures++;
                Console.WriteLine($"FAIL {maze.Name}: {report.Problem ?? "a second draw gave other bytes"}");
            }
            spawnGap = Math.Max(spawnGap, report.SpawnPathGap);
            powerupGap = Math.Max(powerupGap, report.PowerupGap);
            pathGap = Math.Max(pathGap, report.PowerupPathGap);
            pocket = Math.Max(pocket, report.LargestPocket);
            fewestLanes = Math.Min(fewestLanes, report.Lanes);
            if (k % 20 == 0 && !four)
            {
                var (spawnGapWorld, nearerGap) = NavFairness(map, maze.Seed);
                navMaps++;
                worldSpawnGap = Math.Max(worldSpawnGap, spawnGapWorld);
                worldPowerupGap = Math.Max(worldPowerupGap, nearerGap);
            }
        }
        foreach (var (why, n) in reasons) Console.WriteLine($"# redrawn {n} times: {why}");
        Print(tag + "mazes_checked", count, "maps");
        Print(tag + "mazes_failed", failures, "maps");
        if (four)
        {
            Print(tag + "mazes_played_two_sided", fellBack, "maps");
            Print(tag + "mazes_with_one_start_a_seat", singleStarts, "maps");
        }
        int drawn = Math.Max(1, count - fellBack);
        Print(tag + "maze_redraws_mean", redraws / (double)drawn, "draws");
        Print(tag + "maze_redraws_max", maxRedraws, "draws");
        Print(tag + "mazes_with_moving_walls", withDoors, "maps");
        Print(tag + "maze_worst_spawn_path_gap", spawnGap, "cells");
        Print(tag + "maze_worst_powerup_count_gap", powerupGap, "points");
        Print(tag + "maze_worst_powerup_path_gap", pathGap, "cells");
        Print(tag + "maze_largest_pocket", pocket, "cells");
        Print(tag + "maze_fewest_lanes", fewestLanes, "lanes");
        if (!four)
        {
            Print("mazes_measured_on_navigation_grid", navMaps, "maps");
            Print("maze_worst_spawn_path_gap_world", worldSpawnGap, "units");
            Print("maze_worst_powerup_nearer_gap_world", worldPowerupGap, "points");
        }
        foreach (var size in sizes)
            if (perSize.TryGetValue(size, out var acc)) Print(tag + "arena_generate_mean_" + size.ToString().ToLowerInvariant(), acc.ms / acc.n, "ms");
        Print(tag + "arena_generate_slowest", slowest, "ms");
        return failures == 0 ? 0 : 1;
    }

    private static readonly List<Vector3> Corners = new();

    /// <summary>
    /// On the navigation grid of the built arena: the largest difference between the two sides' paths from a
    /// spawn point to the nearest enemy spawn (sorted, compared in order), and how many more power-up points
    /// one side reaches first by more than half a cell.
    /// </summary>
    private static (double spawnGap, int powerupGap) NavFairness(LevelMap map, int seed)
    {
        var e = new Engine(new EngineOptions { LogToStderr = false });
        ArenaContent.BuildLevel(e, map, seed);
        e.Physics.Step(GameTime.FixedStep);
        e.Navigation.Rebuild();
        var p1 = map.P1Spawns.Select(p => map.ToWorld(p.row, p.col)).ToList();
        var p2 = map.P2Spawns.Select(p => map.ToWorld(p.row, p.col)).ToList();
        var near1 = p1.Select(a => p2.Min(b => PathLength(e, a, b))).OrderBy(d => d).ToList();
        var near2 = p2.Select(a => p1.Min(b => PathLength(e, a, b))).OrderBy(d => d).ToList();
        double gap = 0;
        for (int i = 0; i < near1.Count; i++) gap = Math.Max(gap, Math.Abs(near1[i] - near2[i]));
        int first1 = 0, first2 = 0;
        foreach (var (r, c) in map.BonusPoints)
        {
            var at = map.ToWorld(r, c);
            double d1 = p1.Min(a => PathLength(e, a, at)), d2 = p2.Min(a => PathLength(e, a, at));
            if (d1 < d2 - LevelMap.CellSize / 2) first1++;
            else if (d2 < d1 - LevelMap.CellSize / 2) first2++;
        }
        return (gap, Math.Abs(first1 - first2));
    }

    private static double PathLength(Engine e, Vector3 from, Vector3 to)
    {
        if (!e.Navigation.CalculatePath(from, to, Corners)) return double.PositiveInfinity;
        double length = 0;
        var at = from;
        foreach (var c in Corners)
        {
            length += Vector3.Distance(at with { Y = 0 }, c with { Y = 0 });
            at = c;
        }
        return length;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.####} {unit}"));
}
