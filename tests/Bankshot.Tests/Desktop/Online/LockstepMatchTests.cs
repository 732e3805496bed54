using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Online;

/// <summary>
/// Host, joiner and spectator in this one process over UDP on 127.0.0.1, through a relay that adds the round
/// trip and the loss. Each run is bounded in wall time and ends by itself.
/// </summary>
[Collection(NetworkCollection.Name)]
public class LockstepMatchTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(40, 0.0)]
    [InlineData(120, 0.0)]
    [InlineData(0, 0.05)]
    [InlineData(40, 0.05)]
    [InlineData(120, 0.05)]
    public void Bots_play_the_same_match_on_both_sides_and_the_spectator_sees_it_too(int latency, double loss)
    {
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 3, LatencyMilliseconds = latency, Loss = loss, RoundsToWin = 1, Spectator = true, Paced = false, MaxWallSeconds = 90,
        });
        Assert.True(run.Run(), run.Summary());
        output.WriteLine(run.Summary());
        var (host, guest, watcher) = (run.Host, run.Guest, run.Watcher!);
        Assert.Contains("match_end", host.Transcript.ToString());
        Copies.AssertSameMatch(host, guest);
        Copies.AssertSameMatch(host, watcher);
        Copies.AssertSameMatch(guest, watcher);
        Assert.True(host.Hashes.Count >= 3, run.Summary());
        // The copies stop at slightly different ticks after the match; every second they all played must agree.
        int both = Math.Min(host.Hashes.Count, guest.Hashes.Count), all = Math.Min(both, watcher.Hashes.Count);
        Assert.Equal(host.Hashes[..both], guest.Hashes[..both]);
        Assert.Equal(host.Hashes[..all], watcher.Hashes[..all]);
        Assert.True(host.Session.HashesCompared > 0 && guest.Session.HashesCompared > 0);
        Assert.Null(host.Session.DesyncSecond);
        Assert.Equal(host.Match!.Winner, guest.Match!.Winner);
    }
}

internal static class Copies
{
    /// <summary>
    /// Two copies played one match, event for event, over every tick both of them played. They stop at
    /// different ticks after its end (the host plays on for the spectator, who is a second behind), and on the
    /// winner screen a shell still in flight can still kill, so only the copy that ran longer may have written
    /// that. The ticks both played must hold the whole match, up to its end.
    /// </summary>
    public static void AssertSameMatch(NetMatchRunner.Side a, NetMatchRunner.Side b)
    {
        int both = Math.Min(a.TicksPlayed, b.TicksPlayed);
        string x = a.TranscriptThrough(both), y = b.TranscriptThrough(both);
        Assert.Contains("\"event\":\"match_end\"", x);
        Assert.Equal(x, y);
    }
}

[Collection(NetworkCollection.Name)]
public class LockstepTroubleTests
{
    // Two rounds to win: long enough that every trouble below comes in the middle of play.
    private static NetRunOptions Short(int seed = 5) => new() { Seed = seed, RoundsToWin = 2, Paced = false, MaxWallSeconds = 60 };

    [Fact]
    public void A_player_leaving_mid_round_sends_the_other_back_with_a_message()
    {
        using var run = new NetMatchRunner(Short() with
        {
            Meddle = r => { if (r.Guest.Session.Tick >= 400) r.Guest.Session.Leave(); },
        });
        run.Run();
        Assert.True(run.Host.Session.EndMessage != null, $"guest: {run.Guest.Session.EndMessage} at {run.Guest.Session.Tick}, host at {run.Host.Session.Tick} {run.Host.Session.Phase} over {run.Host.Match?.MatchOver} {run.WallSeconds}");
        Assert.Equal("PLAYER 2 left the game", run.Host.Session.EndMessage);
        Assert.Equal("you left the game", run.Guest.Session.EndMessage);
        Assert.False(run.Host.Match!.MatchOver);
        // The broken-off match is recorded on both sides, and each recording plays back to the same hashes.
        foreach (var side in new[] { run.Host, run.Guest })
        {
            var replay = side.Match!.Replay;
            Assert.NotNull(replay);
            Assert.True(replay!.SecondHashes.Count >= 6);
            Assert.Equal(0, ReplayVerify.Verify(replay, TextWriter.Null, TextWriter.Null));
        }
    }

