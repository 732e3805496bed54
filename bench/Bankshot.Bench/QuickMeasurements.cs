using System.Diagnostics;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>One figure of the quick mode: a name, a unit, and how to measure it.</summary>
public sealed record QuickMeasurement(string Name, string Unit, Func<double> Measure);

/// <summary>
/// The figures `--quick` prints, one `name value unit` line each, in this order. To add one, add a line to
/// <see cref="All"/>; <see cref="Time"/> and <see cref="BytesPerCall"/> do the timing and the counting.
/// </summary>
public static class QuickMeasurements
{
    public static readonly List<QuickMeasurement> All = new()
    {
        new("physics_step_2_tanks_50_shells", "ms", () => StepTime(50)),
        new("physics_step_2_tanks_200_shells", "ms", () => StepTime(200)),
        new("physics_step_shell_in_box", "ms", () => ShellInBox(bytes: false)),
        new("physics_step_shell_in_box_bytes", "B/step", () => ShellInBox(bytes: true)),
        new("physics_step_bytes", "B/step", () => { var a = Warm(new BenchArena(50)); return BytesPerCall(a.PhysicsStep, 500); }),
        new("sphere_cast", "ms", () => { var a = Warm(new BenchArena(50)); return Time(() => SightCast(a), 2000); }),
        new("sphere_cast_bytes", "B/query", () => { var a = Warm(new BenchArena(50)); return BytesPerCall(() => SightCast(a), 2000); }),
        new("overlap_sphere", "ms", () => { var a = Warm(new BenchArena(50)); return Time(() => Overlap(a), 2000); }),
        new("overlap_sphere_bytes", "B/query", () => { var a = Warm(new BenchArena(50)); return BytesPerCall(() => Overlap(a), 2000); }),
        new("astar_path_60x60_maze", "ms", () => { var a = Warm(new BenchArena(0)); return Time(() => CrossMaze(a), 200); }),
        new("astar_path_bytes", "B/path", () => { var a = Warm(new BenchArena(0)); return BytesPerCall(() => CrossMaze(a), 200); }),
        new("nav_grid_rebuild_60x60_maze", "ms", () => { var a = Warm(new BenchArena(0)); return Time(a.Engine.Navigation.Rebuild, 20); }),
        new("astar_path_arena_levels", "ms", ArenaPaths),
        new("nav_grid_rebuild_arena_level", "ms", () => { var (e, _) = ArenaLevel(2); return Time(e.Navigation.Rebuild, 20); }),
        new("arena_generate", "ms", () => GenerateLargest(slowest: false)),
        new("arena_generate_slowest", "ms", () => GenerateLargest(slowest: true)),
    };

    private static readonly List<Collider> Found = new();
    private static readonly LayerMask TankMask = LayerMask.GetMask("Players");
    private static readonly List<Vector3> Corners = new();

    private static BenchArena Warm(BenchArena a)
    {
        for (int i = 0; i < 100; i++) a.PhysicsStep();
        return a;
    }

    private static double StepTime(int shells)
    {
        var a = Warm(new BenchArena(shells));
        return Time(a.PhysicsStep, 2000);
    }

