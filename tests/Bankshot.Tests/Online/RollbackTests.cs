using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Online;

/// <summary>
/// Rollback play, on a match of a few numbers: each side plays ahead on guesses of the other's input and goes
/// back when a guess was wrong, yet what both sides confirm must be, tick for tick, the match one machine plays
/// with the same inputs.
/// </summary>
public class RollbackTests
{
    private const int Ticks = 600;

    private static (LockstepSession host, LockstepSession guest, NumbersGame hostGame, NumbersGame guestGame) Sessions(
        ISessionTransport hostEnd, ISessionTransport guestEnd, bool guestRollback = true, int guestBendsFrom = int.MaxValue)
    {
        var host = new LockstepSession(hostEnd, SessionRole.Host, seed: 1, colour: 0xE69F00, rollback: true);
        var guest = new LockstepSession(guestEnd, SessionRole.Guest, colour: 0x0072B2, rollback: guestRollback);
        var hostGame = new NumbersGame();
        var guestGame = new NumbersGame(guestBendsFrom);
        host.Started += _ => host.Game = hostGame;
        guest.Started += _ => guest.Game = guestGame;
        return (host, guest, hostGame, guestGame);
    }

    /// <summary>What each side's player pressed, tick by tick, given its delay: the tick's input is the one read when it was scheduled.</summary>
    private static List<(WireInput, WireInput)> Pressed(WireInput[] player1, int delay1, WireInput[] player2, int delay2, int ticks) =>
        Enumerable.Range(0, ticks).Select(t => (player1[Math.Max(0, t - delay1)], player2[Math.Max(0, t - delay2)])).ToList();

    [Theory]
    [InlineData(0, 0.0, true)]
    [InlineData(1, 0.0, true)]
    [InlineData(4, 0.05, true)]
    [InlineData(9, 0.05, true)]
    [InlineData(9, 0.20, true)]
    [InlineData(14, 0.20, true)]
    [InlineData(5, 0.05, false)] // a lockstep joiner: the rollback host still plays the very same match
    public void Played_ahead_over_a_slow_lossy_line_both_sides_confirm_the_offline_match_tick_for_tick(int steps, double loss, bool guestRollback)
    {
        var line = new SlowPipe(steps, loss, seed: steps + 7);
        var (host, guest, hostGame, guestGame) = Sessions(line.HostEnd, line.GuestEnd, guestRollback);
        var p1 = NumbersGame.Player(1, Ticks + 64);
        var p2 = NumbersGame.Player(2, Ticks + 64);
        for (int step = 0; step < 40 * Ticks && (hostGame.ConfirmedStates.Count < Ticks || guestGame.ConfirmedStates.Count < Ticks); step++)
        {
            // One tick at most a turn, so each tick's input is known from its number alone.
            host.AdvanceUnpaced(1, p1[host.Tick]);
            guest.AdvanceUnpaced(1, p2[guest.Tick]);
            line.Step();
        }

        Assert.True(hostGame.ConfirmedStates.Count >= Ticks && guestGame.ConfirmedStates.Count >= Ticks,
            $"confirmed {hostGame.ConfirmedStates.Count} and {guestGame.ConfirmedStates.Count} ticks");
        var offline = NumbersGame.Offline(Pressed(p1, host.Delay, p2, guest.Delay, Ticks));
        Assert.Equal(offline, hostGame.ConfirmedStates.Take(Ticks));
        Assert.Equal(offline, guestGame.ConfirmedStates.Take(Ticks));
        Assert.Null(host.DesyncSecond);
        Assert.Null(guest.DesyncSecond);
        Assert.True(host.HashesCompared >= Ticks / 60 - 1, $"{host.HashesCompared} hashes compared");
        Assert.InRange(host.Tick - host.ConfirmedTick, 0, LockstepLimits.PredictionTicks);
        if (steps > 0)
        {
            // The line was slow enough that guesses were made, some wrong, and put right.
            Assert.True(host.Rollbacks.Rollbacks > 0);
            Assert.True(hostGame.Loads > 0);
            Assert.InRange(host.Rollbacks.Longest, 1, LockstepLimits.SaveSlots);
        }
    }

