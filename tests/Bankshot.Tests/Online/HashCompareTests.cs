using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Online;

/// <summary>
/// Every second each side compares its state hash with the other's, whichever of the two is known first:
/// its own (played before the other's arrived) or the other's (arrived before it played that second). Two
/// sessions over an in-memory line, stepped one tick at a time in turn, so the order is fixed.
/// </summary>
public class HashCompareTests
{
    /// <summary>One end of a line that delivers whole messages when its owner polls, in the order sent.</summary>
    private sealed class PipeEnd(PeerRole role) : ISessionTransport
    {
        private readonly Queue<byte[]> _inbox = new();
        private readonly PacketReader _reader = new();
        private bool _told;
        public PipeEnd? Other;

        public void Poll(ISessionTransportListener listener)
        {
            if (!_told)
            {
                _told = true;
                listener.OnPeerConnected(0, role, 0x0072B2);
            }
            while (_inbox.Count > 0)
                if (_reader.TryRead(_inbox.Dequeue(), out var m)) listener.OnMessage(0, m);
        }

        public void Send(int peer, ReadOnlySpan<byte> message, bool reliable) => Other!._inbox.Enqueue(message.ToArray());
        public void Flush() { }
        public void Disconnect(int peer, LeaveReason reason) { }
        public int RoundTripMilliseconds(int peer) => 16;
        public long BytesSent => 0;
        public long BytesReceived => 0;
        public int Backlog(int peer) => 0;
        public long MalformedPackets => _reader.Dropped;
        public void Dispose() { }
    }

    /// <summary>A match that only counts ticks; its hash is the second of play, bent from <paramref name="partFrom"/> on.</summary>
    private sealed class CountingGame(int partFrom) : ILockstepGame
    {
        private int _ticks;
        public void RunTick(int tick, WireInput player1, WireInput player2) => _ticks++;
        public ulong StateHash() => (ulong)(_ticks / 60) + (_ticks / 60 >= partFrom ? 1000UL : 0UL);
    }

    private static (LockstepSession host, LockstepSession guest) Play(bool hostFirst, int guestPartsFrom, int seconds)
    {
        var hostEnd = new PipeEnd(PeerRole.Player);
        var guestEnd = new PipeEnd(PeerRole.Player);
        hostEnd.Other = guestEnd;
        guestEnd.Other = hostEnd;
        var host = new LockstepSession(hostEnd, SessionRole.Host, seed: 1, colour: 0xE69F00);
        var guest = new LockstepSession(guestEnd, SessionRole.Guest, colour: 0x0072B2);
        host.Started += _ => host.Game = new CountingGame(int.MaxValue);
        guest.Started += _ => guest.Game = new CountingGame(guestPartsFrom);
        var (first, second) = hostFirst ? (host, guest) : (guest, host);
        for (int step = 0; step < seconds * 60 * 4 && (host.Tick < seconds * 60 || guest.Tick < seconds * 60); step++)
        {
            if (host.Phase == SessionPhase.Ended || guest.Phase == SessionPhase.Ended) break;
            first.AdvanceUnpaced(1, default);
            second.AdvanceUnpaced(1, default);
        }
        // One more look each, so the last second's hashes have crossed.
        first.AdvanceUnpaced(0, default);
        second.AdvanceUnpaced(0, default);
        return (host, guest);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_sides_compare_every_second_whichever_hash_comes_first(bool hostFirst)
    {
        var (host, guest) = Play(hostFirst, guestPartsFrom: int.MaxValue, seconds: 5);
        Assert.True(host.Tick >= 300 && guest.Tick >= 300, $"host at tick {host.Tick}, guest at {guest.Tick}");
        Assert.Null(host.DesyncSecond);
        Assert.Equal(host.Tick / 60, host.HashesCompared);
        Assert.Equal(guest.Tick / 60, guest.HashesCompared);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hash_that_differs_stops_both_sides_at_that_second(bool hostFirst)
    {
        var (host, guest) = Play(hostFirst, guestPartsFrom: 3, seconds: 6);
        Assert.Equal(3, host.DesyncSecond);
        Assert.Equal(3, guest.DesyncSecond);
        Assert.Equal(SessionPhase.Ended, host.Phase);
        Assert.Equal(SessionPhase.Ended, guest.Phase);
    }
}
