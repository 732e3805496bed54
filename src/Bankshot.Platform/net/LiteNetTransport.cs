using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Bankshot.Platform;

/// <summary>How a transport is set up; tests change the version, the bind address and the limits.</summary>
public sealed record TransportOptions
{
    /// <summary>The version this side runs (the connection key carries it).</summary>
    public string GameVersion { get; init; } = NetProtocol.GameVersion;
    /// <summary>Where a host listens: every interface by default, so a friend on the network can reach it.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Any;
    public int SilenceMilliseconds { get; init; } = NetProtocol.SilenceMilliseconds;
    public int MaxSpectators { get; init; } = NetProtocol.MaxSpectators;
    /// <summary>A host answers local-network discovery unless this is off.</summary>
    public bool AnswerDiscovery { get; init; } = true;
}

/// <summary>
/// The session's transport over LiteNetLib (reliable UDP). A host listens on one port and lets in one
/// player and up to four spectators whose connection key names this game, protocol and version; everyone
/// else is refused with the reason. A joiner connects to the one address it was given. Events come out of
/// <see cref="Poll"/> on the caller's thread; LiteNetLib's own thread only moves packets.
/// </summary>
public sealed class LiteNetTransport : ISessionTransport, INetEventListener
{
    private sealed class PeerInfo
    {
        public required NetPeer Peer;
        public PeerRole Role;
        public int Colour;
        public int Malformed;
        public bool Reported;
    }

    private readonly NetManager _net;
    private readonly TransportOptions _options;
    private readonly PacketReader _reader = new();
    private readonly Dictionary<int, PeerInfo> _peers = new();
    private readonly List<int> _leaving = new();
    private ISessionTransportListener? _listener;
    private NetPeer? _host;
    private int _answersThisPoll;

    private LiteNetTransport(TransportOptions options, bool hosting)
    {
        _options = options;
        IsHost = hosting;
        _net = new NetManager(this)
        {
            DisconnectTimeout = options.SilenceMilliseconds,
            PingInterval = 500, // three fresh round trips for each round's delay choice
            UnconnectedMessagesEnabled = hosting && options.AnswerDiscovery,
            BroadcastReceiveEnabled = hosting && options.AnswerDiscovery,
            EnableStatistics = true,
            IPv6Enabled = false,
            AutoRecycle = true,
            ReconnectDelay = 250,
            MaxConnectAttempts = 12, // three seconds of asking before "no game answered"
        };
    }

