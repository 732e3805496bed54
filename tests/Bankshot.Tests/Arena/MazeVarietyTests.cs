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
