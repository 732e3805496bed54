using System.Globalization;

namespace Bankshot.Platform;

/// <summary>
/// Two machines playing one match by exchanging only their inputs. Each tick needs both players' inputs; the
/// local one is scheduled <see cref="Delay"/> ticks ahead, so it has time to cross the network before the
/// other side needs it. When the other input is late the match waits (after 0.3 s saying so).
///
/// A rollback session (<see cref="Rollback"/>) does not wait for it: it guesses the other player's input (the
/// last one held), plays on with its own at once (a delay of 0 or 1 tick), and keeps a save of the world for
/// every tick played on a guess. When a real input arrives that differs from its guess, the world goes back to
/// that tick and plays forward to the present within the same frame. Only past
/// <see cref="LockstepLimits.PredictionTicks"/> ticks of guessing does the match wait. Hashes, spectators, the
/// round-start measure and the pause card take confirmed ticks only (both real inputs known); so does the
/// game's own record, told through <see cref="IRollbackGame.Confirmed"/>. Nothing on the wire differs: the
/// two sides may even play one each way, the lockstep side merely waiting more.
///
/// The session is the conductor; each part of the work is a piece of its own: <see cref="Handshake"/> (how a
/// match starts), <see cref="InputSchedule"/> (which inputs of which ticks are here), <see cref="InputSender"/>
/// (redundant sending and the acknowledgements), <see cref="RoundTripMeter"/>, <see cref="InputDelay"/>,
/// <see cref="TimeKeeper"/> (how many ticks a frame plays), <see cref="HashCheck"/>, and for spectators
/// <see cref="SpectatorFeed"/> on the host and <see cref="WatchedStream"/> on the spectator. Inputs go
/// unreliable; everything else (setup, hashes, delay, goodbyes) goes reliable.
/// </summary>
public sealed class LockstepSession : ISessionTransportListener, IDisposable
{
    public const float TickSeconds = 1f / 60f;

    private readonly ISessionTransport _transport;
    private readonly PacketWriter _writer = new();
    private readonly string _version;

    private readonly Handshake _handshake;
    private readonly InputSchedule _inputs = new();
    private readonly InputSender _sender = new();
    private readonly RoundTripMeter _roundTrip = new();
    private readonly InputDelay _delay;
    private readonly PlayedAhead _ahead = new();
    private readonly TimeKeeper _time = new();
    private readonly HashCheck _hashes = new();
    private readonly SpectatorFeed _spectators = new();
    private readonly WatchedStream _watched = new();

    private double _clock;      // real seconds this session has been advanced
    private bool _paced;
    private int _other = -1;     // the other player's peer (on a spectator: the host)
    private int _stalledOn = -1;
    private double _waitSeconds;
    private WireButtons _lastButtons1, _lastButtons2;
    private long _heardAt;
    private int _wireDelay;      // the lockstep delay the host's setup carries, whatever this side plays with
    private readonly int[] _savedTick = Enumerable.Repeat(-1, LockstepLimits.SaveSlots).ToArray(); // the game's saves, by slot
    private int _lastSave = -1;

