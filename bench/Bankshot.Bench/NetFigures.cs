using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// Online figures for the quick mode: host and joiner in this process over UDP on 127.0.0.1 through a relay
/// that adds a 120 ms round trip, ticking at 60 a second as the window does, bots on both sides, for one
/// round to win (about twenty seconds). What each side sends a second (the transport's own headers and
/// acknowledgements included, UDP and IP headers not), and the share of ticks that had to wait for the other
/// side's input.
/// </summary>
public static class NetFigures
{
    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        using var run = new NetMatchRunner(new NetRunOptions { Seed = 4, LatencyMilliseconds = 120, RoundsToWin = 1, Paced = true, MaxWallSeconds = 120 });
        run.Run();
        double seconds = Math.Max(run.WallSeconds, 1e-3);
        yield return new("net_bytes_per_second", Math.Max(run.HostToGuestBytes, run.Guest.Session.MatchBytesSent) / seconds, "B/s");
        yield return new("net_wait_share_120ms", 100 * Math.Max(run.Host.Session.WaitShare, run.Guest.Session.WaitShare), "%");
        yield return new("net_delay_120ms", run.Host.Session.Delay, "ticks");
        foreach (var f in Rollback()) yield return f;
    }

    /// <summary>
    /// Rollback at a 250 ms round trip and 5 % loss, two rounds, with the window's visuals, after ninety seconds of
    /// a local match in the same process, sent back half a second once a second: what the worst frame
    /// going back cost the game's thread (processor time: a load, the ticks played again, the save they make), and
    /// the same without the frames the collector ran in.
    /// </summary>
    public static IEnumerable<MatchFigures.Figure> Rollback()
    {
        // A process that has played before (a local match, an online one): the code of play and of going back is
        // compiled already, so what is measured is going back, not a first use. The shipped builds are compiled
        // ahead (native, or ready-to-run in the single file) and have no first use to pay; `simulate --net
        // --rollback` on the native build gives their figure.
        GameContent.RegisterScenes();
        var warm = new Engine(new EngineOptions { Seed = 4, LogToStderr = false, Visuals = true });
        warm.InputSource = new MatchBot(warm, 1, 2);
        warm.Scenes.LoadNow("2Player");
        var snap = new WorldSnapshot();
        for (int second = 0; second < 90; second++)
        {
            // Going back half a second, as a wrong guess does: what was made since drops out, what was destroyed comes back.
            warm.Save(snap);
            warm.StepFrames(30, 1f / 60f);
            warm.Load(snap);
            warm.StepFrames(60, 1f / 60f);
        }
        // And one online round before, as a player's process has played by its second online match: the
        // first going back of a process compiles what it uses then (see rollback_frame_cpu_worst_cold_250ms).
        double cold;
        using (var first = new NetMatchRunner(new NetRunOptions { Seed = 5, LatencyMilliseconds = 250, Loss = 0.05, RoundsToWin = 1, Paced = true, MaxWallSeconds = 120, Rollback = true, Visuals = true }))
        {
            first.Run();
            cold = Math.Max(first.Host.Session.Rollbacks.WorstFrameCpuMilliseconds, first.Guest.Session.Rollbacks.WorstFrameCpuMilliseconds);
        }
        using var run = new NetMatchRunner(new NetRunOptions { Seed = 4, LatencyMilliseconds = 250, Loss = 0.05, RoundsToWin = 2, Paced = true, MaxWallSeconds = 240, Rollback = true, Visuals = true });
        run.Run();
        var (h, g) = (run.Host.Session.Rollbacks, run.Guest.Session.Rollbacks);
        yield return new("rollback_frame_cpu_worst_cold_250ms", cold, "ms");
        yield return new("rollback_frame_cpu_worst_250ms", Math.Max(h.WorstFrameCpuMilliseconds, g.WorstFrameCpuMilliseconds), "ms");
        yield return new("rollback_frame_cpu_worst_no_gc_250ms", Math.Max(h.WorstFrameCpuMillisecondsWithoutCollection, g.WorstFrameCpuMillisecondsWithoutCollection), "ms");
        yield return new("rollback_frame_cpu_99pct_250ms", Math.Max(h.FrameCpuMillisecondsWithin(0.99), g.FrameCpuMillisecondsWithin(0.99)), "ms");
        yield return new("rollback_frame_cpu_median_250ms", Math.Max(h.FrameCpuMillisecondsWithin(0.5), g.FrameCpuMillisecondsWithin(0.5)), "ms");
        yield return new("rollback_frame_wall_worst_250ms", Math.Max(h.WorstFrameMilliseconds, g.WorstFrameMilliseconds), "ms");
        yield return new("rollback_frames_250ms", h.Rollbacks + g.Rollbacks, "frames");
        yield return new("rollback_frames_with_gc_250ms", h.FramesWithCollection + g.FramesWithCollection, "frames");
        yield return new("rollback_ticks_longest_250ms", Math.Max(h.Longest, g.Longest), "ticks");
    }
}
