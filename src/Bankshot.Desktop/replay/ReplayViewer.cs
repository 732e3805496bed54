using System.Diagnostics;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>
/// Watching a replay in the window: the recorded match plays into an engine of its own while a bar at the
/// bottom shows the timeline with a mark at every round's start. Space pauses, [ and ] step the speed (¼× to
/// 8×), ← and → jump 5 s, Home starts over, a click on the timeline seeks there, Escape leaves. As the match
/// plays (or a seek runs through it) the viewer keeps a save of the whole world every few seconds; a seek, back
/// or forward, puts back the last save before its target and plays on from there at full speed without drawing,
/// so it costs a few seconds of play at most once that stretch has been passed once. Once the replay has been
/// played or sought to its end, B shows its best kill as the winner screen's BEST SHOT does, from the last save
/// before it, and then the viewer is back where it stood. The timeline is
/// playing time: where the players paused, the viewer runs through the paused ticks unseen and unheard (the
/// match needs them to play the same) and leaves a small mark.
/// </summary>
public sealed class ReplayViewer : IDisposable, ITimelinePlayer<ReplayPlayer.Mark>
{
    public static readonly float[] Speeds = TimelineKeys.Speeds;
    public const double JumpSeconds = TimelineKeys.JumpSeconds;

    private readonly IAudioOutput _audio;
    private readonly TickClock _clock = new() { MaxTicksPerFrame = 64 };
    private readonly RenderSmoothing _smoothing = new();
    private readonly LevelCatalog _levels;
    private readonly ReplayTimeline _timeline;
    private Engine _engine = null!;
    private ReplayPlayer _player = null!;
    private int _speed = TimelineKeys.NormalSpeed;
    private readonly Action<Engine>? _prepare;
    private readonly double[] _roundStarts, _pauses;

    /// <summary>Ticks between two saves of the world: a seek plays at most this many ticks past the save it starts from.</summary>
    public const int CheckpointTicks = MatchCheckpoints<ReplayPlayer.Mark>.CheckpointTicks;
    private readonly MatchCheckpoints<ReplayPlayer.Mark> _checkpoints = new();

    /// <summary>Saves of the world kept so far.</summary>
    public int Checkpoints => _checkpoints.Count;
    /// <summary>Bytes those saves hold (measured in bench).</summary>
    public long CheckpointBytes => _checkpoints.Bytes;

    /// <summary>The match's best kill, known once the replay has reached its end (copied then), or null.</summary>
    private ShotTrace? _best;
    private BestShotViewer? _bestShot;
    private long _backTo;

    /// <summary>B shows the best kill: the replay has reached its end once and had one, and it is not showing.</summary>
    public bool BestShotReady => _best != null && _bestShot == null;

    /// <summary>The best shot being shown, or null.</summary>
    public BestShotViewer? BestShot => _bestShot;

    /// <param name="prepare">Called on each new engine before the match is built (a bench's own rules).</param>
    public ReplayViewer(ReplayFile file, string path, IAudioOutput? audio, Action<Engine>? prepare = null)
    {
        _prepare = prepare;
        File = file ?? throw new ArgumentNullException(nameof(file));
        Path = path;
        _audio = audio ?? new SilentAudioOutput();
        _levels = MatchRules.LevelsOf(file.Header);
        _timeline = new ReplayTimeline(file.Header);
        var starts = file.Header.RoundStarts;
        _roundStarts = new double[starts.Count];
        for (int i = 0; i < starts.Count; i++) _roundStarts[i] = _timeline.PlaySecondsAt((long)Math.Round(starts[i] / TickClock.TickSeconds));
        _pauses = new double[_timeline.PauseCount];
        for (int i = 0; i < _pauses.Length; i++) _pauses[i] = _timeline.PauseMarkSeconds(i);
        Restart();
    }

