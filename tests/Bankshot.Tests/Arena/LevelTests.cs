/*
 * Checks the numbered levels as maps and as built scenes, along with the map parser, shells at the
 * border and the sharing of decoration materials. Level scenes are loaded into a TestWorld and
 * examined through their node tree and the engine's navigation grid, while the nested Reach class
 * answers the same questions from the map's cells alone, so a fault in either view shows up. Cells
 * are (row, column) pairs counted from 0, and ToWorld and ToCell convert between them and world
 * positions.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Arena;

public class LevelTests
{
    /// <summary>
    /// Both ends are included, so raising LastLevel brings a new level under the theory without a
    /// change here.
    /// </summary>
    public static IEnumerable<object[]> Levels()
    {
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++) yield return new object[] { n };
    }

    /// <summary>
    /// The scenes must be registered before the load, and the built level is found by a root node
    /// that bears the scene's name.
    /// </summary>
    private static Node BuildLevelScene(TestWorld w, int n)
    {
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("Level" + n);
        w.Frames(1);
        return w.Engine.Find("Level" + n)!;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_builds_a_playable_maze(int n)
    {
        using var w = new TestWorld(seed: n);
        var root = BuildLevelScene(w, n);
        var map = LevelMap.Load(n);

        // Spawn points on both halves, as the spawner sorts them.
        var spawns = root.Find("SpawnPoints")!;
        Assert.NotNull(spawns.GetComponent<random_spawn>());
        // The halves meet at z = 0, and a point exactly there counts as near.
        var near = spawns.Children.Where(c => c.Position.Z <= 0).ToList();
        var far = spawns.Children.Where(c => c.Position.Z > 0).ToList();
        Assert.True(near.Count >= 2 && far.Count >= 2, $"Level{n}: {near.Count} near and {far.Count} far spawn points");

        var waypoints = root.Find("WayPoints")!;
        Assert.NotNull(waypoints.GetComponent<WaypointList>());
        Assert.True(waypoints.ChildCount >= 4);
        var bonus = root.Find("BonusPoints")!;
        Assert.NotNull(bonus.GetComponent<bonus_spawn>());
        Assert.True(bonus.ChildCount >= 4);

        // On the navigation grid every spawn and power-up point reaches every other and the waypoints form a
        // loop that can be driven, with the moving walls at either rest point.
        var nav = w.Engine.Navigation;
        // Spawn and power-up points must all reach one another, while waypoints are tested in
        // driving order, so the two lists are kept apart.
        var points = spawns.Children.Concat(bonus.Children).Select(p => p.Position).ToList();
        var loop = waypoints.Children.Select(p => p.Position).ToList();
        var sliders = theme_walls(root);
        // The first pass takes the moving walls where they were built, the second at their end
        // positions. The grid is rebuilt in each pass, after the walls have moved, so that it
        // reflects where they now stand.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                foreach (var s in sliders) s.Node.Position = s.end_pos;
                w.Frames(2);
            }
            nav.Rebuild();
            foreach (var p in points.Concat(loop)) Assert.True(nav.IsWalkable(p), $"Level{n}: {p} is not open ground (doors {(pass == 0 ? "at rest" : "across")})");
            // Testing from the first point stands for every pair, since a way from one point to
            // another is taken to serve in both directions.
            foreach (var p in points) Assert.True(nav.IsReachable(points[0], p), $"Level{n}: {p} cannot be reached from {points[0]}");
            // The remainder closes the loop: with four waypoints, number 3 leads on to (3 + 1) % 4
            // = 0.
            for (int i = 0; i < loop.Count; i++)
                Assert.True(nav.IsReachable(loop[i], loop[(i + 1) % loop.Count]), $"Level{n}: waypoint {i} does not lead on");
        }

        // On the map itself, with both door positions counted as wall: everything joins up and no open ground is sealed off.
        var grid = new Reach(map);
        // World positions of the built points are turned back into cells, so the map check covers
        // the points as they were really placed.
        var cells = spawns.Children.Concat(bonus.Children).Concat(waypoints.Children).Select(p => map.ToCell(p.Position)).ToList();
        var from = grid.From(cells[0]);
        foreach (var c in cells) Assert.True(from.Contains(c), $"Level{n}: cell {c} cannot be reached on the map");
        // No sealed pockets: every open cell touches the region the tanks can drive in.
        Assert.Empty(grid.SealedCells(from));

        // Walls, ground and border are on their layers with colliders where shells need them.
        var arena = root.Find("Arena")!;
        var theme = arena.GetComponent<scence_type>()!;
        // The static theme must be the component of the level just built, not one left from
        // another arena.
        Assert.Same(theme, scence_type.theme);
        foreach (var wall in theme.labrinth!.Children)
        {
            Assert.Equal(Layers.Wall, wall.Layer);
            Assert.NotNull(wall.GetComponent<BoxCollider>());
            Assert.NotNull(wall.GetComponent<MeshRenderer>());
        }
        Assert.All(theme.Ground!.Children, g => Assert.Equal(Layers.Ground, g.Layer));
        // The border is a wall shells bank off; the limits that take back a stray shell lie unseen beyond it.
        Assert.All(theme.out_transform!.Children, b =>
        {
            Assert.Equal(Layers.Wall, b.Layer);
            Assert.NotNull(b.GetComponent<BoxCollider>());
        });
        var limits = arena.Find("ball_limit")!;
        Assert.Equal(4, limits.ChildCount);
        Assert.All(limits.Children, l =>
        {
            Assert.Equal(Layers.BallLimit, l.Layer);
            Assert.Null(l.GetComponent<MeshRenderer>());
        });
        // Each slider parsed from the map must have become one moving wall directly under the
        // labyrinth node.
        Assert.Equal(map.Sliders.Count, theme.labrinth.Children.Count(c => c.GetComponent<oc_vall>() != null));
        Assert.All(new[] { theme.obje.ice, theme.obje.dust, theme.obje.forest }, g => Assert.True(g!.ChildCount > 5));
        Assert.Equal(0, w.Engine.Failures);
    }

    private static List<oc_vall> theme_walls(Node root) => root.GetComponentsInChildren<oc_vall>();

    [Fact]
    public void Moving_walls_slide_over_open_track_on_at_least_three_levels()
    {
        int levels = 0;
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++)
        {
            var map = LevelMap.Load(n);
            if (map.Sliders.Count > 0) levels++;
            foreach (var s in map.Sliders)
            {
                // The far rest point lies on the track, inside the border.
                int r = s.Row + s.DeltaRows, c = s.Col + s.DeltaCols;
                // Each cell of the wall's rectangle, shifted by its travel, must be track. A wall
                // 2 rows by 1 column at (1,1) that travels 2 columns ends on (1,3) and (2,3).
                for (int dr = 0; dr < s.Rows; dr++)
                for (int dc = 0; dc < s.Cols; dc++)
                    Assert.Equal('-', map[r + dr, c + dc]);
            }
        }
        Assert.True(levels >= 3, $"{levels} levels have moving walls");
    }

    [Fact]
    public void The_match_scene_spawn_points_are_open_ground_on_both_halves_of_every_level()
    {
        // These two points are fixed world positions used with whichever level is loaded, so they
        // are checked against every map below.
        Assert.True(ArenaContent.MatchSpawnPoints[0].position.Z <= 0);
        Assert.True(ArenaContent.MatchSpawnPoints[1].position.Z > 0);
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++)
        {
            var map = LevelMap.Load(n);
            var reach = new Reach(map);
            var cells = ArenaContent.MatchSpawnPoints.Select(p => map.ToCell(p.position)).ToList();
            Assert.All(cells, c => Assert.True(reach.Fits(c.row, c.col), $"Level{n}: {c} is not open"));
            Assert.Contains(cells[1], reach.From(cells[0]));
            // Reaching each other is not enough: the match points must also lie in the region that
            // holds the level's own first player 1 spawn.
            Assert.Contains(cells[1], reach.From(map.ToCell(map.ToWorld(map.P1Spawns[0].row, map.P1Spawns[0].col))));
        }
    }

    [Fact]
    public void Levels_are_distinct_layouts()
    {
        var layouts = new HashSet<string>();
        for (int n = GameContent.FirstLevel; n <= GameContent.LastLevel; n++)
        {
            var map = LevelMap.Load(n);
            // The joined wall blocks serve as the layout's key, and Add returns false when an
            // earlier level gave the same string.
            var walls = string.Join(";", map.WallBlocks().Select(b => b.ToString()));
            Assert.True(layouts.Add(walls), $"Level{n} repeats another level's walls");
        }
    }

    /// <summary>
    /// No wall stands inside the ring, so a shell fired from the middle meets nothing before the
    /// border.
    /// </summary>
    private const string OpenField = "############\n#..........#\n#1........2#\n#..........#\n#..........#\n############";

    [Fact]
    public void A_shell_banks_off_the_border_and_only_the_unseen_ring_beyond_takes_a_shell_back()
    {
        using var w = new TestWorld();
        var map = LevelMap.Parse("Test", OpenField);
        ArenaContent.BuildLevel(w.Engine, map, 1);
        var holder = w.Engine.CreateNode("owner");
        var gun = holder.AddComponent<Complete.TankShooting>();
        w.Frames(1);
        // Three is the baseline for both shells: it must still be 3 after the bank, and 4 once the
        // stray has been taken back.
        gun.Magazine = 3;

        // Straight at the right-hand border from the middle of the field: it comes back at full speed.
        var shell = w.Engine.Instantiate(ShellContent.NormalShell, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        shell.GetComponent<Complete.ball_bullet>()!.shoting = gun;
        var body = shell.GetComponent<Rigidbody>()!;
        // World +z runs towards higher columns, that is, to the right of the map. After the bank
        // the sign must have turned, with more than 14 of the 15 units of speed left.
        body.Velocity = new Vector3(0, 0, 15f);
        w.Seconds(0.9f);
        Assert.False(shell.IsDestroyed);
        Assert.True(body.Velocity.Z < -14f, $"velocity after the border {body.Velocity}");
        Assert.Equal(3, gun.Magazine);

        // A shell that got past the border is taken back by the limits beyond it.
        var stray = w.Engine.Instantiate(ShellContent.NormalShell, map.ToWorld(2, map.Width + 0.2f) + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        stray.GetComponent<Complete.ball_bullet>()!.shoting = gun;
        stray.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15f);
        w.Seconds(0.3f);
        Assert.True(stray.IsDestroyed);
        Assert.Equal(4, gun.Magazine);
    }

    [Fact]
    public void Decoration_pieces_share_one_material_per_look_across_levels()
    {
        using var w = new TestWorld(seed: 2);
        var first = ArenaContent.BuildLevel(w.Engine, LevelMap.Load(2), 2);
        var second = ArenaContent.BuildLevel(w.Engine, LevelMap.Load(9), 9);
        // Inactive pieces are included, so a decoration set that is not showing is checked too;
        // the aprons are left out of the comparison.
        List<Material> Decor(Node root) => new[] { "Ice", "Dust", "Forest" }
            .SelectMany(g => root.FindDeep(g)!.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .Where(r => r.Node.Name != "apron").Select(r => r.Material!).ToList();
        var a = Decor(first);
        Assert.True(a.Count > 100, $"only {a.Count} decoration pieces");
        // A few dozen looks for all those pieces, and the next level reuses the very same materials.
        Assert.InRange(a.Distinct().Count(), 1, 40);
        // Assert.Subset takes the larger set first: every material that level 9 uses must already
        // be among those of level 2.
        Assert.Subset(a.ToHashSet(), Decor(second).ToHashSet());
    }

    /// <summary>
    /// Messages count lines and columns from 1, so the 'x' at row 1, column 2 is reported as 2:3. A
    /// short row is reported one past its end: four cells give column 5.
    /// </summary>
    [Theory]
    [InlineData("#####\n#.1.#\n#..#\n#####", "Test:3:5: row is 4 cells long")]
    [InlineData("#####\n#.x.#\n#.1.#\n#####", "Test:2:3: unknown cell 'x'")]
    [InlineData("#####\n#.2..\n#.1.#\n#####", "Test:2:5: the outer ring must be wall")]
    [InlineData("#####\n#A.C#\n#.1.#\n#####", "Test:2:4: waypoints must run A, B, C... without a gap; B is missing")]
    [InlineData("#####\n#..1#\n#...#\n#####", "Test:2:4: a player 1 spawn point lies in the right half")]
    [InlineData("#####\n#.=.#\n#.1.#\n#####", "Test:2:3: the moving wall has no track")]
    public void A_malformed_map_is_refused_with_the_reason(string text, string reason)
    {
        // Assert.Throws accepts exactly FormatException, so a stray index or null error inside the
        // parser would fail the case.
        var e = Assert.Throws<FormatException>(() => LevelMap.Parse("Test", text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_moving_wall_reads_its_track_and_the_map_is_centred_on_the_origin()
    {
        // The comment line is not a map row, which leaves 6 rows by 7 columns. Rows run along x
        // and columns along z, so the centre lies (6 - 1) / 2 = 2.5 cells and (7 - 1) / 2 = 3
        // cells from the top-left cell.
        var map = LevelMap.Parse("Test", "; two doors\n#######\n#=--..#\n#=--.2#\n#....##\n#1..-=#\n#######");
        Assert.Equal("two doors", map.Description);
        // The fields are row, column, rows, columns, then the travel in rows and columns. The two
        // stacked '=' cells form one wall with two track cells to its right, hence +2; the wall at
        // (4,5) has one track cell to its left, hence -1.
        Assert.Equal(new[] { new LevelMap.Slider(1, 1, 2, 1, 0, 2), new LevelMap.Slider(4, 5, 1, 1, 0, -1) }, map.Sliders);
        // The camera looks along world −x: the map's top-left corner is far (−x) and left (−z).
        Assert.Equal(new Vector3(-2.5f * LevelMap.CellSize, 0, -3 * LevelMap.CellSize), map.ToWorld(0, 0));
        Assert.Equal((4, 1), map.ToCell(map.ToWorld(4, 1)));
    }

    /// <summary>
    /// Where a tank fits on a map: a cell whose eight neighbours are free of fixed walls, moving walls and
    /// their tracks (so a path holds whichever way the doors stand).
    /// </summary>
    private sealed class Reach
    {
        private readonly LevelMap _map;
        public Reach(LevelMap map) => _map = map;

        /// <summary>
        /// The cell itself is tested along with its neighbours, so a passage must be three cells
        /// wide before any cell in it fits; one two cells wide never does.
        /// </summary>
        public bool Fits(int r, int c)
        {
            for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if (_map.IsBlocked(r + dr, c + dc)) return false;
            return true;
        }

        /// <summary>
        /// Flood fill in four directions over cells where a tank fits. A start that does not fit
        /// gives an empty set, so the callers' Contains checks fail rather than throw. With a start
        /// inside the wall ring, a fitting cell is at least two cells from the edge, so testing its
        /// neighbours never reads outside the map.
        /// </summary>
        public HashSet<(int, int)> From((int r, int c) start)
        {
            var seen = new HashSet<(int, int)>();
            if (!Fits(start.r, start.c)) return seen;
            var todo = new Stack<(int r, int c)>();
            todo.Push(start);
            seen.Add(start);
            while (todo.Count > 0)
            {
                var (r, c) = todo.Pop();
                // Add returns false for a cell already seen, so each cell is pushed once and the
                // loop ends.
                foreach (var (nr, nc) in new[] { (r + 1, c), (r - 1, c), (r, c + 1), (r, c - 1) })
                    if (Fits(nr, nc) && seen.Add((nr, nc))) todo.Push((nr, nc));
            }
            return seen;
        }

        /// <summary>Open cells whose connected open area holds no reachable cell.</summary>
        public List<(int, int)> SealedCells(HashSet<(int, int)> reachable)
        {
            var sealedCells = new List<(int, int)>();
            var done = new HashSet<(int, int)>();
            for (int r = 0; r < _map.Height; r++)
            for (int c = 0; c < _map.Width; c++)
            {
                // Areas are grown over unblocked cells, not cells where a tank fits, because cells
                // beside a wall never fit yet are not sealed off. In an open room of 5 by 5 only
                // the inner 3 by 3 fits, but all 25 cells form one area with it.
                if (_map.IsBlocked(r, c) || done.Contains((r, c))) continue;
                var area = new List<(int, int)>();
                var todo = new Stack<(int r, int c)>();
                todo.Push((r, c));
                done.Add((r, c));
                while (todo.Count > 0)
                {
                    var (cr, cc) = todo.Pop();
                    area.Add((cr, cc));
                    // The outer ring is wall and stops the fill, so the neighbours looked up stay
                    // on the map.
                    foreach (var (nr, nc) in new[] { (cr + 1, cc), (cr - 1, cc), (cr, cc + 1), (cr, cc - 1) })
                        if (!_map.IsBlocked(nr, nc) && done.Add((nr, nc))) todo.Push((nr, nc));
                }
                // One reachable cell clears the whole area; without one, every cell of it is
                // reported, so a closed pocket of 2 by 2 adds four entries.
                if (!area.Any(reachable.Contains)) sealedCells.AddRange(area);
            }
            return sealedCells;
        }
    }
}
