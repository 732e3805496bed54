using System.Net;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// The window's side of the menu's ONLINE card: hosting and joining hand an <see cref="OnlineStart"/> to the
/// window loop; FIND GAMES opens a discovery socket and asks the discovery address once (the local network's
/// broadcast address unless the "discovery_address" setting names another, as tests and CI do with
/// 127.0.0.1). Nothing is sent to the network before the player asks.
/// </summary>
public sealed class OnlineLobby : IOnlineLobby, IDisposable
{
    /// <summary>The setting that names where FIND GAMES asks.</summary>
    public const string DiscoverySetting = "discovery_address";
    private readonly Action<OnlineStart> _start;
    private readonly IPAddress _discovery;
    private LanDiscovery? _look;
    private List<string>? _addresses;

    public OnlineLobby(Action<OnlineStart> start, int port = NetProtocol.DefaultPort, IPAddress? discovery = null)
    {
        _start = start ?? throw new ArgumentNullException(nameof(start));
        Port = port;
        _discovery = discovery ?? IPAddress.Broadcast;
    }

    /// <summary>The discovery address a setting names, or the broadcast address when it is empty or does not read.</summary>
    public static IPAddress DiscoveryAddress(string setting) =>
        IPAddress.TryParse(setting.Trim(), out var a) && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? a : IPAddress.Broadcast;

    public int Port { get; }
    public IReadOnlyList<string> Addresses => _addresses ??= OnlineAddress.LocalAddresses();
    public IReadOnlyList<FoundGame> Found => _look?.Found ?? (IReadOnlyList<FoundGame>)Array.Empty<FoundGame>();
    public string GameVersion => Bankshot.Desktop.GameVersion.Text;

    public void FindGames()
    {
        _addresses = null; // the machine may have joined another network since
        try
        {
            _look ??= new LanDiscovery();
            _look.Ask(_discovery, Port);
        }
        catch (System.Net.Sockets.SocketException)
        {
            StopLooking(); // no network: the card simply finds nothing
        }
    }

    public void StopLooking()
    {
        _look?.Dispose();
        _look = null;
    }

    public void Poll(double seconds) => _look?.Poll();

    public void Host()
    {
        StopLooking();
        _start(new OnlineStart(true, "", Port));
    }

    public bool Join(string address, string code)
    {
        if (!OnlineAddress.TryParse(address, out var host, out int port) || !JoinCode.TryRead(code, out var read)) return false;
        StopLooking();
        _start(new OnlineStart(false, host, port, Code: read));
        return true;
    }

    public void Dispose() => StopLooking();
}
