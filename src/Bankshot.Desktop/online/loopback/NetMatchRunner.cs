using System.Diagnostics;
using System.Globalization;
using System.Net;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>What a host-and-joiner run in one process is asked to do.</summary>
public sealed record NetRunOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>Round trip added by the loopback relay, in milliseconds.</summary>
    public int LatencyMilliseconds { get; init; }
    /// <summary>Share of datagrams lost each way, 0 to 1.</summary>
    public double Loss { get; init; }
    public int? RoundsToWin { get; init; }
    /// <summary>Both players play ahead on guesses and go back when wrong (rollback) instead of waiting for each input.</summary>
    public bool Rollback { get; init; }
    public bool Spectator { get; init; }
    /// <summary>Each copy keeps everything a window draws (particles, marks, the lights) as the window's copy does.</summary>
    public bool Visuals { get; init; }
    /// <summary>True: ticks run at 60 a second, as in the window (wait figures mean something). False: as fast as the inputs cross.</summary>
    public bool Paced { get; init; } = true;
    public double MaxWallSeconds { get; init; } = 900;
    public string HostVersion { get; init; } = GameVersion.Text;
    public string GuestVersion { get; init; } = GameVersion.Text;
    public int SilenceMilliseconds { get; init; } = NetProtocol.SilenceMilliseconds;
    /// <summary>The code the joiner and the spectator give (null: the host's own, as a friend would).</summary>
    public string? GuestCode { get; init; }
    /// <summary>Called once per loop with the runner, to break things on purpose (leave, cut the line).</summary>
    public Action<NetMatchRunner>? Meddle { get; init; }
    /// <summary>Buttons a side's player presses on top of its bot (a test's Space or Escape).</summary>
    public Func<NetMatchRunner.Side, WireButtons>? Press { get; init; }
    /// <summary>Ends the run when this holds (besides every copy finishing its match).</summary>
    public Func<NetMatchRunner, bool>? Until { get; init; }
    /// <summary>Changes the joiner's copy's inputs before it plays a tick: a desync on purpose.</summary>
    public Func<int, WireInput, WireInput, (WireInput, WireInput)>? TamperGuest { get; init; }
    /// <summary>A data folder each copy saves its replays under, in a folder named after its side (null: none saved).</summary>
    public string? DataFolder { get; init; }
    /// <summary>The maps both copies play with; null: the game's alone.</summary>
    public LevelCatalog? Levels { get; init; }
}

/// <summary>
/// A host and a joiner (and a spectator if asked) in one process, each with its own transport, session and
/// copy of the match, talking over real UDP on 127.0.0.1 through a relay that adds the round trip and the
/// loss. Bots play both sides through the same controls a player uses. The run stops by itself: when every
/// copy's match is over, when a session ends, or at its wall-clock bound.
/// </summary>
public sealed class NetMatchRunner : IDisposable
{
    public sealed class Side
    {
        public required string Name;
        public required LiteNetTransport Transport;
        public required LockstepSession Session;
        public OnlineMatch? Match;
        public MatchBot? Bot;
        public readonly StringWriter Transcript = new();
        /// <summary>Every replay this copy recorded, saved or not.</summary>
        public readonly List<ReplayFile> Recordings = new();
        /// <summary>Where this copy saves its replays, when the run was given a data folder.</summary>
        public ReplayLibrary? Replays;
        public readonly List<ulong> Hashes = new();
        /// <summary>Both players' inputs of each tick as last played (those before the session's confirmed tick are final).</summary>
        public readonly List<(WireInput player1, WireInput player2)> Inputs = new();
        /// <summary>How long <see cref="Transcript"/> was after each tick this copy played: entry k is after tick k.</summary>
        public readonly List<int> TranscriptLengthAfterTick = new();
        public int TicksPlayed => TranscriptLengthAfterTick.Count;
        /// <summary>The transcript of this copy's first <paramref name="ticks"/> ticks.</summary>
        public string TranscriptThrough(int ticks) =>
            ticks <= 0 ? "" : Transcript.GetStringBuilder().ToString(0, TranscriptLengthAfterTick[Math.Min(ticks, TicksPlayed) - 1]);
        public bool Done => Match?.MatchOver == true || Session.Phase == SessionPhase.Ended;
    }

    private readonly NetRunOptions _options;
    private readonly List<LinkSimulator> _relays = new();

    public NetMatchRunner(NetRunOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        var loopback = new TransportOptions { BindAddress = IPAddress.Loopback, SilenceMilliseconds = options.SilenceMilliseconds, AnswerDiscovery = false };
        var palette = OnlineMatch.PaletteRgb();
        var hostTransport = LiteNetTransport.Host(0, loopback with { GameVersion = options.HostVersion });
        Host = MakeSide("host", hostTransport, new LockstepSession(hostTransport, SessionRole.Host, options.Seed, palette[0], palette, options.HostVersion, options.Rollback));
        var joining = loopback with { GameVersion = options.GuestVersion, JoinCode = options.GuestCode ?? hostTransport.JoinCode };
        var guestTransport = LiteNetTransport.Join(Through(hostTransport.Port), PeerRole.Player, palette[1], joining);
        Guest = MakeSide("guest", guestTransport, new LockstepSession(guestTransport, SessionRole.Guest, colour: palette[1], gameVersion: options.GuestVersion, rollback: options.Rollback));
        if (options.Spectator)
        {
            var watchTransport = LiteNetTransport.Join(Through(hostTransport.Port), PeerRole.Spectator, 0, joining);
            Watcher = MakeSide("spectator", watchTransport, new LockstepSession(watchTransport, SessionRole.Spectator, gameVersion: options.GuestVersion));
        }
    }

