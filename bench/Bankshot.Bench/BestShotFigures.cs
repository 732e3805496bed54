using System.Diagnostics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Bench;

/// <summary>
/// BEST SHOT after a long match: two bots play five minutes, then the match is let end at its next round, once
/// alone and once with the window's copy of the match following it on its own thread (the match's ticks beside
/// each other: what following costs the match), and BEST SHOT is opened: the time from the press to its first
/// tick shown, from the copy's save, beside what the same cost when the match was played again from its start.
/// </summary>
public static class BestShotFigures
{
    private const double MatchSeconds = ReplayFigures.MatchSeconds;
    private const int LongMatch = ReplayFigures.LongMatch;

    public static IEnumerable<MatchFigures.Figure> Measure()
    {
        Play(follow: false); // a first match, unmeasured, so both measured ones run warm
        var (_, _, aloneMean, aloneWorst) = Play(follow: false);
        var (file, shadow, mean, worst) = Play(follow: true);
        using var owned = shadow!;
        ShotTrace best;
        using (file.Engine.Enter()) best = ShotPaths.Of(file.Engine).BestOf(GameManager.manager) ?? throw new InvalidOperationException("the long match had no kill");
        if (!shadow!.Holds(best)) throw new InvalidOperationException("the copy holds no save from before the best kill: " + shadow.Shadow.Failure);

        // Opened after the old way, so the first of those bears what is compiled on first use, as in a first press.
        var fromStart = new List<double>();
        for (int i = 0; i < 3; i++) fromStart.Add(FromStart(file.Recording, best));
        double fromStartFirst = fromStart[0];
        fromStart.Sort();
        var fromSave = new List<double>();
        int opening = 0;
        for (int i = 0; i < 5; i++)
        {
            var watch = Stopwatch.StartNew();
            var viewer = new BestShotViewer(shadow, file.Recording, best);
            viewer.Advance(1f / 60f);
            watch.Stop();
            fromSave.Add(watch.Elapsed.TotalMilliseconds);
            opening = viewer.OpeningTicks;
            while (!viewer.Closed) viewer.Advance(1f / 60f);
            if (!viewer.Matching) throw new InvalidOperationException("the best shot from the save does not match the recording");
        }
        double fromSaveFirst = fromSave[0];
        fromSave.Sort();
        yield return new("best_shot_5min_match_length", file.Recording.Header.Seconds, "s");
        yield return new("best_shot_5min_kill_at", (best.KillFrame - file.Recording.Header.Clock.FrameCount) / 60.0, "s");
        yield return new("best_shot_5min_open_from_save", fromSave[fromSave.Count / 2], "ms");
        yield return new("best_shot_5min_open_from_save_first", fromSaveFirst, "ms");
        yield return new("best_shot_5min_open_from_save_worst_of_5", fromSave[^1], "ms");
        yield return new("best_shot_5min_opening_ticks", opening, "ticks");
        yield return new("best_shot_5min_open_from_start", fromStart[fromStart.Count / 2], "ms");
        yield return new("best_shot_5min_open_from_start_first", fromStartFirst, "ms");
        yield return new("best_shot_5min_open_from_start_worst_of_3", fromStart[^1], "ms");
        yield return new("best_shot_match_tick_alone", aloneMean, "us");
        yield return new("best_shot_match_tick_followed", mean, "us");
        yield return new("best_shot_match_worst_tick_alone", aloneWorst, "ms");
        yield return new("best_shot_match_worst_tick_followed", worst, "ms");
        yield return new("best_shot_saves_held", shadow.Shadow.SavesHeld, "saves");
    }

    private sealed record Match(Engine Engine, ReplayFile Recording);

    /// <summary>
    /// Five minutes of two bots, then the match ends at its next round: its recording, the copy that followed
    /// it (with <paramref name="follow"/>, caught up), and the match's mean and worst tick.
    /// </summary>
    private static (Match Match, BestShotShadow? Shadow, double MeanUs, double WorstMs) Play(bool follow)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 11, LogToStderr = false });
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, new MatchBot(engine, 1, 2));
        long endAfter = (long)(MatchSeconds * 60);
        BestShotShadow? shadow = null;
        if (follow)
        {
            shadow = new BestShotShadow(engine, e => e.Scenes.SceneLoaded += (_, _) =>
            {
                if (GameManager.manager != null) GameManager.manager.m_NumRoundsToWin = LongMatch;
            });
            // The copy lets its match end after the same tick as the match does.
            var copy = shadow.Shadow;
            copy.TickPlayed += () =>
            {
                if (copy.Tick == endAfter) EndAtNextRound(copy.Engine!);
            };
            recorder.Follower = copy;
        }
        ReplayFile? file = null;
        recorder.Recorded += f => file ??= f;
        engine.InputSource = recorder;
        engine.Scenes.LoadNow("2Player");
        GameManager.manager!.m_NumRoundsToWin = LongMatch;
        var steps = new Stopwatch();
        double worst = 0;
        long ticks = 0;
        for (; file == null && ticks < (MatchSeconds + 120) * 60; ticks++)
        {
            long before = steps.ElapsedTicks;
            steps.Start();
            engine.Step(TickClock.TickSeconds);
            steps.Stop();
            worst = Math.Max(worst, (steps.ElapsedTicks - before) * 1000.0 / Stopwatch.Frequency);
            if (ticks + 1 == endAfter) EndAtNextRound(engine);
        }
        if (file == null || !file.Header.Finished) throw new InvalidOperationException("the long match did not reach its winner screen");
        shadow?.Shadow.Settle();
        return (new Match(engine, file), shadow, steps.Elapsed.TotalMilliseconds * 1000 / ticks, worst);
    }

    /// <summary>The next round won ends the match.</summary>
    private static void EndAtNextRound(Engine engine)
    {
        using var scope = engine.Enter();
        var gm = GameManager.manager!;
        int most = 0;
        foreach (var t in gm.m_Tanks) most = Math.Max(most, t.m_Wins);
        gm.m_NumRoundsToWin = most + 1;
    }

    /// <summary>What opening cost before the copy: a new engine, the match from its start to the lead unseen, then the first tick.</summary>
    private static double FromStart(ReplayFile file, ShotTrace best)
    {
        var watch = Stopwatch.StartNew();
        var engine = ReplayVerify.NewEngine(visuals: true);
        GameContent.UseLevels(engine, MatchRules.LevelsOf(file.Header));
        engine.Scenes.SceneLoaded += (_, _) =>
        {
            if (GameManager.manager != null) GameManager.manager.m_NumRoundsToWin = LongMatch;
        };
        var player = new ReplayPlayer(engine, file, MatchRules.Instance);
        player.Start();
        engine.Visuals = false;
        engine.LayoutForDrawing = false;
        player.StepTick();
        while (engine.Time.FrameCount < best.KillFrame - BestShotViewer.LeadTicks && player.StepTick()) { }
        engine.Visuals = true;
        engine.LayoutForDrawing = true;
        engine.Ui.Layout();
        player.StepTick();
        watch.Stop();
        return watch.Elapsed.TotalMilliseconds;
    }
}
