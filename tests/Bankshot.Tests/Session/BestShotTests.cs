using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Session;

public class BestShotTests
{
    /// <summary>
    /// Bots play a match to its winner screen while it is recorded and a copy follows it a tick behind; BEST
    /// SHOT then starts from the copy's save from before the best kill, playing at most a second unseen to three
    /// seconds before it (nothing from the match's start): the same shot kills at the same frame along the same
    /// path, every state hash since the save matches the recording's, the stretch round the hit goes at a quarter
    /// speed, and it closes a moment after the hit. Opened again, it plays the same. Survival and a party of
    /// three get the same.
    /// </summary>
    [Theory]
    [InlineData("2Player", 12, 2)]
    [InlineData("2Player", 4, 3)]
    [InlineData("1Player", 2, 1)]
    public void Best_shot_plays_the_best_kill_again_from_a_save_slowed_round_the_hit_then_closes(string scene, int seed, int players)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false }) { RethrowFailures = true };
        bool survival = scene == "1Player";
        if (!survival && players != Seats.Fewest) Seats.Write(engine.Store, players);
        var seats = new int[players];
        for (int i = 0; i < players; i++) seats[i] = i + 1;
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, new MatchBot(engine, seats));
        using var shadow = new BestShotShadow(engine);
        recorder.Follower = shadow.Shadow;
        ReplayFile? finished = null;
        recorder.Recorded += f => { if (f.Header.Finished) finished = f; };
        engine.InputSource = recorder;
        engine.Scenes.LoadNow(scene);
        Assert.True(engine.StepUntil(() => finished != null, 900f, TickClock.TickSeconds), "no finished match");
        shadow.Shadow.Settle();
        Assert.Null(shadow.Shadow.Failure);
        Assert.Equal(finished!.Header.Ticks, shadow.Shadow.Tick);
        Assert.InRange(shadow.Shadow.SavesHeld, 2, BestShotShadow.SavesKept + 1);
        var gm = GameManager.manager!;
        if (!survival) Assert.Equal(players, gm.m_Tanks.Count);
        var best = ShotPaths.Of(engine).BestOf(gm);
        Assert.NotNull(best);
        Assert.True(shadow.Holds(best));

        for (int opened = 0; opened < 2; opened++)
        {
            using var viewer = new BestShotViewer(shadow, finished, best!);
            ShowsTheBestKill(viewer, best!, BestShotShadow.SaveEveryTicks, () => viewer.Advance(1f / 60f));
        }
    }

    /// <summary>
    /// <paramref name="viewer"/>, just opened after at most <paramref name="unseen"/> ticks played unseen, shows
    /// <paramref name="best"/> again as the match played it, each <paramref name="frame"/> a drawn frame's worth.
    /// </summary>
    private static void ShowsTheBestKill(BestShotViewer viewer, ShotTrace best, int unseen, Action frame)
    {
        var replayed = ShotPaths.Of(viewer.Engine);
        Assert.InRange(viewer.OpeningTicks, 0, unseen);
        Assert.True(viewer.OpeningTicks < BestShotViewer.LeadTicks);
        Assert.InRange(viewer.Engine.Time.FrameCount, best.KillFrame - 181, best.KillFrame - 179);
        Assert.False(replayed.LastKill.Killed && replayed.LastKill.KillFrame == best.KillFrame);
        Assert.InRange(viewer.ToHit, 2.9, 3.1);

        int frames = 0, slowFrames = 0;
        bool hitSeen = false;
        while (!viewer.Closed && frames < 60 * 30)
        {
            frame();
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
        Assert.True(viewer.Matching, "the copy played from its save does not match the recording");
        // 0.6 s before the hit to 0.5 s after it at a quarter speed: about 4.4 s of the viewer's time.
        Assert.InRange(slowFrames, 250, 280);
        Assert.InRange(frames, 440, 500);
        Assert.Equal(0, viewer.Engine.Failures);
    }

    /// <summary>
    /// The copy only listens: the match records the same inputs, hashes and end with a copy following it as
    /// without one, and the copy refuses to play from its save with another match's recording.
    /// </summary>
    [Fact]
    public void A_copy_following_changes_nothing_of_the_match_and_refuses_another_recording()
    {
        var alone = Record(12, follow: false, out _, out _);
        var followed = Record(12, follow: true, out var shadow, out _);
        var other = Record(13, follow: false, out _, out _);
        using (shadow)
        {
            // The saved file byte for byte, but for the date it was made.
            Assert.Equal(Undated(alone), Undated(followed));
            shadow!.Shadow.Settle();
            Assert.Throws<InvalidOperationException>(() => shadow.Shadow.Resume(other));
            Assert.NotNull(shadow.Shadow.Resume(followed));
        }
    }

    private static byte[] Undated(ReplayFile f) => new ReplayFile(f.Header with { Date = "" }, f.RawStream, f.SecondHashes, f.EndHash).ToBytes();

    /// <summary>
    /// The replay viewer offers B once it has been to the end of the replay; B shows the best kill from its last
    /// save before it (less than a save's ticks unseen), as BEST SHOT does, and then the viewer stands where it
    /// stood, its hashes still matching.
    /// </summary>
    [Fact]
    public void The_replay_viewer_shows_the_best_kill_from_its_saves_once_it_has_seen_the_end()
    {
        var file = Record(12, follow: false, out _, out var best);
        using var viewer = new ReplayViewer(file, "best.bankshot-replay", null);
        viewer.OpenBestShot();
        Assert.False(viewer.BestShotReady);
        Assert.Null(viewer.BestShot);
        viewer.Seek(viewer.Length);
        Assert.True(viewer.BestShotReady);
        viewer.Seek(viewer.Length / 3);
        long at = viewer.Tick;
        viewer.OpenBestShot();
        var shown = viewer.BestShot!;
        Assert.Equal("ESC, B, SPACE OR CLICK: BACK TO THE REPLAY", shown.Hint);
        ShowsTheBestKill(shown, best, ReplayViewer.CheckpointTicks, () => viewer.Advance(1f / 60f));
        Assert.Null(viewer.BestShot);
        Assert.Equal(at, viewer.Tick);
        Assert.True(viewer.Matching);
    }

    private static ReplayFile Record(int seed, bool follow, out BestShotShadow? shadow, out ShotTrace best)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false }) { RethrowFailures = true };
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, new MatchBot(engine, 1, 2));
        shadow = follow ? new BestShotShadow(engine) : null;
        recorder.Follower = shadow?.Shadow;
        ReplayFile? finished = null;
        recorder.Recorded += f => { if (f.Header.Finished) finished = f; };
        engine.InputSource = recorder;
        engine.Scenes.LoadNow("2Player");
        Assert.True(engine.StepUntil(() => finished != null, 900f, TickClock.TickSeconds), "no finished match");
        best = new ShotTrace();
        best.CopyFrom(ShotPaths.Of(engine).BestOf(GameManager.manager)!);
        return finished!;
    }

    /// <summary>
    /// The players paused a second before the best kill: BEST SHOT passes the paused ticks unseen (the pause card
    /// never shows) and the same kill comes.
    /// </summary>
    [Fact]
    public void A_pause_just_before_the_best_kill_never_shows_in_best_shot()
    {
        var unpaused = Record(12, follow: false, out _, out var first);
        long pauseAt = first.KillFrame - unpaused.Header.Clock.FrameCount - 60;
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = 12, LogToStderr = false }) { RethrowFailures = true };
        var keys = new EscapeOver(new MatchBot(engine, 1, 2));
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, keys);
        using var shadow = new BestShotShadow(engine);
        recorder.Follower = shadow.Shadow;
        ReplayFile? finished = null;
        recorder.Recorded += f => { if (f.Header.Finished) finished = f; };
        engine.InputSource = recorder;
        engine.Scenes.LoadNow("2Player");
        for (long step = 0; finished == null && step < 900 * 60; step++)
        {
            // Escape tapped: the pause card for two seconds, then Escape again plays on.
            keys.Escape = step == pauseAt || step == pauseAt + 120;
            engine.Step(TickClock.TickSeconds);
        }
        Assert.NotNull(finished);
        Assert.NotEmpty(finished!.Header.Pauses);
        var best = ShotPaths.Of(engine).BestOf(GameManager.manager)!;
        Assert.Equal((first.Bounces, first.Victim), (best.Bounces, best.Victim));

        using var viewer = new BestShotViewer(shadow, finished, best);
        var replayed = ShotPaths.Of(viewer.Engine);
        bool hitSeen = false;
        for (int frames = 0; !viewer.Closed && frames < 60 * 30; frames++)
        {
            Assert.NotEqual(0f, viewer.Engine.Time.Scale);
            viewer.Advance(1f / 60f);
            hitSeen |= replayed.LastKill.Killed && replayed.LastKill.KillFrame == best.KillFrame;
        }
        Assert.True(viewer.Closed);
        Assert.True(hitSeen, "the best kill did not happen again");
        Assert.True(viewer.Matching);
    }

    /// <summary>The bots' input with Escape held while <see cref="Escape"/> says so.</summary>
    private sealed class EscapeOver(IInputSource bots) : IInputSource
    {
        public bool Escape;

        public void Poll(InputState input)
        {
            bots.Poll(input);
            input.SetKey(Key.Escape, Escape);
        }
    }
}
