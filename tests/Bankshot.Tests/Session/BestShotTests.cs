using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Session;

public class BestShotTests
{
    /// <summary>
    /// Bots play a match to its winner screen while it is recorded; BEST SHOT plays the recording again from
    /// three seconds before the best kill: the same shot kills at the same frame along the same path, the
    /// stretch round the hit goes at a quarter speed, and it closes a moment after the hit. Survival and a
    /// party of three get the same.
    /// </summary>
    [Theory]
    [InlineData("2Player", 12, 2)]
    [InlineData("2Player", 4, 3)]
    [InlineData("1Player", 2, 1)]
    public void Best_shot_plays_the_best_kill_again_slowed_round_the_hit_then_closes(string scene, int seed, int players)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false }) { RethrowFailures = true };
        bool survival = scene == "1Player";
        if (!survival && players != Seats.Fewest) Seats.Write(engine.Store, players);
        var seats = new int[players];
        for (int i = 0; i < players; i++) seats[i] = i + 1;
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, new MatchBot(engine, seats));
        ReplayFile? finished = null;
        recorder.Recorded += f => { if (f.Header.Finished) finished = f; };
        engine.InputSource = recorder;
        engine.Scenes.LoadNow(scene);
        Assert.True(engine.StepUntil(() => finished != null, 900f, TickClock.TickSeconds), "no finished match");
        var gm = GameManager.manager!;
        if (!survival) Assert.Equal(players, gm.m_Tanks.Count);
        var best = ShotPaths.Of(engine).BestOf(gm);
        Assert.NotNull(best);

        using var viewer = new BestShotViewer(finished!, best!);
        var replayed = ShotPaths.Of(viewer.Engine);
        Assert.InRange(viewer.Engine.Time.FrameCount, best!.KillFrame - 181, best.KillFrame - 179);
        Assert.False(replayed.LastKill.Killed && replayed.LastKill.KillFrame == best.KillFrame);
        Assert.InRange(viewer.ToHit, 2.9, 3.1);

        int frames = 0, slowFrames = 0;
        bool hitSeen = false;
        while (!viewer.Closed && frames < 60 * 30)
        {
            viewer.Advance(1f / 60f);
            frames++;
            if (viewer.Slowed) slowFrames++;
            if (!hitSeen && replayed.LastKill.Killed && replayed.LastKill.KillFrame == best.KillFrame)
            {
                hitSeen = true;
                var again = replayed.LastKill;
                Assert.Equal((best.Id, best.Bounces, best.Victim, best.Count), (again.Id, again.Bounces, again.Victim, again.Count));
                for (int i = 0; i < best.Count; i++) Assert.Equal(best[i], again[i]);
            }
        }
        Assert.True(viewer.Closed);
        Assert.True(hitSeen, "the best kill did not happen again");
        // 0.6 s before the hit to 0.5 s after it at a quarter speed: about 4.4 s of the viewer's time.
        Assert.InRange(slowFrames, 250, 280);
        Assert.InRange(frames, 440, 500);
        Assert.Equal(0, viewer.Engine.Failures);
    }
}
