/*
 * Runs both ends of the transport in one process over loopback sockets and checks what each side's
 * listener is told about joining, refusal, messages, leaving and discovery. A test opens the host
 * first, because a joiner needs the port the system gave it, then passes each transport with its
 * recorder to NetPump.Until along with a condition to wait for. Assertions on network events
 * follow that wait, since the outcome arrives later than the call that caused it. Peer numbers for
 * sending come from a recorder's Connected list, so a connection must be heard before anything is
 * sent.
 */
using System.Net;
using Bankshot.Platform;

namespace Bankshot.Tests.Online;

/// <summary>The LiteNetLib transport on 127.0.0.1 (port 0: the system picks a free one, so runs never clash).</summary>
public class TransportTests
{
    /// <summary>
    /// Needs a host that is already open: after opening on port 0, only the host can say which port
    /// it got.
    /// </summary>
    private static IPEndPoint At(LiteNetTransport host) => new(IPAddress.Loopback, host.Port);

    [Fact]
    public void A_player_joins_messages_cross_both_ways_and_leaving_is_heard()
    {
        using var host = LiteNetTransport.Host(0, NetPump.Loopback());
        using var guest = LiteNetTransport.Join(At(host), PeerRole.Player, 0x56B4E9, NetPump.Joining(host));
        var h = new RecordingListener();
        var g = new RecordingListener();
        // Both sides must have heard of the connection, as the sends below take their peer numbers
        // from these two lists.
        Assert.True(NetPump.Until(() => h.Connected.Count == 1 && g.Connected.Count == 1, 5, (host, h), (guest, g)));
        Assert.Equal((PeerRole.Player, 0x56B4E9), (h.Connected[0].role, h.Connected[0].colour));

        var w = new PacketWriter();
        guest.Send(g.Connected[0].peer, w.Hash(3, 42), reliable: true);
        host.Send(h.Connected[0].peer, w.Delay(5), reliable: true);
        Assert.True(NetPump.Until(() => h.Messages.Count == 1 && g.Messages.Count == 1, 5, (host, h), (guest, g)));
        Assert.Equal((NetMessageKind.Hash, 3u), (h.Messages[0].kind, h.Messages[0].tick));
        Assert.Equal(NetMessageKind.Delay, g.Messages[0].kind);

        guest.Disconnect(g.Connected[0].peer, LeaveReason.Left);
        Assert.True(NetPump.Until(() => h.Disconnected.Count == 1, 5, (host, h), (guest, g)));
        Assert.Equal(LeaveReason.Left, h.Disconnected[0].reason);
    }

    [Fact]
    public void Another_version_is_refused_with_both_versions_named()
    {
        using var host = LiteNetTransport.Host(0, NetPump.Loopback("2.0.0"));
        using var guest = LiteNetTransport.Join(At(host), PeerRole.Player, 0, NetPump.Joining(host, "1.9.0"));
        var h = new RecordingListener();
        var g = new RecordingListener();
        Assert.True(NetPump.Until(() => g.Disconnected.Count == 1, 5, (host, h), (guest, g)));
        // The detail that came with the refusal carries the host's version: the joiner passes in
        // only its own 1.9.0, yet the text names 2.0.0 as well.
        var (_, reason, detail) = g.Disconnected[0];
        Assert.Equal("this game is version 1.9.0, the host runs 2.0.0", NetText.Leave(reason, "the host", "1.9.0", detail));
        // The refusal comes before the host's listener hears of any peer, so a game never sees a
        // joiner of the wrong version.
        Assert.Empty(h.Connected);
    }

