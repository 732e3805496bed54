using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// A spectator's seeks, measured as the replay viewer's are: host, joiner and spectator over 127.0.0.1, bots
/// playing five minutes unpaced while the spectator watches live (keeping its saves), then five seeks back and
/// forward along what it received.
/// </summary>
public static class SpectatorFigures
{
    private const int FiveMinutes = 5 * 60 * 60;

    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        SpectatorTimeline? timeline = null;
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 11, RoundsToWin = 99, Spectator = true, Paced = false, MaxWallSeconds = 300,
            Until = r =>
            {
                var watcher = r.Watcher!;
                if (timeline == null && watcher.Match != null) timeline = new SpectatorTimeline(watcher.Session.Setup!, watcher.Session, roundsToWin: 99);
                timeline?.Frame(1 / 60f);
                return timeline != null && timeline.Tick >= FiveMinutes || r.Sides.Any(s => s.Done);
            },
        });
        run.Run();
        if (timeline == null || timeline.Tick < FiveMinutes) throw new InvalidOperationException("the spectator did not watch five minutes: " + run.Summary());
        var seeks = new List<double>();
        foreach (double share in new[] { 0.02, 0.97, 0.5, 0.11, 0.83 })
        {
            timeline.Seek(share * timeline.Length);
            seeks.Add(timeline.LastSeekMs);
        }
        seeks.Sort();
        yield return new("spectator_seek_5min", seeks[seeks.Count / 2], "ms");
        yield return new("spectator_seek_5min_worst_of_5", seeks[^1], "ms");
        yield return new("spectator_saves_5min", timeline.Checkpoints, "saves");
    }
}
