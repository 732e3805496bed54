using System.Reflection;

namespace Bankshot.Platform;

/// <summary>
/// The wire format's fixed numbers. Every packet is one message: a kind byte, then fixed-size fields in
/// little-endian order. Nothing on the wire has a length the reader has to trust beyond these bounds.
/// </summary>
public static class NetProtocol
{
    /// <summary>Raised whenever a message changes shape; a peer speaking another one is refused at connection.</summary>
    public const byte Version = 2;

    /// <summary>The port a host listens on unless told otherwise (UDP).</summary>
    public const int DefaultPort = 47000;

    public const int MaxPlayers = 2;
    public const int MaxSpectators = 4;

    /// <summary>Ticks one input message may carry: about a second of catching up after a loss burst.</summary>
    public const int MaxBatchTicks = 64;

    /// <summary>The largest message either side sends (a full batch of both players' inputs); anything longer is dropped unread.</summary>
    public const int MaxPacketBytes = 1 + 4 + 1 + MaxBatchTicks * 2 * InputBytes;

    public const int InputBytes = 3;
    /// <summary>A run of equal ticks in an input message: its length, then the input.</summary>
    public const int RunBytes = 1 + InputBytes;

    /// <summary>Version texts longer than this are refused as not ours.</summary>
    public const int MaxVersionLength = 64;

    /// <summary>A connection silent this long counts as dropped.</summary>
    public const int SilenceMilliseconds = 5000;

    /// <summary>Malformed packets a peer may send before the host closes its connection.</summary>
    public const int MalformedPerPeerLimit = 64;

    internal static ReadOnlySpan<byte> Magic => "BANKSHOT"u8;
    internal static ReadOnlySpan<byte> DiscoveryAsk => "BANKSHOT?"u8;
    internal static ReadOnlySpan<byte> DiscoveryAnswer => "BANKSHOT!"u8;

    private static string? _gameVersion;

    /// <summary>
    /// This build's version: the informational version of the engine's assembly (with its commit, when the
    /// build knows it: another build is another game). Both sides of a match must run the same one, because
    /// only the same code gives the same match. The game passes its own version text in; this is the default.
    /// </summary>
    public static string GameVersion
    {
        get
        {
            if (_gameVersion != null) return _gameVersion;
            var info = typeof(NetProtocol).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            var v = string.IsNullOrEmpty(info) ? "dev" : info;
            return _gameVersion = v.Length > MaxVersionLength ? v[..MaxVersionLength] : v;
        }
    }
}
