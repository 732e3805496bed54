using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Session;
using Bankshot.Tests.Support;
using Complete;
using Xunit;

namespace Bankshot.Tests.Snapshot;

/// <summary>
/// A world saved at a tick and put back plays on exactly as the world that never stopped: the state hash at every
/// later tick and the whole world every few ticks, for each scene, at random ticks and at the moments where the
/// most is in flight. Each save is put back at once, and after the same engine played on past it (as a rollback
/// does).
/// </summary>
public class WorldRestoreTests
{
    private static Engine Start(string scene, int seed, bool hard = false)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        engine.InputSource = new ScriptedSticks(engine, scene == "1Player" ? 1 : 2, seed);
        engine.Scenes.LoadNow(scene);
        if (hard)
        {
            using var scope = engine.Enter();
            if (GameManager.manager != null) GameManager.manager.hard = true;
        }
        return engine;
    }

    private static List<int> RandomTicks(int seed, int count, int ticks)
    {
        var random = new System.Random(seed);
        var picked = new SortedSet<int>();
        while (picked.Count < count) picked.Add(random.Next(1, ticks - 60));
        return picked.ToList();
    }

    private static void AssertSweeps(RestoreSweep sweep, IReadOnlyList<int> saves)
    {
        foreach (int playOn in new[] { 0, 37 })
        {
            var difference = sweep.Run(saves, playOn);
            Assert.True(difference == null, difference);
        }
    }

    [Theory]
    [InlineData("MobilMenu", 1, 600)]
    [InlineData("2Player", 3, 3000)]
    public void A_world_put_back_at_random_ticks_plays_on_as_the_one_that_never_stopped(string scene, int seed, int ticks)
    {
        var sweep = new RestoreSweep(() => Start(scene, seed), ticks);
        AssertSweeps(sweep, RandomTicks(seed, 8, ticks));
    }

    /// <summary>Every tank in play is handed a special weapon each second it has none and fires it, so missiles fly and the laser burns.</summary>
    private static void HandOutWeapons(Engine engine, int tick)
    {
        if (tick % 20 != 0) return;
        using var scope = engine.Enter();
        var gm = GameManager.manager;
        if (gm == null) return;
        var kinds = new[] { TankShooting.bullet_types.Guided, TankShooting.bullet_types.Laser, TankShooting.bullet_types.Shrapnel, TankShooting.bullet_types.Big };
        for (int i = 0; i < gm.m_Tanks.Count; i++)
        {
            if (gm.m_Tanks[i].m_Shooting is not { IsActiveAndEnabled: true, m_Fired: false, bullet_type: TankShooting.bullet_types.Normal } gun) continue;
            var kind = kinds[(tick / 20 + tick / 140 + i) % kinds.Length];
            gun.bullet_type = kind;
            gun.chance_muzzle(kind);
            gun.Fire();
        }
    }

    [Fact]
    public void A_world_put_back_at_the_hard_moments_of_a_match_plays_on_as_the_one_that_never_stopped()
    {
        var moments = new HardMoments();
        var sweep = new RestoreSweep(() => Start("2Player", 5), 4200, HandOutWeapons, moments.Watch);
        Assert.Equal(["explosion", "fade", "laser", "level swap", "missile", "moving wall", "round change"], moments.First.Keys.Order().ToArray());
        AssertSweeps(sweep, moments.Ticks);
    }

    /// <summary>Survival in its hard mode from round one, with the AI brought up to twenty tanks as in round 20.</summary>
    private static Engine SurvivalAt20(int seed)
    {
        var engine = Start("1Player", seed, hard: true);
        using var scope = engine.Enter();
        engine.StepUntil(() => GameManager.manager is { m_RoundNumber: >= 1, ending: false } && round_controller.rc != null, 10, TickClock.TickSeconds);
        engine.StepFrames(120, TickClock.TickSeconds);
        var rc = round_controller.rc!;
        rc.health = 1_000_000; // hearts absorb every hit, so the player lives through the sweep
        for (int i = 0; i < 40 && GameManager.manager!.m_Tanks.Count < 21; i++)
        {
            rc.tank_spawn();
            rc.get_waypoint(WaypointList.wp_list?.waypoint_list);
        }
        Assert.Equal(21, GameManager.manager!.m_Tanks.Count);
        return engine;
    }

    [Fact]
    public void A_survival_world_of_twenty_AI_tanks_put_back_plays_on_as_the_one_that_never_stopped()
    {
        var moments = new HardMoments();
        var sweep = new RestoreSweep(() => SurvivalAt20(2), 1500, moments: moments.Watch);
        Assert.Contains("explosion", moments.First.Keys);
        AssertSweeps(sweep, RandomTicks(2, 5, 1500).Concat(moments.Ticks).Distinct().Order().ToList());
    }

    /// <summary>A recorded match played back: its ticks' input by the engine's frame, so a world put back gets them again.</summary>
    private sealed class RecordedTicks : IInputSource
    {
        private readonly Engine _engine;
        private readonly List<TickInput> _ticks;
        private long _first;

        public RecordedTicks(Engine engine, List<TickInput> ticks)
        {
            _engine = engine;
            _ticks = ticks;
            _first = engine.Time.FrameCount;
            // The match scene puts the recorded clock back as it is built, in the first tick: count from there.
            engine.Scenes.SceneBuilding += _ => _first = engine.Time.FrameCount - 1;
        }

        public void Poll(InputState input)
        {
            int i = (int)(_engine.Time.FrameCount - _first - 1);
            if (i >= 0 && i < _ticks.Count) _ticks[i].ApplyTo(_engine);
        }
    }

    [Fact]
    public void A_replay_put_back_at_random_ticks_plays_on_as_the_one_that_never_stopped()
    {
        var file = ReplayRoundTripTests.RecordAfterMenu("2Player", 7, 50);
        var ticks = new List<TickInput>();
        var reader = new InputStreamReader(file.RawStream);
        reader.TryRead(out _); // the tick before the match, which the player puts in as it starts
        while (reader.TryRead(out var t)) ticks.Add(t);
        Engine Watch()
        {
            GameContent.RegisterScenes();
            var engine = new Engine(new EngineOptions { Seed = 1, LogToStderr = false });
            new ReplayPlayer(engine, file, MatchRules.Instance).Start();
            engine.InputSource = new RecordedTicks(engine, ticks);
            return engine;
        }
        var sweep = new RestoreSweep(Watch, (int)file.Header.Ticks);
        // The harness plays the recorded match itself: it ends on the recording's own hash.
        Assert.Equal(file.EndHash, MatchRules.Instance.Hash(sweep.Straight));
        AssertSweeps(sweep, RandomTicks(7, 6, (int)file.Header.Ticks));
    }
}
