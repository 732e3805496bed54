using Bankshot.Desktop;
using Bankshot.Platform;

namespace Bankshot.Tests.Desktop.Online;

/// <summary>
/// A stranger who can forge the joiner's source address, on 127.0.0.1: its datagrams reach the host from the
/// very address the joiner's own come from. None of them may end the match, move a tank, or count against
/// the real joiner. Every run is bounded in datagrams and in wall time.
/// </summary>
public class ForgedPacketTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static NetRunOptions Short() => new() { Seed = 5, RoundsToWin = 2, Paced = false, MaxWallSeconds = 90 };

    [Fact]
    public void Forged_datagrams_from_the_joiners_address_neither_end_nor_bend_the_match()
    {
        int forged = 0, bursts = 0;
        byte[]? request = null;
        using var run = new NetMatchRunner(Short() with
        {
            // From the fourth second, a burst every half second of play for ten bursts.
            Meddle = r =>
            {
                int t = r.Host.Session.Tick;
                if (t < 240 + 30 * bursts || bursts >= 10) return;
                bursts++;
                // A newer connection request from the joiner's own address: taken for a reconnection, it would close the real one.
                request ??= Forgeries.CaughtRequest(r.Host.Transport.JoinCode);
                r.GuestLine!.ForgeFromJoiner(request);
                forged++;
                foreach (var d in Forgeries.Burst(t))
                {
                    r.GuestLine!.ForgeFromJoiner(d);
                    forged++;
                }
            },
        });
        run.Run();
        Assert.True(run.Host.Session.EndMessage == null && run.Guest.Session.EndMessage == null, run.Host.Session.EndMessage + " / " + run.Guest.Session.EndMessage);
        output.WriteLine(run.Summary() + $" forged sent {forged}, dropped as forged {run.Host.Transport.ForgedPackets}, malformed {run.Host.Transport.MalformedPackets}");
        Assert.True(forged > 1000);
        Assert.Null(run.Host.Session.DesyncSecond);
        Copies.AssertSameMatch(run.Host, run.Guest);
        Assert.True(run.Host.Transport.ForgedPackets > 100);
        Assert.Equal(0, run.Host.Transport.MalformedPackets);
    }
}

/// <summary>A peer that keeps its connection open (its transport answers pings) but sends no game: the wait ends.</summary>
public class SilentPeerTests
{
    private static TransportOptions Loopback(string code = "") => new() { BindAddress = System.Net.IPAddress.Loopback, JoinCode = code };

    private static void Pump(Func<bool> done, double seconds, params Action[] polls)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in polls) p();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void A_joiner_that_takes_the_seat_and_says_nothing_is_dropped_within_the_silence()
    {
        using var hostTransport = LiteNetTransport.Host(0, Loopback());
        using var host = new LockstepSession(hostTransport, SessionRole.Host, seed: 1) { SilenceSeconds = 1.5 };
        using var ghost = LiteNetTransport.Join(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, hostTransport.Port), PeerRole.Player, 0, Loopback(hostTransport.JoinCode));
        var heard = new Bankshot.Tests.Online.RecordingListener();
        host.Started += _ => host.Game = new IdleGame();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Pump(() => host.Phase == SessionPhase.Ended, 8, () => host.AdvanceUnpaced(4, default), () => ghost.Poll(heard));
        Assert.Equal("PLAYER 2 dropped: nothing heard for 5 s", host.EndMessage);
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.4, 4);
        Assert.Single(heard.Connected); // the ghost's connection itself stayed up all along
    }

    [Fact]
    public void A_host_that_lets_a_joiner_in_and_never_starts_is_dropped_within_the_silence()
    {
        using var hostTransport = LiteNetTransport.Host(0, Loopback());
        var heard = new Bankshot.Tests.Online.RecordingListener();
        using var joiner = LiteNetTransport.Join(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, hostTransport.Port), PeerRole.Player, 0, Loopback(hostTransport.JoinCode));
        using var guest = new LockstepSession(joiner, SessionRole.Guest) { SilenceSeconds = 1.5 };
        Pump(() => guest.Phase == SessionPhase.Ended, 8, () => hostTransport.Poll(heard), () => guest.AdvanceUnpaced(4, default));
        Assert.Equal("the host dropped: nothing heard for 5 s", guest.EndMessage);
    }

    private sealed class IdleGame : ILockstepGame
    {
        public void RunTick(int tick, WireInput player1, WireInput player2) { }
        public ulong StateHash() => 0;
    }
}

