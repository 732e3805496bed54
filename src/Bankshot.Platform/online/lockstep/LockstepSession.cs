using System.Globalization;

namespace Bankshot.Platform;

/// <summary>
/// Two machines playing one match by exchanging only their inputs. Each tick needs both players' inputs; the
/// local one is scheduled <see cref="Delay"/> ticks ahead, so it has time to cross the network before the
/// other side needs it. When the other input is late the match waits (after 0.3 s saying so). The delay
/// comes from the measured round trip: the host re-measures it while each round starts (tanks are frozen
/// then) and both sides take it up at once, so no change ever lands in the middle of play.
///
/// Inputs go unreliable and redundant: every packet carries every tick the other side has not acknowledged,
/// so a lost packet costs nothing but a few bytes and no packet ever waits behind a resend. Everything else (setup, hashes, delay, goodbyes) goes reliable.
///
/// Every second each player sends the state hash of its last tick; a hash that differs stops both sides and
/// names the second. The host also keeps the merged input stream and feeds it to up to four spectators,
/// who play it a second behind.
/// </summary>
public sealed class LockstepSession : ISessionTransportListener, IDisposable
{
    public const float TickSeconds = 1f / 60f;
    /// <summary>Ring sizes: far more than an honest peer is ever ahead or behind.</summary>
    private const int Ring = 256, HashRing = 128;
    /// <summary>Ticks the players may race after a wait to make up lost time; more would jerk the picture.</summary>
    private const int MaxCatchUpTicks = 4;
    /// <summary>Ticks of round start over which the host measures the round trip before choosing a delay.</summary>
    private const int MeasureTicks = 90;
    /// <summary>Longest match history kept for spectators (two hours); past it, new spectators are not fed.</summary>
    private const int MaxHistoryTicks = 2 * 60 * 60 * 60;

    private readonly ISessionTransport _transport;
    private readonly PacketWriter _writer = new();
    private readonly string _version;
    private readonly int _seed;
    private readonly int _colour;
    private readonly int[] _palette;

    private readonly WireInput[] _local = new WireInput[Ring];
    private readonly WireInput[] _remote = new WireInput[Ring];
    private int _localNext;     // ticks 0.._localNext-1 of the local player are scheduled
    private int _remoteNext;    // ticks 0.._remoteNext-1 of the other player are known
    private int _remoteAck;     // the other side has our ticks 0.._remoteAck-1
    private int _lastSentNext;
    private double _clock;      // real seconds this session has been advanced
    private double _joinedAt;
    private int _guestColour;

    private readonly (int second, ulong hash)[] _myHashes = new (int, ulong)[HashRing];
    private readonly (int second, ulong hash)[] _theirHashes = new (int, ulong)[HashRing];

    // Host: the merged stream (player 1, player 2 per tick) and how far each spectator has it.
    private readonly List<WireInput> _history = new();
    private readonly Dictionary<int, Feed> _spectators = new();

    /// <summary>How far one spectator has the merged stream, and what the host has sent it beyond that.</summary>
    private sealed class Feed
    {
        public int Acked, Sent;
        public double ProgressAt, Patience = FeedPatience;
    }

    /// <summary>
    /// Ticks a spectator is sent beyond what it has acknowledged: four full batches, enough to catch up on a
    /// long match at a round trip's pace, and all that one that never answers ever gets again.
    /// </summary>
    private const int FeedWindow = 4 * NetProtocol.MaxBatchTicks;
    /// <summary>
    /// Real seconds without an acknowledgement before the window goes again, doubling up to
    /// <see cref="MaxFeedPatience"/> while none comes (real ones: an unpaced run's clock runs far ahead of the line).
    /// </summary>
    private const double FeedPatience = 0.25, MaxFeedPatience = 2.0;
    private int _seenSent = -1;
    private double _seenAt;
    // Spectator: the merged stream as received.
    private readonly List<WireInput> _watched = new();

    private int _other = -1;     // the other player's peer (on a spectator: the host)
    private double _owed;
    private int _stalledOn = -1;
    private double _waitSeconds;
    private int _measureUntil = -1;
    private int _measuredRoundTrip;
    private WireButtons _lastButtons1, _lastButtons2;