    private static double ShellInBox(bool bytes)
    {
        var e = new Engine(new EngineOptions { LogToStderr = false });
        float h = 5.25f;
        foreach (var (at, size) in new[]
                 {
                     (new Vector3(0, 0, h), new Vector3(11, 1, 0.5f)), (new Vector3(0, 0, -h), new Vector3(11, 1, 0.5f)),
                     (new Vector3(h, 0, 0), new Vector3(0.5f, 1, 11)), (new Vector3(-h, 0, 0), new Vector3(0.5f, 1, 11)),
                 })
        {
            var w = e.CreateNode("wall");
            w.Layer = Layers.Wall;
            w.Position = at;
            w.LocalScale = size;
            w.AddComponent<BoxCollider>(b => { b.Bounciness = 1f; b.Friction = 0f; });
        }
        var shell = e.CreateNode("shell");
        var body = shell.AddComponent<Rigidbody>(b => { b.IsBullet = true; b.Mass = 0.1f; });
        shell.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.Bounciness = 1f; c.Friction = 0f; });
        body.Velocity = new Vector3(MathF.Cos(0.3f), 0, MathF.Sin(0.3f)) * 30f;
        void Step()
        {
            e.Physics.Step(GameTime.FixedStep);
            e.Physics.DispatchContacts();
        }
        for (int i = 0; i < 100; i++) Step();
        return bytes ? BytesPerCall(Step, 20000) : Time(Step, 20000);
    }

    /// <summary>An AI tank's sight test: from one tank toward the other, across the maze.</summary>
    private static void SightCast(BenchArena a)
    {
        var from = a.Tanks[0].Position;
        var dir = a.Tanks[1].Position - from;
        a.Engine.Physics.SphereCast(from, 1f, dir, out _, 60f, LayerMask.All);
    }

    /// <summary>A shell's explosion search around a tank.</summary>
    private static void Overlap(BenchArena a) =>
        a.Engine.Physics.OverlapSphere(a.Tanks[0].Position, 5f, TankMask, Found);

    private static void CrossMaze(BenchArena a) =>
        a.Engine.Navigation.CalculatePath(a.Corner(0, 0), a.Corner(BenchArena.Cells - 1, BenchArena.Cells - 1), Corners);

    /// <summary>An arena level of the game, built headless, with its spawn points.</summary>
    private static (Engine engine, List<Vector3> spawns) ArenaLevel(int number)
    {
        var e = new Engine(new EngineOptions { LogToStderr = false });
        var map = Bankshot.Game.LevelMap.Load(number);
        Bankshot.Game.ArenaContent.BuildLevel(e, map, number);
        var spawns = new List<Vector3>();
        foreach (var (r, c) in map.P1Spawns) spawns.Add(map.ToWorld(r, c));
        foreach (var (r, c) in map.P2Spawns) spawns.Add(map.ToWorld(r, c));
        e.Physics.Step(GameTime.FixedStep);
        return (e, spawns);
    }

    /// <summary>Paths between every pair of spawn points on each arena level, averaged.</summary>
    private static double ArenaPaths()
    {
        double total = 0;
        int count = 0;
        for (int level = 2; level <= 11; level++)
        {
            var (e, spawns) = ArenaLevel(level);
            foreach (var a in spawns)
            foreach (var b in spawns)
            {
                if (a == b) continue;
                total += Time(() => e.Navigation.CalculatePath(a, b, Corners), 20);
                count++;
            }
        }
        return count == 0 ? 0 : total / count;
    }

    /// <summary>
    /// A generated arena of the largest size, redraws included, over 300 seeds and the three styles: the mean,
    /// or the slowest single draw (the one a round start would wait for).
    /// </summary>
    private static double GenerateLargest(bool slowest)
    {
        var styles = Enum.GetValues<Bankshot.Game.MazeStyle>();
        for (int seed = 0; seed < 30; seed++) Bankshot.Game.MazeGenerator.Generate(seed, Bankshot.Game.MazeSize.Large, styles[seed % 3]);
        double total = 0, worst = 0;
        const int count = 300;
        for (int seed = 1000; seed < 1000 + count; seed++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Bankshot.Game.MazeGenerator.Generate(seed, Bankshot.Game.MazeSize.Large, styles[seed % 3]);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            total += ms;
            worst = Math.Max(worst, ms);
        }
        return slowest ? worst : total / count;
    }

    /// <summary>Average milliseconds of one call, after a warm-up of a tenth as many.</summary>
    public static double Time(Action call, int calls)
    {
        for (int i = 0; i < Math.Max(1, calls / 10); i++) call();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) call();
        return sw.Elapsed.TotalMilliseconds / calls;
    }

    /// <summary>Bytes allocated on this thread per call, after a warm-up (0 means the steady state allocates nothing).</summary>
    public static double BytesPerCall(Action call, int calls)
    {
        for (int i = 0; i < Math.Max(1, calls / 10); i++) call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++) call();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }
}