/// <summary>What a spectator seat can cost the host.</summary>
public class SpectatorSeatTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void A_spectator_that_never_acknowledges_gets_a_window_now_and_then_not_the_whole_match()
    {
        LiteNetTransport? silent = null;
        var heard = new Bankshot.Tests.Online.RecordingListener();
        System.Diagnostics.Stopwatch? since = null;
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 5, RoundsToWin = 5, Paced = false, MaxWallSeconds = 60,
            Meddle = r =>
            {
                // A minute of history first (a spectator joining late is sent all of it), then a spectator that takes it in silence.
                if (silent == null && r.Host.Session.Tick >= 3600)
                {
                    silent = LiteNetTransport.Join(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, r.Host.Transport.Port), PeerRole.Spectator, 0,
                        new TransportOptions { BindAddress = System.Net.IPAddress.Loopback, JoinCode = r.Host.Transport.JoinCode });
                    since = System.Diagnostics.Stopwatch.StartNew();
                }
                silent?.Poll(heard);
            },
            Until = r => since?.Elapsed.TotalSeconds >= 3,
        });
        run.Run();
        Assert.NotNull(silent);
        using (silent)
        {
            output.WriteLine($"a silent spectator received {silent!.BytesReceived} bytes in {since!.Elapsed.TotalSeconds:0.0} s, {run.Host.Session.Tick} ticks of history; " + string.Join(", ", heard.Messages.GroupBy(m => m.kind).Select(g => $"{g.Key} {g.Count()}")));
            Assert.Single(heard.Connected);
            Assert.Equal(1, run.Host.Session.SpectatorCount);
            // The history is over 3600 ticks × 6 bytes, 21.6 kB; a window is 256 ticks in four batches, about 1.6 kB,
            // sent at 0, 0.25, 0.75 and 1.75 s. The rest is a hash a second of play, about 25 bytes each on the wire:
            // unpaced play runs far faster than real time, and the faster the machine the more seconds of play (and
            // hashes) fit in these 3 s, so the bound counts them rather than guessing the machine's speed.
            Assert.InRange(heard.Messages.Count(m => m.kind == NetMessageKind.Merged), 4, 5 * 4);
            int hashes = heard.Messages.Count(m => m.kind == NetMessageKind.Hash);
            Assert.InRange(silent.BytesReceived, 1_000, 10_000 + hashes * 32);
        }
    }
}

/// <summary>Connection requests and fragments a stranger or a rogue seat can throw at the host.</summary>
public class HostFloodTests
{
    private static TransportOptions Loopback(string code = "") => new() { BindAddress = System.Net.IPAddress.Loopback, JoinCode = code };

    [Fact]
    public void Wrong_code_requests_are_refused_once_each_rationed_and_never_answered_with_more_than_was_sent()
    {
        using var host = LiteNetTransport.Host(0, Loopback());
        var heard = new Bankshot.Tests.Online.RecordingListener();
        var request = Forgeries.CaughtRequest("ZZZZZZ");
        var at = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.Port);
        var sockets = Enumerable.Range(0, 20).Select(_ =>
        {
            var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            return s;
        }).ToList();
        try
        {
            // 200 requests from 20 ports at once, then two seconds to hear every answer (a plain refusal is sent again for five).
            for (int i = 0; i < 200; i++) sockets[i % sockets.Count].SendTo(request, at);
            long replies = 0, bytes = 0;
            var buffer = new byte[2048];
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 2)
            {
                host.Poll(heard);
                foreach (var s in sockets)
                    while (s.Available > 0) { bytes += s.Receive(buffer); replies++; }
                Thread.Sleep(2);
            }
            Assert.Empty(heard.Connected);
            Assert.InRange(replies, 1, 200);
            Assert.True(bytes <= replies * request.Length, $"{replies} replies, {bytes} bytes, to {request.Length}-byte requests");
            // LiteNetLib hands on one request a port at a time; of those, no more than eight a second from one address are read
            // (sixteen if the burst straddles two of the gate's seconds).
            Assert.True(host.RequestsTurnedAway >= sockets.Count - 2 * RequestGate.PerAddressPerSecond, $"{host.RequestsTurnedAway} turned away");
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    [Fact]
    public void A_seat_that_sends_fragments_gets_none_of_them_put_together()
    {
        using var host = LiteNetTransport.Host(0, Loopback());
        var heard = new Bankshot.Tests.Online.RecordingListener();
        var at = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.Port);
        // A spectator with the code, speaking LiteNetLib itself: its messages are ten times a datagram's size.
        var layer = new SealLayer(joiner: true);
        var net = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener(), layer) { IPv6Enabled = false };
        net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0);
        try
        {
            var key = ConnectRequest.Encode(NetProtocol.GameVersion, PeerRole.Spectator, 0, host.JoinCode, out var nonce);
            layer.Add(at, MessageSeal.ForJoiner(host.JoinCode, nonce));
            var peer = net.Connect(at, key);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            int sent = 0;
            while (clock.Elapsed.TotalSeconds < 3)
            {
                host.Poll(heard);
                net.PollEvents();
                if (peer.ConnectionState == LiteNetLib.ConnectionState.Connected && sent < 20) { peer.Send(new byte[12_000], LiteNetLib.DeliveryMethod.ReliableOrdered); sent++; }
                Thread.Sleep(2);
            }
            Assert.Equal(20, sent);
            Assert.Single(heard.Connected);
            Assert.Empty(heard.Messages);
            Assert.Equal(0, host.MalformedPackets); // not one was reassembled into something to read
        }
        finally
        {
            net.Stop();
        }
    }
}
