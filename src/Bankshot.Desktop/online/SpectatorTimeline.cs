using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// What a spectator watches: a copy of the match of its own, played from the stream received so far, along the
/// replay viewer's timeline. Space pauses, [ and ] step the speed, ← and → jump 5 s, Home goes to the start,
/// End (or a click on LIVE) goes back to live, a click on the timeline seeks there. Saves are kept as it plays
/// (<see cref="MatchCheckpoints{TMark}"/>, as the viewer keeps them), so a seek once a stretch has been passed
/// costs a few milliseconds.
///
/// The match itself is not touched by any of it: the session goes on receiving the stream and playing it a
/// second behind into its own copy (the one whose hashes are checked against the host's and whose replay is
/// kept), whether this one is paused, behind or live; a spectator sends the host nothing but how much of the
/// stream it has. Live, this copy follows the session's to the tick; going back to live from behind catches up at
/// full speed, unseen, a few seconds of play a frame.
/// </summary>
public sealed class SpectatorTimeline : ITimelinePlayer<int>
{
    /// <summary>Ticks played unseen in one frame while catching up with live: ten seconds of play, some 25 ms.</summary>
    public const int CatchUpTicksPerFrame = 600;
    /// <summary>Live, and further behind than this: caught up unseen rather than shown tick by tick.</summary>
    private const int ShownCatchUpTicks = 120;

    private readonly LockstepSession _session;
    private readonly MatchCheckpoints<int> _checkpoints = new();
    private readonly TickClock _clock = new() { MaxTicksPerFrame = 64 };
    private readonly RenderSmoothing _smoothing = new();
    private readonly List<double> _roundStarts = new(), _pauses = new();
    private int _next;
    private int _speed = TimelineKeys.NormalSpeed;

    /// <param name="session">The spectator's session, whose received stream this copy plays.</param>
    /// <param name="audio">Where this copy sounds (the session's own copy stays silent); null: silent.</param>
    /// <param name="roundsToWin">As the session's copy was given it (tests play short matches).</param>
    public SpectatorTimeline(MatchSetup setup, LockstepSession session, IAudioOutput? audio = null, LevelCatalog? levels = null, bool visuals = true, int? roundsToWin = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        _session = session ?? throw new ArgumentNullException(nameof(session));
        if (session.Role != SessionRole.Spectator) throw new ArgumentException("Only a spectator's session has a received stream to watch along a timeline.", nameof(session));
        View = new OnlineMatch(setup, visuals, roundsToWin, levels: levels, record: false);
        if (audio != null) View.Engine.Audio = audio;
        View.Engine.Ui.FitReferenceWidth = true;
        // The match's start, saved before its first tick: no seek ever has to build the match again.
        _checkpoints.Keep(this);
    }

    /// <summary>The copy shown.</summary>
    public OnlineMatch View { get; }
    public Engine Engine => View.Engine;
    /// <summary>Ticks of the stream played into the shown copy.</summary>
    public long Tick => _next;
    /// <summary>Where live is: the tick the session's own copy has reached (a second behind the players).</summary>
    public int LiveTick => Math.Min(_session.Tick, _session.WatchedTicks);
    /// <summary>True while the shown copy follows the session's, tick for tick (or is catching up with it).</summary>
    public bool Live { get; private set; } = true;
    public bool Paused { get; private set; }
    public float Speed => TimelineKeys.Speeds[_speed];
    public double Seconds => _next * (double)TickClock.TickSeconds;
    /// <summary>The timeline's length: up to live.</summary>
    public double Length => LiveTick * (double)TickClock.TickSeconds;
    public int Checkpoints => _checkpoints.Count;
    /// <summary>Seconds at which the players paused, as the bar notches them.</summary>
    public IReadOnlyList<double> PauseMarks => _pauses;
    public double LastSeekMs { get; private set; }
    /// <summary>Escape was pressed: the spectator leaves.</summary>
    public bool LeaveAsked { get; private set; }

    bool ITimelinePlayer<int>.CanSave => true;
    int ITimelinePlayer<int>.Here() => _next;
    void ITimelinePlayer<int>.Rewind(int mark) => _next = mark;

    /// <summary>Plays the next received tick into the shown copy, never past live.</summary>
    public bool StepTick()
    {
        if (_next >= LiveTick) return false;
        var (p1, p2) = _session.WatchedInputs(_next);
        View.RunTick(_next, p1, p2);
        _next++;
        return true;
    }

    /// <summary>The shown copy's state hash now (the one a replay records).</summary>
    public ulong StateHash() => View.StateHash();

    /// <summary>
    /// The bar's marks come from the session's copy, which plays every received tick once and in order: a mark
    /// at each round's start and a notch where the players paused, as a replay has.
    /// </summary>
    public void MarksFrom(OnlineMatch played)
    {
        ArgumentNullException.ThrowIfNull(played);
        // Told after the tick that the session is playing, before it counts it.
        played.RoundStarting += () => Mark(_roundStarts, _session.Tick + 1);
        played.PauseStarting += () => Mark(_pauses, _session.Tick + 1);
    }

