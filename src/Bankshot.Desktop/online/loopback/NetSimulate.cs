namespace Bankshot.Desktop;

/// <summary>
/// `bankshot simulate --net [--latency MS] [--loss P]`: host and joiner in this process, bots on both sides,
/// at 60 ticks a second as in the window. Prints both sides' transcripts (each line tagged with its side)
/// and a summary: the delay chosen, the share of ticks that waited, bytes a second each way, whether the
/// hashes matched. Exit 0 when both sides finished the same match with matching hashes.
/// </summary>
public static class NetSimulate
{
    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Scene != "2Player")
        {
            error.WriteLine("simulate: --net plays the two-player match (survival stays on one machine)");
            return 2;
        }
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = options.Seed,
            LatencyMilliseconds = options.LatencyMilliseconds,
            Loss = options.LossPercent / 100.0,
            Rollback = options.Rollback,
            MaxWallSeconds = Math.Min(options.MaxSeconds, 3600) + 30,
            Levels = options.Levels,
        });
        bool finished = run.Run();
        foreach (var side in new[] { run.Host, run.Guest })
            foreach (var line in side.Transcript.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                output.WriteLine("{\"side\":\"" + side.Name + "\"," + line[1..]);
        output.WriteLine(run.Summary());
        // The two copies stop a few ticks apart after the match; they are held to the ticks both played.
        int both = Math.Min(run.Host.TicksPlayed, run.Guest.TicksPlayed);
        bool same = run.Host.TranscriptThrough(both) == run.Guest.TranscriptThrough(both);
        bool hashes = run.Host.Session.DesyncSecond == null && run.Guest.Session.DesyncSecond == null;
        if (!finished) error.WriteLine($"simulate: the online match did not finish: {run.Host.Session.EndMessage ?? run.Guest.Session.EndMessage ?? "out of time"}");
        if (!same) error.WriteLine("simulate: the two sides' transcripts differ");
        if (!hashes) error.WriteLine($"simulate: the hashes parted at second {run.Host.Session.DesyncSecond ?? run.Guest.Session.DesyncSecond}");
        return finished && same && hashes ? 0 : 1;
    }
}
