using System.Diagnostics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// Whole-match figures for the quick mode: how fast a match simulates, what a frame of steady play costs in
/// time and allocations, and the longest frame while the arena level is swapped between rounds.
/// </summary>
public static class MatchFigures
{
    public readonly record struct Figure(string Name, double Value, string Unit);

    private static Engine NewMatch(string scene, int seed, IInputSource? input = null)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        engine.InputSource = input ?? (scene == "1Player" ? new MatchBot(engine, 1) : new MatchBot(engine, 1, 2));
        engine.Scenes.LoadNow(scene);
        return engine;
    }

    public static IEnumerable<Figure> Measure()
    {
        // Warm up the JIT on both scenes so the first figure is not paying for it.
        NewMatch("2Player", 99).StepFrames(600, Simulator.Frame);
        NewMatch("1Player", 99).StepFrames(600, Simulator.Frame);

        yield return TwoPlayerSpeed();
        yield return SurvivalSpeedAt20();
        foreach (var f in SteadyFrame()) yield return f;
        yield return LevelSwapFrame();
        yield return LevelSwapFrame(generated: true);
    }

    /// <summary>The two-player match speed alone (`speed`: to set beside another build's, run after run).</summary>
    public static Figure Speed()
    {
        NewMatch("2Player", 99).StepFrames(600, Simulator.Frame);
        return TwoPlayerSpeed();
    }

    private static Figure TwoPlayerSpeed()
    {
        double sim = 0, wall = 0;
        for (int seed = 1; seed <= 3; seed++)
        {
            var engine = NewMatch("2Player", seed);
            var watch = Stopwatch.StartNew();
            engine.StepFrames(60 * 300, Simulator.Frame);
            wall += watch.Elapsed.TotalSeconds;
            sim += engine.Time.NowPrecise;
        }
        return new Figure("match_2player_speed", sim / wall, "x_realtime");
    }

    private static Figure SurvivalSpeedAt20()
    {
        var engine = NewMatch("1Player", 7);
        // Into the first round's play, then bring the AI count up to twenty, as in round 20.
        engine.StepUntil(() => GameManager.manager is { m_RoundNumber: >= 1, ending: false } && round_controller.rc != null, 10, Simulator.Frame);
        engine.StepFrames(240, Simulator.Frame);
        var rc = round_controller.rc!;
        rc.health = 1_000_000; // hearts absorb every hit, so player 1 lives through the measurement
        for (int i = 0; i < 40 && GameManager.manager!.m_Tanks.Count < 21; i++)
        {
            rc.tank_spawn();
            rc.get_waypoint(WaypointList.wp_list?.waypoint_list);
        }
        engine.StepFrames(60, Simulator.Frame);
        var watch = Stopwatch.StartNew();
        double start = engine.Time.NowPrecise;
        engine.StepFrames(60 * 120, Simulator.Frame);
        return new Figure("match_1player_20ai_speed", (engine.Time.NowPrecise - start) / watch.Elapsed.TotalSeconds, "x_realtime");
    }

    private static IEnumerable<Figure> SteadyFrame()
    {
        var engine = NewMatch("2Player", 3);
        engine.InputSource = new NoFire(engine.InputSource!);
        engine.StepUntil(() => GameManager.manager is { m_RoundNumber: >= 1 } gm && !gm.ending && gm.m_Tanks[0].m_Movement is { Enabled: true }, 20, Simulator.Frame);
        engine.StepFrames(120, Simulator.Frame);
        const int frames = 1200;
        var bytes = new long[frames];
        var ticks = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Simulator.Frame);
            ticks[i] = Stopwatch.GetTimestamp() - t0;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        Array.Sort(bytes);
        Array.Sort(ticks);
        double mean = 0;
        foreach (var b in bytes) mean += b;
        mean /= frames;
        yield return new Figure("steady_frame_bytes_median", bytes[frames / 2], "bytes");
        yield return new Figure("steady_frame_bytes_mean", mean, "bytes");
        yield return new Figure("steady_frame_step_median", ticks[frames / 2] * 1e6 / Stopwatch.Frequency, "us");
        yield return new Figure("steady_frame_step_p99", ticks[frames * 99 / 100] * 1e6 / Stopwatch.Frequency, "us");
    }

    /// <summary>
    /// The longest frame from a round's end until the next round plays on its new level; with
    /// <paramref name="generated"/> under ARENAS GENERATED, so the swap draws, checks and builds a fresh maze.
    /// </summary>
    private static Figure LevelSwapFrame(bool generated = false)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 5, LogToStderr = false });
        engine.InputSource = new MatchBot(engine, 1, 2);
        if (generated) ArenaSetting.Write(engine.Store, ArenaChoice.Generated);
        engine.Scenes.LoadNow("2Player");
        double longest = 0;
        int swaps = 0;
        bool inSwap = false;
        GameManager? hooked = null;
        for (int frame = 0; swaps < 8 && frame < 60 * 1200; frame++)
        {
            var gm = GameManager.manager;
            if (gm != null && gm != hooked)
            {
                hooked = gm;
                gm.RoundPlayStarted += _ => { if (inSwap) { inSwap = false; swaps++; } };
            }
            // A swap runs from the round's end (the old level is cleared, the next one drawn and loaded in
            // the background) until the next round's play begins on the new level.
            if (gm is { ending: true }) inSwap = true;
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Simulator.Frame);
            double ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            // The first two swaps still pay for first use of some code paths; count the rest.
            if (inSwap && swaps >= 2) longest = Math.Max(longest, ms);
        }
        return new Figure(generated ? "generated_round_start_longest_frame" : "level_swap_longest_frame", longest, "ms");
    }
}