    [Fact]
    public void A_line_gone_silent_counts_as_dropped()
    {
        bool cut = false;
        using var run = new NetMatchRunner(Short() with
        {
            SilenceMilliseconds = 1500, // the game's 5 s, shortened so the test does not sit waiting
            Meddle = r => { if (!cut && r.Host.Session.Tick >= 300) { cut = true; r.CutTheLine(); } },
        });
        run.Run();
        Assert.StartsWith("PLAYER 2 dropped", run.Host.Session.EndMessage);
        Assert.StartsWith("PLAYER 1 dropped", run.Guest.Session.EndMessage);
    }

    [Fact]
    public void Another_version_is_refused_by_name()
    {
        using var run = new NetMatchRunner(Short() with { HostVersion = "1.4.0", GuestVersion = "1.3.2" });
        run.Run();
        Assert.Equal("this game is version 1.3.2, the host runs 1.4.0", run.Guest.Session.EndMessage);
        Assert.Null(run.Host.Match);
        Assert.Equal(SessionPhase.Connecting, run.Host.Session.Phase);
    }

    [Fact]
    public void A_third_player_is_refused_and_the_match_goes_on()
    {
        using var run = new NetMatchRunner(Short());
        using var third = LiteNetTransport.Join(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, run.Host.Transport.Port), PeerRole.Player, 0,
            new TransportOptions { BindAddress = System.Net.IPAddress.Loopback, JoinCode = run.Host.Transport.JoinCode });
        using var session = new LockstepSession(third, SessionRole.Guest);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (session.Phase != SessionPhase.Ended && clock.Elapsed.TotalSeconds < 10)
        {
            foreach (var side in run.Sides) side.Session.AdvanceUnpaced(2, default);
            session.AdvanceUnpaced(2, default);
            Thread.Sleep(1);
        }
        Assert.Equal("the game already has two players (join as a spectator to watch)", session.EndMessage);
        Assert.True(run.Run());
        Copies.AssertSameMatch(run.Host, run.Guest);
    }

    [Fact]
    public void A_copy_fed_a_different_input_is_caught_and_both_sides_name_the_second()
    {
        using var run = new NetMatchRunner(Short() with
        {
            // From tick 240 (control is on from the third second) the joiner's copy sees player 1 steer hard left.
            TamperGuest = (tick, p1, p2) => tick >= 240 ? (new WireInput(-127, 0, p1.Buttons), p2) : (p1, p2),
        });
        run.Run();
        int? second = run.Host.Session.DesyncSecond;
        Assert.True(second != null, run.Summary() + run.Host.Transcript + run.Guest.Transcript);
        Assert.InRange(second!.Value, 5, 6);
        Assert.Equal(second, run.Guest.Session.DesyncSecond);
        Assert.Equal($"the two games went different ways at second {second} of play; both replays are kept", run.Host.Session.EndMessage);
        Assert.Equal(run.Host.Session.EndMessage, run.Guest.Session.EndMessage);
    }

    [Fact]
    public void Space_on_the_winner_screen_plays_again_on_both_sides_and_Escape_closes_the_advert_before_it()
    {
        int restarts = 0;
        using var run = new NetMatchRunner(Short() with
        {
            RoundsToWin = 1,
            MaxWallSeconds = 90,
            // Player 1 presses Space once the winner screen is up, then Escape while the advert covers the game.
            Press = side =>
            {
                if (side.Name != "host") return WireButtons.None;
                var e = side.Match!.Engine;
                if (e.Adverts.IsShowing) return (e.Time.FrameCount / 10) % 2 == 0 ? WireButtons.Pause : WireButtons.None;
                return Bankshot.Game.MatchRules.Instance.IsFinished(e) ? WireButtons.Space : WireButtons.None;
            },
            Until = r =>
            {
                restarts = FirstRounds(r.Host);
                return restarts >= 2 && FirstRounds(r.Guest) >= 2;
            },
        });
        run.Run();
        Assert.True(restarts >= 2, run.Summary() + run.Host.Transcript);
        Assert.Contains("match_end", run.Host.Transcript.ToString());
        Assert.Null(run.Host.Session.DesyncSecond);
        Assert.Equal(SessionPhase.Playing, run.Host.Session.Phase);
        int both = Math.Min(run.Host.Hashes.Count, run.Guest.Hashes.Count);
        Assert.Equal(run.Host.Hashes[..both], run.Guest.Hashes[..both]);
        // The match played again is recorded too when the run breaks it off, not only the first.
        Assert.Equal([true, false], run.Host.Recordings.Select(r => r.Header.Finished));
    }

    private static int FirstRounds(NetMatchRunner.Side side) =>
        System.Text.RegularExpressions.Regex.Count(side.Transcript.ToString(), "\"event\":\"round_start\"[^\n]*\"round\":1,");
}