    public Side Host { get; }
    public Side Guest { get; }
    public Side? Watcher { get; }
    public IEnumerable<Side> Sides => Watcher == null ? [Host, Guest] : [Host, Guest, Watcher];
    /// <summary>The joiner's line: <see cref="LinkSimulator.ForgeFromJoiner"/> speaks to the host as the joiner's address.</summary>
    public LinkSimulator? GuestLine => _relays.Count > 0 ? _relays[0] : null;
    public double WallSeconds { get; private set; }
    public double PlaySeconds { get; private set; }
    /// <summary>Stops the line between host and joiner dead: no more datagrams either way.</summary>
    public void CutTheLine()
    {
        foreach (var r in _relays) r.Dispose();
        _relays.Clear();
    }

    private IPEndPoint Through(int hostPort)
    {
        // Every joiner goes through a relay of its own, even on a perfect line: a cut line can then be cut.
        var relay = new LinkSimulator(hostPort, _options.LatencyMilliseconds, _options.Loss, seed: _options.Seed + _relays.Count);
        _relays.Add(relay);
        return relay.Address;
    }

    private Side MakeSide(string name, LiteNetTransport transport, LockstepSession session)
    {
        var side = new Side { Name = name, Transport = transport, Session = session };
        if (_options.DataFolder != null) side.Replays = new ReplayLibrary(Path.Combine(_options.DataFolder, name));
        session.SilenceSeconds = _options.SilenceMilliseconds / 1000.0;
        session.Started += setup =>
        {
            var match = new OnlineMatch(setup, visuals: _options.Visuals, roundsToWin: _options.RoundsToWin, transcript: side.Transcript, replays: side.Replays, levels: _options.Levels);
            match.Hashed += h => side.Hashes.Add(h);
            match.Recorded += side.Recordings.Add;
            if (name == "guest" && _options.TamperGuest != null) match.Tamper = _options.TamperGuest;
            match.RoundStarting += session.RoundStarting;
            if (session.LocalPlayer > 0) side.Bot = match.With(() => new MatchBot(match.Engine, session.LocalPlayer));
            side.Match = match;
            if (session.Rollback) match.PrepareToGoBack();
            session.Game = new Measured(match, side);
        };
        return side;
    }

    /// <summary>
    /// The match as the session sees it, noting how far the transcript had got after each confirmed tick, and
    /// with what inputs it was played: copies stop at different ticks after the match (the host plays on for
    /// the spectator, a second behind), so two copies can only be held to the ticks both of them played.
    /// </summary>
    private sealed class Measured(OnlineMatch match, Side side) : IRollbackGame
    {
        public void RunTick(int tick, WireInput player1, WireInput player2)
        {
            match.RunTick(tick, player1, player2);
            if (tick < side.Inputs.Count) side.Inputs[tick] = (player1, player2);
            else side.Inputs.Add((player1, player2));
        }

        public ulong StateHash() => match.StateHash();
        public void Save(int tick) => match.Save(tick);
        public void Load(int tick) => match.Load(tick);

        public void Confirmed(int tick)
        {
            match.Confirmed(tick);
            side.TranscriptLengthAfterTick.Add(side.Transcript.GetStringBuilder().Length);
        }
    }

