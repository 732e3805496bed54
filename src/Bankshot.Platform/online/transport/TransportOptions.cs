using System.Net;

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
    /// <summary>
    /// The join code: a host's own (empty: a new one is drawn, see <see cref="LiteNetTransport.JoinCode"/>),
    /// or the one a joiner was given.
    /// </summary>
    public string JoinCode { get; init; } = "";
}
