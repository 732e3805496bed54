namespace Bankshot.Platform;

/// <summary>Who a connection is, as the host sees it.</summary>
public enum PeerRole : byte
{
    Player = 1,
    Spectator = 2,
}

/// <summary>
/// What the lockstep session hears from its transport. Calls arrive only from inside
/// <see cref="ISessionTransport.Poll"/>, on the caller's thread, so the session never locks anything.
/// </summary>
public interface ISessionTransportListener
{
    /// <summary>A connection is open. On the host <paramref name="role"/> and <paramref name="colour"/> are what the peer asked for; on a joiner the peer is the host.</summary>
    void OnPeerConnected(int peer, PeerRole role, int colour);

    /// <summary>
    /// A connection closed or was never made. <paramref name="detail"/> is the host's game version when the
    /// reason is <see cref="LeaveReason.VersionMismatch"/>, else empty.
    /// </summary>
    void OnPeerDisconnected(int peer, LeaveReason reason, string detail);

    /// <summary>One well-formed message. The span is only valid during the call.</summary>
    void OnMessage(int peer, in NetMessage message);
}

/// <summary>
/// The session's only view of the network: peers by number, whole messages in, whole messages out. The
/// session never sees a socket, so the same session could run over another transport (or a test's pipe).
/// </summary>
public interface ISessionTransport : IDisposable
{
    /// <summary>Receives what has arrived and reports it to <paramref name="listener"/>.</summary>
    void Poll(ISessionTransportListener listener);

    /// <summary>Puts what was sent since the last flush on the wire now, not at the transport's next timer tick.</summary>
    void Flush();

    /// <summary>Sends one message to one peer. Unreliable messages may be lost; reliable ones arrive in order.</summary>
    void Send(int peer, ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Closes one connection, telling the other side why (a <see cref="LeaveReason"/>).</summary>
    void Disconnect(int peer, LeaveReason reason);

    /// <summary>The last measured round trip to <paramref name="peer"/> in milliseconds (0 before the first measure).</summary>
    int RoundTripMilliseconds(int peer);

    /// <summary>Bytes this side has sent and received, the transport's own headers and acknowledgements included.</summary>
    long BytesSent { get; }
    long BytesReceived { get; }

    /// <summary>Bytes sent to and heard from one peer (its connection's share of the above; 0 for one not connected, or a transport that does not count by peer).</summary>
    long BytesSentTo(int peer) => 0;
    long BytesReceivedFrom(int peer) => 0;

    /// <summary>Reliable messages to <paramref name="peer"/> still waiting for their acknowledgement: a peer that cannot keep up shows here.</summary>
    int Backlog(int peer);

    /// <summary>Packets that did not read as a message and were dropped.</summary>
    long MalformedPackets { get; }
}
