using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Online;

/// <summary>
/// The real match played ahead on guesses over the relay on 127.0.0.1: bots on both sides, as fast as the
/// inputs cross (so each side guesses as far as the window lets it, and goes back often). What each side
/// confirms must be the match one machine plays with the same inputs, event for event, tick for tick.
/// </summary>
[Collection(NetworkCollection.Name)]
public class RollbackMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(60, 0.05)]
    [InlineData(120, 0.20)]
    [InlineData(250, 0.05)]
    public void Bots_online_with_rollback_give_the_offline_match_tick_for_tick(int latency, double loss)
    {
        // The host's window would draw the joiner's tank eased after each jump a wrong guess caused: never further
        // than three units from its true place, and only where a guess was put right.
        float drawnApart = 0;
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 3, LatencyMilliseconds = latency, Loss = loss, RoundsToWin = 1, Spectator = true, Paced = false, MaxWallSeconds = 90, Rollback = true,
            Meddle = r =>
            {
                if (r.Host.Match is not { } match) return;
                match.SmoothedPlayer = 2;
                var (tank, shift) = match.DrawnShift();
                if (tank != null) drawnApart = Math.Max(drawnApart, shift.Length());
            },
        });
        Assert.True(run.Run(), run.Summary());
        output.WriteLine(run.Summary());
        var (host, guest, watcher) = (run.Host, run.Guest, run.Watcher!);
        Copies.AssertSameMatch(host, guest);
        Copies.AssertSameMatch(host, watcher);
        int both = Math.Min(host.Hashes.Count, guest.Hashes.Count);
        Assert.True(both >= 3, run.Summary());
        Assert.Equal(host.Hashes[..both], guest.Hashes[..both]);
        Assert.Null(host.Session.DesyncSecond ?? guest.Session.DesyncSecond);
        int all = Math.Min(both, watcher.Hashes.Count);
        Assert.Equal(host.Hashes[..all], watcher.Hashes[..all]);
        Assert.True(host.Session.Rollbacks.Rollbacks + guest.Session.Rollbacks.Rollbacks > 0, run.Summary());
        Assert.InRange(drawnApart, latency >= 120 ? 1e-3f : 0f, 3f);
        // Each copy's saves are a few slots reused all match long (a save on most frames, hundreds in all): a slot
        // freed too late would have it make more and more as the match went on, one freed too early would have
        // lost the world a wrong guess went back to (above).
        foreach (var side in new[] { host, guest })
            Assert.InRange(side.Match!.SaveSlotsKept, 1, LockstepLimits.SaveSlots);

        // The same inputs on one machine, no network and no going back: the very same transcript.
        int ticks = host.Session.ConfirmedTick;
        var offline = new StringWriter();
        var alone = new OnlineMatch(host.Match!.Setup, roundsToWin: 1, transcript: offline);
        for (int t = 0; t < ticks; t++)
        {
            alone.RunTick(t, host.Inputs[t].player1, host.Inputs[t].player2);
            alone.Confirmed(t);
        }
        Assert.Equal(offline.ToString(), host.TranscriptThrough(ticks));

        // Each side's replay holds the confirmed ticks only: their inputs as played, each second's confirmed hash.
        foreach (var side in new[] { host, guest })
        {
            var replay = Assert.Single(side.Recordings);
            Assert.True(replay.Header.Finished);
            // A finished match's replay ends at its end: the side that confirms that first plays on at the winner
            // screen while the other catches up, so its session may have confirmed more ticks than the replay holds.
            Assert.InRange(replay.Header.Ticks, 1, side.Session.ConfirmedTick);
            Assert.Equal(side.Hashes.Take(replay.SecondHashes.Count), replay.SecondHashes);
            var reader = new InputStreamReader(replay.RawStream);
            reader.TryRead(out _); // the input the match's first tick compares with
            for (int t = 0; reader.TryRead(out var recorded); t++)
            {
                var (p1, p2) = side.Inputs[t];
                Assert.Equal((p1.Horizontal, p1.Vertical, p1.Fire, p2.Horizontal, p2.Vertical, p2.Fire),
                    (recorded.Player1.X, recorded.Player1.Y, recorded.Player1.Fire, recorded.Player2.X, recorded.Player2.Y, recorded.Player2.Fire));
            }
        }
    }

    /// <summary>
    /// The window's copy keeps no transcript, so it learns the match is over from the match controller itself:
    /// fed a finished online match's confirmed inputs, it ends at the same tick with the same winner.
    /// </summary>
    [Fact]
    public void A_copy_without_a_transcript_sees_the_match_end_and_its_winner()
    {
        using var run = new NetMatchRunner(new NetRunOptions { Seed = 3, RoundsToWin = 1, Paced = false, MaxWallSeconds = 60, Rollback = true });
        Assert.True(run.Run(), run.Summary());
        var host = run.Host;
        Assert.True(host.Match!.MatchOver);
        var window = new OnlineMatch(host.Match.Setup, roundsToWin: 1);
        int t = 0;
        for (; t < host.Session.ConfirmedTick && !window.MatchOver; t++)
        {
            window.RunTick(t, host.Inputs[t].player1, host.Inputs[t].player2);
            window.Confirmed(t);
        }
        Assert.True(window.MatchOver, $"no end in {t} ticks");
        Assert.Equal(host.Match.Winner, window.Winner);
        Assert.NotEqual(0, window.Winner);
    }
}
