using System.Diagnostics;
using System.Globalization;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Desktop;

/// <summary>
/// `simulate --soak ROUNDS`: bots play match after match in one engine, alternating "2Player" and "1Player",
/// each match on a seed drawn from --seed. At the start of every round's play it checks that nothing has
/// leaked: the projectile holder is empty, every live node is still reachable from an open scene, and the
/// match scene (tanks and the arena level left out) holds exactly as many nodes as it did in its first round.
/// After every match it samples the managed heap. Prints one JSON line of figures; exit code 1 on any problem.
/// </summary>
public static class Soak
{
    /// <summary>No round of bot play should last longer than this; a longer one counts as stuck.</summary>
    public const double RoundBoundSeconds = 600;

    /// <summary>
    /// A tank makes a few pieces of its own on first use (its track marks when it first drives, its explosion
    /// when it first dies), so two rounds with as many tanks may differ by a handful of nodes per tank. A leak
    /// grows round after round and passes this allowance within a dozen rounds.
    /// </summary>
    public const int LazyPiecesAllowance = 6;

    public static int Run(SimulateOptions options, TextWriter output, TextWriter error)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = options.Seed, ConfigFolder = options.ConfigFolder, LogToStderr = false });
        if (options.Levels != null) GameContent.UseLevels(engine, options.Levels);
        Simulator.ForwardLog(engine, error);
        var seeds = new RandomSource(options.Seed);
        var bot2 = new MatchBot(engine, 1, 2);
        var bot1 = new MatchBot(engine, 1);
        var baseline = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        var watch = Stopwatch.StartNew();
        int rounds = 0, matches = 0, stuck = 0;
        long frames = 0;
        double memoryStart = -1, memoryPeak = 0, memoryEnd = 0;
        int nodesAfterMatchLoad = -1;

        while (rounds < options.SoakRounds)
        {
            string scene = matches % 2 == 0 ? "2Player" : "1Player";
            int matchSeed = seeds.Range(1, int.MaxValue);
            engine.Random.Reseed(matchSeed);
            engine.InputSource = scene == "1Player" ? bot1 : bot2;
            engine.Time.Scale = 1;
            engine.Scenes.Load(scene);
            engine.Step(Simulator.Frame);
            frames++;

            var gm = GameManager.manager;
            if (gm == null) { problems.Add($"{scene}: no match controller after loading"); break; }
            bool over = false;
            int firstRoundNodes = -1;
            double roundStarted = engine.Time.NowPrecise;
            void OnPlay(GameManager g)
            {
                roundStarted = engine.Time.NowPrecise;
                CheckRound(engine, g, scene, baseline, problems, rounds);
            }
            void OnScored(GameManager g)
            {
                rounds++;
                if (g.m_GameWinner != null || rounds >= options.SoakRounds) over = true;
            }
            gm.RoundPlayStarted += OnPlay;
            gm.RoundScored += OnScored;
            _ = firstRoundNodes;

            while (!over)
            {
                engine.Step(Simulator.Frame);
                frames++;
                if (engine.Time.NowPrecise - roundStarted > RoundBoundSeconds)
                {
                    stuck++;
                    problems.Add($"{scene} round {gm.m_RoundNumber} (match seed {matchSeed}, {LevelName(engine)}): no end within {RoundBoundSeconds} s; {TankStates(gm)}");
                    break;
                }
            }
            gm.RoundPlayStarted -= OnPlay;
            gm.RoundScored -= OnScored;
            matches++;

            GC.Collect();
            GC.WaitForPendingFinalizers();
            double mb = GC.GetTotalMemory(true) / (1024.0 * 1024.0);
            if (memoryStart < 0 && matches >= 2) memoryStart = mb; // after both scenes have warmed up
            memoryPeak = Math.Max(memoryPeak, mb);
            memoryEnd = mb;
            if (problems.Count > 20) break;
        }

        // Leaving the match: with only an empty scene left, every node made must be gone.
        SceneManager.Register("SoakEmpty", _ => { });
        engine.Scenes.Load("SoakEmpty");
        engine.StepFrames(3, Simulator.Frame);
        nodesAfterMatchLoad = engine.LiveNodeCount;
        if (nodesAfterMatchLoad != 0) problems.Add($"{nodesAfterMatchLoad} nodes still alive after leaving the matches");
        if (engine.Failures > 0) problems.Add($"{engine.Failures} exception(s) inside behaviours; the last: {engine.LastFailure?.Message}");
        if (memoryStart > 0 && memoryEnd > memoryStart * 1.5 + 16) problems.Add($"managed memory grew from {memoryStart:0.0} MB to {memoryEnd:0.0} MB");

        watch.Stop();
        double sim = engine.Time.NowPrecise, wall = watch.Elapsed.TotalSeconds;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv,
            $"{{\"event\":\"soak\",\"rounds\":{rounds},\"matches\":{matches},\"frames\":{frames},\"sim_seconds\":{sim:0.###},\"wall_seconds\":{wall:0.###},\"speed\":{(wall > 0 ? sim / wall : 0):0.#},\"failures\":{engine.Failures},\"stuck_rounds\":{stuck},\"problems\":{problems.Count},\"nodes_left\":{nodesAfterMatchLoad},\"memory_start_mb\":{Math.Max(0, memoryStart):0.0},\"memory_end_mb\":{memoryEnd:0.0},\"memory_peak_mb\":{memoryPeak:0.0}}}"));
        foreach (var p in problems) error.WriteLine("soak: " + p);
        return problems.Count == 0 ? 0 : 1;
    }

    private static void CheckRound(Engine engine, GameManager gm, string scene, Dictionary<string, int> baseline, List<string> problems, int round)
    {
        // Anything still flying from the last round. A shrapnel burst's spent spawner may stay behind (it has no
        // body and does nothing; the next round's end clears it with the rest), so only bodies count.
        var holder = GameManager.bullet_parent;
        if (holder != null)
        {
            var names = new List<string>();
            foreach (var c in holder.Children)
                if (c.GetComponentInChildren<Rigidbody>(includeInactive: true) != null) names.Add(c.Name);
            if (names.Count > 0)
                problems.Add($"{scene} round {gm.m_RoundNumber}: {names.Count} projectiles left over from the last round ({string.Join(", ", names)})");
        }

        int reachable = 0;
        int levelNodes = 0;
        foreach (var s in engine.Scenes.OpenScenes)
        {
            int n = 0;
            foreach (var r in s.Roots) n += Count(r);
            reachable += n;
            if (IsLevel(s.Name)) levelNodes += n;
        }
        if (reachable != engine.LiveNodeCount)
            problems.Add($"{scene} round {gm.m_RoundNumber}: {engine.LiveNodeCount - reachable} live nodes belong to no open scene");

        int tankNodes = 0;
        foreach (var t in gm.m_Tanks)
            if (t.m_Instance != null && !t.m_Instance.IsDestroyed) tankNodes += Count(t.m_Instance);
        // Power-ups and heart pickups come and go with the clock by design; they are counted by their holders.
        int pickups = 0;
        var bonusHolder = engine.Find("Bonus Parent");
        if (bonusHolder != null) pickups += Count(bonusHolder) - 1;
        var hearts = round_controller.rc?.heart_parent;
        if (hearts != null && !hearts.IsDestroyed) pickups += Count(hearts) - 1;
        int matchNodes = reachable - levelNodes - tankNodes - pickups;
        // From the second round on every piece made on first use (track marks, explosions) exists already.
        if (gm.m_RoundNumber < 2) return;
        // Each tank brings a few pieces of its own outside its tree (track marks, its explosion), and a
        // survival round adds a tank: so rounds are compared with earlier rounds that had as many tanks.
        string key = scene + " with " + gm.m_Tanks.Count.ToString(CultureInfo.InvariantCulture) + " tanks";
        if (!baseline.TryGetValue(key, out int expected)) baseline[key] = matchNodes;
        else if (matchNodes > expected + LazyPiecesAllowance * gm.m_Tanks.Count)
            problems.Add($"{scene} round {gm.m_RoundNumber} (soak round {round + 1}): the match scene holds {matchNodes} nodes, {expected} in its first round with as many tanks");
    }

    /// <summary>Where each living tank stands and whether it can drive and shoot, for a stuck round's report.</summary>
    private static string TankStates(GameManager gm)
    {
        var parts = new List<string>();
        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            var t = gm.m_Tanks[i];
            var n = t.m_Instance;
            if (n == null || n.IsDestroyed || !n.ActiveInHierarchy) continue;
            var p = n.Position;
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"tank {i} at ({p.X:0.0}, {p.Z:0.0}) drive={t.m_Movement?.Enabled} shoot={t.m_Shooting?.Enabled}"));
        }
        return string.Join("; ", parts);
    }

    private static string LevelName(Engine engine)
    {
        foreach (var s in engine.Scenes.OpenScenes)
            if (IsLevel(s.Name)) return s.Name;
        return "no level";
    }

    private static int Count(Node n)
    {
        int c = 1;
        foreach (var ch in n.Children) c += Count(ch);
        return c;
    }

    /// <summary>An arena level scene: a built-in or player's "Level…", or a generated "Maze-…".</summary>
    private static bool IsLevel(string scene) =>
        scene.StartsWith("Level", StringComparison.Ordinal) || scene.StartsWith(MazeGenerator.Prefix, StringComparison.Ordinal);
}
