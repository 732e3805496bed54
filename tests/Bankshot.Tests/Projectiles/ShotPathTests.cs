using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Support;
using Complete;
using Xunit;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Tests.Projectiles;

public class ShotPathTests
{
    private readonly record struct Seen(int Round, Kind Kind, int Shooter, int Bounces, int BouncePoints, bool Self, double Flight, int Id, bool Drawn);

    /// <summary>
    /// Bots play whole matches: every round's killing shot has the kind, shooter and bounces the match card gives
    /// it, a marked point for every bounce, and is the one the end phase draws; the best is the most bounces, never
    /// a self-kill. Seeds are played from 5 on until the matches so far have shown a kill banked off two walls or
    /// more and a kill by a shrapnel fragment, so a new level or weapon kind that changes what a seed draws does not leave the test without one.
    /// </summary>
    [Fact]
    public void Every_killing_shot_is_recorded_as_the_match_card_counts_it()
    {
        int most = 0;
        bool fragment = false;
        for (int seed = 5; seed < 25 && (most < 2 || !fragment); seed++)
        {
            var (bounces, shrapnel) = KillingShotsMatchTheCard(seed);
            most = Math.Max(most, bounces);
            fragment |= shrapnel;
        }
        Assert.True(most >= 2, "twenty bot matches without a kill banked off two walls or more");
        Assert.True(fragment, "twenty bot matches without a kill by a shrapnel fragment");
    }

