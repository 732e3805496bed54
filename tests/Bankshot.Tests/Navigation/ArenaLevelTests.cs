/*
 * Builds levels 2 to 11 one at a time into a test engine and queries its navigation grid about the
 * places the map lists. BuildLevel has to run before the queries, since the grid comes from the
 * walls it adds. Reachability is measured from a single start, so places that connect to it also
 * connect to one another through it.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Tests.Navigation;

/// <summary>The grid's default cell size and agent radius against the game's own arenas: every place a tank starts, patrols or picks up a power-up can be walked to from every other.</summary>
public class ArenaLevelTests
{
    [Theory]
    [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)] [InlineData(6)]
    [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)] [InlineData(11)]
    public void Every_spawn_waypoint_and_power_up_point_is_reachable_from_the_first_spawn(int level)
    {
        var w = new TestWorld(rethrow: false);
        var e = w.Engine;
        var map = LevelMap.Load(level);
        ArenaContent.BuildLevel(e, map, level);
        var places = new List<(string what, Vector3 at)>();
        foreach (var (r, c) in map.P1Spawns) places.Add(("spawn", map.ToWorld(r, c)));
        foreach (var (r, c) in map.P2Spawns) places.Add(("spawn", map.ToWorld(r, c)));
        foreach (var (r, c) in map.Waypoints) places.Add(("waypoint", map.ToWorld(r, c)));
        foreach (var (r, c) in map.BonusPoints) places.Add(("power-up point", map.ToWorld(r, c)));
        Assert.NotEmpty(places);
        Assert.True(e.Navigation.GridWidth > 0, "the level's walls made no grid");
        // Row 0, column 0 lies in the border, so a grid that ignored the walls fails here instead
        // of finding everything reachable.
        Assert.False(e.Navigation.IsWalkable(map.ToWorld(0, 0)), "the border corner must be blocked");
        var from = places[0].at;
        var corners = new List<Vector3>();
        foreach (var (what, at) in places)
        {
            Assert.True(e.Navigation.IsReachable(from, at), $"Level{level}: {what} at {at} cannot be reached from {from}");
            Assert.True(e.Navigation.CalculatePath(from, at, corners), $"Level{level}: no full path to the {what} at {at}");
        }
    }
}