    /// <summary>Runs until every copy has finished its match or a session ended; false at the wall-clock bound.</summary>
    public bool Run()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < _options.MaxWallSeconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            double frame = now - last;
            last = now;
            foreach (var side in Sides)
            {
                var local = side.Match != null && side.Bot != null ? side.Match.FromBot(side.Bot, side.Session.LocalPlayer) : default;
                if (_options.Press != null && side.Match != null) local = local with { Buttons = local.Buttons | _options.Press(side) };
                if (_options.Paced) side.Session.Advance(frame, local);
                else side.Session.AdvanceUnpaced(8, local);
            }
            _options.Meddle?.Invoke(this);
            if (Host.Session.Phase == SessionPhase.Ended || Guest.Session.Phase == SessionPhase.Ended)
            {
                // Give the other side a moment to hear the news, as a real one would.
                Settle(clock, 8);
                break;
            }
            if (_options.Until != null ? _options.Until(this) : Sides.All(s => s.Done)) break;
            if (!_options.Paced) { Thread.Sleep(0); continue; }
            // Paced: one loop a display frame of 1/60 s, as a window with vsync runs it.
            double next = now + 1.0 / 60.0;
            while (clock.Elapsed.TotalSeconds < next - 0.0015) Thread.Sleep(1);
            while (clock.Elapsed.TotalSeconds < next) Thread.SpinWait(50);
        }
        WallSeconds = clock.Elapsed.TotalSeconds;
        PlaySeconds = Host.Session.Tick / 60.0;
        // Finished or broken off, every copy keeps its replay.
        foreach (var side in Sides) side.Match?.Stop(parted: side.Session.DesyncSecond != null);
        return Sides.All(s => s.Done);
    }

    private void Settle(Stopwatch clock, double seconds)
    {
        double until = clock.Elapsed.TotalSeconds + seconds;
        while (clock.Elapsed.TotalSeconds < until && !(Host.Session.Phase == SessionPhase.Ended && Guest.Session.Phase == SessionPhase.Ended))
        {
            foreach (var side in Sides) side.Session.AdvanceUnpaced(0, default);
            Thread.Sleep(2);
        }
    }

    /// <summary>The run's figures in one line of JSON, for `simulate --net` and the bench.</summary>
    public string Summary()
    {
        double seconds = Math.Max(WallSeconds, 1e-3);
        var h = Host.Session;
        var g = Guest.Session;
        bool matched = h.DesyncSecond == null && g.DesyncSecond == null && (Watcher?.Session.DesyncSecond == null);
        var t = new StringWriter();
        new Transcript(t).Begin("summary", PlaySeconds)
            .Field("latency_ms", _options.LatencyMilliseconds)
            .Field("loss", _options.Loss)
            .Field("rollback", _options.Rollback ? "yes" : "no")
            .Field("delay", h.Delay)
            .Field("delay_guest", g.Delay)
            .Field("round_trip_ms", h.RoundTripMilliseconds)
            .Field("wait_share_host", h.WaitShare)
            .Field("wait_share_guest", g.WaitShare)
            .Field("rollbacks_per_second_host", h.Rollbacks.Rollbacks / Math.Max(PlaySeconds, 1e-3))
            .Field("rollbacks_per_second_guest", g.Rollbacks.Rollbacks / Math.Max(PlaySeconds, 1e-3))
            .Field("rollback_mean_ticks", MeanRollback(h.Rollbacks, g.Rollbacks))
            .Field("rollback_longest_ticks", Math.Max(h.Rollbacks.Longest, g.Rollbacks.Longest))
            .Field("rollback_worst_frame_ms", Math.Max(h.Rollbacks.WorstFrameMilliseconds, g.Rollbacks.WorstFrameMilliseconds))
            .Field("rollback_worst_frame_cpu_ms", Math.Max(h.Rollbacks.WorstFrameCpuMilliseconds, g.Rollbacks.WorstFrameCpuMilliseconds))
            .Field("rollback_median_frame_cpu_ms", Math.Max(h.Rollbacks.FrameCpuMillisecondsWithin(0.5), g.Rollbacks.FrameCpuMillisecondsWithin(0.5)))
            .Field("bytes_per_second_host_to_guest", HostToGuestBytes / seconds)
            .Field("bytes_per_second_guest_to_host", g.MatchBytesSent / seconds)
            .Field("hashes_compared", Math.Min(h.HashesCompared, g.HashesCompared))
            .Field("hashes_matched", matched ? "yes" : "no")
            .Field("winner_host", Host.Match?.Winner ?? 0)
            .Field("winner_guest", Guest.Match?.Winner ?? 0)
            .Field("winner_spectator", Watcher?.Match?.Winner ?? 0)
            .Field("malformed", h.MalformedPackets + g.MalformedPackets)
            .Field("rollback_frames_with_gc", h.Rollbacks.FramesWithCollection + g.Rollbacks.FramesWithCollection)
            .Field("rollback_worst_frame_cpu_ms_without_gc", Math.Max(h.Rollbacks.WorstFrameCpuMillisecondsWithoutCollection, g.Rollbacks.WorstFrameCpuMillisecondsWithoutCollection))
            // The whole process's collector (both copies, the relay, the run's transcripts): how often it stopped play.
            .Field("gc_collections", GC.CollectionCount(0))
            .Field("gc_pause_ms", GC.GetTotalPauseDuration().TotalMilliseconds)
            .Field("allocated_mb", GC.GetTotalAllocatedBytes() / 1e6)
            .Field("wall_seconds", WallSeconds)
            .End();
        return t.ToString().TrimEnd();
    }

    private static double MeanRollback(RollbackFigures a, RollbackFigures b) =>
        a.Rollbacks + b.Rollbacks > 0 ? (double)(a.TicksPlayedAgain + b.TicksPlayedAgain) / (a.Rollbacks + b.Rollbacks) : 0;

    /// <summary>Bytes the host sent its player: what went to a spectator or to anyone else is not counted.</summary>
    public double HostToGuestBytes => Host.Session.MatchBytesSent;

    public void Dispose()
    {
        foreach (var s in Sides) s.Session.Dispose();
        foreach (var r in _relays) r.Dispose();
        _relays.Clear();
    }

    internal static string Percent(double share) => (share * 100).ToString("0.00", CultureInfo.InvariantCulture) + " %";
}