    /// <summary>Plays seed's match, checks every round's killing shot, and says the most bounces of a kill seen and whether a shrapnel fragment killed.</summary>
    private static (int Bounces, bool Shrapnel) KillingShotsMatchTheCard(int seed)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false }) { RethrowFailures = true };
        engine.InputSource = new MatchBot(engine, 1, 2);
        engine.Scenes.LoadNow("2Player");
        engine.Step(Simulator.Frame);
        var gm = GameManager.manager!;
        var paths = ShotPaths.Of(engine);
        var seen = new List<Seen>();
        gm.RoundScored += g =>
        {
            var k = paths.RoundKill(g, g.m_RoundNumber);
            if (k == null) return;
            int marked = 0;
            for (int i = 0; i < k.Count; i++) if (k[i].Bounce) marked++;
            seen.Add(new Seen(g.m_RoundNumber, k.Kind, k.Shooter, k.Bounces, marked, k.SelfKill, k.Flight, k.Id, ShotPaths.EndPhaseShot(engine) == k));
        };
        Assert.True(engine.StepUntil(() => gm.end_game, 600f, Simulator.Frame), "the match did not end");

        var rounds = gm.GetComponent<MatchStats>()!.rounds;
        foreach (var r in rounds)
        {
            if (r.KilledBy == null) continue;
            var s = Assert.Single(seen, x => x.Round == r.Round);
            Assert.Equal((r.Kind!.Value, r.KilledBy.Value + 1, r.Bounces), (s.Kind, s.Shooter, s.Bounces));
            Assert.Equal(s.Bounces, s.BouncePoints);
            Assert.True(s.Drawn, $"round {r.Round}: the end phase draws another shot");
            // Only the beam, or a shell fired into a tank at point-blank range, hits in the tick it left the barrel.
            Assert.True(s.Flight > 0 || s.Kind == Kind.Laser || s.Bounces == 0, $"round {r.Round}: a {s.Kind} kill after {s.Bounces} bounces took no time");
        }
        var best = seen.Where(s => !s.Self).OrderByDescending(s => s.Bounces).ThenByDescending(s => s.Flight).First();
        Assert.Equal(best.Id, paths.BestOf(gm)!.Id);
        Assert.Equal(0, engine.Failures);
        return (seen.Count == 0 ? 0 : seen.Max(s => s.Bounces), seen.Exists(s => s.Kind == Kind.Shrapnel));
    }

    [Fact]
    public void Self_kills_are_never_best_a_tie_goes_to_the_longer_flight_and_SHOT_PATH_OFF_draws_none()
    {
        using var m = new MatchWorld();
        var e = m.Engine;
        var paths = ShotPaths.Of(e);
        var gun0 = m.Gm.m_Tanks[0].m_Shooting!;

        int Shot(TankShooting by, int bounces, float seconds)
        {
            int id = paths.Begin(e, by, Kind.Normal, new Vector3(0, 0.5f, 0));
            for (int b = 0; b < bounces; b++) paths.Bounce(e, id, new Vector3(b, 0.5f, 1));
            m.World.Seconds(seconds);
            return id;
        }

        // Round 1: a two-bounce kill by player 1, drawn while the round ends.
        m.UntilPlay();
        int first = Shot(gun0, 2, 0.5f);
        m.Health(1).TakeDamage(100f, new ShotCause(gun0, Kind.Normal, 2, first));
        m.World.Frames(2);
        var drawn = ShotPaths.EndPhaseShot(e);
        Assert.NotNull(drawn);
        Assert.Equal((first, 1, 2, 2, false), (drawn!.Id, drawn.Shooter, drawn.Victim, drawn.Bounces, drawn.SelfKill));
        Assert.Equal(new Vector3(1, 0.5f, 1), drawn[2].At);
        Assert.True(drawn[2].Bounce && !drawn[3].Bounce);
        ShotPathSetting.Write(e.Store, false);
        Assert.Null(ShotPaths.EndPhaseShot(e));
        ShotPathSetting.Write(e.Store, true);
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);
        Assert.Null(ShotPaths.EndPhaseShot(e)); // the next round's start shows none

        // Round 2: player 1 kills themself off five walls: the round's shot, not the match's best.
        m.UntilPlay();
        int own = Shot(gun0, 5, 0.2f);
        m.Health(0).TakeDamage(100f, new ShotCause(gun0, Kind.Normal, 5, own));
        m.World.Frames(2);
        Assert.Equal(own, ShotPaths.EndPhaseShot(e)!.Id);
        Assert.True(paths.LastKill.SelfKill);
        Assert.Equal(first, paths.BestOf(m.Gm)!.Id);
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);

        // Round 3: two bounces again, but a longer flight: the new best. A hit of no recorded path changes nothing.
        m.UntilPlay();
        int longer = Shot(gun0, 2, 1.5f);
        m.Health(1).TakeDamage(100f, new ShotCause(gun0, Kind.Normal, 9));
        Assert.Equal(first, paths.BestOf(m.Gm)!.Id);
        m.WinRound(0);
        m.UntilPlay();
        gun0 = m.Gm.m_Tanks[0].m_Shooting!;
        m.Health(1).TakeDamage(100f, new ShotCause(gun0, Kind.Normal, 2, longer));
        Assert.Equal(longer, paths.BestOf(m.Gm)!.Id);
        Assert.Equal(0, e.Failures);
    }

    [Fact]
    public void A_path_longer_than_its_buffer_keeps_its_start_and_follows_the_projectile_to_its_end()
    {
        using var w = new TestWorld();
        var paths = ShotPaths.Of(w.Engine);
        int id = paths.Begin(w.Engine, null, Kind.Guided, Vector3.Zero);
        for (int i = 1; i <= ShotTrace.Capacity + 20; i++) paths.Point(w.Engine, id, new Vector3(i, 0, 0));
        var trace = paths.Find(id)!;
        paths.End(w.Engine, id, new Vector3(-1, 0, 7));
        Assert.Equal(ShotTrace.Capacity, trace.Count);
        Assert.Equal(Vector3.Zero, trace[0].At);
        Assert.Equal(new Vector3(-1, 0, 7), trace[trace.Count - 1].At);
        Assert.Equal(0, trace.Shooter);
        Assert.True(trace.Ended);
        // A fragment of an unknown shell starts at its burst.
        int fragment = paths.Branch(w.Engine, 9999, new Vector3(2, 0, 2), new Vector3(2.5f, 0, 2), null, Kind.Shrapnel, 1);
        var f = paths.Find(fragment)!;
        Assert.Equal((2, new Vector3(2, 0, 2), 1), (f.Count, f[0].At, f.Bounces));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("OFF", false)]
    [InlineData("  off ", false)]
    [InlineData("ON", true)]
    [InlineData("", true)]
    [InlineData("OFFF", true)]
    [InlineData("O\u0000FF", true)]
    public void The_setting_reads_OFF_only_when_it_says_so(string? stored, bool on)
    {
        using var w = new TestWorld();
        if (stored != null) w.Engine.Store.SetString(ShotPathSetting.Key, stored);
        Assert.Equal(on, ShotPathSetting.Read(w.Engine.Store));
        w.Engine.Store.SetInt(ShotPathSetting.Key, 0); // a number where text belongs: the default
        Assert.True(ShotPathSetting.Read(w.Engine.Store));
        ShotPathSetting.Write(w.Engine.Store, false);
        Assert.Equal(("OFF", "SHOT PATH: OFF"), (w.Engine.Store.GetString(ShotPathSetting.Key), ShotPathSetting.Caption(false)));
    }
}
