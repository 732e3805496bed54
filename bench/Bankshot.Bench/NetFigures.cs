using Bankshot.Desktop;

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
    }
}
