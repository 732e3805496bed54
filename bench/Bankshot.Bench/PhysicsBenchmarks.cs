using System.Numerics;
using Bankshot.Platform;
using BenchmarkDotNet.Attributes;

namespace Bankshot.Bench;

/// <summary>Micro timings of the physics step and the queries in the bench maze, with allocations.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private BenchArena _arena = null!;
    private readonly List<Collider> _found = new();

    [Params(50, 200)]
    public int Shells;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new BenchArena(Shells);
        for (int i = 0; i < 100; i++) _arena.PhysicsStep();
    }

    [Benchmark]
    public void PhysicsStep() => _arena.PhysicsStep();

    [Benchmark]
    public bool SphereCast()
    {
        var from = _arena.Tanks[0].Position;
        return _arena.Engine.Physics.SphereCast(from, 1f, _arena.Tanks[1].Position - from, out _, 60f, LayerMask.All);
    }

    [Benchmark]
    public int OverlapSphere() => _arena.Engine.Physics.OverlapSphere(_arena.Tanks[0].Position, 5f, LayerMask.GetMask("Players"), _found);
}

/// <summary>Path search across the bench maze, and a full grid rebuild (what a level swap costs).</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private BenchArena _arena = null!;
    private readonly List<Vector3> _corners = new();

    [GlobalSetup]
    public void Setup()
    {
        _arena = new BenchArena(0);
        _arena.PhysicsStep();
    }

    [Benchmark]
    public bool PathAcrossMaze() =>
        _arena.Engine.Navigation.CalculatePath(_arena.Corner(0, 0), _arena.Corner(BenchArena.Cells - 1, BenchArena.Cells - 1), _corners);

    [Benchmark]
    public void RebuildGrid() => _arena.Engine.Navigation.Rebuild();
}
