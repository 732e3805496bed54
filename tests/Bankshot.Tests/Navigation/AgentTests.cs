/*
 * Checks path planning and walking on a grid whose blocked cells come from colliders on the wall
 * layer. Maze builds walls from text rows and Maze.Walker adds an agent; SetDestination plans the
 * path, and running the world's frames moves the agent along it. Other tests ask Navigation
 * directly for paths, reachability and free points. Walls also slide, turn, load and unload, and
 * the grid must follow them.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Navigation;

public class AgentTests
{
    /// <summary>
    /// Two routes lead from S to G, 20 and 24 cell steps long, and share their last part around the
    /// lower right wall. Both are far longer than the straight line, which the check of the planned
    /// distance relies on.
    /// </summary>
    private static readonly string[] Labyrinth =
    {
        "###########",
        "#S..#.....#",
        "#.#.#.###.#",
        "#.#...#...#",
        "#.#####.###",
        "#...#...#G#",
        "###.#.#.#.#",
        "#.....#...#",
        "###########",
    };

    [Fact]
    public void Agent_walks_a_maze_to_its_goal_without_touching_a_wall_and_stops_there()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var maze = new Maze(e, Labyrinth);
        var (node, agent) = Maze.Walker(e, maze.Find('S'));
        var goal = maze.Find('G');
        Assert.True(agent.SetDestination(goal));
        // No frame runs between this call and the checks below, so the plan must be complete when
        // SetDestination returns.
        Assert.False(agent.PathPending);
        Assert.True(agent.PathComplete);
        float planned = agent.RemainingDistance;
        Assert.True(planned > Vector3.Distance(node.Position, goal) + 4f, "the path must wind through the maze");

        var touching = new List<Collider>();
        bool arrived = w.Until(() =>
        {
            // Checked each time the condition is polled, so a brush against a wall on the way
            // fails at once, not only one at the end.
            Assert.Equal(0, e.Physics.OverlapSphere(node.Position, 0.45f, LayerMask.GetMask("Wall"), touching));
            return !agent.PathPending && agent.RemainingDistance <= agent.StoppingDistance;
        }, maxSeconds: 30f);
        Assert.True(arrived, $"stuck at {node.Position} with {agent.RemainingDistance} to go");
        // A further second shows that the agent has come to rest and does not overshoot or drift
        // off.
        w.Seconds(1f);
        Assert.True(agent.RemainingDistance <= agent.StoppingDistance);
        // Height is dropped from the agent's position so that only its distance on the ground
        // counts.
        Assert.InRange(Vector3.Distance(node.Position with { Y = 0 }, goal), 0f, agent.StoppingDistance + 0.1f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a wall without a body whose node is moved by game code
    public void Agent_takes_the_other_way_when_a_moving_wall_closes_its_corridor(bool withBody)
    {
        var w = new TestWorld();
        var e = w.Engine;
        var maze = new Maze(e,
            "#########",
            "#S.....G#",
            "#.#####.#",
            "#.......#",
            "#########");
        var door = e.CreateNode("door");
        door.Layer = Layers.Wall;
        var open = maze.At(0, 4);
        var shut = maze.At(1, 4);
        door.Position = open; // tucked into the outer wall
        door.LocalScale = new Vector3(Maze.Cell, 1, Maze.Cell);
        door.AddComponent<BoxCollider>();
        // With a kinematic body the wall moves as part of the physics world; without one only its
        // node changes place. The grid has to notice both.
        if (withBody) door.AddComponent<Rigidbody>(b => b.IsKinematic = true);

        var (node, agent) = Maze.Walker(e, maze.Find('S'));
        agent.SetDestination(maze.Find('G'));
        // Z falls as the row number grows, so corners above this limit lie in the top corridor. If
        // the first plan already went below, closing the door would test nothing.
        Assert.All(agent.Path, c => Assert.True(c.Z > shut.Z - 1f, "the first plan takes the short top corridor"));
        // The agent is already under way when the door starts to move, so it has to give up a path
        // in use.
        w.Seconds(0.3f);

        float lowest = float.MaxValue;
        for (int i = 0; i < 30; i++) // the door slides shut over half a second
        {
            // The last step has i = 29 and a factor of exactly 1, so the door ends precisely on
            // the corridor cell.
            door.Position = Vector3.Lerp(open, shut, (i + 1) / 30f);
            w.Frames(1);
        }
        bool arrived = w.Until(() =>
        {
            // The lowest z reached is kept, since the final position alone would not tell a detour
            // from slipping past the door.
            lowest = MathF.Min(lowest, node.Position.Z);
            return agent.RemainingDistance <= agent.StoppingDistance;
        }, maxSeconds: 30f);
        Assert.True(arrived, $"stuck at {node.Position}");
        Assert.True(lowest < maze.At(3, 0).Z + 0.5f, "it went round by the bottom corridor");
        Assert.False(e.Navigation.IsWalkable(shut));
        // A point beside the centre is blocked too, so the door closes an area and not just one
        // spot.
        Assert.False(e.Navigation.IsWalkable(maze.At(1, 4) + new Vector3(0.3f, 0, 0)));
    }

    [Fact]
    public void A_sliding_turning_wall_blocks_the_same_cells_whether_the_grid_is_read_every_step_or_seldom()
    {
        // A wall's cells are drawn only when someone reads the grid; what a read sees must not depend on how
        // often the grid was read while the wall moved. An agent reads it inside every physics step, the moment
        // the wall takes its new place.
        List<bool> Seen(bool watched)
        {
            var w = new TestWorld();
            var e = w.Engine;
            var maze = new Maze(e,
                "#########",
                "#.......#",
                "#.......#",
                "#.......#",
                "#########");
            var door = e.CreateNode("door");
            door.Layer = Layers.Wall;
            // The wall is three times as long as it is wide, so turning it changes which cells it
            // covers.
            door.LocalScale = new Vector3(Maze.Cell * 1.5f, 1, Maze.Cell * 0.5f);
            door.AddComponent<BoxCollider>();
            door.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            var from = maze.At(2, 1);
            if (watched) Maze.Walker(e, maze.At(1, 7));
            var seen = new List<bool>();
            for (int i = 0; i < 100; i++)
            {
                // Less than a redraw's worth a frame, so the cells lag the wall by up to one frame's slide. For a
                // while it stands still and is no wall at all: its cells stay what blocked when it last took a place.
                bool still = i is >= 52 and < 60;
                // Frames 52 to 59 repeat the place of frame 51. At frame 60 the wall catches up,
                // moving 9 × 0.06 = 0.54 along x in one frame instead of 0.06.
                int at = still ? 51 : i;
                door.Position = from + new Vector3(at * 0.06f, 0, MathF.Sin(at * 0.1f) * 0.5f);
                door.Rotation = Rotations.Yaw(at * 0.25f);
                door.Layer = still ? Layers.Effects : Layers.Wall;
                w.Frames(1);
                // The answer is thrown away; the read itself is what makes this run differ from
                // the seldom one.
                if (watched) e.Navigation.IsWalkable(from);
                // Samples are taken at frames 6, 13 and so on up to 97. Without the watcher these
                // are the only reads, so each must make up for seven frames of movement. Frame 55
                // falls in the spell when the wall is on another layer.
                if (i % 7 != 6) continue;
                Assert.False(e.Navigation.IsWalkable(door.Position), $"the wall stands at {door.Position} at frame {i}");
                for (float x = -1f; x <= 17f; x += 0.2f)
                for (float z = -1f; z <= 9f; z += 0.2f)
                    seen.Add(e.Navigation.IsWalkable(new Vector3(x, 0, z)));
            }
            return seen;
        }

        var often = Seen(watched: true);
        var seldom = Seen(watched: false);
        // Two lists without a blocked point could be equal and still prove nothing.
        Assert.Contains(false, often);
        Assert.Equal(often, seldom);
    }

    [Fact]
    public void Stopped_agent_keeps_its_path_and_stands_and_a_disabled_one_does_not_drive_its_body()
    {
        var w = new TestWorld();
        var e = w.Engine;
        var maze = new Maze(e, Labyrinth);
        var (node, agent) = Maze.Walker(e, maze.Find('S'));
        agent.SetDestination(maze.Find('G'));
        agent.Stop();
        var start = node.Position;
        w.Seconds(1f);
        // Compared without tolerance: a stopped agent may not creep at all, although its path is
        // ready.
        Assert.Equal(start, node.Position);
        Assert.True(agent.HasPath);

        // No new destination is given, so moving on shows that the path kept through Stop is still
        // usable.
        agent.Resume();
        w.Seconds(0.5f);
        Assert.True(Vector3.Distance(start, node.Position) > 1f);

        agent.Enabled = false;
        // Two frames pass before the position is noted, so motion left from the walk is not
        // counted as drift.
        w.Frames(2);
        var held = node.Position;
        w.Seconds(1f);
        Assert.True(Vector3.Distance(held, node.Position) < 0.05f, $"drifted to {node.Position}");
    }

    [Fact]
    public void Reachability_and_the_nearest_free_point_follow_the_walls()
    {
        var w = new TestWorld();
        var e = w.Engine;
        // A and B share the left room; C sits in a room of its own with walls on all sides, so no
        // path can join them.
        var maze = new Maze(e,
            "#########",
            "#A..#...#",
            "#...#.C.#",
            "#B..#####",
            "#########");
        var nav = e.Navigation;
        Assert.True(nav.IsReachable(maze.Find('A'), maze.Find('B')));
        Assert.False(nav.IsReachable(maze.Find('A'), maze.Find('C')));
        var corners = new List<Vector3>();
        Assert.False(nav.CalculatePath(maze.Find('A'), maze.Find('C'), corners));

        var inWall = maze.At(1, 4);
        Assert.False(nav.IsWalkable(inWall));
        // The search starts in the centre of a wall cell. A radius of 3 reaches free floor, while
        // 0.2 stays inside the wall and must report failure.
        Assert.True(nav.FindNearestWalkable(inWall, 3f, out var free));
        Assert.True(nav.IsWalkable(free));
        Assert.InRange(Vector3.Distance(free, inWall), 1f, 2.5f);
        Assert.False(nav.FindNearestWalkable(inWall, 0.2f, out _));
    }

    [Fact]
    public void The_grid_is_drawn_again_when_a_level_arrives_and_when_it_leaves()
    {
        // The level is registered under its name before the load below asks for it.
        SceneManager.Register("NavTestLevel", en =>
        {
            var n = en.CreateNode("barrier");
            n.Layer = Layers.Wall;
            n.Position = new Vector3(5, 0, 0);
            // Scaled to 8 along z and centred on 0, the barrier reaches from -4 to 4 across the
            // straight line between the two test points.
            n.LocalScale = new Vector3(1, 1, 8);
            n.AddComponent<BoxCollider>();
            var far = en.CreateNode("far corner");
            far.Layer = Layers.Wall;
            far.Position = new Vector3(12, 0, 12);
            far.AddComponent<BoxCollider>();
        });
        var w = new TestWorld();
        var e = w.Engine;
        var corners = new List<Vector3>();
        var from = new Vector3(0, 0, 0);
        var to = new Vector3(10, 0, 0);
        Assert.True(e.Navigation.CalculatePath(from, to, corners));
        // The start is not listed as a corner, so a clear straight way consists of the goal alone.
        Assert.Single(corners); // nothing in the way yet

        var load = e.Scenes.LoadAdditiveAsync("NavTestLevel");
        Assert.True(w.Until(() => load.IsDone, 2f));
        w.Frames(1);
        Assert.True(e.Navigation.CalculatePath(from, to, corners));
        Assert.True(corners.Count >= 2, "the path goes round the barrier");
        // Each corner before the goal must lie beyond the barrier's ends or more than 1 from its
        // middle line, so no turn is made inside or against it.
        Assert.All(corners, c => Assert.True(MathF.Abs(c.Z) > 4f || MathF.Abs(c.X - 5) > 1f || c == corners[^1]));

        var unload = e.Scenes.UnloadAsync("NavTestLevel");
        Assert.True(w.Until(() => unload.IsDone, 2f));
        w.Frames(2);
        Assert.True(e.Navigation.CalculatePath(from, to, corners));
        // Back to a single corner: the walls of the unloaded level must no longer block any cell
        // on the line.
        Assert.Single(corners);
    }
}
