using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Bankshot.Platform;

/// <summary>
/// The session's transport over LiteNetLib (reliable UDP). A host listens on one port and lets in one
/// player and up to four spectators whose connection key names this game, protocol and version; everyone
/// else is refused with the reason. A joiner connects to the one address it was given. Events come out of
/// <see cref="Poll"/> on the caller's thread; LiteNetLib's own thread only moves packets.
///
/// A stranger on the network is kept out three ways: the connection key must prove the join code (see
/// <see cref="ConnectRequest"/>), every message afterwards carries a seal made from that code
/// (<see cref="MessageSeal"/>; a datagram without a good one is dropped and not held against the peer whose
/// address it wore), and requests are read only a few a second (<see cref="RequestGate"/>) and refused once,
/// never resent. No message of ours is ever fragmented, so fragments are not reassembled at all.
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

    /// <summary>LiteNetLib writes its complaints to the console unless given a logger; a flood of forged packets would fill the player's terminal.</summary>
    private sealed class Quiet : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }

    internal static void Silence() => NetDebug.Logger ??= new Quiet();

    /// <summary>Nonces accepted this hosting: a connection key heard again (copied off the line) opens nothing.</summary>
    private readonly HashSet<string> _nonces = new();
    private const int MaxNonces = 256;
    private readonly RequestGate _requests = new(), _questions = new();
    private readonly byte[] _codeKey;
    private readonly SealLayer _seals;

    private readonly NetManager _net;
    private readonly TransportOptions _options;
    private readonly PacketReader _reader = new();
    private readonly Dictionary<int, PeerInfo> _peers = new();
    private readonly List<int> _leaving = new();
    private ISessionTransportListener? _listener;
    private NetPeer? _host;

    private LiteNetTransport(TransportOptions options, bool hosting)
    {
        Silence();
        _options = options;
        IsHost = hosting;
        // A code as typed ("k7q-m4p") is the code it reads as; one that does not read stays as it is and opens nothing.
        JoinCode = hosting && options.JoinCode.Length == 0 ? Platform.JoinCode.New()
            : Platform.JoinCode.TryRead(options.JoinCode, out var read) ? read : options.JoinCode;
        _codeKey = Platform.JoinCode.Key(JoinCode);
        _seals = new SealLayer(joiner: !hosting);
        _net = new NetManager(this, _seals)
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
            // No message of ours comes near a datagram's size; a fragment is only ever a peer trying to make
            // the host hold a reassembly buffer.
            MaxFragmentsCount = 1,
            AllowPeerAddressChange = false,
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
        var key = ConnectRequest.Encode(options.GameVersion, role, colour, t.JoinCode, out var nonce);
        t._seals.Add(host, MessageSeal.ForJoiner(t.JoinCode, nonce));
        t._host = t._net.Connect(host, key);
        if (t._host != null) t._peers[t._host.Id] = new PeerInfo { Peer = t._host, Role = PeerRole.Player };
        return t;
    }

    public bool IsHost { get; }
    /// <summary>This hosting's join code (a joiner: the one it was given).</summary>
    public string JoinCode { get; }
    /// <summary>Datagrams whose seal did not match: forged, or from a stale connection. Dropped, held against nobody.</summary>
    public long ForgedPackets => _seals.Forged;
    /// <summary>Connection requests and discovery questions refused unread because too many came at once.</summary>
    public long RequestsTurnedAway => _requests.Refused + _questions.Refused;
    /// <summary>The port this side's socket is bound to.</summary>
    public int Port => _net.LocalPort;
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;
    public long MalformedPackets => _reader.Dropped;
    public long BytesSentTo(int peer) => _peers.TryGetValue(peer, out var info) ? info.Peer.Statistics.BytesSent : 0;
    public long BytesReceivedFrom(int peer) => _peers.TryGetValue(peer, out var info) ? info.Peer.Statistics.BytesReceived : 0;
    public int PlayersConnected { get { int n = 0; foreach (var p in _peers.Values) if (p.Role == PeerRole.Player && p.Reported) n++; return n; } }
    public int SpectatorsConnected { get { int n = 0; foreach (var p in _peers.Values) if (p.Role == PeerRole.Spectator) n++; return n; } }

    public void Poll(ISessionTransportListener listener)
    {
        _listener = listener;
        try
        {
            _net.PollEvents();
            foreach (int id in _leaving)
            {
                if (!_peers.Remove(id, out var info)) continue;
                _net.DisconnectPeer(info.Peer, [(byte)LeaveReason.Kicked]);
                // Said here, as this side's doing: the peer's own goodbye never comes.
                if (info.Reported) listener.OnPeerDisconnected(id, LeaveReason.Misbehaved, "");
            }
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
        // Every refusal is sent once (RejectForce): a plain Reject keeps a peer resending it for seconds.
        if (!IsHost || !_requests.Admit(request.RemoteEndPoint.Address)) { request.RejectForce(); return; }
        var data = request.Data.PeekRemainingBytesSpan();
        if (!ConnectRequest.TryDecode(data, _options.GameVersion, _codeKey, out var asked, out var refusal))
        {
            if (refusal == LeaveReason.VersionMismatch) VersionRefused?.Invoke(ConnectRequest.ReadVersion(data));
            request.RejectForce(ConnectRequest.Refusal(refusal, _options.GameVersion));
            return;
        }
        string nonce = Convert.ToHexString(asked.Nonce);
        if (_nonces.Contains(nonce) || _nonces.Count >= MaxNonces)
        {
            request.RejectForce(ConnectRequest.Refusal(LeaveReason.WrongCode, _options.GameVersion));
            return;
        }
        int players = 0, spectators = 0;
        foreach (var p in _peers.Values)
        {
            if (p.Role == PeerRole.Player) players++;
            else spectators++;
        }
        if (asked.Role == PeerRole.Player && players >= NetProtocol.MaxPlayers - 1)
        {
            request.RejectForce(ConnectRequest.Refusal(LeaveReason.GameFull, _options.GameVersion));
            return;
        }
        if (asked.Role == PeerRole.Spectator && spectators >= _options.MaxSpectators)
        {
            request.RejectForce(ConnectRequest.Refusal(LeaveReason.SpectatorsFull, _options.GameVersion));
            return;
        }
        // Sealed from the acceptance on: the joiner checks the host's very first datagram.
        _seals.Add(request.RemoteEndPoint, asked.Seal);
        var peer = request.Accept();
        if (peer == null)
        {
            _seals.Remove(request.RemoteEndPoint);
            return;
        }
        _nonces.Add(nonce);
        _peers[peer.Id] = new PeerInfo { Peer = peer, Role = asked.Role, Colour = asked.Colour };
    }

    /// <summary>Fires on the host with a joiner's version when it was refused for running another one.</summary>
    public event Action<string>? VersionRefused;

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!_peers.TryGetValue(peer.Id, out var info)) return;
        info.Reported = true;
        _listener?.OnPeerConnected(peer.Id, info.Role, info.Colour);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnect)
    {
        if (IsHost) _seals.Remove(peer);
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
                // The other side closing for its own reason: only the words for it on this side.
                if (reason == LeaveReason.Misbehaved) reason = LeaveReason.Kicked;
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
        if (!LanDiscovery.IsQuestion(data) || !_questions.Admit(remote.Address)) return;
        int players = 1 + PlayersConnected;
        _net.SendUnconnectedMessage(LanDiscovery.Answer(_options.GameVersion, Port, players, SpectatorsConnected), remote);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
}
