using System.Net;
using System.Net.Sockets;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// What a stranger who forges a player's source address might send, for the tests and the bench that make
/// sure none of it ends or bends a match (sent through <see cref="LinkSimulator.ForgeFromJoiner"/>, on
/// 127.0.0.1 only).
/// </summary>
internal static class Forgeries
{
    /// <summary>
    /// Every two-byte datagram a first byte can start (LiteNetLib's control packets among them), then in each
    /// of the four connection numbers LiteNetLib's header can carry: 64 of rubbish (once enough to get the
    /// joiner shown the door), player 2 steering hard left from <paramref name="tick"/> on, with and without a
    /// made-up seal, a goodbye and a desync.
    /// </summary>
    public static IEnumerable<byte[]> Burst(int tick)
    {
        for (int b = 0; b < 256; b++) yield return [(byte)b, (byte)tick];
        var writer = new PacketWriter();
        var left = Enumerable.Repeat(new WireInput(-127, 0, WireButtons.Fire), 32).ToArray();
        for (int cn = 0; cn < 4; cn++)
        {
            byte unreliable = (byte)(cn << 5);
            for (int i = 0; i < NetProtocol.MalformedPerPeerLimit; i++) yield return [unreliable, 200, (byte)i, 3];
            byte[] batch = writer.Inputs((uint)tick, (uint)tick, left).ToArray();
            yield return [unreliable, .. batch];
            yield return [unreliable, .. batch, 1, 2, 3, 4, 5, 6, 7, 8];
            yield return [unreliable, .. writer.Bye(LeaveReason.Left).ToArray()];
            yield return [unreliable, .. writer.Desync(3).ToArray(), 0, 0, 0, 0, 0, 0, 0, 0];
        }
    }

    /// <summary>A real connection request, as another copy of the game sends it, caught on a socket of our own on 127.0.0.1.</summary>
    public static byte[] CaughtRequest(string code, PeerRole role = PeerRole.Player)
    {
        using var catcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.Client.ReceiveTimeout = 3000;
        using var sender = LiteNetTransport.Join((IPEndPoint)catcher.Client.LocalEndPoint!, role, 0,
            new TransportOptions { BindAddress = IPAddress.Loopback, JoinCode = code, GameVersion = GameVersion.Text });
        sender.Flush();
        IPEndPoint? from = null;
        return catcher.Receive(ref from);
    }
}