    public LockstepSession(ISessionTransport transport, SessionRole role, int seed = 0, int colour = 0, int[]? palette = null, string? gameVersion = null)
    {
        _transport = transport ?? throw new ArgumentNullException(nameof(transport));
        Role = role;
        _seed = seed;
        _colour = colour & 0xFFFFFF;
        _palette = palette ?? [];
        _version = gameVersion ?? NetProtocol.GameVersion;
        for (int i = 0; i < HashRing; i++) _myHashes[i] = _theirHashes[i] = (-1, 0);
    }

    public SessionRole Role { get; }
    public SessionPhase Phase { get; private set; } = SessionPhase.Connecting;
    /// <summary>The match's setup once the host has sent it (on the host: once the player joined).</summary>
    public MatchSetup? Setup { get; private set; }
    /// <summary>Fires once, when the match can begin: build it from <see cref="Setup"/> and start calling <see cref="Advance"/>.</summary>
    public event Action<MatchSetup>? Started;
    /// <summary>Why the session ended, in a sentence for the player.</summary>
    public string? EndMessage { get; private set; }
    /// <summary>When a hash differed: the second of play where the two games parted.</summary>
    public int? DesyncSecond { get; private set; }

    /// <summary>The next tick to play.</summary>
    public int Tick { get; private set; }
    public int Delay { get; private set; } = 3;
    /// <summary>
    /// The round trip as the inputs themselves measure it (a tick sent, its acknowledgement back): the median
    /// of the last samples, which a lost packet or a late one does not move. Before there are samples (and in
    /// unpaced runs, whose clock is not real time) the transport's own ping.
    /// </summary>
    public int RoundTripMilliseconds
    {
        get
        {
            if (_other < 0) return 0;
            if (_rttCount < 8) return _transport.RoundTripMilliseconds(_other);
            int n = Math.Min(_rttCount, RttSamples);
            Span<double> sorted = stackalloc double[RttSamples];
            for (int i = 0; i < n; i++) sorted[i] = _rtt[i];
            sorted[..n].Sort();
            return (int)Math.Round(sorted[n / 2]);
        }
    }

    private const int RttSamples = 32;
    private readonly double[] _rtt = new double[RttSamples];
    private int _rttCount;
    private readonly double[] _firstSentAt = new double[Ring];
    private bool _paced;
    /// <summary>Player 1 or 2 on this machine; 0 on a spectator.</summary>
    public int LocalPlayer => Role switch { SessionRole.Host => 1, SessionRole.Guest => 2, _ => 0 };
    public int OtherPlayer => Role == SessionRole.Host ? 2 : 1;

    public long TicksWaited { get; private set; }
    /// <summary>Ticks this side was ahead of the other at the last look (about 0 when the two keep time).</summary>
    public double Advantage { get; private set; }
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
    /// <summary>
    /// Seconds without a sealed message from the other side after which it counts as dropped, at every stage:
    /// a peer the transport still hears (its acknowledgements, its pings) but that sends no game never holds
    /// the match up for longer. Tests shorten it.
    /// </summary>
    public double SilenceSeconds { get; set; } = NetProtocol.SilenceMilliseconds / 1000.0;
    private long _heardAt;
    public bool HashesMatchedSoFar => DesyncSecond == null;
    public int HashesCompared { get; private set; }

    // ================================================================ each frame