    public ReplayFile File { get; }
    public string Path { get; }
    public Engine Engine => _engine;
    public bool Paused { get; set; }
    public float Speed => Speeds[_speed];
    /// <summary>Seconds of play watched so far (paused stretches count for nothing).</summary>
    public double Seconds => _timeline.PlaySecondsAt(_player.Tick);
    /// <summary>The match's playing time.</summary>
    public double Length => _timeline.PlaySeconds;
    /// <summary>Recorded ticks played into the viewer's engine so far, paused ones included.</summary>
    public long Tick => _player.Tick;
    public bool AtEnd => _player.AtEnd;
    /// <summary>Every state hash met so far matched the recording's (seeks and saves put back included).</summary>
    public bool Matching => _player.Matching;
    /// <summary>How long the last seek took, in milliseconds (shown on the bar, measured in bench).</summary>
    public double LastSeekMs { get; private set; }
    /// <summary>Escape was pressed: the host closes the viewer.</summary>
    public bool Closed { get; private set; }

    bool ITimelinePlayer<ReplayPlayer.Mark>.CanSave => _player.SceneBuilt;
    bool ITimelinePlayer<ReplayPlayer.Mark>.StepTick() => _player.StepTick();
    ReplayPlayer.Mark ITimelinePlayer<ReplayPlayer.Mark>.Here() => _player.Here();
    void ITimelinePlayer<ReplayPlayer.Mark>.Rewind(ReplayPlayer.Mark mark) => _player.Rewind(mark);

    /// <summary>A new engine at the start of the match (the saves of the old one go with it).</summary>
    private void Restart()
    {
        _checkpoints.Clear();
        _bestShot = null;
        _engine = ReplayVerify.NewEngine(_audio, visuals: true);
        GameContent.UseLevels(_engine, _levels);
        _prepare?.Invoke(_engine);
        _player = new ReplayPlayer(_engine, File, MatchRules.Instance);
        _player.Start();
        _clock.Reset();
    }

    /// <summary>Goes to <paramref name="seconds"/> of play into the match: on from here, or from the start when it lies behind.</summary>
    public void Seek(double seconds) =>
        SeekTick(_timeline.TickAtPlay((long)Math.Round(Math.Clamp(seconds, 0, Length) / TickClock.TickSeconds)));

    /// <summary>Goes to recorded tick <paramref name="target"/>, from the last save before it when it lies behind or far ahead.</summary>
    private void SeekTick(long target)
    {
        var watch = Stopwatch.StartNew();
        if (!_checkpoints.Rewind(this, target)) Restart();
        RunUnseen(target);
        LastSeekMs = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Plays on to recorded tick <paramref name="target"/> at full speed, drawing and sounding nothing.</summary>
    private void RunUnseen(long target)
    {
        _checkpoints.RunUnseen(this, target);
        NoteBest();
        _clock.Reset();
    }

    /// <summary>At the end of the replay for the first time: its best kill, if it had one, is kept for B.</summary>
    private void NoteBest()
    {
        if (_best != null || !_player.AtEnd) return;
        var best = ShotPaths.Of(_engine).Best;
        if (!best.Killed || best.Count < 2) return;
        _best = new ShotTrace();
        _best.CopyFrom(best);
    }

    /// <summary>
    /// Shows the best kill: the last save at or before three seconds before it is put back (when that is nearer
    /// than playing on from here), played on unseen to there, then it plays as BEST SHOT does. When it closes the
    /// viewer goes back to where it stood.
    /// </summary>
    public void OpenBestShot()
    {
        if (!BestShotReady) return;
        _backTo = _player.Tick;
        // The engine counts a frame for every recorded tick, paused ones too: the lead's frame is a tick of the record.
        long lead = _best!.KillFrame - BestShotViewer.LeadTicks - (_engine.Time.FrameCount - _player.Tick);
        if (!_checkpoints.Rewind(this, Math.Max(1, lead))) Restart();
        _bestShot = new BestShotViewer(_engine, _player, _best, _audio) { Hint = "ESC, B, SPACE OR CLICK: BACK TO THE REPLAY" };
    }

    /// <summary>The best shot is over: back to where the viewer stood.</summary>
    private void CloseBestShot()
    {
        _bestShot = null;
        SeekTick(_backTo);
    }

    /// <summary>Standing at a paused stretch of the match: on past it, so the pause card never shows.</summary>
    private void SkipPause()
    {
        long end = _timeline.SkipPause(_player.Tick);
        if (end > _player.Tick) RunUnseen(end);
    }

    /// <summary>One drawn frame: the viewer's keys and clicks, then the ticks its speed calls for.</summary>
    public void Frame(float realSeconds, Vector2 screen)
    {
        // Every press since the last frame, from the device's queue: a tap shorter than a frame still counts.
        for (int guard = 0; guard < 32; guard++)
        {
            var key = (KeyboardKey)Raylib.GetKeyPressed();
            if (key == KeyboardKey.Null) break;
            Press(key);
        }
        if (_bestShot != null)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _bestShot.Leave();
            _engine.Ui.ScreenPixels = screen;
            Advance(realSeconds);
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && TimelineBar.Hit(screen, Raylib.GetMousePosition(), live: false) is double at)
            Seek(at * Length);
        _engine.Ui.ScreenPixels = screen;
        Advance(realSeconds);
    }

