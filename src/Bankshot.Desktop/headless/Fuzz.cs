using System.Diagnostics;
using System.Globalization;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Desktop;

/// <summary>Several input sources feeding one frame, in order (later ones may override earlier ones).</summary>
public sealed class CombinedInput : IInputSource
{
    private readonly IInputSource[] _sources;
    public CombinedInput(params IInputSource[] sources) => _sources = sources;
    public void Poll(InputState state)
    {
        foreach (var s in _sources) s.Poll(state);
    }
}

/// <summary>What a fuzz run saw.</summary>
public sealed class FuzzReport
{
    public double SimSeconds, WallSeconds, LongestRoundSeconds;
    public long Frames, Actions;
    public int Rounds, Matches, SceneLoads, Failures, StuckRounds;
    public readonly Dictionary<string, double> SecondsByScene = new(StringComparer.Ordinal);
    public readonly List<string> Problems = new();
    public bool Ok => Failures == 0 && StuckRounds == 0 && Problems.Count == 0;
}

/// <summary>
/// `simulate --fuzz SECONDS`: a careless player hammers keys, pads and fingers at random moments in every
/// scene — boot, menu, both matches, pause, winner screen, restart — while bots keep the tanks fighting so
/// rounds go on ending. Every few minutes it jumps to another scene so all of them get their share.
/// It fails on any exception inside a behaviour and on any round that has not ended within
/// <see cref="RoundBoundSeconds"/> of unpaused game time.
/// </summary>
public static class Fuzz
{
    public const double RoundBoundSeconds = 600;
    /// <summary>Time between forced jumps to a random scene, in seconds of real (unscaled) play.</summary>
    public const double SceneHopSeconds = 240;
    private static readonly string[] Scenes = { "Boot", "MobilMenu", "2Player", "1Player" };

    public static FuzzReport Run(int seed, double seconds, string? configFolder, TextWriter? error = null, LevelCatalog? levels = null)
    {
        GameContent.RegisterScenes();
        var report = new FuzzReport();
        var engine = new Engine(new EngineOptions { Seed = seed, ConfigFolder = configFolder, LogToStderr = false });
        if (levels != null) GameContent.UseLevels(engine, levels);
        Simulator.ForwardLog(engine, error);
        var fuzz = new FuzzInput(engine, seed * 7919 + 13);
        engine.InputSource = new CombinedInput(new MatchBot(engine, 1, 2), fuzz);
        var hops = new RandomSource(seed + 101);
        engine.Scenes.LoadNow("Boot");
        var watch = Stopwatch.StartNew();

        GameManager? watched = null;
        int lastRound = -1;
        double roundStartGameTime = 0;
        double nextHop = SceneHopSeconds;
        while (engine.Time.UnscaledNow < seconds)
        {
            engine.Step(Simulator.Frame);
            report.Frames++;
            string scene = engine.Scenes.ActiveSceneName;
            report.SecondsByScene[scene] = report.SecondsByScene.GetValueOrDefault(scene) + Simulator.Frame;

            var gm = GameManager.manager;
            if (gm != null && !gm.IsDestroyed)
            {
                if (gm != watched) { watched = gm; lastRound = -1; report.Matches++; }
                if (gm.m_RoundNumber != lastRound)
                {
                    if (lastRound > 0) report.Rounds++;
                    lastRound = gm.m_RoundNumber;
                    roundStartGameTime = engine.Time.NowPrecise;
                }
                // Scaled time: a paused round is not a stuck one. The winner screen waits for the player by design.
                double length = engine.Time.NowPrecise - roundStartGameTime;
                if (!gm.end_game) report.LongestRoundSeconds = Math.Max(report.LongestRoundSeconds, length);
                if (!gm.end_game && length > RoundBoundSeconds)
                {
                    report.StuckRounds++;
                    report.Problems.Add($"{scene} round {gm.m_RoundNumber} has not ended after {length:0} s of play");
                    roundStartGameTime = engine.Time.NowPrecise;
                }
            }

            if (engine.Time.UnscaledNow >= nextHop)
            {
                nextHop += SceneHopSeconds;
                engine.Scenes.Load(Scenes[hops.Range(0, Scenes.Length)]);
                report.SceneLoads++;
            }
        }
        watch.Stop();
        report.SimSeconds = engine.Time.UnscaledNow;
        report.WallSeconds = watch.Elapsed.TotalSeconds;
        report.Actions = fuzz.Actions;
        report.Failures = engine.Failures;
        if (engine.Failures > 0) report.Problems.Add($"{engine.Failures} exception(s) inside behaviours; the last: {engine.LastFailure}");
        return report;
    }

    public static int RunCommand(int seed, double seconds, string? configFolder, TextWriter output, TextWriter error, LevelCatalog? levels = null)
    {
        var r = Run(seed, seconds, configFolder, error, levels);
        var inv = CultureInfo.InvariantCulture;
        var scenes = string.Join(",", r.SecondsByScene.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => string.Create(inv, $"\"{(kv.Key.Length == 0 ? "(none)" : kv.Key)}\":{kv.Value:0}")));
        output.WriteLine(string.Create(inv,
            $"{{\"event\":\"fuzz\",\"sim_seconds\":{r.SimSeconds:0},\"wall_seconds\":{r.WallSeconds:0.###},\"frames\":{r.Frames},\"actions\":{r.Actions},\"matches\":{r.Matches},\"rounds\":{r.Rounds},\"longest_round_seconds\":{r.LongestRoundSeconds:0.#},\"scene_loads\":{r.SceneLoads},\"failures\":{r.Failures},\"stuck_rounds\":{r.StuckRounds},\"seconds_by_scene\":{{{scenes}}}}}"));
        foreach (var p in r.Problems) error.WriteLine("fuzz: " + p);
        return r.Ok ? 0 : 1;
    }
}
