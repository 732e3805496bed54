using Bankshot.Game;
using Xunit.Abstractions;

namespace Bankshot.Tests.Arena;

/// <summary>How different the generated arenas of one size and style are from seed to seed.</summary>
public sealed class MazeVarietyTests(ITestOutputHelper output)
{
    /// <summary>The walls of a map's inside, cell by cell (the rim is the same for every map).</summary>
    private static bool[] Walls(int seed, MazeSize size, MazeStyle style)
    {
        var map = MazeGenerator.Generate(seed, size, style).Parse();
        var cells = new bool[(map.Width - 2) * (map.Height - 2)];
        for (int r = 1; r < map.Height - 1; r++)
        for (int c = 1; c < map.Width - 1; c++)
            cells[(r - 1) * (map.Width - 2) + c - 1] = map[r, c] == '#';
        return cells;
    }

    /// <summary>
    /// The share of inside cells two maps of the same size and style differ in, over every pair of 100 seeds,
    /// and how many different sets of wall lines (rows and columns mostly wall) the 100 stand on.
    /// </summary>
    public static (double meanDiffer, int skeletons) Variety(MazeSize size, MazeStyle style)
    {
        var maps = Enumerable.Range(1, 100).Select(s => Walls(s * 7919, size, style)).ToArray();
        var (w, h) = MazeGenerator.Dimensions(size);
        double sum = 0;
        int pairs = 0;
        for (int a = 0; a < maps.Length; a++)
        for (int b = a + 1; b < maps.Length; b++)
        {
            int differ = 0;
            for (int i = 0; i < maps[a].Length; i++) if (maps[a][i] != maps[b][i]) differ++;
            sum += differ / (double)maps[a].Length;
            pairs++;
        }
        var skeletons = new HashSet<string>();
        foreach (var m in maps)
        {
            var key = new System.Text.StringBuilder();
            for (int c = 0; c < w - 2; c++)
            {
                int n = 0;
                for (int r = 0; r < h - 2; r++) if (m[r * (w - 2) + c]) n++;
                key.Append(n * 2 >= h - 2 ? '|' : '.');
            }
            key.Append('/');
            for (int r = 0; r < h - 2; r++)
            {
                int n = 0;
                for (int c = 0; c < w - 2; c++) if (m[r * (w - 2) + c]) n++;
                key.Append(n * 2 >= w - 2 ? '-' : '.');
            }
            skeletons.Add(key.ToString());
        }
        return (sum / pairs, skeletons.Count);
    }

    /// <summary>
    /// Rooms and corridors, as against bars: over 100 seeds, how many different layouts of wall runs the maps
    /// stand on (which rows and columns hold a straight wall of three cells or more), and how many corners and
    /// tees a map has on average (a wall cell joined by wall across and up, and not part of a solid block:
    /// where walls meet to close a room or bend a corridor), and how many of the maps have one at least.
    /// </summary>
    public static (int runLayouts, double meanJoints, int mapsWithJoints) Rooms(MazeSize size, MazeStyle style)
    {
        var layouts = new HashSet<string>();
        int sum = 0, with = 0;
        for (int s = 1; s <= 100; s++)
        {
            var map = MazeGenerator.Generate(s * 7919, size, style).Parse();
            bool Wall(int r, int c) => map[r, c] == '#';
            var key = new System.Text.StringBuilder();
            for (int c = 1; c < map.Width - 1; c++) key.Append(HasRun(map.Height, r => Wall(r, c)) ? '|' : '.');
            key.Append('/');
            for (int r = 1; r < map.Height - 1; r++) key.Append(HasRun(map.Width, c => Wall(r, c)) ? '-' : '.');
            layouts.Add(key.ToString());
            int joints = 0;
            for (int r = 1; r < map.Height - 1; r++)
            for (int c = 1; c < map.Width - 1; c++)
            {
                if (!Wall(r, c) || !(Wall(r, c - 1) || Wall(r, c + 1)) || !(Wall(r - 1, c) || Wall(r + 1, c))) continue;
                bool block = false;
                for (int dr = -1; dr <= 0; dr++)
                for (int dc = -1; dc <= 0; dc++)
                    block |= Wall(r + dr, c + dc) && Wall(r + dr, c + dc + 1) && Wall(r + dr + 1, c + dc) && Wall(r + dr + 1, c + dc + 1);
                if (!block) joints++;
            }
            sum += joints;
            if (joints > 0) with++;
        }
        return (layouts.Count, sum / 100.0, with);

        // The rim's cells are left out: every map has those.
        static bool HasRun(int length, Func<int, bool> wall)
        {
            int run = 0;
            for (int k = 1; k < length - 1; k++)
            {
                run = wall(k) ? run + 1 : 0;
                if (run >= 3) return true;
            }
            return false;
        }
    }

    [Fact]
    public void Small_tight_mazes_are_rooms_and_corridors_not_one_layout_of_bars()
    {
        foreach (var size in Enum.GetValues<MazeSize>())
        foreach (var style in Enum.GetValues<MazeStyle>())
        {
            var (layouts, joints, with) = Rooms(size, style);
            output.WriteLine($"{size,-7} {style,-6} wall-run layouts {layouts}, corners and tees {joints:F1} a map, in {with} maps of 100");
        }
        var small = Rooms(MazeSize.Small, MazeStyle.Tight);
        // A grid of three-cell rooms gave the same bars through the middle: 9 layouts, not one corner in 100
        // maps. Medium tight mazes, rooms of up to six cells, have 2 corners and tees a map.
        Assert.True(small.runLayouts >= 12, $"small tight: {small.runLayouts} layouts of wall runs over 100 seeds");
        Assert.True(small.meanJoints >= 1.5 && small.mapsWithJoints >= 60,
            $"small tight: {small.meanJoints:F1} corners and tees a map, in {small.mapsWithJoints} maps of 100");
    }

    [Fact]
    public void Every_size_and_style_differs_from_seed_to_seed()
    {
        foreach (var size in Enum.GetValues<MazeSize>())
        foreach (var style in Enum.GetValues<MazeStyle>())
        {
            var (differ, skeletons) = Variety(size, style);
            output.WriteLine($"{size,-7} {style,-6} cells differing {differ:P1}, wall-line layouts {skeletons}");
            // Two arenas of a size and style differ in a tenth of their cells at least (small and medium tight
            // ones, always as many rooms across as fit, differed in 8 and 7 %).
            Assert.True(differ >= 0.10, $"{size} {style}: {differ:P1}");
        }
    }
}
