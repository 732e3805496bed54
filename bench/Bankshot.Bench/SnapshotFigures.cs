using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// What saving and loading the physics world, and then the whole world, costs in the middle of a bot-played match (shells in the air,
/// tanks against walls): microseconds a call, bytes allocated a call after warm-up (the goal is 0), and the
/// size of what a save holds. Part of the quick mode; `snapshot` alone.
/// </summary>
public static class SnapshotFigures
{
    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        foreach (var f in Physics("2player", TwoPlayer())) yield return f;
        foreach (var f in Physics("1player_20ai", Survival20())) yield return f;
        foreach (var f in World("2player", TwoPlayer())) yield return f;
        foreach (var f in World("1player_20ai", Survival20())) yield return f;
    }

    private static IEnumerable<MatchFigures.Figure> Physics(string name, Engine engine)
    {
        var physics = engine.Physics;
        var snap = new PhysicsSnapshot();
        physics.Save(snap);
        physics.Load(snap);
        yield return new("physics_snapshot_save_" + name, QuickMeasurements.Time(() => physics.Save(snap), 20_000) * 1000, "us");
        yield return new("physics_snapshot_load_" + name, QuickMeasurements.Time(() => physics.Load(snap), 20_000) * 1000, "us");
        yield return new("physics_snapshot_save_" + name + "_bytes", QuickMeasurements.BytesPerCall(() => physics.Save(snap), 20_000), "B/call");
        yield return new("physics_snapshot_load_" + name + "_bytes", QuickMeasurements.BytesPerCall(() => physics.Load(snap), 20_000), "B/call");
        yield return new("physics_snapshot_size_" + name, snap.Bytes, "bytes");
        yield return new("physics_snapshot_bodies_" + name, physics.BodyCount, "bodies");
    }

    /// <summary>The whole world (every node, component, sequence and queue, and the physics world with them).</summary>
    private static IEnumerable<MatchFigures.Figure> World(string name, Engine engine)
    {
        var snap = new WorldSnapshot();
        engine.Save(snap);
        engine.Load(snap);
        yield return new("snapshot_save_" + name, Median(() => engine.Save(snap)), "us");
        yield return new("snapshot_load_" + name, Median(() => engine.Load(snap)), "us");
        yield return new("snapshot_save_" + name + "_alloc", QuickMeasurements.BytesPerCall(() => engine.Save(snap), 5_000), "B/call");
        yield return new("snapshot_load_" + name + "_alloc", QuickMeasurements.BytesPerCall(() => engine.Load(snap), 5_000), "B/call");
        yield return new("snapshot_bytes_" + name, snap.Bytes + snap.Physics.Bytes, "bytes");
        yield return new("snapshot_objects_" + name, snap.Objects, "objects");
        yield return new("snapshot_strings_" + name, snap.Strings, "strings");
    }

    /// <summary>Saves the two-player world over and over for <paramref name="seconds"/>: microseconds a save.</summary>
    public static double SaveFor(double seconds)
    {
        var engine = TwoPlayer();
        var snap = new WorldSnapshot();
        engine.Save(snap);
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        long saves = 0;
        while (System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds < seconds)
        {
            for (int i = 0; i < 100; i++) engine.Save(snap);
            saves += 100;
        }
        return System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds * 1000 / saves;
    }

    /// <summary>Microseconds a call: the median of nine batches of 500, so a busy machine's stalls weigh less.</summary>
    private static double Median(Action call)
    {
        var batches = new double[9];
        QuickMeasurements.Time(call, 500);
        for (int i = 0; i < batches.Length; i++) batches[i] = QuickMeasurements.Time(call, 500) * 1000;
        Array.Sort(batches);
        return batches[batches.Length / 2];
    }

    private static Engine NewMatch(string scene, int seed)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        engine.InputSource = scene == "1Player" ? new MatchBot(engine, 1) : new MatchBot(engine, 1, 2);
        engine.Scenes.LoadNow(scene);
        return engine;
    }

    /// <summary>A two-player bot match at a moment with both tanks out and shells in the air.</summary>
    private static Engine TwoPlayer()
    {
        var engine = NewMatch("2Player", 3);
        engine.StepFrames(60 * 5, Simulator.Frame);
        engine.StepUntil(() => engine.Physics.ActiveBodies.Count >= 5, 120, Simulator.Frame);
        return engine;
    }

    /// <summary>A survival round with twenty AI tanks about, as in round 20.</summary>
    private static Engine Survival20()
    {
        var engine = NewMatch("1Player", 7);
        engine.StepUntil(() => GameManager.manager is { m_RoundNumber: >= 1, ending: false } && round_controller.rc != null, 10, Simulator.Frame);
        engine.StepFrames(240, Simulator.Frame);
        var rc = round_controller.rc!;
        rc.health = 1_000_000;
        for (int i = 0; i < 40 && GameManager.manager!.m_Tanks.Count < 21; i++)
        {
            rc.tank_spawn();
            rc.get_waypoint(WaypointList.wp_list?.waypoint_list);
        }
        engine.StepFrames(60, Simulator.Frame);
        return engine;
    }
}