    /// <summary>The ticks <paramref name="realSeconds"/> at the viewer's speed call for, passing over pauses.</summary>
    public void Advance(float realSeconds)
    {
        if (_bestShot != null)
        {
            _bestShot.Advance(realSeconds);
            if (_bestShot.Closed) CloseBestShot();
            return;
        }
        int due = Paused || _player.AtEnd ? 0 : _clock.Advance(realSeconds * Speed);
        if (due > 0) SkipPause();
        for (int i = 0; i < due && !_player.AtEnd; i++)
        {
            _smoothing.BeforeTick(_engine);
            _player.StepTick();
            _checkpoints.Keep(this);
            SkipPause();
        }
        NoteBest();
    }

    /// <summary>What a key does in the viewer.</summary>
    public void Press(KeyboardKey key)
    {
        if (_bestShot != null)
        {
            if (key is KeyboardKey.Escape or KeyboardKey.B or KeyboardKey.Space or KeyboardKey.Enter) _bestShot.Leave();
            return;
        }
        if (key == KeyboardKey.B)
        {
            OpenBestShot();
            return;
        }
        var what = TimelineKeys.Of(key);
        switch (what)
        {
            case TimelineKey.Leave: Closed = true; break;
            case TimelineKey.Pause: Paused = !Paused; break;
            case TimelineKey.Slower or TimelineKey.Faster: _speed = TimelineKeys.Step(_speed, what); break;
            case TimelineKey.Back: Seek(Seconds - JumpSeconds); break;
            case TimelineKey.Forward: Seek(Seconds + JumpSeconds); break;
            case TimelineKey.Start: Seek(0); break;
        }
    }

    public void Draw(Renderer renderer, Vector2 screen)
    {
        if (_bestShot != null)
        {
            _bestShot.Draw(renderer, screen);
            return;
        }
        _smoothing.Apply(_engine, Paused || _player.AtEnd ? 1f : _clock.Alpha);
        try
        {
            // The recorded pointer is the one the replay's buttons light up for, not the viewer's mouse.
            renderer.Draw(_engine, screen, new Vector2(-1000, -1000), false);
        }
        finally
        {
            _smoothing.Restore();
        }
        TimelineBar.Badge(renderer, screen, "REPLAY");
        if (BestShotReady) DrawBestShotBadge(renderer, screen);
        TimelineBar.Draw(renderer, screen, new TimelineBar.Look
        {
            State = _player.AtEnd ? "END" : Paused ? "PAUSED" : TimelineBar.SpeedText(Speed),
            Seconds = Seconds,
            Length = Length,
            RoundStarts = _roundStarts,
            Pauses = _pauses,
            Keys = "SPACE  [ ]  LEFT RIGHT  HOME  ESC",
        });
    }

    /// <summary>Under the REPLAY badge once the replay has been seen to its end: its best kill is a key away.</summary>
    private static void DrawBestShotBadge(Renderer renderer, Vector2 screen)
    {
        float s = MathF.Max(0.6f, screen.Y / 720f);
        var font = renderer.UiFont(bold: true);
        var badge = new Rectangle(screen.X - 210 * s, 64 * s, 192 * s, 32 * s);
        Raylib.DrawRectangleRounded(badge, 0.4f, 6, new Raylib_cs.Color(230, 158, 0, 235));
        Raylib.DrawTextEx(font, "B  BEST SHOT", new Vector2(badge.X + 16 * s, badge.Y + 5 * s), 21 * s, 1f, new Raylib_cs.Color(24, 20, 8, 255));
    }

    /// <summary>Nothing to put back: the replay's maps belong to the viewer's own engine.</summary>
    public void Dispose() { }
}
