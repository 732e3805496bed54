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
    private bool _escapeWasDown = true, _f3WasDown = true, _pointerWasDown = true;
    /// <summary>Buttons a click on the match's own controls presses for one frame (RESUME is the pause key, RESTART is Space).</summary>
    private WireButtons _clicked;
    /// <summary>A line for the host's lobby: a joiner of another version was turned away.</summary>
    private string? _note;

    private OnlinePlay(OnlineStart start, LockstepSession session, IAudioOutput audio, ReplayLibrary? replays, TextWriter? events, LevelCatalog? levels)
    {
        _start = start;
        _session = session;
        _audio = audio;
        _replays = replays;
        session.Started += setup =>
        {
            _match = new OnlineMatch(setup, visuals: true, replays: _replays, transcript: events, levels: levels);
            _match.Engine.Audio = _audio;
            _match.Engine.Ui.FitReferenceWidth = true;
            _match.RoundStarting += _session.RoundStarting;
            _match.With(() =>
            {
                foreach (var hints in _match.Engine.FindAll<KeyHints>()) hints.online_local = _session.LocalPlayer == 0 ? 0 : _session.LocalPlayer;
                return 0;
            });
            _session.Game = _match;
        };
        if (start.Hosting) _addresses.AddRange(LocalAddresses());
    }

    /// <summary>Starts hosting or joining; a port that cannot be had or an address that does not read is a one-line problem.</summary>
    /// <param name="events">Where the match's events go as they happen (`--log-events`), or null.</param>
    /// <param name="levels">The maps the match plays with (the run's); null: the game's alone.</param>
    public static OnlinePlay Open(OnlineStart start, int colour, IAudioOutput audio, ReplayLibrary? replays, out string? problem, TextWriter? events = null, LevelCatalog? levels = null)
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
        var play = new OnlinePlay(start, session, audio, replays, events, levels) { Port = transport.Port, Code = transport.JoinCode };
        transport.VersionRefused += theirs =>
        {
            play._note = NetText.RefusedVersion(theirs, GameVersion.Text);
            Console.Error.WriteLine("bankshot: online: " + play._note);
        };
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
            // Not only the first match: one played again after a winner screen is recorded too.
            _match?.Stop(parted: _session.DesyncSecond != null);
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
        local = local with { Buttons = local.Buttons | _clicked };
        _clicked = Click(devices);
        if (_session.Phase != SessionPhase.Playing) return;
        // After the winner screen is up, Escape leaves for the menu (the other side hears that the match is over).
        if (_match.MatchOver && MatchRules.Instance.IsFinished(_match.Engine) && escapePressed)
        {
            _session.Leave(LeaveReason.MatchOver);
            return;
        }
        if (_session.LocalPlayer == 0) local = default;
        _session.Advance(realSeconds, local);
    }

    /// <summary>
    /// A press on the match's own controls (the mouse and touch are not sent, as the keys are): RESUME and the
    /// pause button press the pause key for a frame, RESTART presses Space, both on both machines; MENU leaves
    /// the match (the other side is told); SOUND switches this machine's sound only.
    /// </summary>
    private WireButtons Click(InputState devices)
    {
        bool down = false;
        var at = Vector2.Zero;
        foreach (var p in devices.Pointers)
            if (p.Down) { down = true; at = p.Position; break; }
        bool pressed = down && !_pointerWasDown;
        _pointerWasDown = down;
        if (!pressed || _match == null) return WireButtons.None;
        string? name = _match.With(() =>
        {
            for (var n = _match.Engine.Ui.HitTest(at); n != null; n = n.Parent)
                if (n.Name is "Resume" or "PauseButton" or "Restart" or "Menu" or "Sound") return n.Name;
            return null;
        });
        switch (name)
        {
            case "Resume" or "PauseButton":
                return WireButtons.Pause;
            case "Restart":
                return WireButtons.Space;
            case "Menu":
                _session.Leave();
                return WireButtons.None;
            case "Sound":
                _match.With(() =>
                {
                    _match.Engine.FindFirst<sounds_controller>()?.oc_sounds();
                    return 0;
                });
                return WireButtons.None;
            default:
                return WireButtons.None;
        }
    }

    public void Draw(Renderer renderer, Vector2 screen)
    {
        // Until tick 0 has been played the match's scene is built but not yet set up: the lobby stays up.
        bool started = _match != null && _session.Tick > 0;
        if (started)
        {
            ShowWhoPaused();
            renderer.Draw(_match!.Engine, screen, new Vector2(-1000, -1000), false);
        }
        else
        {
            Raylib.ClearBackground(new Color(18, 22, 30, 255));
        }
        float s = MathF.Max(0.6f, screen.Y / 720f);
        var bold = renderer.UiFont(bold: true);
        var regular = renderer.UiFont(bold: false);
        if (!started && _session.Phase != SessionPhase.Ended) DrawLobby(bold, regular, screen, s);
        if (started) DrawNotices(bold, regular, screen, s);
        if (started) MarkYou(bold, screen, s);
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
            Text(bold, _match != null ? "PLAYER 2 is here: starting…" : "waiting for PLAYER 2 to join…", x, y, 30 * s, Color.White);
            if (_note != null) Text(regular, _note, x, y + 46 * s, 22 * s, new Color(230, 159, 0, 255));
        }
        else
        {
            Text(bold, _start.Spectate ? "JOINING AS A SPECTATOR" : "JOINING AN ONLINE MATCH", x, y, 44 * s, new Color(240, 228, 66, 255));
            y += 70 * s;
            Text(bold, _match != null ? "joined: starting…" : $"asking {_start.Address}:{_start.Port}…", x, y, 30 * s, Color.White);
        }
        Text(regular, "ESCAPE: back to the menu", x, screen.Y - 60 * s, 20 * s, new Color(200, 200, 210, 255));
    }

    private void DrawNotices(Font bold, Font regular, Vector2 screen, float s)
    {
        var engine = _match!.Engine;
        if (_session.WaitingText is { } waiting) Banner(bold, regular, screen, s, waiting, "");
        if (engine.Time.Scale == 0f && _session.Phase == SessionPhase.Playing)
        {
            // The mouse and touch work here as the keys do: say so, and how to leave.
            const string hint = "RESUME, RESTART and Escape work on both machines  ·  MENU leaves the match";
            var size = Raylib.MeasureTextEx(regular, hint, 20 * s, 1);
            Raylib.DrawRectangle(0, (int)(screen.Y - 40 * s), (int)screen.X, (int)(40 * s), new Color(12, 14, 20, 200));
            Text(regular, hint, MathF.Max(8, (screen.X - size.X) / 2), screen.Y - 31 * s, 20 * s, Color.White);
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

    /// <summary>The pause card's title says who paused ("PLAYER 2 PAUSED", "YOU PAUSED") instead of a second line drawn over it.</summary>
    private void ShowWhoPaused()
    {
        int by = _session.LastPausedBy;
        if (by == 0 || _match == null) return;
        string title = by == _session.LocalPlayer ? "YOU PAUSED" : $"PLAYER {by} PAUSED";
        _match.With(() =>
        {
            var card = _match.Engine.Find("MobilePausePanel")?.Find("Card");
            var label = card?.Find("Title")?.GetComponent<Label>();
            if (label == null || label.Text == title) return 0;
            label.Text = title;
            // The key lines too: this machine's player may use either set of keys; the other plays elsewhere.
            for (int p = 1; p <= 2; p++)
            {
                var keys = card!.Find($"Player{p}Keys")?.GetComponent<Label>();
                if (keys == null) continue;
                keys.Text = p == _session.LocalPlayer ? "YOU   W A S D or arrows  drive  ·  F, Ctrl or Enter  fire" : $"PLAYER {p}   plays on the other machine";
            }
            return 0;
        });
    }

    /// <summary>"YOU" over this machine's tank while a round gets ready, in its colour.</summary>
    private void MarkYou(Font bold, Vector2 screen, float s)
    {
        int me = _session.LocalPlayer;
        if (me == 0 || _match == null) return;
        var at = _match.With(() =>
        {
            var gm = Complete.GameManager.manager;
            if (gm == null || gm.round_canvas == null || !gm.round_canvas.ActiveSelf || gm.m_Tanks.Count < me) return (Vector3?)null;
            var tank = gm.m_Tanks[me - 1].m_Instance;
            return tank != null && !tank.IsDestroyed && tank.ActiveInHierarchy ? tank.Position : null;
        });
        var camera = _match.Engine.Drawables.MainCamera;
        if (at == null || camera == null) return;
        if (!ViewMath.Of(camera, screen.X / MathF.Max(1, screen.Y)).WorldToScreen(at.Value + new Vector3(0, 2.2f, 0), screen, out var pixel, out _)) return;
        int rgb = me == 1 ? _match.Setup.Colour1 : _match.Setup.Colour2;
        var colour = new Color((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
        var size = Raylib.MeasureTextEx(bold, "YOU", 30 * s, 1);
        var box = new Rectangle(pixel.X - size.X / 2 - 8 * s, pixel.Y - size.Y - 6 * s, size.X + 16 * s, size.Y + 4 * s);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, new Color(12, 14, 20, 210));
        Text(bold, "YOU", pixel.X - size.X / 2, pixel.Y - size.Y - 4 * s, 30 * s, colour);
    }

    internal static void Banner(Font bold, Font regular, Vector2 screen, float s, string message, string under)
    {
        float h = (under.Length > 0 ? 110 : 70) * s;
        float y = screen.Y / 2 - h / 2;
        Raylib.DrawRectangle(0, (int)y, (int)screen.X, (int)h, new Color(12, 14, 20, 220));
        // A long message (a desync, a version refusal) is set smaller until it fits the window's width.
        float font = 32 * s;
        var size = Raylib.MeasureTextEx(bold, message, font, 1);
        if (size.X > screen.X - 24)
        {
            font *= (screen.X - 24) / size.X;
            size = Raylib.MeasureTextEx(bold, message, font, 1);
        }
        Text(bold, message, MathF.Max(10, (screen.X - size.X) / 2), y + 18 * s + (32 * s - font) / 2, font, Color.White);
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
        _match?.Stop(parted: _session.DesyncSecond != null);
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