    [Fact]
    public void A_second_player_is_refused_and_spectators_stop_at_four()
    {
        var options = NetPump.Loopback();
        using var host = LiteNetTransport.Host(0, options);
        var h = new RecordingListener();
        // Order matters to the assertions: index 0 is the seated player, 1 the second player, 2 to
        // 6 the spectators.
        var joiners = new List<(LiteNetTransport t, RecordingListener l)>();
        try
        {
            options = NetPump.Joining(host);
            joiners.Add((LiteNetTransport.Join(At(host), PeerRole.Player, 0, options), new RecordingListener()));
            // The first player must be seated before the second one tries; started together,
            // either could win the seat and the check on index 1 would be a matter of luck.
            Assert.True(NetPump.Until(() => h.Connected.Count == 1, 5, [(host, h), .. joiners.Select(j => ((ISessionTransport)j.t, (ISessionTransportListener)j.l))]));
            joiners.Add((LiteNetTransport.Join(At(host), PeerRole.Player, 0, options), new RecordingListener()));
            for (int i = 0; i < 5; i++) joiners.Add((LiteNetTransport.Join(At(host), PeerRole.Spectator, 0, options), new RecordingListener()));
            var sides = joiners.Select(j => ((ISessionTransport)j.t, (ISessionTransportListener)j.l)).Prepend((host, h)).ToArray();
            // A joiner is settled once it has heard either answer, so accepted and refused ones
            // are waited for alike.
            Assert.True(NetPump.Until(() => joiners.All(j => j.l.Connected.Count + j.l.Disconnected.Count > 0), 8, sides));

            Assert.Equal(LeaveReason.GameFull, Assert.Single(joiners[1].l.Disconnected).reason);
            Assert.Equal(1, host.PlayersConnected);
            Assert.Equal(NetProtocol.MaxSpectators, host.SpectatorsConnected);
            // Which of the five spectators is turned away depends on arrival, so the refusals are
            // counted: five ask, four fit, one is left over.
            Assert.Equal(1, joiners.Skip(2).Count(j => j.l.Disconnected.Count == 1 && j.l.Disconnected[0].reason == LeaveReason.SpectatorsFull));
        }
        finally
        {
            // The joiners live in a list, out of reach of a using declaration, so they are closed
            // here even when an assertion fails.
            foreach (var j in joiners) j.t.Dispose();
        }
    }

    [Fact]
    public void Rubbish_from_a_peer_is_counted_and_a_flood_of_it_closes_the_connection()
    {
        using var host = LiteNetTransport.Host(0, NetPump.Loopback());
        using var guest = LiteNetTransport.Join(At(host), PeerRole.Player, 0, NetPump.Joining(host));
        var h = new RecordingListener();
        var g = new RecordingListener();
        Assert.True(NetPump.Until(() => g.Connected.Count == 1, 5, (host, h), (guest, g)));
        // Sends exactly as many unreadable messages as the limit allows, reliably, so that none is
        // lost and the count below can be exact. The cast only varies the middle byte and may wrap
        // past 255 without harm.
        for (int i = 0; i < NetProtocol.MalformedPerPeerLimit; i++) guest.Send(g.Connected[0].peer, [200, (byte)i, 3], reliable: true);
        Assert.True(NetPump.Until(() => g.Disconnected.Count == 1, 5, (host, h), (guest, g)));
        Assert.Equal(NetProtocol.MalformedPerPeerLimit, host.MalformedPackets);
        // Each side says who did what: the host closed the door on a peer it could not read.
        Assert.Equal(LeaveReason.Kicked, g.Disconnected[0].reason);
        // The two ends hold different reasons for one event: the host notes the peer's
        // misbehaviour, while the peer learns that it was kicked. The texts below depend on that
        // difference.
        Assert.Equal(LeaveReason.Misbehaved, Assert.Single(h.Disconnected).reason);
        Assert.Equal("PLAYER 2 sent packets this game cannot read, so this game closed the connection", NetText.Leave(h.Disconnected[0].reason, "PLAYER 2", ""));
        Assert.Equal("PLAYER 1 could not read the packets this game sent and closed the connection", NetText.Leave(g.Disconnected[0].reason, "PLAYER 1", ""));
        Assert.Empty(h.Messages);
    }

