using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// The window's side of the menu's ONLINE card: hosting and joining hand an <see cref="OnlineStart"/> to the
/// window loop; looking opens a discovery socket only while the card is open and asks the local network
/// every two seconds.
/// </summary>
public sealed class OnlineLobby : IOnlineLobby, IDisposable
{
    private const double AskEvery = 2;
    private readonly Action<OnlineStart> _start;
    private LanDiscovery? _look;
    private double _sinceAsked;
    private List<string>? _addresses;

    public OnlineLobby(Action<OnlineStart> start, int port = NetProtocol.DefaultPort)
    {
        _start = start ?? throw new ArgumentNullException(nameof(start));
        Port = port;
    }

    public int Port { get; }
    public IReadOnlyList<string> Addresses => _addresses ??= OnlinePlay.LocalAddresses();
    public IReadOnlyList<FoundGame> Found => _look?.Found ?? (IReadOnlyList<FoundGame>)Array.Empty<FoundGame>();
    public string GameVersion => Bankshot.Desktop.GameVersion.Text;

    public void Look(bool on)
    {
        if (on && _look == null)
        {
            _addresses = null; // the machine may have joined another network since
            try
            {
                _look = new LanDiscovery();
                _look.Broadcast(Port);
                _sinceAsked = 0;
            }
            catch (System.Net.Sockets.SocketException)
            {
                _look = null; // no network: the card simply finds nothing
            }
        }
        else if (!on && _look != null)
        {
            _look.Dispose();
            _look = null;
        }
    }

    public void Poll(double seconds)
    {
        if (_look == null) return;
        _look.Poll();
        _sinceAsked += seconds;
        if (_sinceAsked < AskEvery) return;
        _sinceAsked = 0;
        try { _look.Broadcast(Port); }
        catch (System.Net.Sockets.SocketException) { }
    }

    public void Host()
    {
        Look(false);
        _start(new OnlineStart(true, "", Port));
    }

    public bool Join(string address)
    {
        if (!OnlinePlay.TryParse(address, out var host, out int port)) return false;
        Look(false);
        _start(new OnlineStart(false, host, port));
        return true;
    }

    public void Dispose() => Look(false);
}