    /// <param name="rollback">Play ahead on guesses of the other side's input instead of waiting for it (the game must be an <see cref="IRollbackGame"/>).</param>
    public LockstepSession(ISessionTransport transport, SessionRole role, int seed = 0, int colour = 0, int[]? palette = null, string? gameVersion = null, bool rollback = false)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        Role = role;
        Rollback = rollback && role != SessionRole.Spectator; // a spectator plays confirmed ticks only, a second behind
        _delay = new InputDelay { Rollback = Rollback };
        _handshake = new Handshake(seed, colour, palette ?? []);
        _version = gameVersion ?? NetProtocol.GameVersion;
    }

    public SessionRole Role { get; }
    /// <summary>True when this side plays ahead on guesses and goes back when they were wrong.</summary>
    public bool Rollback { get; }
    /// <summary>How often this side went back, and for how long (all 0 in lockstep).</summary>
    public RollbackFigures Rollbacks { get; } = new();
    public SessionPhase Phase { get; private set; } = SessionPhase.Connecting;
    /// <summary>The match's setup once the host has sent it (on the host: once the player joined).</summary>
    public MatchSetup? Setup { get; private set; }
    /// <summary>Fires once, when the match can begin: build it from <see cref="Setup"/> and start calling <see cref="Advance"/>.</summary>
    public event Action<MatchSetup>? Started;
    /// <summary>Why the session ended, in a sentence for the player.</summary>
    public string? EndMessage { get; private set; }
    /// <summary>When a hash differed: the second of play where the two games parted.</summary>
    public int? DesyncSecond { get; private set; }

    /// <summary>The next tick to play (in a rollback match it may have been played on a guess).</summary>
    public int Tick { get; private set; }
    /// <summary>Ticks 0 to this one less were played with both players' real inputs (in lockstep: every tick played).</summary>
    public int ConfirmedTick { get; private set; }
    public int Delay
    {
        get => _delay.Ticks;
        private set => _delay.Ticks = value;
    }

    /// <summary>
    /// The round trip as the inputs themselves measure it (see <see cref="RoundTripMeter"/>). Before there are
    /// enough samples (and in unpaced runs, whose clock is not real time) the transport's own ping.
    /// </summary>
    public int RoundTripMilliseconds
    {
        get
        {
            if (_other < 0) return 0;
            return _roundTrip.HasEnough ? _roundTrip.MedianMilliseconds() : _transport.RoundTripMilliseconds(_other);
        }
    }

    /// <summary>Player 1 or 2 on this machine; 0 on a spectator.</summary>
    public int LocalPlayer => Role switch { SessionRole.Host => 1, SessionRole.Guest => 2, _ => 0 };
    public int OtherPlayer => Role == SessionRole.Host ? 2 : 1;

    public long TicksWaited { get; private set; }
    /// <summary>Ticks this side was ahead of the other at the last look (about 0 when the two keep time).</summary>
    public double Advantage => _time.Advantage;
    /// <summary>Share of played ticks that had to wait for the other side's input.</summary>
    public double WaitShare => Tick > 0 ? (double)TicksWaited / Tick : 0;
    /// <summary>Seconds the match has been standing waiting right now (0 while it runs).</summary>
    public double WaitingSeconds => _waitSeconds;
    /// <summary>"waiting for PLAYER 2 (1.4 s)" once a wait has lasted 0.3 s; else null.</summary>
    public string? WaitingText => Phase == SessionPhase.Playing && _waitSeconds >= LockstepLimits.WaitNoticeSeconds && Role != SessionRole.Spectator
        ? string.Create(CultureInfo.InvariantCulture, $"waiting for PLAYER {OtherPlayer} ({_waitSeconds:0.0} s)")
        : null;
    /// <summary>The player whose pause key went down last (0: nobody yet), for the pause card.</summary>
    public int LastPausedBy { get; private set; }
    public int SpectatorCount => _spectators.Count;
    /// <summary>On a spectator: ticks of the match received from the host so far, without a gap (played or not).</summary>
    public int WatchedTicks => _watched.Ticks;

    /// <summary>On a spectator: both players' inputs of received tick <paramref name="tick"/>, for a timeline of its own to play them again.</summary>
    public (WireInput Player1, WireInput Player2) WatchedInputs(int tick)
    {
        if ((uint)tick >= (uint)_watched.Ticks) throw new ArgumentOutOfRangeException(nameof(tick), tick, $"Only ticks 0 to {_watched.Ticks - 1} have been received: ask for one of those.");
        return (_watched.Player1(tick), _watched.Player2(tick));
    }
    /// <summary>
    /// Seconds without a sealed message from the other side after which it counts as dropped, at every stage:
    /// a peer the transport still hears (its acknowledgements, its pings) but that sends no game never holds
    /// the match up for longer. Tests shorten it.
    /// </summary>
    public double SilenceSeconds { get; set; } = NetProtocol.SilenceMilliseconds / 1000.0;
    public bool HashesMatchedSoFar => DesyncSecond == null;
    public int HashesCompared => _hashes.Compared;

    // ================================================================ each frame

    /// <summary>
    /// The match this session drives; set it when <see cref="Started"/> fires. No tick is played without one.
    /// A rollback session needs one that can save and load its ticks.
    /// </summary>
    public ILockstepGame? Game
    {
        get => _game;
        set
        {
            if (Rollback && value != null && value is not IRollbackGame)
                throw new ArgumentException("A rollback session plays ahead and goes back: give it a game that saves and loads its ticks (IRollbackGame), or make the session without rollback.", nameof(value));
            _game = value;
        }
    }
    private ILockstepGame? _game;

    /// <summary>
    /// One frame: hears the network, then plays as many ticks as <paramref name="realSeconds"/> calls for
    /// and the inputs allow, with <paramref name="local"/> as this machine's player for every tick it
    /// schedules now; then sends. Returns the ticks played.
    /// </summary>
    public int Advance(double realSeconds, WireInput local)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        _clock += realSeconds;
        _paced = true;
        return Frame(realSeconds, local);
    }

    /// <summary>
    /// Plays as fast as the inputs arrive, ignoring the real clock (headless matches and tests), at most
    /// <paramref name="maxTicks"/>. Time spent waiting means nothing here, so it is not counted.
    /// </summary>
    public int AdvanceUnpaced(int maxTicks, WireInput local)
    {
        _clock += 1.0 / 240; // a loop of its own pace: resends and the start still come after a while
        _paced = false;
        return Frame(maxTicks * (double)TickSeconds, local);
    }

    private int Frame(double seconds, WireInput local)
    {
        _transport.Poll(this);
        StartWhenMeasured();
        EndIfSilent();
        if (Phase != SessionPhase.Playing || Game == null) return 0;
        int played = Role == SessionRole.Spectator ? Watch(seconds, Game)
            : Game is IRollbackGame ahead && Rollback ? PlayAhead(seconds, local, ahead, _paced)
            : Play(seconds, local, Game, _paced);
        SendInputs();
        if (Role == SessionRole.Host) _spectators.Send(_transport, _writer);
        if (Role == SessionRole.Spectator && _other >= 0) _watched.SendSeen(_transport, _writer, _other);
        _transport.Flush();
        CountMatchBytes();
        return played;
    }

    private void Heard() => _heardAt = System.Diagnostics.Stopwatch.GetTimestamp();

    private void EndIfSilent()
    {
        if (Phase == SessionPhase.Ended || _other < 0) return;
        if (RealClock.Now - _heardAt / (double)System.Diagnostics.Stopwatch.Frequency < SilenceSeconds) return;
        _transport.Disconnect(_other, LeaveReason.Dropped);
        End(NetText.Leave(LeaveReason.Dropped, OtherName, _version));
    }

    /// <summary>The other side as this side's player knows it.</summary>
    private string OtherName => Role switch
    {
        SessionRole.Host => "PLAYER 2",
        SessionRole.Guest => Phase == SessionPhase.Connecting ? "the host" : "PLAYER 1",
        _ => "the host",
    };

    // ================================================================ playing

    private int Play(double realSeconds, WireInput local, ILockstepGame game, bool paced)
    {
        if (paced && _inputs.RemoteNext > 0) realSeconds = _time.GiveBack(realSeconds, Tick, _inputs.RemoteNext, Delay, RoundTripMilliseconds);
        if (paced) _time.Owe(realSeconds);
        else _time.OweExactly(realSeconds);
        int played = 0;
        bool stalled = false;
        while (_time.TickDue && Phase == SessionPhase.Playing)
        {
            _inputs.Schedule(local, Tick, Delay);
            if (!_inputs.Arrived(Tick))
            {
                stalled = true;
                if (paced && _stalledOn != Tick)
                {
                    _stalledOn = Tick;
                    TicksWaited++;
                }
                break;
            }
            var mine = _inputs.Local(Tick);
            var theirs = _inputs.Remote(Tick);
            var (p1, p2) = Role == SessionRole.Host ? (mine, theirs) : (theirs, mine);
            PlayOne(p1, p2, game);
            _time.TickPlayed();
            played++;
        }
        if (paced) _waitSeconds = stalled ? _waitSeconds + realSeconds : 0;
        return played;
    }

    /// <summary>
    /// A rollback frame: first the wrong guesses the line has just shown up are put right (the world back to the
    /// first of them, every tick since played again), then as many new ticks as the time keeper allows, each on
    /// a guess where the other input has not come, up to the prediction window; then what is now confirmed.
    /// </summary>
    private int PlayAhead(double realSeconds, WireInput local, IRollbackGame game, bool paced)
    {
        PutGuessesRight(game);
        if (paced && _inputs.RemoteNext > 0) realSeconds = _time.GiveBack(realSeconds, Tick, _inputs.RemoteNext, Delay, RoundTripMilliseconds);
        if (paced) _time.Owe(realSeconds);
        else _time.OweExactly(realSeconds);
        int played = 0;
        bool stalled = false;
        while (_time.TickDue && Phase == SessionPhase.Playing)
        {
            _inputs.Schedule(local, Tick, Delay);
            if (Tick - _inputs.RemoteNext >= LockstepLimits.PredictionTicks)
            {
                stalled = true;
                if (paced && _stalledOn != Tick)
                {
                    _stalledOn = Tick;
                    TicksWaited++;
                }
                break;
            }
            PlayGuessing(game);
            _time.TickPlayed();
            played++;
        }
        ConfirmPlayed(game);
        if (paced) _waitSeconds = stalled ? _waitSeconds + realSeconds : 0;
        return played;
    }

    /// <summary>
    /// Plays tick <see cref="Tick"/> with the other input real or guessed. The first tick played on a guess
    /// since the other side's inputs last caught up with the latest save is saved first, to come back to: a
    /// save costs some thirty ticks of play, so going back to it and playing a few right ticks again is cheaper
    /// than saving before every guess.
    /// </summary>
    private void PlayGuessing(IRollbackGame game)
    {
        bool guess = !_inputs.Arrived(Tick);
        var mine = _inputs.Local(Tick);
        var theirs = _inputs.RemoteOrGuess(Tick);
        var (p1, p2) = Role == SessionRole.Host ? (mine, theirs) : (theirs, mine);
        if (guess && _lastSave < _inputs.RemoteNext)
        {
            game.Save(Tick);
            _savedTick[Tick % LockstepLimits.SaveSlots] = Tick;
            _lastSave = Tick;
        }
        _ahead.Playing(Tick);
        game.RunTick(Tick, p1, p2);
        Tick++;
        if (Tick % 60 == 0) _ahead.HashAfter(Tick - 1, game.StateHash());
    }

    /// <summary>
    /// A real input arrived that was guessed otherwise: back to the latest save at or before that tick (every
    /// input before it was right, so the ticks between play again just as they did) and forward again to the
    /// tick in play, all in this frame, so the player never sees the wrong world for longer than it took to
    /// hear. Saves after the wrong guess hold a world that never was, and are forgotten.
    /// </summary>
    private void PutGuessesRight(IRollbackGame game)
    {
        if (_inputs.FirstWrongGuess is not int from) return;
        _inputs.GuessesPutRight();
        int present = Tick;
        if (from >= present || from < ConfirmedTick) return; // never a played tick that can still change: nothing to mend
        int back = -1;
        for (int i = 0; i < _savedTick.Length; i++)
        {
            if (_savedTick[i] > from) _savedTick[i] = -1;
            else back = Math.Max(back, _savedTick[i]);
        }
        if (back < 0 || back < present - LockstepLimits.SaveSlots)
            throw new InvalidOperationException($"No save to go back to for tick {from} (the latest at or before it: {back})."); // the bookkeeping above forbids it
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        double cpuBegan = ThreadCpuClock.Milliseconds();
        int collections = GC.CollectionCount(0);
        game.Load(back);
        _lastSave = back;
        Tick = back;
        while (Tick < present) PlayGuessing(game);
        Rollbacks.Note(present - back, System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalMilliseconds,
            ThreadCpuClock.Milliseconds() - cpuBegan, GC.CollectionCount(0) != collections);
    }

    /// <summary>Every tick played whose other input is now known (and so was right, or was played again with it) is confirmed, in order.</summary>
    private void ConfirmPlayed(IRollbackGame game)
    {
        int upTo = Math.Min(_inputs.RemoteNext, Tick);
        while (ConfirmedTick < upTo && Phase == SessionPhase.Playing)
        {
            int tick = ConfirmedTick;
            var mine = _inputs.Local(tick);
            var theirs = _inputs.Remote(tick);
            var (p1, p2) = Role == SessionRole.Host ? (mine, theirs) : (theirs, mine);
            if (_ahead.RoundStarted(tick)) _delay.StartMeasuring(tick);
            game.Confirmed(tick);
            Confirm(p1, p2, _ahead.HashAfter(tick));
        }
    }

    private int Watch(double realSeconds, ILockstepGame game)
    {
        int available = _watched.Ticks - LockstepLimits.SpectatorLagTicks;
        // Far behind (just joined a match under way): catch up at full speed, a few seconds of play per frame.
        bool behind = available - Tick > 2 * LockstepLimits.SpectatorLagTicks;
        if (behind) _time.OweExactly(300 * (double)TickSeconds);
        else _time.Owe(realSeconds);
        int played = 0;
        while (_time.TickDue && Tick < available && Phase == SessionPhase.Playing)
        {
            PlayOne(_watched.Player1(Tick), _watched.Player2(Tick), game);
            _time.TickPlayed();
            played++;
        }
        if (!behind && Tick >= available) _time.HoldToOneTick();
        return played;
    }

    /// <summary>A tick played with both real inputs, as lockstep and a spectator play every tick: confirmed at once.</summary>
    private void PlayOne(WireInput p1, WireInput p2, ILockstepGame game)
    {
        game.RunTick(Tick, p1, p2);
        Tick++;
        ulong hash = Tick % 60 == 0 ? game.StateHash() : 0;
        // A game that could go back is told each tick is final all the same: here every tick is, at once.
        if (game is IRollbackGame final) final.Confirmed(Tick - 1);
        Confirm(p1, p2, hash);
    }

    /// <summary>
    /// Tick <see cref="ConfirmedTick"/> was played with both players' real inputs <paramref name="p1"/> and
    /// <paramref name="p2"/>, and <paramref name="hashAfter"/> is the state hash after it when it ends a second.
    /// What every machine must agree on is done here: the pause card's word of who paused, the spectators'
    /// stream, the delay's measure and the second's hash.
    /// </summary>
    private void Confirm(WireInput p1, WireInput p2, ulong hashAfter)
    {
        if ((p1.Buttons & WireButtons.Pause) != 0 && (_lastButtons1 & WireButtons.Pause) == 0) LastPausedBy = 1;
        else if ((p2.Buttons & WireButtons.Pause) != 0 && (_lastButtons2 & WireButtons.Pause) == 0) LastPausedBy = 2;
        _lastButtons1 = p1.Buttons;
        _lastButtons2 = p2.Buttons;
        ConfirmedTick++;
        if (Role == SessionRole.Host) _spectators.Record(p1, p2);
        MeasureDelay();
        if (ConfirmedTick % 60 != 0) return;
        int second = ConfirmedTick / 60;
        _hashes.Mine(second, hashAfter);
        if (Role != SessionRole.Spectator && _other >= 0) _transport.Send(_other, _writer.Hash((uint)second, hashAfter), reliable: true);
        if (Role == SessionRole.Host) foreach (var s in _spectators.Peers) _transport.Send(s, _writer.Hash((uint)second, hashAfter), reliable: true);
        Compare(second);
    }

    private void Compare(int second)
    {
        if (!_hashes.Parted(second)) return;
        DesyncSecond = second;
        if (Role != SessionRole.Spectator && _other >= 0) _transport.Send(_other, _writer.Desync((uint)second), reliable: true);
        End(DesyncText(second));
    }

    private static string DesyncText(int second) =>
        NetText.Leave(LeaveReason.Desync, "", "") + $" at second {second} of play; both replays are kept";

    // ================================================================ the delay

    /// <summary>The smallest delay that keeps a round trip from making the match wait: half the trip plus a frame's slack.</summary>
    public static int DelayFor(int roundTripMilliseconds) => InputDelay.For(roundTripMilliseconds);

    /// <summary>
    /// The match tells the session that a round is starting (tanks frozen for a while). The host measures
    /// the round trip over the next ticks, then picks the delay and tells the guest, still within the start.
    /// A rollback side notes the tick and measures, for itself, once that tick is confirmed: a round start
    /// played on a wrong guess may never have happened.
    /// </summary>
    public void RoundStarting()
    {
        if (Rollback) _ahead.RoundStarts(Tick);
        else if (Role == SessionRole.Host) _delay.StartMeasuring(Tick);
    }

    private void MeasureDelay()
    {
        if (!_delay.Measuring || _other < 0) return;
        if (_delay.Measure(ConfirmedTick, RoundTripMilliseconds)) _transport.Send(_other, _writer.Delay(Delay), reliable: true);
    }

    // ================================================================ sending

    private void SendInputs()
    {
        if (Role == SessionRole.Spectator || _other < 0) return;
        if (!_sender.Send(_transport, _writer, _other, _inputs, _roundTrip, _clock))
            End("the match has run for longer than a session can count (77 hours)");
    }

    // ================================================================ starting

    void ISessionTransportListener.OnPeerConnected(int peer, PeerRole role, int colour)
    {
        if (Role != SessionRole.Host)
        {
            _other = peer; // the host: it sends the setup next
            Heard();
            return;
        }
        if (role == PeerRole.Spectator)
        {
            _spectators.Add(peer);
            if (Setup != null) _transport.Send(peer, StartFor(0), reliable: true);
            return;
        }
        if (_other >= 0 || Phase != SessionPhase.Connecting)
        {
            _transport.Disconnect(peer, LeaveReason.GameFull);
            return;
        }
        _other = peer;
        _handshake.PlayerJoined(colour, _clock);
        Heard();
    }

    private void StartWhenMeasured()
    {
        if (Role != SessionRole.Host || Phase != SessionPhase.Connecting || _other < 0) return;
        int roundTrip = _transport.RoundTripMilliseconds(_other);
        if (!_handshake.ReadyToStart(roundTrip, _clock)) return;
        _wireDelay = DelayFor(roundTrip);
        Delay = Rollback ? InputDelay.ForRollback(roundTrip) : _wireDelay;
        Setup = _handshake.HostSetup(_wireDelay);
        _transport.Send(_other, StartFor(2), reliable: true);
        foreach (var s in _spectators.Peers) _transport.Send(s, StartFor(0), reliable: true);
        Begin();
    }

    private ReadOnlySpan<byte> StartFor(int player) => _writer.Start((uint)_handshake.Seed, Setup!.Colour1, Setup.Colour2, _wireDelay, player);

    private void Begin()
    {
        Phase = SessionPhase.Playing;
        Started?.Invoke(Setup!);
    }

    // ================================================================ hearing

    void ISessionTransportListener.OnPeerDisconnected(int peer, LeaveReason reason, string detail)
    {
        if (Role == SessionRole.Host && _spectators.Remove(peer)) return;
        if (peer != _other && _other >= 0) return;
        if (reason == LeaveReason.Desync && DesyncSecond != null) return;
        End(NetText.Leave(reason, OtherName, _version, detail));
    }

    void ISessionTransportListener.OnMessage(int peer, in NetMessage m)
    {
        if (peer != _other)
        {
            // A spectator has only this to say to the host.
            if (Role == SessionRole.Host && m.Kind == NetMessageKind.Seen) _spectators.Seen(peer, m.Tick);
            return;
        }
        Heard();
        switch (m.Kind)
        {
            case NetMessageKind.Start when Role != SessionRole.Host && Setup == null:
                Delay = Rollback ? InputDelay.ForRollback(RoundTripMilliseconds) : m.Delay;
                Setup = new MatchSetup((int)m.Seed, m.Colour1, m.Colour2, m.Delay, m.YourPlayer);
                if (!Handshake.ForSeat(Role, m.YourPlayer))
                {
                    End("the host sent a setup for another seat");
                    return;
                }
                Begin();
                break;
            case NetMessageKind.Inputs when Role != SessionRole.Spectator:
                _inputs.Take((int)m.Tick, m.Inputs, Tick);
                _sender.TakeAcknowledgement(m.Ack, _inputs, _roundTrip, _paced, _clock);
                break;
            case NetMessageKind.Merged when Role == SessionRole.Spectator:
                _watched.Take(m.Tick, m.Inputs);
                break;
            case NetMessageKind.Hash:
            {
                int second = (int)m.Tick;
                _hashes.Theirs(second, m.Hash);
                Compare(second);
                break;
            }
            case NetMessageKind.Delay when Role == SessionRole.Guest && !Rollback:
                // Heard within the round start it was measured in: taken up now, while the tanks are still frozen.
                Delay = m.Delay;
                break;
            case NetMessageKind.Desync:
                if (DesyncSecond != null) break;
                DesyncSecond = (int)m.Tick;
                End(DesyncText((int)m.Tick));
                break;
            case NetMessageKind.Bye:
                End(NetText.Leave(m.Reason, Role == SessionRole.Host ? "PLAYER 2" : "PLAYER 1", _version));
                break;
        }
    }

    // ================================================================ ending

    /// <summary>Leaves the match; the other side hears "left the game" (or "the match is over" after its end).</summary>
    public void Leave(LeaveReason reason = LeaveReason.Left)
    {
        if (Phase == SessionPhase.Ended) return;
        if (_other >= 0 && Role != SessionRole.Spectator) _transport.Disconnect(_other, reason);
        else if (_other >= 0) _transport.Disconnect(_other, LeaveReason.Left);
        foreach (var s in _spectators.PeersInOrder()) _transport.Disconnect(s, LeaveReason.HostClosed);
        _transport.Flush();
        End(reason == LeaveReason.MatchOver ? NetText.Leave(LeaveReason.MatchOver, "", "") : "you left the game");
    }

    private void End(string message)
    {
        if (Phase == SessionPhase.Ended) return;
        Phase = SessionPhase.Ended;
        EndMessage = message;
    }

    public long BytesSent => _transport.BytesSent;
    /// <summary>
    /// Bytes of the match itself, to and from the other player (spectators' streams and anything a stranger
    /// sent or was answered left out), as last seen while the connection was up.
    /// </summary>
    public long MatchBytesSent { get; private set; }
    public long MatchBytesReceived { get; private set; }

    private void CountMatchBytes()
    {
        if (_other < 0) return;
        MatchBytesSent = Math.Max(MatchBytesSent, _transport.BytesSentTo(_other));
        MatchBytesReceived = Math.Max(MatchBytesReceived, _transport.BytesReceivedFrom(_other));
    }
    public long MalformedPackets => _transport.MalformedPackets;
    public long BytesReceived => _transport.BytesReceived;

    public void Dispose() => _transport.Dispose();
}
