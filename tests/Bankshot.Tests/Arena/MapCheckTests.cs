using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Arena;

/// <summary>The start-up map check: what passes, what is refused and where the message points.</summary>
public class MapCheckTests
{
    /// <summary>A small arena that passes: two spawn points a side in one open room.</summary>
    public const string Good =
        "; Little Room by Ann: a test arena\n" +
        "; survival\n" +
        "##########\n" +
        "#1..A...2#\n" +
        "#...*....#\n" +
        "#1..B...2#\n" +
        "##########\n";

    public static IEnumerable<object[]> BuiltInFiles() =>
        Directory.GetFiles(LevelCatalog.BuiltInFolder, "Level*.txt").Order(StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(BuiltInFiles))]
    public void Every_shipped_map_passes(string file)
    {
        var result = MapCheck.CheckFile(Path.Combine(LevelCatalog.BuiltInFolder, file));
        Assert.True(result.Ok, result.Summary);
        // Our own arenas are held to the generated ones' fairness about spawns: no start in a straight line of
        // fire of an enemy spawn (middle and both flanks of the hull, only fixed walls as cover), or the round
        // goes to whoever fires first. That holds between every pair of the four seats, so every arena has
        // points of its own for seats 3 and 4: none borrows a point of player 1's or 2's.
        var map = result.Map!;
        Assert.NotEmpty(map.P3Spawns);
        Assert.NotEmpty(map.P4Spawns);
        Assert.Empty(MazeCheck.SpawnLinesOfFire(map));
    }

    [Fact]
    public void The_shipped_maps_are_files_beside_the_game_not_resources()
    {
        Assert.DoesNotContain(typeof(LevelMap).Assembly.GetManifestResourceNames(), n => n.Contains("level", StringComparison.OrdinalIgnoreCase));
        // Every shipped file is a level of the catalog, and the highest number is the last level drawn.
        var numbers = BuiltInFiles().Select(f => int.Parse(Path.GetFileNameWithoutExtension((string)f[0])["Level".Length..])).ToList();
        Assert.NotEmpty(numbers);
        Assert.Equal(numbers.Count, LevelCatalog.Current.Entries.Count(e => e.Source == LevelSource.BuiltIn && e.Playable));
        Assert.Equal(numbers.Max(), LevelCatalog.Current.LastBuiltIn);
    }

    [Fact]
    public void The_first_comment_names_the_map_and_its_maker_and_a_marker_joins_it_to_survival()
    {
        var result = MapCheck.Check(Good, "room.txt");
        Assert.True(result.Ok, result.Summary);
        Assert.Equal(new MapHeader("Little Room", "Ann", "a test arena", true) { FirstComment = "Little Room by Ann: a test arena" }, result.Header);
        var plain = MapCheck.Check(Good.Replace("; survival\n", "").Replace("; Little Room by Ann: a test arena\n", ""), "plain.txt");
        Assert.Equal(("plain", "", false), (plain.Header.Title, plain.Header.Author, plain.Header.Survival));
    }

    [Theory]
    // ragged rows: the column is where the short row ends
    [InlineData("##########\n#1......2#\n#.......#\n#1......2#\n##########", "m.txt:3:10: row is 9 cells long")]
    [InlineData("##########\n#1..x...2#\n#1......2#\n##########", "m.txt:2:5: unknown cell 'x'")]
    [InlineData("##########\n#1..\t...2#\n#1......2#\n##########", "m.txt:2:5: unknown cell a tab")]
    [InlineData("##########\n#1.......#\n#1.......#\n##########", "m.txt:1:1: no spawn point for player 2")]
    [InlineData("##########\n#.......2#\n#.......2#\n##########", "m.txt:1:1: no spawn point for player 1")]
    // a spawn point walled in: a tank there could never be reached and the round would never end
    [InlineData("############\n#1...###...#\n#....#2#...#\n#1...###..2#\n#..........#\n############", "m.txt:3:7: the player 2 spawn point cannot be reached")]
    // a power-up point in a room of its own
    [InlineData("############\n#1........2#\n#..........#\n#......#####\n#1.....#*..#\n#......#...#\n############", "m.txt:5:9: the power-up point cannot be reached")]
    // the only way through is a moving wall: a door that can close is no way
    [InlineData("##########\n#1..#....#\n#...=---2#\n#1..#....#\n##########", "m.txt:3:9: the player 2 spawn point cannot be reached")]
    // the cover three or four players fight behind walls seat 3 in, though two players drive there freely
    [InlineData("############\n#1........2#\n#..........#\n#....+++...#\n#....+3+...#\n#....+++...#\n#1........2#\n############",
        "m.txt:5:7: with the cover walls of three or four players ('+') standing, the player 3 spawn point cannot be reached")]
    [InlineData("; survival\n##########\n#1......2#\n#1......2#\n##########", "m.txt:2:1: a survival map needs at least two AI waypoints")]
    [InlineData("", "m.txt:1:1: no map rows")]
    // two tanks nose to nose with no room to turn: every round would be a draw
    [InlineData("####\n#12#\n####", "m.txt:2:2: the arena is too small for two tanks to manoeuvre")]
    [InlineData("##########\n#1......2#\n#1......2#\n##########", "m.txt:2:2: the arena is too small for two tanks to manoeuvre")]
    // power-up points at the ends of passages one cell wide: a tank could drive in, never turn to come out
    [InlineData("##########################\n#........................#\n#..1..................2..#\n#........................#\n#.#.#.................#.##\n#*#.#.................#*##\n#.#.#.................#.##\n#..1..................2..#\n##########################",
        "m.txt:6:2: the power-up point is in a pocket a tank cannot drive into and back out of")]
    public void A_bad_map_is_refused_with_file_line_column_and_reason(string text, string expected)
    {
        var result = MapCheck.Check(text, "m.txt");
        Assert.False(result.Ok);
        Assert.Null(result.Map);
        Assert.StartsWith(expected, result.Problems[0].ToString());
    }

    [Fact]
    public void An_oversized_map_is_refused_before_anything_is_built()
    {
        var row = new string('#', MapCheck.MaxWidth + 1);
        var result = MapCheck.Check(row + "\n" + row + "\n" + row, "big.txt");
        Assert.StartsWith("big.txt:1:1: the map is 101 x 3 cells", result.Summary);
    }

    [Fact]
    public void The_check_and_the_navigation_grid_agree_on_a_walled_in_spawn_point()
    {
        // The check's own reach test is the grid's rule; build the map for real to see them agree.
        const string text = "############\n#1...###...#\n#....#2#...#\n#1...###..2#\n#..........#\n############";
        var map = LevelMap.Parse("walled", text);
        using var w = new TestWorld(rethrow: false);
        ArenaContent.BuildLevel(w.Engine, map, 1);
        w.Engine.Navigation.Rebuild();
        var p1 = map.ToWorld(map.P1Spawns[0].row, map.P1Spawns[0].col);
        Assert.False(w.Engine.Navigation.IsReachable(p1, map.ToWorld(2, 6)));
        Assert.True(w.Engine.Navigation.IsReachable(p1, map.ToWorld(3, 10)));
        var problems = MapCheck.Check(text, "walled.txt").Problems;
        Assert.Equal((3, 7), Assert.Single(problems) is var p ? (p.Line, p.Column) : default);
    }

    [Fact]
    public async Task A_file_that_is_not_a_map_is_one_problem_not_a_crash()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bankshot-maps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "bytes.txt"), new byte[] { 0x23, 0xFF, 0xFE, 0x0A });
            File.WriteAllText(Path.Combine(folder, "huge.txt"), new string('#', MapCheck.MaxFileBytes + 10));
            Assert.Equal("bytes.txt:1:1: the file is not UTF-8 text", MapCheck.CheckFile(Path.Combine(folder, "bytes.txt")).Summary);
            Assert.Contains("larger than 64 KiB", MapCheck.CheckFile(Path.Combine(folder, "huge.txt")).Summary);
            Assert.Contains("no such file", MapCheck.CheckFile(Path.Combine(folder, "gone.txt")).Summary);
            Directory.CreateDirectory(Path.Combine(folder, "adir.txt"));
            Assert.Contains("it is a folder, not a map file", MapCheck.CheckFile(Path.Combine(folder, "adir.txt")).Summary);
            if (OperatingSystem.IsLinux() && MakeFifo(Path.Combine(folder, "pipe.txt")))
            {
                // A named pipe with no writer would block an ordinary open for good.
                var check = Task.Run(() => MapCheck.CheckFile(Path.Combine(folder, "pipe.txt")));
                Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(5))));
                Assert.Contains("not an ordinary file", (await check).Summary);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool MakeFifo(string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", path) { UseShellExecute = false });
            return p != null && p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
