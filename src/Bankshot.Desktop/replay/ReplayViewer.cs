using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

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
public sealed class ReplayViewer : IDisposable
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    public const double JumpSeconds = 5;
    /// <summary>Height of the bar at the bottom of the window, in window pixels at 720 high.</summary>
    private const float BarHeight = 56;

    private readonly IAudioOutput _audio;
    private readonly TickClock _clock = new() { MaxTicksPerFrame = 64 };
    private readonly RenderSmoothing _smoothing = new();
    private readonly LevelCatalog _levels;
    private readonly ReplayTimeline _timeline;
    private Engine _engine = null!;
    private ReplayPlayer _player = null!;
    private int _speed = 2;
    private readonly Action<Engine>? _prepare;

    /// <summary>Ticks between two saves of the world: a seek plays at most this many ticks past the save it starts from.</summary>
    public const int CheckpointTicks = 120;
    private readonly List<Checkpoint> _checkpoints = new();

    /// <summary>The world at one tick of the replay and where the player stood then.</summary>
    private sealed class Checkpoint
    {
        public long Tick;
        public readonly WorldSnapshot World = new();
        public ReplayPlayer.Mark Mark;
    }

    /// <summary>Saves of the world kept so far.</summary>
    public int Checkpoints => _checkpoints.Count;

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
        var from = SaveAtOrBefore(target);
        if (from != null && (target < _player.Tick || from.Tick > _player.Tick))
        {
            _engine.Load(from.World);
            _player.Rewind(from.Mark);
        }
        else if (target < _player.Tick) Restart();
        RunUnseen(target);
        LastSeekMs = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Plays on to recorded tick <paramref name="target"/> at full speed, drawing and sounding nothing.</summary>
    private void RunUnseen(long target)
    {
        // Nothing is drawn or heard on the way: particles and sounds would only be thrown away.
        _engine.Visuals = false;
        _engine.LayoutForDrawing = false;
        _engine.Audio = new SilentAudioOutput();
        while (_player.Tick < target && _player.StepTick()) KeepSave();
        NoteBest();
        _engine.Visuals = true;
        _engine.LayoutForDrawing = true;
        _engine.Ui.Layout();
        _engine.Audio = _audio;
        _clock.Reset();
    }

    /// <summary>A save of the world at the first tick of the match and every <see cref="CheckpointTicks"/> after, each taken once.</summary>
    private void KeepSave()
    {
        if (!_player.SceneBuilt) return;
        long tick = _player.Tick;
        if (_checkpoints.Count > 0 && (tick % CheckpointTicks != 0 || tick <= _checkpoints[^1].Tick)) return;
        var save = new Checkpoint { Tick = tick, Mark = _player.Here() };
        _engine.Save(save.World);
        _checkpoints.Add(save);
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
    /// Shows the best kill: the last save at or before three seconds before it is put back and played on unseen
    /// to there (less than <see cref="CheckpointTicks"/> ticks), then it plays as BEST SHOT does. When it closes
    /// the viewer goes back to where it stood.
    /// </summary>
    public void OpenBestShot()
    {
        if (!BestShotReady) return;
        _backTo = _player.Tick;
        long lead = _best!.KillFrame - BestShotViewer.LeadTicks;
        Checkpoint? from = null;
        foreach (var c in _checkpoints)
            if (c.World.Frame <= lead) from = c;
        from ??= _checkpoints.Count > 0 ? _checkpoints[0] : null;
        if (from == null) return;
        _engine.Load(from.World);
        _player.Rewind(from.Mark);
        _bestShot = new BestShotViewer(_engine, _player, _best, _audio) { Hint = "ESC, B, SPACE OR CLICK: BACK TO THE REPLAY" };
    }

    /// <summary>The best shot is over: back to where the viewer stood.</summary>
    private void CloseBestShot()
    {
        _bestShot = null;
        SeekTick(_backTo);
    }

    /// <summary>The last save at or before <paramref name="tick"/>, or null.</summary>
    private Checkpoint? SaveAtOrBefore(long tick)
    {
        int lo = 0, hi = _checkpoints.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_checkpoints[mid].Tick <= tick) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found >= 0 ? _checkpoints[found] : null;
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
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var m = Raylib.GetMousePosition();
            var bar = Timeline(screen);
            if (m.Y >= bar.Y - 12 && m.Y <= bar.Y + bar.Height + 12 && m.X >= bar.X - 6 && m.X <= bar.X + bar.Width + 6)
                Seek(Math.Clamp((m.X - bar.X) / bar.Width, 0, 1) * Length);
        }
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
            KeepSave();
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
        switch (key)
        {
            case KeyboardKey.Escape: Closed = true; break;
            case KeyboardKey.Space: Paused = !Paused; break;
            case KeyboardKey.LeftBracket or KeyboardKey.Minus or KeyboardKey.KpSubtract: _speed = Math.Max(0, _speed - 1); break;
            case KeyboardKey.RightBracket or KeyboardKey.Equal or KeyboardKey.KpAdd: _speed = Math.Min(Speeds.Length - 1, _speed + 1); break;
            case KeyboardKey.Left: Seek(Seconds - JumpSeconds); break;
            case KeyboardKey.Right: Seek(Seconds + JumpSeconds); break;
            case KeyboardKey.Home: Seek(0); break;
            case KeyboardKey.B: OpenBestShot(); break;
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
        DrawBar(renderer, screen);
    }

    private static Rectangle Timeline(Vector2 screen)
    {
        float s = MathF.Max(0.6f, screen.Y / 720f);
        float left = 280 * s, right = 300 * s;
        return new Rectangle(left, screen.Y - BarHeight * s * 0.5f - 4 * s, MathF.Max(40, screen.X - left - right), 8 * s);
    }

    private void DrawBar(Renderer renderer, Vector2 screen)
    {
        float s = MathF.Max(0.6f, screen.Y / 720f);
        var font = renderer.UiFont(bold: true);
        var regular = renderer.UiFont(bold: false);
        Raylib.DrawRectangle(0, (int)(screen.Y - BarHeight * s), (int)screen.X, (int)(BarHeight * s) + 1, new Color(12, 14, 20, 215));

        // The badge: nobody mistakes a replay for a live match.
        var badge = new Rectangle(screen.X - 150 * s, 16 * s, 132 * s, 40 * s);
        Raylib.DrawRectangleRounded(badge, 0.35f, 6, new Color(214, 48, 49, 235));
        Text(font, "REPLAY", new Vector2(badge.X + 16 * s, badge.Y + 7 * s), 26 * s, Color.White);
        if (BestShotReady)
        {
            // Under the badge once the replay has been seen to its end: its best kill is a key away.
            var best = new Rectangle(screen.X - 210 * s, 64 * s, 192 * s, 32 * s);
            Raylib.DrawRectangleRounded(best, 0.4f, 6, new Color(230, 158, 0, 235));
            Text(font, "B  BEST SHOT", new Vector2(best.X + 16 * s, best.Y + 5 * s), 21 * s, new Color(24, 20, 8, 255));
        }

        var bar = Timeline(screen);
        Raylib.DrawRectangleRounded(bar, 1f, 4, new Color(255, 255, 255, 60));
        double length = Math.Max(TickClock.TickSeconds, Length);
        float played = (float)(Seconds / length);
        Raylib.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, MathF.Max(bar.Height, bar.Width * played), bar.Height), 1f, 4, new Color(240, 228, 66, 230));
        var starts = File.Header.RoundStarts;
        for (int i = 0; i < starts.Count; i++)
        {
            double at = _timeline.PlaySecondsAt((long)Math.Round(starts[i] / TickClock.TickSeconds));
            float x = bar.X + bar.Width * (float)Math.Clamp(at / length, 0, 1);
            Raylib.DrawRectangle((int)x - (int)MathF.Max(1, s), (int)(bar.Y - 7 * s), (int)MathF.Max(2, 2 * s), (int)(bar.Height + 14 * s), new Color(86, 180, 233, 255));
        }
        // A pause: a small pale notch above the bar, where play stopped and went on.
        for (int i = 0; i < _timeline.PauseCount; i++)
        {
            float x = bar.X + bar.Width * (float)Math.Clamp(_timeline.PauseMarkSeconds(i) / length, 0, 1);
            Raylib.DrawTriangle(new Vector2(x, bar.Y - 3 * s), new Vector2(x + 5 * s, bar.Y - 11 * s), new Vector2(x - 5 * s, bar.Y - 11 * s), new Color(230, 230, 240, 230));
        }
        Raylib.DrawCircle((int)(bar.X + bar.Width * played), (int)(bar.Y + bar.Height / 2), 9 * s, Color.White);

        string state = _player.AtEnd ? "END" : Paused ? "PAUSED" : Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        float y = screen.Y - BarHeight * s * 0.5f - 13 * s;
        Text(font, state, new Vector2(18 * s, y), 26 * s, new Color(240, 228, 66, 255));
        // The clock stands clear of the state, however wide the state reads ("PAUSED" is wider than "1x").
        float clockX = MathF.Max(126 * s, 18 * s + Raylib.MeasureTextEx(font, state, 26 * s, 1f).X + 14 * s);
        Text(regular, $"{Clock(Seconds)} / {Clock(Length)}", new Vector2(clockX, y + 2 * s), 22 * s, Color.White);
        Text(regular, "SPACE  [ ]  LEFT RIGHT  HOME  ESC", new Vector2(screen.X - 285 * s, y + 3 * s), 16 * s, new Color(200, 200, 210, 255));
    }

    private static string Clock(double seconds)
    {
        int t = (int)Math.Floor(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{t / 60}:{t % 60:00}");
    }

    private static void Text(Font font, string text, Vector2 at, float size, Color color) =>
        Raylib.DrawTextEx(font, text, at, size, 1f, color);

    /// <summary>Nothing to put back: the replay's maps belong to the viewer's own engine.</summary>
    public void Dispose() { }
}