    private static void Mark(List<double> marks, int tick)
    {
        double at = tick * (double)TickClock.TickSeconds;
        if (marks.Count == 0 || at > marks[^1]) marks.Add(at);
    }

    /// <summary>One frame: live, up to where the session's copy is; behind, the ticks the speed calls for, never past live.</summary>
    public void Frame(float realSeconds)
    {
        int live = LiveTick;
        if (Live)
        {
            if (live - _next > ShownCatchUpTicks) _checkpoints.RunUnseen(this, Math.Min(live, _next + CatchUpTicksPerFrame));
            else while (_next < live) PlayShown();
            _clock.Reset();
            return;
        }
        if (Paused) return;
        int due = _clock.Advance(realSeconds * Speed);
        for (int i = 0; i < due && _next < live; i++) PlayShown();
        // Caught up with live at a speed that keeps up: live again, at the players' own pace.
        if (_next >= live && Speed >= 1f) GoLive();
    }

    private void PlayShown()
    {
        _smoothing.BeforeTick(View.Engine);
        StepTick();
        _checkpoints.Keep(this);
    }

    /// <summary>Back to live at 1×: the last save before it when that is nearer, then on at full speed.</summary>
    public void GoLive()
    {
        Paused = false;
        Live = true;
        _speed = TimelineKeys.NormalSpeed;
        _checkpoints.Rewind(this, LiveTick);
        _clock.Reset();
    }

    /// <summary>Goes to <paramref name="seconds"/> into the match (behind live, and never past it).</summary>
    public void Seek(double seconds) => SeekTick((long)Math.Round(Math.Max(0, seconds) / TickClock.TickSeconds));

    public void SeekTick(long tick)
    {
        var watch = Stopwatch.StartNew();
        long target = Math.Clamp(tick, 0, LiveTick);
        Live = false;
        _checkpoints.Rewind(this, target); // the save at the match's start is always there
        _checkpoints.RunUnseen(this, target);
        _clock.Reset();
        LastSeekMs = watch.Elapsed.TotalMilliseconds;
    }

    public void Press(TimelineKey key)
    {
        switch (key)
        {
            case TimelineKey.Leave: LeaveAsked = true; break;
            case TimelineKey.Pause:
                if (Live) (Live, Paused) = (false, true);
                else Paused = !Paused;
                _clock.Reset();
                break;
            case TimelineKey.Slower or TimelineKey.Faster:
                _speed = TimelineKeys.Step(_speed, key);
                // Slower than the players: live no more.
                if (Live && Speed < 1f) Live = false;
                else if (Live) _speed = TimelineKeys.NormalSpeed;
                break;
            case TimelineKey.Back: SeekTick(_next - (long)(TimelineKeys.JumpSeconds * 60)); break;
            case TimelineKey.Forward: SeekTick(_next + (long)(TimelineKeys.JumpSeconds * 60)); break;
            case TimelineKey.Start: SeekTick(0); break;
            case TimelineKey.Live: GoLive(); break;
        }
    }

    /// <summary>A press at <paramref name="mouse"/> (window pixels): on the timeline it seeks, on LIVE it goes live. True when it was the bar's.</summary>
    public bool Click(Vector2 screen, Vector2 mouse)
    {
        if (TimelineBar.HitLive(screen, mouse))
        {
            GoLive();
            return true;
        }
        if (TimelineBar.Hit(screen, mouse, live: true) is not double at) return false;
        SeekTick((long)Math.Round(at * LiveTick));
        return true;
    }

    public void Draw(Renderer renderer, Vector2 screen)
    {
        View.Engine.Ui.ScreenPixels = screen;
        _smoothing.Apply(View.Engine, Paused || Live ? 1f : _clock.Alpha);
        try
        {
            renderer.Draw(View.Engine, screen, new Vector2(-1000, -1000), false);
        }
        finally
        {
            _smoothing.Restore();
        }
    }

    /// <summary>The bar over the match, as the replay viewer's, ending in the LIVE marker.</summary>
    public void DrawBar(Renderer renderer, Vector2 screen)
    {
        TimelineBar.Draw(renderer, screen, new TimelineBar.Look
        {
            State = Live ? "LIVE" : Paused ? "PAUSED" : TimelineBar.SpeedText(Speed),
            Seconds = Seconds,
            Length = Length,
            RoundStarts = CollectionsMarshal.AsSpan(_roundStarts),
            Pauses = CollectionsMarshal.AsSpan(_pauses),
            Keys = "SPACE  [ ]  LEFT RIGHT  HOME  END  ESC",
            Live = Live,
        });
    }
}
