/*
 * Runs the path finder over random grids and checks its searches against each other. RandomGrid
 * turns a seed into a repeatable grid; one test solves the same start and goal with AStar and
 * JumpPointSearch, the other calls FindPath on two separate finders. The plain search is the
 * reference for whether a path exists and how long it is.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Navigation;

public class PathFinderTests
{
    private static NavGrid RandomGrid(int seed, int w, int h, double wallShare)
    {
        var rnd = new Random(seed);
        var grid = new NavGrid();
        grid.Reset(0, 0, w, h, 1f);
        for (int i = 0; i < w * h; i++)
        {
            // Draws run from 0 up to but not including 1, so a share of 0.3 walls off about 432 of
            // 45 x 32 = 1440 cells.
            if (rnd.NextDouble() >= wallShare) continue;
            grid.Free[i] = 0;
            grid.StaticBlocked[i] = true;
        }
        return grid;
    }

    [Theory]
    [InlineData(0.15)]
    [InlineData(0.3)]
    [InlineData(0.4)]
    public void Jump_points_find_paths_exactly_as_short_as_the_plain_search_and_only_through_free_cells(double wallShare)
    {
        var finder = new PathFinder();
        var corners = new List<Vector2>();
        int compared = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var grid = RandomGrid(seed, 45, 32, wallShare);
            var rnd = new Random(seed * 7);
            int start, goal;
            do start = rnd.Next(grid.Count); while (!grid.Walkable(start));
            do goal = rnd.Next(grid.Count); while (!grid.Walkable(goal));
            var from = grid.Centre(start);
            var to = grid.Centre(goal);

            bool plain = finder.AStar(grid, start, goal, from, to, corners);
            // Both searches report through LastCost, so the plain figure is kept before the jump
            // search replaces it.
            float plainCost = finder.LastCost;
            bool jumped = finder.JumpPointSearch(grid, start, goal, from, to, corners);
            Assert.Equal(plain, jumped);
            if (!plain) continue;
            compared++;
            Assert.Equal(plainCost, finder.LastCost, 3);
            var a = from;
            foreach (var c in corners)
            {
                Assert.True(grid.LineOfSight(a, c), $"seed {seed}: the leg {a} to {c} crosses a wall");
                a = c;
            }
            Assert.Equal(to, corners[^1]);
        }
        // Seeds without a path are skipped, so this floor keeps the test from passing with nothing
        // compared.
        Assert.True(compared >= 10, "too few solvable grids to compare");
    }

    [Fact]
    public void Equal_grids_give_equal_paths()
    {
        var finder = new PathFinder();
        var grid = RandomGrid(5, 60, 40, 0.25);
        var first = new List<Vector2>();
        var second = new List<Vector2>();
        int start = 0, goal = grid.Count - 1;
        // Random walls may have fallen on the two end cells, so both are opened, in both arrays.
        grid.Free[start] = grid.Free[goal] = 1;
        grid.StaticBlocked[start] = grid.StaticBlocked[goal] = false;
        finder.FindPath(grid, start, goal, grid.Centre(start), grid.Centre(goal), first);
        new PathFinder().FindPath(grid, start, goal, grid.Centre(start), grid.Centre(goal), second);
        Assert.Equal(first, second);
    }
}