    /// <summary>The match this session drives; set it when <see cref="Started"/> fires. No tick is played without one.</summary>
    public ILockstepGame? Game { get; set; }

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
        _transport.Poll(this);
        StartWhenMeasured();
        EndIfSilent();
        if (Phase != SessionPhase.Playing || Game == null) return 0;
        int played = Role == SessionRole.Spectator ? Watch(realSeconds, Game) : Play(realSeconds, local, Game, paced: true);
        SendInputs();
        FeedSpectators();
        SendSeen();
        _transport.Flush();
        CountMatchBytes();
        return played;
    }

    /// <summary>
    /// Plays as fast as the inputs arrive, ignoring the real clock (headless matches and tests), at most
    /// <paramref name="maxTicks"/>. Time spent waiting means nothing here, so it is not counted.
    /// </summary>
    public int AdvanceUnpaced(int maxTicks, WireInput local)
    {
        _clock += 1.0 / 240; // a loop of its own pace: resends and the start still come after a while
        _paced = false;
        _transport.Poll(this);
        StartWhenMeasured();
        EndIfSilent();
        if (Phase != SessionPhase.Playing || Game == null) return 0;
        int played = Role == SessionRole.Spectator ? Watch(maxTicks * (double)TickSeconds, Game) : Play(maxTicks * (double)TickSeconds, local, Game, paced: false);
        SendInputs();
        FeedSpectators();
        SendSeen();
        _transport.Flush();
        CountMatchBytes();
        return played;
    }

    /// <summary>Real time, not the session's clock: an unpaced run's clock says nothing about how long a peer has been quiet.</summary>
    private static double Now => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private void Heard() => _heardAt = System.Diagnostics.Stopwatch.GetTimestamp();

    private void EndIfSilent()
    {
        if (Phase == SessionPhase.Ended || _other < 0) return;
        if (Now - _heardAt / (double)System.Diagnostics.Stopwatch.Frequency < SilenceSeconds) return;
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

    private int Play(double realSeconds, WireInput local, ILockstepGame game, bool paced)
    {
        // Keeping time with the other side: its inputs say which tick it was on when it sent them, half a round
        // trip ago. The side ahead gives back what it measures ahead, a quarter of it each frame and never more
        // than half a frame, so the two run side by side instead of one racing ahead and then standing still
        // waiting for every tick. A side standing on a tick it waits for is ahead by that very measure, so it is
        // measured then too: otherwise it would catch up on every arrival and wait again on every tick.
        if (paced && _remoteNext > 0)
        {
            double oneWay = RoundTripMilliseconds / 2.0 / (1000.0 / 60.0);
            Advantage = Tick - (_remoteNext - 1 - Delay + oneWay);
            if (Advantage > 0.25) realSeconds -= Math.Min(realSeconds * 0.5, Advantage * 0.25 * TickSeconds);
        }
        _owed = paced ? Math.Min(_owed + realSeconds, (MaxCatchUpTicks + 1) * (double)TickSeconds) : realSeconds;
        int played = 0;
        bool stalled = false;
        while (_owed + 1e-6 >= TickSeconds && Phase == SessionPhase.Playing)
        {
            // Schedule this machine's input up to Delay ticks ahead (a smaller delay simply schedules nothing for a while).
            while (_localNext <= Tick + Delay && _localNext < Tick + Ring / 2) _local[_localNext++ % Ring] = local;
            if (Tick >= _remoteNext)
            {
                stalled = true;
                if (paced && _stalledOn != Tick)
                {
                    _stalledOn = Tick;
                    TicksWaited++;
                }
                break;
            }
            var mine = _local[Tick % Ring];
            var theirs = _remote[Tick % Ring];
            var (p1, p2) = Role == SessionRole.Host ? (mine, theirs) : (theirs, mine);
            PlayOne(p1, p2, game);
            _owed -= TickSeconds;
            played++;
            if (Role == SessionRole.Host) Record(p1, p2);
            MeasureDelay();
        }
        if (paced) _waitSeconds = stalled ? _waitSeconds + realSeconds : 0;
        return played;
    }

    private int Watch(double realSeconds, ILockstepGame game)
    {
        int available = _watched.Count / 2 - LockstepLimits.SpectatorLagTicks;
        // Far behind (just joined a match under way): catch up at full speed, a few seconds of play per frame.
        bool behind = available - Tick > 2 * LockstepLimits.SpectatorLagTicks;
        _owed = behind ? 300 * (double)TickSeconds : Math.Min(_owed + realSeconds, (MaxCatchUpTicks + 1) * (double)TickSeconds);
        int played = 0;
        while (_owed + 1e-6 >= TickSeconds && Tick < available && Phase == SessionPhase.Playing)
        {
            PlayOne(_watched[2 * Tick], _watched[2 * Tick + 1], game);
            _owed -= TickSeconds;
            played++;
        }
        if (!behind && Tick >= available) _owed = Math.Min(_owed, TickSeconds);
        return played;
    }

    private void PlayOne(WireInput p1, WireInput p2, ILockstepGame game)
    {
        if ((p1.Buttons & WireButtons.Pause) != 0 && (_lastButtons1 & WireButtons.Pause) == 0) LastPausedBy = 1;
        else if ((p2.Buttons & WireButtons.Pause) != 0 && (_lastButtons2 & WireButtons.Pause) == 0) LastPausedBy = 2;
        _lastButtons1 = p1.Buttons;
        _lastButtons2 = p2.Buttons;
        game.RunTick(Tick, p1, p2);
        Tick++;
        if (Tick % 60 != 0) return;
        int second = Tick / 60;
        ulong hash = game.StateHash();
        _myHashes[second % HashRing] = (second, hash);
        if (Role != SessionRole.Spectator && _other >= 0) _transport.Send(_other, _writer.Hash((uint)second, hash), reliable: true);
        if (Role == SessionRole.Host) foreach (var s in _spectators.Keys) _transport.Send(s, _writer.Hash((uint)second, hash), reliable: true);
        Compare(second);
    }

    private void Compare(int second)
    {
        var mine = _myHashes[second % HashRing];
        var theirs = _theirHashes[second % HashRing];
        if (mine.second != second || theirs.second != second) return;
        HashesCompared++;
        if (mine.hash == theirs.hash) return;
        DesyncSecond = second;
        if (Role != SessionRole.Spectator && _other >= 0) _transport.Send(_other, _writer.Desync((uint)second), reliable: true);
        End(DesyncText(second));
    }

    private static string DesyncText(int second) =>
        NetText.Leave(LeaveReason.Desync, "", "") + $" at second {second} of play; both replays are kept";

    private void Record(WireInput p1, WireInput p2)
    {
        if (_history.Count / 2 >= MaxHistoryTicks) return;
        _history.Add(p1);
        _history.Add(p2);
    }

    // ================================================================ the round trip and the delay

    /// <summary>The smallest delay that keeps a round trip from making the match wait: half the trip plus a frame's slack.</summary>
    public static int DelayFor(int roundTripMilliseconds)
    {
        double oneWay = Math.Max(0, roundTripMilliseconds) / 2.0 + 20.0;
        return Math.Clamp((int)Math.Ceiling(oneWay / (1000.0 / 60.0)), LockstepLimits.MinDelay, LockstepLimits.MaxDelay);
    }

    /// <summary>
    /// The match tells the session that a round is starting (tanks frozen for a while). The host measures
    /// the round trip over the next ticks, then picks the delay and tells the guest, still within the start.
    /// </summary>
    public void RoundStarting()
    {
        if (Role != SessionRole.Host) return;
        _measureUntil = Tick + MeasureTicks;
        _measuredRoundTrip = 0;
    }

    private void MeasureDelay()
    {
        if (_measureUntil < 0 || _other < 0) return;
        _measuredRoundTrip = Math.Max(_measuredRoundTrip, RoundTripMilliseconds);
        if (Tick < _measureUntil) return;
        _measureUntil = -1;
        int delay = DelayFor(_measuredRoundTrip);
        if (delay == Delay) return;
        Delay = delay;
        _transport.Send(_other, _writer.Delay(delay), reliable: true);
    }

    // ================================================================ sending

    /// <summary>
    /// Sends this side's inputs: every tick the other side has not acknowledged yet, oldest first, up to a
    /// batch. A lost packet is made good by the next one, a frame later, and the receiver never sees a gap, so
    /// nothing ever waits for a resend.
    /// </summary>
    private void SendInputs()
    {
        if (Role == SessionRole.Spectator || _other < 0) return;
        for (int t = _lastSentNext; t < _localNext; t++) _firstSentAt[t % Ring] = _clock;
        _lastSentNext = Math.Max(_lastSentNext, _localNext);
        int from = _remoteAck;
        int count = Math.Min(_localNext - from, NetProtocol.MaxBatchTicks);
        if (count <= 0) return;
        if (from > PacketWriter.MaxInputTick - NetProtocol.MaxBatchTicks)
        {
            End("the match has run for longer than a session can count (77 hours)");
            return;
        }
        Span<WireInput> batch = stackalloc WireInput[NetProtocol.MaxBatchTicks];
        for (int i = 0; i < count; i++) batch[i] = _local[(from + i) % Ring];
        _transport.Send(_other, _writer.Inputs((uint)from, (uint)_remoteNext, batch[..count]), reliable: false);
    }

    /// <summary>
    /// Sends each spectator the merged stream, unreliable, no further than <see cref="FeedWindow"/> ticks beyond
    /// what it has acknowledged; what it has not acknowledged goes again after a while, less often the longer it
    /// stays silent. A spectator that never answers costs the host a window every two seconds, nothing more.
    /// </summary>
    private void FeedSpectators()
    {
        if (Role != SessionRole.Host || _spectators.Count == 0) return;
        int have = _history.Count / 2;
        Span<WireInput> pairs = stackalloc WireInput[NetProtocol.MaxBatchTicks * 2];
        foreach (var peer in SpectatorIds())
        {
            var feed = _spectators[peer];
            if (feed.Sent > feed.Acked && Now - feed.ProgressAt > feed.Patience)
            {
                feed.Sent = feed.Acked; // the window again
                feed.ProgressAt = Now;
                feed.Patience = Math.Min(feed.Patience * 2, MaxFeedPatience);
            }
            int until = Math.Min(have, feed.Acked + FeedWindow);
            while (feed.Sent < until)
            {
                int n = Math.Min(until - feed.Sent, NetProtocol.MaxBatchTicks);
                for (int i = 0; i < 2 * n; i++) pairs[i] = _history[2 * feed.Sent + i];
                _transport.Send(peer, _writer.Merged((uint)feed.Sent, pairs[..(2 * n)]), reliable: false);
                feed.Sent += n;
            }
        }
    }

    /// <summary>A spectator tells the host how much of the stream it has, when that grows and now and then besides.</summary>
    private void SendSeen()
    {
        if (Role != SessionRole.Spectator || _other < 0) return;
        int have = _watched.Count / 2;
        if (have == _seenSent && Now - _seenAt < FeedPatience) return;
        _seenSent = have;
        _seenAt = Now;
        _transport.Send(_other, _writer.Seen((uint)have), reliable: false);
    }

    private void TakeSeen(int peer, uint ticks)
    {
        if (!_spectators.TryGetValue(peer, out var feed)) return;
        int seen = (int)Math.Min(ticks, (uint)feed.Sent);
        if (seen <= feed.Acked) return;
        feed.Acked = seen;
        feed.ProgressAt = Now;
        feed.Patience = FeedPatience;
    }

    private readonly List<int> _idScratch = new();
    private List<int> SpectatorIds()
    {
        _idScratch.Clear();
        foreach (var k in _spectators.Keys) _idScratch.Add(k);
        _idScratch.Sort();
        return _idScratch;
    }

    // ================================================================ hearing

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
            _spectators[peer] = new Feed { ProgressAt = Now };
            if (Setup != null) _transport.Send(peer, StartFor(0), reliable: true);
            return;
        }
        if (_other >= 0 || Phase != SessionPhase.Connecting)
        {
            _transport.Disconnect(peer, LeaveReason.GameFull);
            return;
        }
        _other = peer;
        _guestColour = colour & 0xFFFFFF;
        _joinedAt = _clock;
        Heard();
    }

    /// <summary>
    /// The host starts the match once the first round trip to its player has been measured (or after a
    /// second and a half without one), so the first round already plays with the right delay.
    /// </summary>
    private void StartWhenMeasured()
    {
        if (Role != SessionRole.Host || Phase != SessionPhase.Connecting || _other < 0) return;
        int roundTrip = _transport.RoundTripMilliseconds(_other);
        if (roundTrip <= 0 && _clock - _joinedAt < 1.5) return;
        int guestColour = GiveWay(_colour, _guestColour);
        Delay = DelayFor(roundTrip);
        Setup = new MatchSetup(_seed, _colour, guestColour, Delay, 1);
        _transport.Send(_other, StartFor(2), reliable: true);
        foreach (var s in _spectators.Keys) _transport.Send(s, StartFor(0), reliable: true);
        Begin();
    }

    private ReadOnlySpan<byte> StartFor(int player) => _writer.Start((uint)_seed, Setup!.Colour1, Setup.Colour2, Delay, player);

    /// <summary>The joiner's colour, or the next one of the palette when both picked the same.</summary>
    private int GiveWay(int hostColour, int guestColour)
    {
        if (guestColour != hostColour) return guestColour;
        int at = Array.IndexOf(_palette, hostColour);
        for (int i = 1; i <= _palette.Length; i++)
        {
            int c = _palette[((at < 0 ? 0 : at) + i) % _palette.Length];
            if (c != hostColour) return c;
        }
        return hostColour ^ 0xFFFFFF;
    }

    private void Begin()
    {
        Phase = SessionPhase.Playing;
        Started?.Invoke(Setup!);
    }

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
            if (Role == SessionRole.Host && m.Kind == NetMessageKind.Seen) TakeSeen(peer, m.Tick);
            return;
        }
        Heard();
        switch (m.Kind)
        {
            case NetMessageKind.Start when Role != SessionRole.Host && Setup == null:
                Delay = m.Delay;
                Setup = new MatchSetup((int)m.Seed, m.Colour1, m.Colour2, m.Delay, m.YourPlayer);
                if (Role == SessionRole.Guest && m.YourPlayer != 2 || Role == SessionRole.Spectator && m.YourPlayer != 0)
                {
                    End("the host sent a setup for another seat");
                    return;
                }
                Begin();
                break;
            case NetMessageKind.Inputs when Role != SessionRole.Spectator:
                TakeInputs(m);
                break;
            case NetMessageKind.Merged when Role == SessionRole.Spectator:
            {
                // Unreliable and sent again: take the part of a batch that extends what this side has.
                int have = _watched.Count / 2, first = (int)m.Tick, ticks = m.Inputs.Length / 2;
                if (first > have || first + ticks <= have || have >= MaxHistoryTicks) break;
                for (int i = 2 * (have - first); i < m.Inputs.Length; i++) _watched.Add(m.Inputs[i]);
            }
                break;
            case NetMessageKind.Hash:
            {
                int second = (int)m.Tick;
                _theirHashes[second % HashRing] = (second, m.Hash);
                Compare(second);
                break;
            }
            case NetMessageKind.Delay when Role == SessionRole.Guest:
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

    private void TakeInputs(in NetMessage m)
    {
        int first = (int)m.Tick;
        for (int i = 0; i < m.Inputs.Length; i++)
        {
            int tick = first + i;
            if (tick < _remoteNext) continue;          // already have it: a repeat
            if (tick > _remoteNext) break;             // a gap cannot happen from an honest peer
            if (tick >= Tick + LockstepLimits.MaxAheadTicks) break; // further ahead than any delay allows
            _remote[tick % Ring] = m.Inputs[i];
            _remoteNext++;
        }
        int ack = (int)Math.Min(m.Ack, (uint)Math.Min(_localNext, _lastSentNext));
        if (ack > _remoteAck)
        {
            // The newest tick this acknowledges went out at a known moment: one round trip sample.
            if (_paced && ack - 1 >= _lastSentNext - Ring / 2)
            {
                _rtt[_rttCount % RttSamples] = Math.Max(0, (_clock - _firstSentAt[(ack - 1) % Ring]) * 1000.0);
                _rttCount++;
            }
            _remoteAck = ack;
        }
    }

    // ================================================================ ending

    /// <summary>Leaves the match; the other side hears "left the game" (or "the match is over" after its end).</summary>
    public void Leave(LeaveReason reason = LeaveReason.Left)
    {
        if (Phase == SessionPhase.Ended) return;
        if (_other >= 0 && Role != SessionRole.Spectator) _transport.Disconnect(_other, reason);
        else if (_other >= 0) _transport.Disconnect(_other, LeaveReason.Left);
        foreach (var s in SpectatorIds()) _transport.Disconnect(s, LeaveReason.HostClosed);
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