    [Theory]
    [InlineData(PeerRole.Player, "")]
    [InlineData(PeerRole.Player, "ABCDEF")]
    [InlineData(PeerRole.Spectator, "ABCDEF")]
    public void Without_the_join_code_nobody_takes_a_seat_or_watches_and_the_friend_still_gets_in(PeerRole role, string code)
    {
        // A fixed code lets the stranger's be surely wrong, whether missing or mistaken, and lets
        // the friend's be written in another form.
        using var host = LiteNetTransport.Host(0, NetPump.Loopback() with { JoinCode = "K7QM4P" });
        using var stranger = LiteNetTransport.Join(At(host), role, 0, NetPump.Loopback() with { JoinCode = code });
        var h = new RecordingListener();
        var s = new RecordingListener();
        Assert.True(NetPump.Until(() => s.Disconnected.Count == 1, 5, (host, h), (stranger, s)));
        Assert.Equal(LeaveReason.WrongCode, s.Disconnected[0].reason);
        Assert.Empty(h.Connected);
        // A refused joiner must not use up a seat, or the friend below would find the only player
        // seat taken.
        Assert.Equal((0, 0), (host.PlayersConnected, host.SpectatorsConnected));

        // Small letters and a dash still match K7QM4P, so a code may be typed the way it was read
        // out.
        using var friend = LiteNetTransport.Join(At(host), PeerRole.Player, 0, NetPump.Loopback() with { JoinCode = "k7q-m4p" });
        var f = new RecordingListener();
        Assert.True(NetPump.Until(() => h.Connected.Count == 1 && f.Connected.Count == 1, 5, (host, h), (friend, f)));
    }

    [Fact]
    public void Every_hosting_draws_a_new_code_a_player_can_read_aloud()
    {
        var codes = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            using var host = LiteNetTransport.Host(0, NetPump.Loopback());
            // Reading a code back must give the very same text, which shows that the host hands it
            // out in its normal form.
            Assert.True(JoinCode.TryRead(host.JoinCode, out var read) && read == host.JoinCode);
            Assert.DoesNotContain(host.JoinCode, c => "01OIL".Contains(c));
            codes.Add(host.JoinCode);
        }
        // Codes are random, so one repeat among the four is tolerated; a fixed code would leave a
        // count of 1.
        Assert.True(codes.Count >= 3);
    }

    [Fact]
    public void A_host_answers_discovery_with_its_port_and_version()
    {
        using var host = LiteNetTransport.Host(0, NetPump.Loopback("3.1.4"));
        using var look = new LanDiscovery();
        var h = new RecordingListener();
        look.Ask(At(host));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // LanDiscovery is polled without a listener, so this loop turns both ends by hand, with a
        // time limit in case no answer comes.
        while (look.Found.Count == 0 && clock.Elapsed.TotalSeconds < 5)
        {
            host.Poll(h);
            look.Poll();
            Thread.Sleep(2);
        }
        var game = Assert.Single(look.Found);
        // Nobody has joined, yet one player is expected: the host counts itself.
        Assert.Equal((host.Port, "3.1.4", 1, 0), (game.Address.Port, game.GameVersion, game.Players, game.Spectators));
        // The answer is never larger than the question, whatever the version's length.
        Assert.True(LanDiscovery.Answer(new string('v', 200), 47000, 2, 4).Length < LanDiscovery.Question().Length);
    }

    [Fact]
    public void Nobody_at_the_address_says_so()
    {
        // A port just released: nothing listens there.
        int port;
        // The port is read before the using statement closes the probe at the end of this line,
        // which leaves a number that was free a moment ago.
        using (var probe = LiteNetTransport.Host(0, NetPump.Loopback())) port = probe.Port;
        // No host is left to ask for a code, so any well-formed one will do; the attempt has to
        // fail before codes matter.
        using var guest = LiteNetTransport.Join(new IPEndPoint(IPAddress.Loopback, port), PeerRole.Player, 0, NetPump.Loopback() with { JoinCode = "K7QM4P" });
        var g = new RecordingListener();
        Assert.True(NetPump.Until(() => g.Disconnected.Count == 1, 8, (guest, g)));
        Assert.Equal(LeaveReason.Unreachable, g.Disconnected[0].reason);
    }
}