    [Fact]
    public void A_held_back_line_is_guessed_up_to_the_window_then_waited_for_and_the_wrong_guess_undone()
    {
        var line = new SlowPipe(steps: 0, loss: 0);
        var (host, guest, hostGame, guestGame) = Sessions(line.HostEnd, line.GuestEnd);
        var still = new WireInput(0, 0, WireButtons.None);
        var turn = new WireInput(90, -40, WireButtons.Fire);
        void Frame(WireInput guestInput)
        {
            host.Advance(1 / 60.0, still);
            guest.Advance(1 / 60.0, guestInput);
            line.Step();
        }

        for (int i = 0; i < 60; i++) Frame(still);
        int heldFrom = guest.Tick;
        line.GuestEnd.Hold = true;
        // The guest turns and fires; the host hears nothing of it and plays on, guessing the guest keeps still,
        // more and more slowly as it finds itself ahead, until it reaches the window and waits.
        for (int i = 0; i < 90; i++) Frame(turn);

        Assert.Equal(host.ConfirmedTick + LockstepLimits.PredictionTicks, host.Tick);
        Assert.True(host.ConfirmedTick <= heldFrom + guest.Delay + 1, $"confirmed {host.ConfirmedTick}, held from {heldFrom}");
        Assert.True(host.WaitingText?.StartsWith("waiting for PLAYER 2", StringComparison.Ordinal), $"{host.WaitingSeconds} s waited, tick {host.Tick}, confirmed {host.ConfirmedTick}");
        Assert.Equal(0, host.Rollbacks.Rollbacks);
        ulong guessed = hostGame.StateHash();

        line.GuestEnd.Hold = false;
        Frame(turn); // the guest's next packet carries all it held back
        Frame(turn);

        // Back to the first wrong guess and forward again, in that one frame: every tick on a guess played again.
        Assert.Equal(1, host.Rollbacks.Rollbacks);
        Assert.Equal(LockstepLimits.PredictionTicks, host.Rollbacks.Longest);
        Assert.Null(host.WaitingText);
        for (int i = 0; i < 120; i++) Frame(turn);
        int both = Math.Min(hostGame.ConfirmedStates.Count, guestGame.ConfirmedStates.Count);
        Assert.True(both > heldFrom + 60, $"confirmed {both} ticks");
        var offline = NumbersGame.Offline(guestGame.ConfirmedInputs.Take(both));
        Assert.Equal(offline, hostGame.ConfirmedStates.Take(both));
        Assert.Equal(offline, guestGame.ConfirmedStates.Take(both));
        Assert.DoesNotContain(guessed, offline);
        Assert.Equal(turn, hostGame.ConfirmedInputs[heldFrom + 2].p2);
        Assert.Null(host.DesyncSecond);
    }

    [Fact]
    public void Copies_that_part_are_still_caught_at_the_second_they_parted()
    {
        var line = new SlowPipe(steps: 3, loss: 0.05);
        var (host, guest, hostGame, guestGame) = Sessions(line.HostEnd, line.GuestEnd, guestBendsFrom: 150);
        var p1 = NumbersGame.Player(1, 1000);
        var p2 = NumbersGame.Player(2, 1000);
        for (int step = 0; step < 4000 && host.Phase != SessionPhase.Ended && guest.Phase != SessionPhase.Ended; step++)
        {
            host.AdvanceUnpaced(1, p1[host.Tick]);
            guest.AdvanceUnpaced(1, p2[guest.Tick]);
            line.Step();
        }
        Assert.Equal(3, host.DesyncSecond ?? guest.DesyncSecond);
    }

    [Theory]
    [InlineData(0, 0.0)]
    [InlineData(120, 0.05)]
    [InlineData(250, 0.20)]
    public void Over_the_relay_in_real_time_both_sides_confirm_the_offline_match(int roundTripMilliseconds, double loss)
    {
        // Real UDP on 127.0.0.1 through the relay, a frame of 1/60 s at a time: about three seconds of play.
        var options = new TransportOptions { GameVersion = "9.9.9", BindAddress = System.Net.IPAddress.Loopback, AnswerDiscovery = false };
        using var hostEnd = LiteNetTransport.Host(0, options);
        using var relay = new LinkSimulator(hostEnd.Port, roundTripMilliseconds, loss, seed: roundTripMilliseconds + 1);
        using var guestEnd = LiteNetTransport.Join(relay.Address, PeerRole.Player, 0x0072B2, options with { JoinCode = hostEnd.JoinCode });
        var (host, guest, hostGame, guestGame) = Sessions(hostEnd, guestEnd);
        var p1 = NumbersGame.Player(1, 4000);
        var p2 = NumbersGame.Player(2, 4000);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < 20 && Math.Min(hostGame.ConfirmedStates.Count, guestGame.ConfirmedStates.Count) < 180)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Advance(now - last, p1[host.Tick]);
            guest.Advance(now - last, p2[guest.Tick]);
            last = now;
            Thread.Sleep(15);
        }

        int both = Math.Min(hostGame.ConfirmedStates.Count, guestGame.ConfirmedStates.Count);
        Assert.True(both >= 180, $"confirmed {both} ticks in {clock.Elapsed.TotalSeconds:0.0} s: {host.EndMessage ?? guest.EndMessage}");
        Assert.Equal(hostGame.ConfirmedInputs.Take(both), guestGame.ConfirmedInputs.Take(both));
        var offline = NumbersGame.Offline(hostGame.ConfirmedInputs.Take(both));
        Assert.Equal(offline, hostGame.ConfirmedStates.Take(both));
        Assert.Equal(offline, guestGame.ConfirmedStates.Take(both));
        Assert.Null(host.DesyncSecond ?? guest.DesyncSecond);
    }

    [Fact]
    public void A_rollback_session_will_not_drive_a_game_that_cannot_go_back()
    {
        var line = new SlowPipe(steps: 0, loss: 0);
        using var host = new LockstepSession(line.HostEnd, SessionRole.Host, rollback: true);
        var error = Assert.Throws<ArgumentException>(() => host.Game = new OnlyForward());
        Assert.Contains("IRollbackGame", error.Message);
    }

    private sealed class OnlyForward : ILockstepGame
    {
        public void RunTick(int tick, WireInput player1, WireInput player2) { }
        public ulong StateHash() => 0;
    }
}
