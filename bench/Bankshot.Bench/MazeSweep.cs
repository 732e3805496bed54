using System.Diagnostics;
using System.Globalization;
using Bankshot.Game;

namespace Bankshot.Bench;

/// <summary>
/// `mazes [COUNT] [FIRST_SEED]`: generates COUNT arenas (seeds from FIRST_SEED on, every size and style in
/// turn), checks each one again from its text, and prints the redraw figures, the worst fairness gaps and
/// the slowest draw. Exit code 1 if any map fails the check or the same seed gives different bytes.
/// </summary>
public static class MazeSweep
{
    public static int Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10_000;
        int first = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        var sizes = Enum.GetValues<MazeSize>();
        var styles = Enum.GetValues<MazeStyle>();
        int failures = 0, redraws = 0, maxRedraws = 0, withDoors = 0, spawnGap = 0, powerupGap = 0, pathGap = 0, pocket = 0;
        int fewestLanes = int.MaxValue;
        double slowest = 0, total = 0;
        var perSize = new Dictionary<MazeSize, (double ms, int n)>();
        var reasons = new SortedDictionary<string, int>(StringComparer.Ordinal);
        MazeGenerator.Redrawn = why =>
        {
            // Cell positions make every reason unique; count the kind of failure.
            int cut = why.IndexOf(" at (", StringComparison.Ordinal);
            if (cut < 0) cut = why.IndexOf(" (", StringComparison.Ordinal);
            var key = cut > 0 ? why[..cut] : why;
            reasons[key] = reasons.GetValueOrDefault(key) + 1;
        };
        for (int k = 0; k < count; k++)
        {
            int seed = first + k;
            var size = sizes[k % sizes.Length];
            var style = styles[(k / sizes.Length) % styles.Length];
            long t0 = Stopwatch.GetTimestamp();
            GeneratedMaze maze;
            try { maze = MazeGenerator.Generate(seed, size, style); }
            catch (InvalidOperationException e)
            {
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
            if (!report.Passed || MazeGenerator.Generate(seed, size, style).Text != maze.Text)
            {
                failures++;
                Console.WriteLine($"FAIL {maze.Name}: {report.Problem ?? "a second draw gave other bytes"}");
            }
            spawnGap = Math.Max(spawnGap, report.SpawnPathGap);
            powerupGap = Math.Max(powerupGap, report.PowerupGap);
            pathGap = Math.Max(pathGap, report.PowerupPathGap);
            pocket = Math.Max(pocket, report.LargestPocket);
            fewestLanes = Math.Min(fewestLanes, report.Lanes);
        }
        foreach (var (why, n) in reasons) Console.WriteLine($"# redrawn {n} times: {why}");
        Print("mazes_checked", count, "maps");
        Print("mazes_failed", failures, "maps");
        Print("maze_redraws_mean", redraws / (double)count, "draws");
        Print("maze_redraws_max", maxRedraws, "draws");
        Print("mazes_with_moving_walls", withDoors, "maps");
        Print("maze_worst_spawn_path_gap", spawnGap, "cells");
        Print("maze_worst_powerup_count_gap", powerupGap, "points");
        Print("maze_worst_powerup_path_gap", pathGap, "cells");
        Print("maze_largest_pocket", pocket, "cells");
        Print("maze_fewest_lanes", fewestLanes, "lanes");
        foreach (var size in sizes)
            if (perSize.TryGetValue(size, out var acc)) Print("arena_generate_mean_" + size.ToString().ToLowerInvariant(), acc.ms / acc.n, "ms");
        Print("arena_generate_slowest", slowest, "ms");
        return failures == 0 ? 0 : 1;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.####} {unit}"));
}
