using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Online;

/// <summary>
/// A spectator's timeline over what it has received: host, joiner and spectator in this process over UDP on
/// 127.0.0.1 (bounded in wall time), the spectator's own copy driven as a player drives it.
/// </summary>
[Collection(NetworkCollection.Name)]
public class SpectatorTimelineTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Live, the spectator's copy follows the session's to the tick; paused, the stream goes on arriving and the
    /// session's copy goes on playing it (nothing the spectator does reaches the match: the players' hashes all
    /// match); back to live it catches up a few seconds a frame. Afterwards seeks back and forward, through the
    /// saves kept and past them, land on the state hash straight play had at that tick, and the copy plays on
    /// from there as straight play did.
    /// </summary>
    [Fact]
    public void Pausing_loses_nothing_going_live_catches_up_and_seeks_land_on_the_hash_of_straight_play()
    {
        SpectatorTimeline? timeline = null;
        int stage = 0, pausedAt = 0, liveWhenPaused = 0, receivedWhenPaused = 0, catchUpFrames = 0;
        bool followedLive = false, stayedPaused = false, streamGrew = false;
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 4, Spectator = true, Paced = false, MaxWallSeconds = 120,
            // The host pauses the match for two seconds, early on: a notch on the bar, and a stretch seeks pass.
            Press = side => side.Name == "host" && side.Session.Tick is >= 200 and < 205 or >= 320 and < 325 ? WireButtons.Pause : WireButtons.None,
            Until = r =>
            {
                var watcher = r.Watcher!;
                if (timeline == null && watcher.Match != null)
                {
                    timeline = new SpectatorTimeline(watcher.Session.Setup!, watcher.Session, roundsToWin: null);
                    timeline.MarksFrom(watcher.Match);
                    // A stream just begun (nothing, or the first frame's few ticks): every key, and a seek far
                    // past it, stay inside it.
                    foreach (var key in Enum.GetValues<TimelineKey>()) if (key != TimelineKey.Leave) timeline.Press(key);
                    timeline.Seek(1000);
                    Assert.Equal(timeline.LiveTick, timeline.Tick);
                    timeline.Press(TimelineKey.Start);
                    Assert.Equal(0, timeline.Tick);
                    timeline.Press(TimelineKey.Live);
                }
                if (timeline == null) return false;
                timeline.Frame(1 / 60f);
                int live = timeline.LiveTick;
                switch (stage)
                {
                    case 0 when live >= 600:
                        followedLive = timeline.Live && timeline.Tick == live;
                        timeline.Press(TimelineKey.Pause);
                        (pausedAt, liveWhenPaused, receivedWhenPaused) = ((int)timeline.Tick, live, watcher.Session.WatchedTicks);
                        stage = 1;
                        break;
                    case 1 when live >= liveWhenPaused + 900:
                        stayedPaused = timeline.Paused && timeline.Tick == pausedAt;
                        streamGrew = watcher.Session.WatchedTicks >= receivedWhenPaused + 600;
                        timeline.Press(TimelineKey.Live);
                        stage = 2;
                        break;
                    case 2:
                        catchUpFrames++;
                        if (timeline.Tick == timeline.LiveTick) stage = 3;
                        break;
                }
                return r.Sides.All(s => s.Done);
            },
        });
        Assert.True(run.Run(), run.Summary());
        output.WriteLine(run.Summary());
        Assert.True(stage == 3, $"stage {stage}");
        Assert.True(followedLive, "live, the spectator's copy did not stand where the session's did");
        Assert.True(stayedPaused, "the paused copy moved");
        Assert.True(streamGrew, "the stream stopped arriving while the spectator was paused");
        Assert.InRange(catchUpFrames, 1, 8);
        Assert.Single(timeline!.PauseMarks);
        Assert.InRange(timeline.PauseMarks[0], 200 / 60.0, 215 / 60.0);
        var (host, guest, watcher) = (run.Host, run.Guest, run.Watcher!);
        Assert.Null(host.Session.DesyncSecond);
        Assert.Null(watcher.Session.DesyncSecond);
        int all = Math.Min(host.Hashes.Count, watcher.Hashes.Count);
        Assert.Equal(host.Hashes[..all], guest.Hashes[..all]);

        // Straight play's hash after second k is watcher.Hashes[k - 1].
        var t = timeline!;
        int seconds = Math.Min(watcher.Hashes.Count, t.LiveTick / 60);
        Assert.True(seconds >= 30, $"only {seconds} s watched");
        int saves = t.Checkpoints;
        // Seconds 4 and 5 stood still: the host had paused.
        foreach (int second in new[] { seconds, 7, 21, 2, seconds - 3, 1, 5, 4, 15 })
        {
            t.SeekTick(second * 60);
            Assert.Equal(second * 60, t.Tick);
            Assert.True(watcher.Hashes[second - 1] == t.StateHash(), $"a seek to second {second} landed elsewhere");
        }
        Assert.Equal(saves, t.Checkpoints);
        // From the last seek, played on tick by tick as straight play did.
        for (int second = 16; second <= 25; second++)
        {
            while (t.Tick < second * 60) Assert.True(t.StepTick());
            Assert.True(watcher.Hashes[second - 1] == t.StateHash(), $"after a seek, second {second} went another way");
        }
        // Never past live.
        t.SeekTick(t.LiveTick + 500);
        Assert.Equal(t.LiveTick, t.Tick);
        Assert.False(t.StepTick());
    }

    /// <summary>Merged batches from the host arrive lost, late, twice, overlapping or forged: only what extends the stream without a gap is taken.</summary>
    [Theory]
    [InlineData(0u, 10, 10)]            // the first batch
    [InlineData(5u, 10, 0)]             // a gap: nothing
    [InlineData(uint.MaxValue, 10, 0)]  // a forged first tick far out (once read as tick -1)
    [InlineData(0x8000_0000u, 10, 0)]
    [InlineData(0u, 0, 0)]              // an empty batch
    public void The_received_stream_grows_only_without_a_gap(uint first, int ticks, int expected)
    {
        var stream = new WatchedStream();
        var pairs = new WireInput[2 * ticks];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = new WireInput((sbyte)i, 0, WireButtons.None);
        stream.Take(first, pairs);
        Assert.Equal(expected, stream.Ticks);
        // Overlapping and repeated batches add only what is new, and never change what was taken.
        var more = new WireInput[2 * 20];
        for (int i = 0; i < more.Length; i++) more[i] = new WireInput(100, (sbyte)i, WireButtons.Fire);
        stream.Take(0, more);
        stream.Take(0, more);
        Assert.Equal(20, stream.Ticks);
        for (int tick = 0; tick < expected; tick++) Assert.Equal((sbyte)(2 * tick), stream.Player1(tick).X);
        for (int tick = expected; tick < 20; tick++) Assert.Equal(more[2 * tick], stream.Player1(tick));
    }
}
