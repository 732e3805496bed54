/*
 * Builds a repeatable maze world in its own engine and lets a caller advance it one physics step
 * at a time. The constructor does the whole set-up: walls, then two tanks in opposite corners,
 * then the shells. The one seed starts separate generators for the maze and the shells, so asking
 * for more shells leaves the walls as they were. PhysicsStep then moves the tanks through their
 * BenchDriver and steps navigation and physics directly, without going through the engine's frame
 * step.
 */
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// Scenes for the physics and navigation figures: a 60 × 60-unit maze of 0.5-thick walls drawn from a seed,
/// two tanks driving by MovePosition the way the players' do, and shells bouncing at shell speed.
/// </summary>
public sealed class BenchArena
{
    public const float Size = 60f;
    public const int Cells = 20;           // 3-unit corridors
    public const float Cell = Size / Cells;
    public const float WallThickness = 0.5f;

    public readonly Engine Engine;
    public readonly List<Node> Tanks = new();
    public readonly List<Rigidbody> Shells = new();
    public int WallCount { get; private set; }

    public BenchArena(int shells, int seed = 7)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        BuildMaze(seed);
        AddTank(new Vector3(Cell / 2, 0, Cell / 2), 1);
        AddTank(new Vector3(Size - Cell / 2, 0, Size - Cell / 2), -1);
        var rnd = new Random(seed);
        for (int i = 0; i < shells; i++)
        {
            int cx = rnd.Next(Cells), cz = rnd.Next(Cells);
            var n = Engine.CreateNode("shell");
            n.Layer = Layers.Shells;
            // Cell centres are 1.5 units from the wall lines, so no shell starts inside a wall.
            // Two shells may draw the same cell.
            n.Position = new Vector3((cx + 0.5f) * Cell, 0.5f, (cz + 0.5f) * Cell);
            var body = n.AddComponent<Rigidbody>(b => { b.Mass = 0.1f; b.IsBullet = true; });
            // Full bounce and no friction let a shell keep its speed off the walls, and the mask
            // leaves out other shells and tanks.
            n.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.Bounciness = 1f; c.Friction = 0f; c.CollidesWith = LayerMask.Of(Layers.Wall, Layers.BallLimit); });
            // A second, wider sphere that only reports touching a tank and does not push it.
            n.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; c.CollidesWith = LayerMask.Of(Layers.Players); });
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            body.Velocity = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 30f;
            Shells.Add(body);
        }
    }

    /// <summary>
    /// Gives the floor-level centre of a cell, for indices 0 to 19: (0, 0) is (1.5, 0, 1.5), where
    /// the first tank starts.
    /// </summary>
    public Vector3 Corner(int cx, int cz) => new((cx + 0.5f) * Cell, 0, (cz + 0.5f) * Cell);

    /// <summary>A perfect maze (one way between any two cells) by a seeded depth-first carve.</summary>
    private void BuildMaze(int seed)
    {
        var rnd = new Random(seed);
        // Walls between cells: east of (x, z) and north of (x, z).
        var east = new bool[Cells, Cells];
        var north = new bool[Cells, Cells];
        // All walls start standing, and the carve below only takes them away.
        for (int x = 0; x < Cells; x++)
        for (int z = 0; z < Cells; z++) east[x, z] = north[x, z] = true;
        var seen = new bool[Cells, Cells];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        Span<(int dx, int dz)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            // The cell is looked at, not taken off, so the walk can come back and try its other
            // neighbours. It is popped once none is unseen.
            var (x, z) = stack.Peek();
            int n = 0;
            if (x + 1 < Cells && !seen[x + 1, z]) dirs[n++] = (1, 0);
            if (x > 0 && !seen[x - 1, z]) dirs[n++] = (-1, 0);
            if (z + 1 < Cells && !seen[x, z + 1]) dirs[n++] = (0, 1);
            if (z > 0 && !seen[x, z - 1]) dirs[n++] = (0, -1);
            if (n == 0) { stack.Pop(); continue; }
            var (dx, dz) = dirs[rnd.Next(n)];
            // A wall is stored once, on the cell with the lower index, so a step west from (5, 2)
            // clears east[4, 2].
            if (dx == 1) east[x, z] = false;
            if (dx == -1) east[x - 1, z] = false;
            if (dz == 1) north[x, z] = false;
            if (dz == -1) north[x, z - 1] = false;
            // Marking on push means each cell is entered once, so 400 cells take 399 openings. Of
            // the 760 inner walls 361 remain, and the border makes WallCount 365.
            seen[x + dx, z + dz] = true;
            stack.Push((x + dx, z + dz));
        }
        var level = Engine.CreateNode("maze");
        for (int x = 0; x < Cells; x++)
        for (int z = 0; z < Cells; z++)
        {
            // The last column is skipped because the border stands there. The extra thickness
            // makes a wall 3.5 long, so it reaches a quarter unit past each end and closes the
            // joints.
            if (east[x, z] && x < Cells - 1) Wall(level, new Vector3((x + 1) * Cell, 0.5f, (z + 0.5f) * Cell), new Vector3(WallThickness, 1, Cell + WallThickness));
            if (north[x, z] && z < Cells - 1) Wall(level, new Vector3((x + 0.5f) * Cell, 0.5f, (z + 1) * Cell), new Vector3(Cell + WallThickness, 1, WallThickness));
        }
        // The border.
        Wall(level, new Vector3(Size / 2, 0.5f, 0), new Vector3(Size + WallThickness, 1, WallThickness));
        Wall(level, new Vector3(Size / 2, 0.5f, Size), new Vector3(Size + WallThickness, 1, WallThickness));
        Wall(level, new Vector3(0, 0.5f, Size / 2), new Vector3(WallThickness, 1, Size + WallThickness));
        Wall(level, new Vector3(Size, 0.5f, Size / 2), new Vector3(WallThickness, 1, Size + WallThickness));
    }

    private void Wall(Node parent, Vector3 at, Vector3 size)
    {
        var n = Engine.CreateNode("wall", parent);
        n.Layer = Layers.Wall;
        n.Position = at;
        n.LocalScale = size;
        n.AddComponent<BoxCollider>(b => { b.Bounciness = 1f; b.Friction = 0f; });
        WallCount++;
    }

    private void AddTank(Vector3 at, int forward)
    {
        var n = Engine.CreateNode("tank");
        n.Layer = Layers.Players;
        n.Tag = "Player";
        n.Position = at;
        n.AddComponent<Rigidbody>(b => { b.Mass = 1f; b.Drag = 4f; });
        n.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.5f, 1f, 1.9f); b.Friction = 0f; });
        n.AddComponent<BenchDriver>(d => d.Forward = forward);
        Tanks.Add(n);
    }

    /// <summary>One fixed physics step as the engine runs it: behaviours' step, agents, the world, contacts.</summary>
    public void PhysicsStep()
    {
        // The tanks' moves are set before the world steps so that this step carries them out, and
        // contacts are handed out last because the step produces them.
        for (int i = 0; i < Tanks.Count; i++) Tanks[i].GetComponent<BenchDriver>()!.Drive();
        Engine.Navigation.Step(GameTime.FixedStep);
        Engine.Physics.Step(GameTime.FixedStep);
        Engine.Physics.DispatchContacts();
    }
}

/// <summary>Drives a tank back and forth along its forward axis with MovePosition, as the players' tanks move.</summary>
public sealed class BenchDriver : Behaviour
{
    public int Forward = 1;
    private int _steps;

    public void Drive()
    {
        // The count goes up before the test, so the first leg is 99 steps and later ones 100: out
        // to 99, back to -1, out to 99 again if nothing blocks the way.
        if (++_steps % 100 == 0) Forward = -Forward;
        var body = Node.GetComponent<Rigidbody>()!;
        // 14.4 units a second, scaled to one fixed step.
        body.MovePosition(Node.Position + Node.Forward * (Forward * 14.4f * GameTime.FixedStep));
    }
}
