using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Bankshot.Platform;

/// <summary>A hosted game found on the local network.</summary>
public sealed record FoundGame(IPEndPoint Address, string GameVersion, int Players, int Spectators)
{
    public bool SameVersion(string mine) => GameVersion == mine;
}

/// <summary>
/// Finds hosted games on the local network: a question sent to the game's port at the discovery address (the
/// network's broadcast address unless a setting names another), answered by every host listening there with
/// its version, port and head count. It asks only when told to (the player pressed FIND GAMES), listens only
/// while it exists (its socket closes with <see cref="Dispose"/>), and keeps at most a handful of answers.
/// The question is padded to <see cref="QuestionBytes"/>, more than any answer, so a host can never be made
/// to send more than it was sent.
/// </summary>
public sealed class LanDiscovery : IDisposable, INetEventListener
{
    public const int MaxFound = 8;
    private readonly NetManager _net;
    private readonly List<FoundGame> _found = new();

    /// <summary>The size of a question; every answer is smaller.</summary>
    public const int QuestionBytes = 96;

    public LanDiscovery()
    {
        LiteNetTransport.Silence();
        _net = new NetManager(this) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        _net.Start(IPAddress.Any, IPAddress.IPv6None, 0);
    }

    public IReadOnlyList<FoundGame> Found => _found;

    /// <summary>
    /// Asks the hosts at <paramref name="address"/>: the broadcast address reaches every host on the local
    /// network; any other (127.0.0.1 in tests) only that machine.
    /// </summary>
    public void Ask(IPAddress address, int port = NetProtocol.DefaultPort)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Equals(IPAddress.Broadcast)) _net.SendBroadcast(Question(), port);
        else _net.SendUnconnectedMessage(Question(), new IPEndPoint(address, port));
    }

    public void Ask(IPEndPoint host) => Ask(host.Address, host.Port);

    public void Poll() => _net.PollEvents();

    public void Dispose() => _net.Stop();

    internal static byte[] Question()
    {
        var q = new byte[QuestionBytes];
        NetProtocol.DiscoveryAsk.CopyTo(q);
        q[NetProtocol.DiscoveryAsk.Length] = NetProtocol.Version;
        return q;
    }

    internal static bool IsQuestion(ReadOnlySpan<byte> data) =>
        data.Length == QuestionBytes && data.StartsWith(NetProtocol.DiscoveryAsk) && data[NetProtocol.DiscoveryAsk.Length] == NetProtocol.Version;

    /// <summary>Layout: "BANKSHOT!", protocol byte, port (uint16), players, spectators, version length, version.</summary>
    internal static byte[] Answer(string gameVersion, int port, int players, int spectators)
    {
        var version = Encoding.ASCII.GetBytes(gameVersion.Length > NetProtocol.MaxVersionLength ? gameVersion[..NetProtocol.MaxVersionLength] : gameVersion);
        int head = NetProtocol.DiscoveryAnswer.Length;
        var a = new byte[head + 6 + version.Length];
        NetProtocol.DiscoveryAnswer.CopyTo(a);
        a[head] = NetProtocol.Version;
        BinaryPrimitives.WriteUInt16LittleEndian(a.AsSpan(head + 1), (ushort)port);
        a[head + 3] = (byte)Math.Clamp(players, 0, 255);
        a[head + 4] = (byte)Math.Clamp(spectators, 0, 255);
        a[head + 5] = (byte)version.Length;
        version.CopyTo(a, head + 6);
        return a;
    }

    internal static FoundGame? ReadAnswer(IPEndPoint from, ReadOnlySpan<byte> a)
    {
        int head = NetProtocol.DiscoveryAnswer.Length;
        if (a.Length < head + 6 || !a[..head].SequenceEqual(NetProtocol.DiscoveryAnswer) || a[head] != NetProtocol.Version) return null;
        int port = BinaryPrimitives.ReadUInt16LittleEndian(a[(head + 1)..]);
        int length = a[head + 5];
        if (port == 0 || length > NetProtocol.MaxVersionLength || a.Length != head + 6 + length) return null;
        var version = a.Slice(head + 6, length);
        foreach (var b in version) if (b < 0x20 || b > 0x7E) return null;
        return new FoundGame(new IPEndPoint(from.Address, port), Encoding.ASCII.GetString(version), a[head + 3], a[head + 4]);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remote, NetPacketReader packet, UnconnectedMessageType type)
    {
        var game = ReadAnswer(remote, packet.PeekRemainingBytesSpan());
        if (game == null) return;
        int known = _found.FindIndex(g => g.Address.Equals(game.Address));
        if (known >= 0) _found[known] = game;
        else if (_found.Count < MaxFound) _found.Add(game);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) { }
    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
}
