using System.Diagnostics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// Replay figures for the quick mode: the worst seek in a five-minute match (a seek back from its end plays
/// the whole match again from the start, as the viewer does, without drawing) and the size of a replay file
/// per minute of play.
/// </summary>
public static class ReplayFigures
{
    private const double MatchSeconds = 300;
    /// <summary>Rounds to win, raised so two bots play on for the whole five minutes.</summary>
    private const int LongMatch = 99;

    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        var file = RecordFiveMinutes();
        var seeks = new List<double>();
        for (int i = 0; i < 5; i++) seeks.Add(WorstSeek(file));
        seeks.Sort();
        yield return new("replay_seek_5min", seeks[seeks.Count / 2], "ms");
        yield return new("replay_seek_5min_worst_of_5", seeks[^1], "ms");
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
