using System.Diagnostics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// Replay figures for the quick mode: seeks in a five-minute match as the viewer makes them (the first pass to
/// the end, which keeps a save every two seconds, then seeks back and forward from save to target), beside what a
/// seek cost when it played the whole match again from its start, and the size of a replay file per minute of play.
/// </summary>
public static class ReplayFigures
{
    internal const double MatchSeconds = 300;
    /// <summary>Rounds to win, raised so two bots play on for the whole five minutes.</summary>
    internal const int LongMatch = 99;

    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        var file = RecordFiveMinutes();
        // The viewer's seeks: a first pass to the end keeps its saves, then seeks back and forward anywhere.
        using var viewer = new ReplayViewer(file, "bench.bankshot-replay", null, engine => engine.Scenes.SceneLoaded += (_, _) =>
        {
            if (GameManager.manager != null) GameManager.manager.m_NumRoundsToWin = LongMatch;
        });
        var first = Stopwatch.StartNew();
        viewer.Seek(viewer.Length);
        first.Stop();
        if (!viewer.Matching) throw new InvalidOperationException("the five-minute replay diverged in the viewer");
        var seeks = new List<double>();
        foreach (double share in new[] { 0.02, 0.97, 0.5, 0.11, 0.83 })
        {
            viewer.Seek(share * viewer.Length);
            seeks.Add(viewer.LastSeekMs);
        }
        seeks.Sort();
        int saved = viewer.Checkpoints;
        long savedBytes = viewer.CheckpointBytes;
        // What a seek cost before the viewer kept saves: the whole match again from its start.
        var fromStart = new List<double>();
        for (int i = 0; i < 5; i++) fromStart.Add(WorstSeek(file));
        fromStart.Sort();
        yield return new("replay_seek_5min_first_pass", first.Elapsed.TotalMilliseconds, "ms");
        yield return new("replay_seek_5min", seeks[seeks.Count / 2], "ms");
        yield return new("replay_seek_5min_worst_of_5", seeks[^1], "ms");
        yield return new("replay_seek_5min_from_start", fromStart[fromStart.Count / 2], "ms");
        yield return new("replay_seek_5min_from_start_worst_of_5", fromStart[^1], "ms");
        yield return new("replay_saves_5min", saved, "saves");
        // The saves are bounded in number (past it the spacing doubles): this is what the bound weighs.
        yield return new("replay_save_bytes_5min", savedBytes, "bytes");
        yield return new("replay_bytes_per_minute", file.ToBytes().Length / (file.Header.Seconds / 60), "B/min");
    }

    private static ReplayFile RecordFiveMinutes()
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 11, LogToStderr = false });
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, new MatchBot(engine, 1, 2));
        ReplayFile? file = null;
        recorder.Recorded += f => file ??= f;
        engine.InputSource = recorder;
        engine.Scenes.LoadNow("2Player");
        if (GameManager.manager != null) GameManager.manager.m_NumRoundsToWin = LongMatch;
        for (int i = 0; i < MatchSeconds * 60 && file == null; i++) engine.Step(TickClock.TickSeconds);
        recorder.Stop();
        return file ?? throw new InvalidOperationException("no replay was recorded");
    }

    /// <summary>What a seek from the end back to its last second costs: a new engine and the whole match again.</summary>
    private static double WorstSeek(ReplayFile file)
    {
        var watch = Stopwatch.StartNew();
        var engine = ReplayVerify.NewEngine();
        engine.Scenes.SceneLoaded += (_, _) =>
        {
            if (GameManager.manager != null) GameManager.manager.m_NumRoundsToWin = LongMatch;
        };
        var player = new ReplayPlayer(engine, file, MatchRules.Instance);
        // As the viewer seeks: nothing is drawn on the way.
        engine.LayoutForDrawing = false;
        player.Start();
        while (player.StepTick()) { }
        watch.Stop();
        if (!player.Matching) throw new InvalidOperationException($"the five-minute replay diverged at second {player.DivergedAtSecond}");
        return watch.Elapsed.TotalMilliseconds;
    }
}