    /// <summary>Listens for a player and spectators on <paramref name="port"/> (0: any free port, see <see cref="Port"/>).</summary>
    public static LiteNetTransport Host(int port, TransportOptions? options = null)
    {
        options ??= new TransportOptions();
        if (port < 0 || port > 65535) throw new ArgumentOutOfRangeException(nameof(port), "A port is a number from 1 to 65535 (0 picks a free one).");
        var t = new LiteNetTransport(options, hosting: true);
        if (!t._net.Start(options.BindAddress, IPAddress.IPv6None, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return t;
    }

    /// <summary>Connects to a host as a player (with the colour this side would like) or as a spectator.</summary>
    public static LiteNetTransport Join(IPEndPoint host, PeerRole role, int colour, TransportOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new TransportOptions();
        var t = new LiteNetTransport(options, hosting: false);
        t._net.Start(IPAddress.Any, IPAddress.IPv6None, 0);
        t._host = t._net.Connect(host, ConnectRequest.Encode(options.GameVersion, role, colour));
        if (t._host != null) t._peers[t._host.Id] = new PeerInfo { Peer = t._host, Role = PeerRole.Player };
        return t;
    }

    public bool IsHost { get; }
    /// <summary>The port this side's socket is bound to.</summary>
    public int Port => _net.LocalPort;
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;
    public long MalformedPackets => _reader.Dropped;
    public int PlayersConnected { get { int n = 0; foreach (var p in _peers.Values) if (p.Role == PeerRole.Player && p.Reported) n++; return n; } }
    public int SpectatorsConnected { get { int n = 0; foreach (var p in _peers.Values) if (p.Role == PeerRole.Spectator) n++; return n; } }

    public void Poll(ISessionTransportListener listener)
    {
        _listener = listener;
        _answersThisPoll = 0;
        try
        {
            _net.PollEvents();
            foreach (int id in _leaving)
                if (_peers.TryGetValue(id, out var info)) _net.DisconnectPeer(info.Peer, [(byte)LeaveReason.Misbehaved]);
            _leaving.Clear();
        }
        finally
        {
            _listener = null;
        }
        _net.TriggerUpdate();
    }

    public void Flush() => _net.TriggerUpdate();

    public void Send(int peer, ReadOnlySpan<byte> message, bool reliable)
    {
        if (message.Length > NetProtocol.MaxPacketBytes) throw new ArgumentException("A message is at most " + NetProtocol.MaxPacketBytes + " bytes.", nameof(message));
        if (!_peers.TryGetValue(peer, out var info) || info.Peer.ConnectionState != ConnectionState.Connected) return;
        info.Peer.Send(message, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public int Backlog(int peer) =>
        _peers.TryGetValue(peer, out var info) ? info.Peer.GetPacketsCountInReliableQueue(0, true) : 0;

    public void Disconnect(int peer, LeaveReason reason)
    {
        if (_peers.TryGetValue(peer, out var info)) _net.DisconnectPeer(info.Peer, [(byte)reason]);
    }

    public int RoundTripMilliseconds(int peer) => _peers.TryGetValue(peer, out var info) ? info.Peer.RoundTripTime : 0;

    public void Dispose()
    {
        // A goodbye to everyone still connected, so the other side says "left" and not "dropped".
        foreach (var p in _peers.Values)
            if (p.Peer.ConnectionState == ConnectionState.Connected) _net.DisconnectPeer(p.Peer, [(byte)(IsHost ? LeaveReason.HostClosed : LeaveReason.Left)]);
        _net.TriggerUpdate();
        _net.Stop(sendDisconnectMessages: true);
    }

    // ================================================================ LiteNetLib's events

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsHost) { request.RejectForce(); return; }
        var data = request.Data.PeekRemainingBytesSpan();
        if (!ConnectRequest.TryDecode(data, _options.GameVersion, out var role, out int colour, out var refusal))
        {
            request.Reject(ConnectRequest.Refusal(refusal, _options.GameVersion));
            return;
        }
        int players = 0, spectators = 0;
        foreach (var p in _peers.Values)
        {
            if (p.Role == PeerRole.Player) players++;
            else spectators++;
        }
        if (role == PeerRole.Player && players >= NetProtocol.MaxPlayers - 1)
        {
            request.Reject(ConnectRequest.Refusal(LeaveReason.GameFull, _options.GameVersion));
            return;
        }
        if (role == PeerRole.Spectator && spectators >= _options.MaxSpectators)
        {
            request.Reject(ConnectRequest.Refusal(LeaveReason.SpectatorsFull, _options.GameVersion));
            return;
        }
        var peer = request.Accept();
        if (peer != null) _peers[peer.Id] = new PeerInfo { Peer = peer, Role = role, Colour = colour };
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!_peers.TryGetValue(peer.Id, out var info)) return;
        info.Reported = true;
        _listener?.OnPeerConnected(peer.Id, info.Role, info.Colour);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnect)
    {
        if (!_peers.Remove(peer.Id, out var info)) return;
        var reason = LeaveReason.Dropped;
        string detail = "";
        var extra = disconnect.AdditionalData != null ? disconnect.AdditionalData.PeekRemainingBytesSpan() : default;
        switch (disconnect.Reason)
        {
            case DisconnectReason.ConnectionRejected:
                (reason, detail) = ConnectRequest.ReadRefusal(extra);
                break;
            case DisconnectReason.RemoteConnectionClose:
                reason = extra.Length == 1 && Enum.IsDefined((LeaveReason)extra[0]) ? (LeaveReason)extra[0] : LeaveReason.Left;
                break;
            case DisconnectReason.DisconnectPeerCalled:
                reason = LeaveReason.Left;
                break;
            case DisconnectReason.ConnectionFailed:
            case DisconnectReason.HostUnreachable:
            case DisconnectReason.NetworkUnreachable:
                reason = info.Reported ? LeaveReason.Dropped : LeaveReason.Unreachable;
                break;
        }
        // Someone who was never let in is not news to the session on the host's side.
        if (IsHost && !info.Reported) return;
        _listener?.OnPeerDisconnected(peer.Id, reason, detail);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader packet, byte channel, DeliveryMethod method)
    {
        if (!_peers.TryGetValue(peer.Id, out var info) || !info.Reported) return;
        if (_reader.TryRead(packet.PeekRemainingBytesSpan(), out var message))
        {
            _listener?.OnMessage(peer.Id, message);
            return;
        }
        // Dropped and counted; a peer that keeps sending rubbish is shown the door.
        if (++info.Malformed == NetProtocol.MalformedPerPeerLimit && IsHost) _leaving.Add(peer.Id);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader packet, UnconnectedMessageType type)
    {
        if (!IsHost || !_options.AnswerDiscovery) return;
        var data = packet.PeekRemainingBytesSpan();
        if (!LanDiscovery.IsQuestion(data) || _answersThisPoll++ >= 16) return;
        int players = 1 + PlayersConnected;
        _net.SendUnconnectedMessage(LanDiscovery.Answer(_options.GameVersion, Port, players, SpectatorsConnected), remote);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
