/*
 * Draws arenas from fixed seeds and checks that the maps are fair, mirrored and joined up, so a
 * failing case can be repeated from its seed. A maze is parsed from text into a LevelMap, which
 * MazeCheck.Measure turns into a report of gaps, pockets and the problem found. Other tests cover
 * the four-way arenas of a party, names that read back to their seed, size and style, and a level
 * built in a TestWorld and asked about its navigation grid. Hand-drawn maps then test MazeCheck
 * itself, on which the sweeps rest.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Support;

namespace Bankshot.Tests.Arena;

public class MazeGeneratorTests
{
    /// <summary>
    /// Read from the enum, so a new size or style joins the sweep with no change here.
    /// </summary>
    private static readonly MazeSize[] Sizes = Enum.GetValues<MazeSize>();
    private static readonly MazeStyle[] Styles = Enum.GetValues<MazeStyle>();

    [Fact]
    public void A_sweep_of_seeds_sizes_and_styles_gives_only_fair_playable_mirrored_maps()
    {
        // The full 10,000-map sweep is the bench's `mazes` mode; this is its quick cousin.
        int doors = 0;
        // The seeds handed on are 37, 74 and so on up to 1480, each tried with every pair of size
        // and style.
        for (int seed = 1; seed <= 40; seed++)
        foreach (var size in Sizes)
        foreach (var style in Styles)
        {
            var maze = MazeGenerator.Generate(seed * 37, size, style);
            var map = maze.Parse();
            var (w, h) = MazeGenerator.Dimensions(size);
            Assert.Equal((w, h), (map.Width, map.Height));
            var report = MazeCheck.Measure(map);
            Assert.True(report.Passed, $"{maze.Name}: {report.Problem}\n{maze.Text}");
            // The gaps are asserted apart from Passed, so they must be exactly zero whatever
            // limits Passed applies.
            Assert.Equal(0, report.SpawnPathGap);
            Assert.Equal(0, report.PowerupGap);
            Assert.Null(report.LineOfFire);
            Assert.True(report.LargestPocket <= MazeCheck.PocketLimit);
            Assert.Equal(2, map.P1Spawns.Count);
            Assert.Equal(2, map.P2Spawns.Count);
            // Bonus points must come in pairs, one for each side: 4 or 6 pass, 2 and 5 fail.
            Assert.True(map.BonusPoints.Count >= 4 && map.BonusPoints.Count % 2 == 0, maze.Name);
            Assert.True(map.Waypoints.Count >= 4, maze.Name);
            Assert.NotEmpty(map.DecorationSpots);
            Assert.True(IsMirrored(map), $"{maze.Name} is not the same seen from either side\n{maze.Text}");
            if (map.Sliders.Count > 0) doors++;
        }
        // A single map may lack a moving wall, so doors are counted over the whole sweep; without
        // this the sweep could pass having met none.
        Assert.True(doors > 0, "no generated map had a moving wall");
    }

    [Theory]
    [InlineData(MazeSize.Medium, MazeStyle.Open)]
    [InlineData(MazeSize.Medium, MazeStyle.Tight)]
    [InlineData(MazeSize.Large, MazeStyle.Mixed)]
    [InlineData(MazeSize.Large, MazeStyle.Tight)]
    public void A_maze_for_three_or_four_is_one_arena_from_all_four_corners_with_every_seat_out_of_every_other_seats_sight(MazeSize size, MazeStyle style)
    {
        int drawn = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            GeneratedMaze maze;
            // A four-way draw may fail with InvalidOperationException. That seed is passed over
            // and not counted in drawn, while any other exception still fails the test.
            try { maze = MazeGenerator.Generate(seed * 53, size, style, fourWay: true); }
            catch (InvalidOperationException) { continue; }
            drawn++;
            Assert.True(maze.FourWay);
            var check = MapCheck.Check(maze.Text, maze.Name + ".txt");
            Assert.True(check.Ok, check.Summary);
            // Map is read only after Ok has been asserted, which is what the null-forgiving mark
            // leans on.
            var map = check.Map!;
            var report = MazeCheck.Measure(map);
            Assert.True(report.Passed, $"{maze.Name}: {report.Problem}\n{maze.Text}");
            Assert.Equal((0, 0, 0), (report.SpawnPathGap, report.PowerupGap, report.PowerupPathGap));
            Assert.Empty(MazeCheck.SpawnLinesOfFire(map));
            Assert.Empty(map.Sliders);
            // Each seat's points are player 1's seen from its own corner: turned half about for player 2,
            // across the middle for player 3, across the waist for player 4; walls and power-ups likewise.
            int w = map.Width, h = map.Height;
            Assert.NotEmpty(map.P1Spawns);
            // Points are (row, column). On a map 20 wide and 10 high, a player 1 spawn at (2, 3)
            // asks for (7, 16) for player 2, (2, 16) for player 3 and (7, 3) for player 4. Both
            // lists are sorted, since the order in which the spawns were read does not matter.
            Assert.Equal(map.P1Spawns.Select(p => (h - 1 - p.row, w - 1 - p.col)).Order(), map.P2Spawns.Order());
            Assert.Equal(map.P1Spawns.Select(p => (p.row, w - 1 - p.col)).Order(), map.P3Spawns.Order());
            Assert.Equal(map.P1Spawns.Select(p => (h - 1 - p.row, p.col)).Order(), map.P4Spawns.Order());
            for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                // Each cell is held against its partner across and its partner up and down. Both
                // mirrors together give the half turn, so player 2's corner needs no comparison of
                // its own.
                bool wall = map.IsBlocked(r, c), power = map[r, c] == '*';
                Assert.Equal(wall, map.IsBlocked(r, w - 1 - c));
                Assert.Equal(wall, map.IsBlocked(h - 1 - r, c));
                Assert.Equal(power, map[h - 1 - r, c] == '*');
                Assert.Equal(power, map[r, w - 1 - c] == '*');
            }
        }
        // At most 3 of the 12 seeds may fail to draw; this also keeps the loop from passing with
        // every seed skipped.
        Assert.True(drawn >= 9, $"only {drawn} of 12 seeds drew a four-way arena");
    }

    [Fact]
    public void A_party_match_plays_the_four_way_arena_of_a_code_and_two_play_the_two_sided_one()
    {
        const string code = "Maze-77-large-open";
        // The same code is asked for with 2 seats and then with 4, so the seat count alone decides
        // between the two forms. The block disposes the first world before the second is made.
        using (var duel = new MatchWorld(settings: s => Seats.Write(s, 2)))
            Assert.False(GeneratedArenas.Get(duel.Engine, code).FourWay);
        using var party = new MatchWorld(settings: s => Seats.Write(s, 4));
        var maze = GeneratedArenas.Get(party.Engine, code);
        Assert.True(maze.FourWay);
        // Comparing with a direct call shows that the code's parts, 77, large and open, are the
        // very arguments the arena is drawn from.
        Assert.Equal(MazeGenerator.Generate(77, MazeSize.Large, MazeStyle.Open, fourWay: true).Text, maze.Text);
        // A small arena's corners hold no four starts: its code still plays, two-sided.
        var small = GeneratedArenas.Get(party.Engine, "Maze-77-small-open");
        Assert.Equal(MazeGenerator.Generate(77, MazeSize.Small, MazeStyle.Open).Text, small.Text);
    }

    /// <summary>Player 1's half mirrored across the middle, or turned half a turn, is player 2's half.</summary>
    private static bool IsMirrored(LevelMap map)
    {
        // One symmetry has to hold over the whole map; a map mirrored in one part and turned in
        // another clears both flags. In the Fair map below, the '1' at row 4, column 2 meets the
        // '2' at column 11 of its row, but a '.' at row 9, column 11 after half a turn, so only
        // mirror would stay true.
        bool mirror = true, turned = true;
        for (int r = 0; r < map.Height; r++)
        for (int c = 0; c < map.Width; c++)
        {
            char a = Side(map[r, c]);
            if (a != Side(map[r, map.Width - 1 - c])) mirror = false;
            if (a != Side(map[map.Height - 1 - r, map.Width - 1 - c])) turned = false;
        }
        return mirror || turned;

        // Spawn points swap sides, and the patrol letters run round the loop, so both read as "a point".
        static char Side(char ch) => ch is '1' or '2' ? 's' : ch is >= 'A' and <= 'L' ? 'w' : ch;
    }

    [Theory]
    [InlineData(7, MazeSize.Small, MazeStyle.Open)]
    [InlineData(123456, MazeSize.Large, MazeStyle.Tight)]
    [InlineData(-42, MazeSize.Medium, MazeStyle.Mixed)]
    public void The_same_seed_gives_the_same_map_byte_for_byte_and_the_name_reads_back(int seed, MazeSize size, MazeStyle style)
    {
        var a = MazeGenerator.Generate(seed, size, style);
        var b = MazeGenerator.Generate(seed, size, style);
        Assert.Equal(a.Text, b.Text);
        // Redraws must agree too, so both runs took the same number of attempts and did not merely
        // end on the same text.
        Assert.Equal(a.Redraws, b.Redraws);
        // The seed of -42 makes this a test of a minus sign inside a name whose parts are
        // themselves joined by dashes.
        Assert.True(MazeGenerator.TryParseName(a.Name, out var s, out var z, out var y));
        Assert.Equal((seed, size, style), (s, z, y));
        Assert.NotEqual(a.Text, MazeGenerator.Generate(seed + 1, size, style).Text);
    }

    [Theory]
    [InlineData("Maze-12-huge-open")]
    [InlineData("Maze-12-large")]
    [InlineData("Maze-x-large-open")]
    [InlineData("Maze-012-large-open")]
    [InlineData("Level3")]
    public void Names_that_are_not_generated_arenas_are_refused(string name)
    {
        // The cases are an unknown size, a missing style, a seed that is no number, a seed with a
        // leading zero and a name of another form. Refusing 012 leaves seed 12 a single spelling.
        Assert.False(MazeGenerator.TryParseName(name, out _, out _, out _));
    }

    [Theory]
    [InlineData(MazeSize.Small, MazeStyle.Tight)]
    [InlineData(MazeSize.Medium, MazeStyle.Open)]
    [InlineData(MazeSize.Large, MazeStyle.Mixed)]
    public void A_generated_arena_builds_and_its_points_join_up_on_the_navigation_grid(MazeSize size, MazeStyle style)
    {
        // Seeds that draw a moving wall, so the check covers both rest points of the doors.
        int seed = 1;
        GeneratedMaze maze;
        // Stops at the first seed whose map has a slider, or after seed 399.
        do maze = MazeGenerator.Generate(seed++, size, style);
        while (maze.Parse().Sliders.Count == 0 && seed < 400);
        using var w = new TestWorld(seed: 3);
        var map = maze.Parse();
        // The maze's own seed is used because the loop variable already stands one past it.
        var root = ArenaContent.BuildLevel(w.Engine, map, maze.Seed);
        w.Frames(1);
        var nav = w.Engine.Navigation;
        var points = new List<System.Numerics.Vector3>();
        foreach (var (r, c) in map.P1Spawns.Concat(map.P2Spawns).Concat(map.BonusPoints)) points.Add(map.ToWorld(r, c));
        var loop = map.Waypoints.Select(p => map.ToWorld(p.row, p.col)).ToList();
        var doors = root.GetComponentsInChildren<oc_vall>();
        Assert.Equal(map.Sliders.Count, doors.Count);
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass tests the doors where they were built, the second with each put
            // straight at its end_pos.
            if (pass == 1)
            {
                foreach (var d in doors) d.Node.Position = d.end_pos;
                w.Frames(2);
            }
            // Reachability is asked of the grid, so it is rebuilt after the doors move and before
            // any question.
            nav.Rebuild();
            foreach (var p in points) Assert.True(nav.IsReachable(points[0], p), $"{maze.Name}: {p} cannot be reached\n{maze.Text}");
            // The remainder closes the loop: with 4 waypoints, number 3 must lead back to number
            // 0.
            for (int i = 0; i < loop.Count; i++)
                Assert.True(nav.IsReachable(loop[i], loop[(i + 1) % loop.Count]), $"{maze.Name}: waypoint {i} does not lead on");
        }
        Assert.NotNull(root.Find("Arena")!.GetComponent<scence_type>());
        Assert.Equal(0, w.Engine.Failures);
    }

    /// <summary>A fair little arena: a wall down the middle, ways round it above and below.</summary>
    private const string Fair = "##############\n#............#\n#............#\n#............#\n#.1...##...2.#\n#.....##.....#\n#.....##.....#\n#.....##.....#\n#.1...##...2.#\n#.....##.....#\n#............#\n#............#\n#............#\n##############";

    [Fact]
    public void The_check_passes_a_fair_map()
    {
        // The counterpart of the faulty maps below: it shows that the check does not simply refuse
        // everything.
        var report = MazeCheck.Measure(LevelMap.Parse("Test", Fair));
        Assert.True(report.Passed, report.Problem);
        Assert.Equal(0, report.LargestPocket);
    }

    /// <summary>
    /// The first two maps change one thing in Fair: a gap in the wall at row 4 lets two spawns face
    /// each other, and a power-up at column 3 lies on player 1's side. The fourth has a wall from
    /// rim to rim between the players, and the fifth puts its spawns right against the rim.
    /// </summary>
    [Theory]
    [InlineData("##############\n#............#\n#............#\n#............#\n#.1........2.#\n#.....##.....#\n#.....##.....#\n#.....##.....#\n#.1...##...2.#\n#.....##.....#\n#............#\n#............#\n#............#\n##############", "line of fire")]
    [InlineData("##############\n#............#\n#............#\n#............#\n#.1...##...2.#\n#.....##.....#\n#..*..##.....#\n#.....##.....#\n#.1...##...2.#\n#.....##.....#\n#............#\n#............#\n#............#\n##############", "nearer one side")]
    // A room below reached through one three-cell door: a tank chased in there has no way out.
    [InlineData("##############\n#............#\n#............#\n#............#\n#.1...##...2.#\n#.....##.....#\n#.....##.....#\n#.....##.....#\n#.1...##...2.#\n#.....##.....#\n#............#\n#............#\n#............#\n###...########\n#............#\n#............#\n#............#\n##############", "dead-end pocket of 13 cells")]
    [InlineData("##############\n#.....##.....#\n#.1...##...2.#\n#.....##.....#\n#.....##.....#\n#.1...##...2.#\n#.....##.....#\n##############", "cannot be reached")]
    [InlineData("##########\n#1......2#\n#........#\n#........#\n##########", "has no room for a tank")]
    public void The_check_names_what_makes_a_map_unfair_or_a_trap(string text, string reason)
    {
        var report = MazeCheck.Measure(LevelMap.Parse("Test", text));
        Assert.False(report.Passed);
        // Only part of the message is matched, so its wording in MazeCheck is tied to these cases.
        // The pocket's 13 equals the places where a three-by-three block can be centred beyond the
        // hall: ten along the room's middle row and three through the door.
        Assert.Contains(reason, report.Problem);
    }

    [Fact]
    public void Every_built_in_arena_is_joined_up_on_the_map_whatever_its_fairness()
    {
        // The built-in arenas were drawn by hand with spawns in open rows; the generated ones are held to
        // more, but the joining-up part of the check holds for all of them.
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++)
        {
            // Passed is not asserted, as a built-in map may fail on fairness. Problem can be null,
            // hence the empty string, and the three phrases have to follow MazeCheck's wording or
            // they would match nothing.
            var report = MazeCheck.Measure(LevelMap.Load(n));
            Assert.DoesNotContain("cannot be reached", report.Problem ?? "");
            Assert.DoesNotContain("sealed off", report.Problem ?? "");
            Assert.DoesNotContain("no room for a tank", report.Problem ?? "");
        }
    }
}
