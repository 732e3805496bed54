using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>How an online game was asked for: hosting on a port, or joining an address with the host's join code.</summary>
/// <param name="Rollback">Play on at once, guessing the other's input, and go back when a guess was wrong: the default,
/// from the menu too; `--lockstep` waits for both inputs of every tick instead.</param>
public sealed record OnlineStart(bool Hosting, string Address, int Port, bool Spectate = false, string Code = "", bool Rollback = true);

/// <summary>
/// Online play in the window: the lobby (hosting: the addresses to tell a friend; joining: asking), then the
/// match driven by the lockstep session, with its notices drawn on top: who the match waits for, who paused,
/// the round trip and delay on F3, and why it ended. When it ends, the message stays a few seconds and the
/// window goes back to the menu.
/// </summary>
public sealed partial class OnlinePlay : IDisposable
{
    /// <summary>Seconds the closing message stays before the window returns to the menu.</summary>
    public const double MessageSeconds = 4;

    private readonly LockstepSession _session;
    private readonly IAudioOutput _audio;
    private readonly ReplayLibrary? _replays;
    private readonly OnlineStart _start;
    private readonly List<string> _addresses = new();
    private OnlineMatch? _match;
    /// <summary>A spectator's own copy of the match along a timeline (null for a player).</summary>
    private SpectatorTimeline? _timeline;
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
            bool watching = _session.Role == SessionRole.Spectator;
            // A spectator's session plays the match into a copy nobody sees or hears (its hashes checked, its
            // replay kept), and the spectator watches a copy of its own along a timeline.
            _match = new OnlineMatch(setup, visuals: !watching, replays: _replays, transcript: events, levels: levels);
            if (watching)
            {
                _timeline = new SpectatorTimeline(setup, _session, _audio, levels);
                _timeline.MarksFrom(_match);
            }
            else _match.UseDevices(_audio);
            if (_session.Rollback)
            {
                _match.SmoothedPlayer = _session.OtherPlayer;
                _match.PrepareToGoBack();
            }
            _match.Engine.Ui.FitReferenceWidth = true;
            _match.RoundStarting += _session.RoundStarting;
            var shown = Shown!;
            shown.With(() =>
            {
                foreach (var hints in shown.Engine.FindAll<KeyHints>()) hints.online_local = _session.LocalPlayer == 0 ? 0 : _session.LocalPlayer;
                return 0;
            });
            _session.Game = _match;
            if (_session.Role != SessionRole.Spectator)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"bankshot: online: the match starts: you are PLAYER {_session.LocalPlayer}, round trip {_session.RoundTripMilliseconds} ms, your input {_session.Delay} tick(s) late, {(_session.Rollback ? "playing ahead" : "lockstep")}"));
        };
        if (start.Hosting) _addresses.AddRange(OnlineAddress.LocalAddresses());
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
            session = new LockstepSession(transport, SessionRole.Host, CommandLine.DrawSeed(), colour, palette, GameVersion.Text, start.Rollback);
        }
        else
        {
            var at = OnlineAddress.Resolve(start.Address, start.Port, out problem);
            transport = LiteNetTransport.Join(at ?? new IPEndPoint(IPAddress.Loopback, start.Port), start.Spectate ? PeerRole.Spectator : PeerRole.Player, colour, options with { JoinCode = start.Code });
            session = new LockstepSession(transport, start.Spectate ? SessionRole.Spectator : SessionRole.Guest, colour: colour, gameVersion: GameVersion.Text, rollback: start.Rollback);
        }
        var play = new OnlinePlay(start, session, audio, replays, events, levels) { Port = transport.Port, Code = transport.JoinCode };
        transport.VersionRefused += theirs =>
        {
            play._note = NetText.RefusedVersion(theirs, GameVersion.Text);
            Console.Error.WriteLine("bankshot: online: " + play._note);
        };
        if (problem != null) play._session.Leave();
        // The code is on the host's screen; a terminal that started the host has it too, to paste to a friend.
        else if (start.Hosting) Console.Error.WriteLine($"bankshot: online: hosting on UDP port {play.Port}, join code {JoinCode.Show(play.Code)}");
        return play;
    }

    public int Port { get; private init; }
    /// <summary>The join code: hosting, the one to tell a friend; joining, the one given.</summary>
    public string Code { get; private init; } = "";
    public LockstepSession Session => _session;
    public OnlineMatch? Match => _match;
    /// <summary>On a spectator: the copy it watches along its timeline.</summary>
    public SpectatorTimeline? Timeline => _timeline;
    /// <summary>The copy drawn and heard: a player's match, a spectator's own copy.</summary>
    private OnlineMatch? Shown => _timeline?.View ?? _match;
    /// <summary>The closing message has been shown: the host goes back to the menu.</summary>
    public bool Closed { get; private set; }
    public string? EndMessage => _session.EndMessage;

    /// <summary>One drawn frame: this machine's player from <paramref name="devices"/>, then the ticks the session can play.</summary>
    /// <param name="window">The window's own presses (keys in order, the mouse in window pixels), for a spectator's timeline.</param>
    public void Frame(float realSeconds, Vector2 screen, InputState devices, DesktopInput? window = null)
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
        if (_timeline != null)
        {
            Watch(realSeconds, screen, devices, window);
            return;
        }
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
    /// A spectator's frame: its timeline's keys and clicks, then the session (which goes on hearing the host and
    /// playing the stream into its own copy whatever the timeline does; it sends the host only how much it has),
    /// then the shown copy's ticks. The pause card's MENU and SOUND work; RESUME and RESTART are the players'.
    /// </summary>
    private void Watch(float realSeconds, Vector2 screen, InputState devices, DesktopInput? window)
    {
        var timeline = _timeline!;
        if (window != null)
            foreach (var key in window.KeysPressed) timeline.Press(TimelineKeys.Of(key));
        // A press on the bar is the timeline's; any other goes to the pause card's buttons.
        if (window?.MousePressedAt is Vector2 at && timeline.Click(screen, at)) _pointerWasDown = true;
        else Click(devices);
        if (timeline.LeaveAsked)
        {
            _session.Leave();
            return;
        }
        if (_session.Phase == SessionPhase.Playing) _session.Advance(realSeconds, default);
        timeline.Frame(realSeconds);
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
        if (!pressed || Shown is not { } shown) return WireButtons.None;
        string? name = shown.With(() =>
        {
            for (var n = shown.Engine.Ui.HitTest(at); n != null; n = n.Parent)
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
                shown.With(() =>
                {
                    shown.Engine.FindFirst<sounds_controller>()?.oc_sounds();
                    return 0;
                });
                return WireButtons.None;
            default:
                return WireButtons.None;
        }
    }

    public void Dispose()
    {
        if (_session.Phase != SessionPhase.Ended) _session.Leave();
        _match?.Stop(parted: _session.DesyncSecond != null);
        _session.Dispose();
    }
}
