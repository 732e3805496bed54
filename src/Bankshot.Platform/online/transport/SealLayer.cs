using System.Collections.Concurrent;
using System.Net;
using System.Threading;
using LiteNetLib.Layers;

namespace Bankshot.Platform;

/// <summary>
/// Seals every datagram of a connection, LiteNetLib's own control packets (acknowledgements, pings,
/// goodbyes, "peer not found") as much as the game's messages: a tag made with the connection's key (see
/// <see cref="MessageSeal"/>) goes on each one, and one that arrives without a good tag is dropped before
/// LiteNetLib reads it. So a stranger forging a player's address can neither move a tank nor make either
/// side close the connection. Only what must come before a key is let through bare: a joiner's connection
/// request (the host checks its proof of the code), a host's refusal, and local-network discovery.
/// LiteNetLib calls this from its own threads, hence the concurrent table.
/// </summary>
internal sealed class SealLayer : PacketLayerBase
{
    // LiteNetLib's packet kinds, the low five bits of a datagram's first byte.
    private const int PropertyMask = 0x1F;
    private const byte ConnectRequest = 6, Disconnect = 8, Unconnected = 9, Broadcast = 12, InvalidProtocol = 16;

    private readonly ConcurrentDictionary<IPEndPoint, MessageSeal> _seals = new(new ByAddress());

    /// <summary>Address and port only: LiteNetLib hands its peers in as end points that compare otherwise.</summary>
    private sealed class ByAddress : IEqualityComparer<IPEndPoint>
    {
        public bool Equals(IPEndPoint? a, IPEndPoint? b) => a != null && b != null && a.Port == b.Port && a.Address.Equals(b.Address);
        public int GetHashCode(IPEndPoint e) => HashCode.Combine(e.Address, e.Port);
    }
    private readonly bool _joiner;
    private volatile bool _heardSealed;
    private long _forged;

    public SealLayer(bool joiner) : base(MessageSeal.TagBytes) => _joiner = joiner;

    /// <summary>Datagrams dropped for a missing or wrong seal.</summary>
    public long Forged => Interlocked.Read(ref _forged);

    /// <summary>From now on every datagram to and from <paramref name="peer"/> carries <paramref name="seal"/>.</summary>
    public void Add(IPEndPoint peer, MessageSeal seal) => _seals[new IPEndPoint(peer.Address, peer.Port)] = seal;

    public void Remove(IPEndPoint peer) => _seals.TryRemove(peer, out _);

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (length < 1 || !_seals.TryGetValue(endPoint, out var seal)) return;
        // A joiner's request goes bare: the host has no key for it until it has read the proof inside.
        if (_joiner && (data[offset] & PropertyMask) == ConnectRequest) return;
        length = seal.Seal(data.AsSpan(offset, length), data.AsSpan(offset));
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1) return;
        int property = data[0] & PropertyMask;
        if (_seals.TryGetValue(endPoint, out var seal))
        {
            // A host never takes a new request over a live connection: LiteNetLib would take it for the
            // player reconnecting and close the real one.
            if (!_joiner && property == ConnectRequest) { Drop(ref length); return; }
            if (seal.TryOpen(data.AsSpan(0, length), out var body))
            {
                length = body.Length;
                _heardSealed = true;
                return;
            }
            // Until the host's first sealed datagram, a joiner may still hear a bare refusal.
            if (_joiner && !_heardSealed && property is Disconnect or InvalidProtocol) return;
            Drop(ref length);
            return;
        }
        if (!_joiner && property is ConnectRequest or Unconnected or Broadcast) return;
        Drop(ref length);
    }

    private void Drop(ref int length)
    {
        Interlocked.Increment(ref _forged);
        length = 0;
    }
}
