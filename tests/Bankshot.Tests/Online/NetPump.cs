using System.Diagnostics;
using Bankshot.Platform;

namespace Bankshot.Tests.Online;

/// <summary>Records what a transport reports, for tests.</summary>
internal sealed class RecordingListener : ISessionTransportListener
{
    public readonly List<(int peer, PeerRole role, int colour)> Connected = new();
    public readonly List<(int peer, LeaveReason reason, string detail)> Disconnected = new();
    public readonly List<(int peer, NetMessageKind kind, uint tick)> Messages = new();

    public void OnPeerConnected(int peer, PeerRole role, int colour) => Connected.Add((peer, role, colour));
    public void OnPeerDisconnected(int peer, LeaveReason reason, string detail) => Disconnected.Add((peer, reason, detail));
    public void OnMessage(int peer, in NetMessage message) => Messages.Add((peer, message.Kind, message.Tick));
}

/// <summary>Polls transports until a condition holds, for at most a few seconds of real time: network tests always end.</summary>
internal static class NetPump
{
    public static bool Until(Func<bool> condition, double seconds, params (ISessionTransport t, ISessionTransportListener l)[] sides)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var (t, l) in sides) t.Poll(l);
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    public static TransportOptions Loopback(string version = "9.9.9") =>
        new() { GameVersion = version, BindAddress = System.Net.IPAddress.Loopback };

    /// <summary>A joiner's options: the host's own code, as a friend would type it.</summary>
    public static TransportOptions Joining(LiteNetTransport host, string version = "9.9.9") => Loopback(version) with { JoinCode = host.JoinCode };
}
