using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bankshot.Desktop;

/// <summary>How an online game was asked for: hosting on a port, or joining an address with the host's join code.</summary>
public sealed record OnlineStart(bool Hosting, string Address, int Port, bool Spectate = false, string Code = "");

/// <summary>
/// Online play in the window: the lobby (hosting: the addresses to tell a friend; joining: asking), then the
/// match driven by the lockstep session, with its notices drawn on top: who the match waits for, who paused,
/// the round trip and delay on F3, and why it ended. When it ends, the message stays a few seconds and the
/// window goes back to the menu.
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    /// <summary>Seconds the closing message stays before the window returns to the menu.</summary>
    public const double MessageSeconds = 4;

    private readonly LockstepSession _session;
    private readonly IAudioOutput _audio;
    private readonly ReplayLibrary? _replays;
    private readonly OnlineStart _start;
    private readonly List<string> _addresses = new();
    private OnlineMatch? _match;
    private double _endedFor;
    private bool _stats, _toldWinner;
    private bool _escapeWasDown = true, _f3WasDown = true;

    private OnlinePlay(OnlineStart start, LockstepSession session, IAudioOutput audio, ReplayLibrary? replays)
    {
        _start = start;
        _session = session;
        _audio = audio;
        _replays = replays;
        session.Started += setup =>
        {
            _match = new OnlineMatch(setup, visuals: true, replays: _replays);
            _match.Engine.Audio = _audio;
            _match.Engine.Ui.FitReferenceWidth = true;
            _match.RoundStarting += _session.RoundStarting;
            _session.Game = _match;
        };
        if (start.Hosting) _addresses.AddRange(LocalAddresses());
    }

    /// <summary>Starts hosting or joining; a port that cannot be had or an address that does not read is a one-line problem.</summary>
    public static OnlinePlay Open(OnlineStart start, int colour, IAudioOutput audio, ReplayLibrary? replays, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(start);
        problem = null;
        var palette = OnlineMatch.PaletteRgb();
        var options = new TransportOptions { GameVersion = GameVersion.Text };
        LiteNetTransport transport;
        LockstepSession session;
        if (start.Hosting)
        {
            try
            {
                transport = LiteNetTransport.Host(start.Port, options);
            }
            catch (SocketException e)
            {
                problem = $"port {start.Port} cannot be opened for hosting ({e.SocketErrorCode}): another program may hold it; try --port";
                transport = LiteNetTransport.Host(0, options);
            }
            session = new LockstepSession(transport, SessionRole.Host, CommandLine.DrawSeed(), colour, palette, GameVersion.Text);
        }
        else
        {
            var at = Resolve(start.Address, start.Port, out problem);
            transport = LiteNetTransport.Join(at ?? new IPEndPoint(IPAddress.Loopback, start.Port), start.Spectate ? PeerRole.Spectator : PeerRole.Player, colour, options with { JoinCode = start.Code });
            session = new LockstepSession(transport, start.Spectate ? SessionRole.Spectator : SessionRole.Guest, colour: colour, gameVersion: GameVersion.Text);
        }
        var play = new OnlinePlay(start, session, audio, replays) { Port = transport.Port, Code = transport.JoinCode };
        if (problem != null) play._session.Leave();
        return play;
    }

    /// <summary>An address as a player types it: a name or number, with or without ":port".</summary>
    public static bool TryParse(string text, out string host, out int port)
    {
        host = "";
        port = NetProtocol.DefaultPort;
        text = (text ?? "").Trim();
        if (text.Length == 0 || text.Length > 253) return false;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOf(':') == colon)
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535) return false;
            text = text[..colon];
        }
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return false;
        host = text;
        return true;
    }

    private static IPEndPoint? Resolve(string host, int port, out string? problem)
    {
        problem = null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            foreach (var a in Dns.GetHostAddresses(host))
                if (a.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(a, port);
        }
        catch (SocketException) { }
        problem = $"'{host}' is not an address this machine can find";
        return null;
    }

    /// <summary>This machine's IPv4 addresses a friend could reach, then 127.0.0.1 (a second game on this machine).</summary>
    public static List<string> LocalAddresses()
    {
        var list = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && list.Count < 4) list.Add(a.Address.ToString());
            }
        }
        catch (NetworkInformationException) { }
        list.Add("127.0.0.1");
        return list;
    }

    public int Port { get; private init; }
    /// <summary>The join code: hosting, the one to tell a friend; joining, the one given.</summary>
    public string Code { get; private init; } = "";
    public LockstepSession Session => _session;
    public OnlineMatch? Match => _match;
    /// <summary>The closing message has been shown: the host goes back to the menu.</summary>
    public bool Closed { get; private set; }
    public string? EndMessage => _session.EndMessage;

    /// <summary>One drawn frame: this machine's player from <paramref name="devices"/>, then the ticks the session can play.</summary>
    public void Frame(float realSeconds, Vector2 screen, InputState devices)
    {
        bool escape = devices.GetKey(Key.Escape), f3 = devices.GetKey(Key.F3);
        bool escapePressed = escape && !_escapeWasDown, f3Pressed = f3 && !_f3WasDown;
        _escapeWasDown = escape;
        _f3WasDown = f3;
        if (f3Pressed) _stats = !_stats;

        if (_session.Phase == SessionPhase.Ended)
        {
            _session.Advance(0, default); // still hear the network: a goodbye arriving late is not an error
            if (_match != null && _match.Replay == null) _match.Stop();
            _endedFor += realSeconds;
            if (_endedFor >= MessageSeconds || escapePressed) Closed = true;
            return;
        }
        if (_match == null)
        {
            // The lobby: Escape gives up waiting.
            if (escapePressed) _session.Leave();
            _session.Advance(realSeconds, default);
            return;
        }
        _match.Engine.Ui.ScreenPixels = screen;
        if (_match.MatchOver && !_toldWinner)
        {
            _toldWinner = true;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bankshot: online: match over at second {_session.Tick / 60}, PLAYER {_match.Winner} wins; hashes compared {_session.HashesCompared}, all matching: {(_session.DesyncSecond == null ? "yes" : "no")}"));
        }
        var local = OnlineMatch.FromDevices(devices);
        // After the winner screen is up, Escape leaves for the menu (the other side hears that the match is over).
        if (_match.MatchOver && MatchRules.Instance.IsFinished(_match.Engine) && escapePressed)
        {
            _session.Leave(LeaveReason.MatchOver);
            return;
        }
        if (_session.LocalPlayer == 0) local = default;
        _session.Advance(realSeconds, local);
    }

    public void Draw(Renderer renderer, Vector2 screen)
    {
        if (_match != null)
        {
            renderer.Draw(_match.Engine, screen, new Vector2(-1000, -1000), false);
        }
        else
        {
            Raylib.ClearBackground(new Color(18, 22, 30, 255));
        }
        float s = MathF.Max(0.6f, screen.Y / 720f);
        var bold = renderer.UiFont(bold: true);
        var regular = renderer.UiFont(bold: false);
        if (_match == null && _session.Phase != SessionPhase.Ended) DrawLobby(bold, regular, screen, s);
        if (_match != null) DrawNotices(bold, regular, screen, s);
        if (_session.Phase == SessionPhase.Ended) Banner(bold, regular, screen, s, _session.EndMessage ?? "", "back to the menu…");
    }

    private void DrawLobby(Font bold, Font regular, Vector2 screen, float s)
    {
        float x = 80 * s, y = 90 * s;
        if (_start.Hosting)
        {
            Text(bold, "HOSTING AN ONLINE MATCH", x, y, 44 * s, new Color(240, 228, 66, 255));
            y += 64 * s;
            Text(regular, "JOIN CODE", x, y + 14 * s, 24 * s, new Color(200, 200, 210, 255));
            Text(bold, JoinCode.Show(Code), x + 150 * s, y, 48 * s, new Color(240, 228, 66, 255));
            y += 66 * s;
            Text(regular, $"Tell your friend the code and an address; they type both on the ONLINE card, or start  bankshot join ADDRESS {JoinCode.Show(Code)}", x, y, 20 * s, Color.White);
            y += 44 * s;
            foreach (var a in _addresses)
            {
                Text(bold, $"{a}:{Port}", x + 30 * s, y, 34 * s, new Color(86, 180, 233, 255));
                y += 46 * s;
            }
            y += 20 * s;
            Text(regular, $"UDP port {Port} must be open on this machine (and forwarded by the router to play across the internet).", x, y, 20 * s, new Color(200, 200, 210, 255));
            y += 50 * s;
            Text(bold, "waiting for PLAYER 2 to join…", x, y, 30 * s, Color.White);
        }
        else
        {
            Text(bold, _start.Spectate ? "JOINING AS A SPECTATOR" : "JOINING AN ONLINE MATCH", x, y, 44 * s, new Color(240, 228, 66, 255));
            y += 70 * s;
            Text(bold, $"asking {_start.Address}:{_start.Port}…", x, y, 30 * s, Color.White);
        }
        Text(regular, "ESCAPE: back to the menu", x, screen.Y - 60 * s, 20 * s, new Color(200, 200, 210, 255));
    }

    private void DrawNotices(Font bold, Font regular, Vector2 screen, float s)
    {
        var engine = _match!.Engine;
        if (_session.WaitingText is { } waiting) Banner(bold, regular, screen, s, waiting, "");
        if (engine.Time.Scale == 0f && _session.LastPausedBy > 0 && _session.Phase == SessionPhase.Playing)
        {
            string who = _session.LastPausedBy == _session.LocalPlayer ? "YOU PAUSED" : $"PLAYER {_session.LastPausedBy} PAUSED";
            var size = Raylib.MeasureTextEx(bold, who, 40 * s, 1);
            Text(bold, who, (screen.X - size.X) / 2, 40 * s, 40 * s, new Color(240, 228, 66, 255));
        }
        if (_session.Role == SessionRole.Spectator)
        {
            var badge = new Rectangle(screen.X - 190 * s, 16 * s, 172 * s, 40 * s);
            Raylib.DrawRectangleRounded(badge, 0.35f, 6, new Color(214, 48, 49, 235));
            Text(bold, "SPECTATOR", badge.X + 16 * s, badge.Y + 7 * s, 26 * s, Color.White);
        }
        if (_stats)
        {
            string line = string.Create(CultureInfo.InvariantCulture,
                $"ONLINE  round trip {_session.RoundTripMilliseconds} ms   delay {_session.Delay} ticks ({_session.Delay * 1000 / 60} ms)   waited {NetMatchRunner.Percent(_session.WaitShare)}   you are {(_session.LocalPlayer > 0 ? "PLAYER " + _session.LocalPlayer : "watching")}");
            Raylib.DrawRectangle(0, (int)(screen.Y - 34 * s), (int)screen.X, (int)(34 * s), new Color(12, 14, 20, 200));
            Text(regular, line, 14 * s, screen.Y - 28 * s, 20 * s, Color.White);
        }
    }

    internal static void Banner(Font bold, Font regular, Vector2 screen, float s, string message, string under)
    {
        float h = (under.Length > 0 ? 110 : 70) * s;
        float y = screen.Y / 2 - h / 2;
        Raylib.DrawRectangle(0, (int)y, (int)screen.X, (int)h, new Color(12, 14, 20, 220));
        var size = Raylib.MeasureTextEx(bold, message, 32 * s, 1);
        Text(bold, message, MathF.Max(10, (screen.X - size.X) / 2), y + 18 * s, 32 * s, Color.White);
        if (under.Length > 0)
        {
            var u = Raylib.MeasureTextEx(regular, under, 22 * s, 1);
            Text(regular, under, (screen.X - u.X) / 2, y + 66 * s, 22 * s, new Color(200, 200, 210, 255));
        }
    }

    private static void Text(Font font, string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(x, y), size, 1f, color);

    public void Dispose()
    {
        if (_session.Phase != SessionPhase.Ended) _session.Leave();
        if (_match != null && _match.Replay == null) _match.Stop();
        _session.Dispose();
    }
}

/// <summary>The message an online match ended with, over the menu for a few seconds.</summary>
public sealed class OnlineBanner
{
    private string? _message;
    private double _left;

    public void Show(string? message)
    {
        _message = message;
        _left = message != null ? 6 : 0;
    }

    public void Draw(Renderer renderer, Vector2 screen, float frameSeconds)
    {
        if (_message == null || _left <= 0) return;
        _left -= frameSeconds;
        float s = MathF.Max(0.6f, screen.Y / 720f);
        OnlinePlay.Banner(renderer.UiFont(bold: true), renderer.UiFont(bold: false), screen, s, _message, "");
    }
}
