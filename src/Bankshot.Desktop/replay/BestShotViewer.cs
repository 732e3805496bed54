using System.Globalization;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Bankshot.Desktop;

/// <summary>
/// BEST SHOT: the match just finished is shown again from a few seconds before its best kill, in the copy of
/// the match that followed it (<see cref="BestShotShadow"/>): the save it held from before the kill is put back
/// and the match's recorded input plays on from there, at full speed up to just before the hit, slowed to a
/// quarter through it, at full speed a moment after, and then it closes and the winner screen is back. The
/// killing shot's path is drawn as far as it has flown, each bounce marked. A pause the players took in those
/// seconds is passed unseen, so the pause card never shows (less play shows before the hit then). Escape, B,
/// Space, a pad's B or Y, or a click leave early. The match itself is not touched: the copy is its own engine.
/// </summary>
public sealed class BestShotViewer : IDisposable
{
    /// <summary>Seconds of play shown before the hit.</summary>
    public const double LeadSeconds = 3;
    /// <summary>The same in ticks: the save played from is at most a second's ticks before it.</summary>
    public const long LeadTicks = 180;
    /// <summary>The slow stretch round the hit: from this long before it to <see cref="SlowAfter"/> after.</summary>
    public const double SlowBefore = 0.6, SlowAfter = 0.5;
    /// <summary>How slow the stretch round the hit plays.</summary>
    public const float SlowSpeed = 0.25f;
    /// <summary>Seconds of play shown after the hit before the winner screen comes back.</summary>
    public const double TailSeconds = 1.6;

    private readonly TickClock _clock = new() { MaxTicksPerFrame = 8 };
    private readonly RenderSmoothing _smoothing = new();
    private readonly ShotTrace _shot = new();
    private readonly Engine _engine;
    private readonly ReplayPlayer _player;
    private readonly double _hitTime;
    private readonly string _caption;
    private readonly IAudioOutput _audio;
    private readonly ReplayTimeline _timeline;

    /// <param name="shadow">The copy that followed the match, holding its save from before <paramref name="best"/>.</param>
    /// <param name="match">The finished match's recording.</param>
    /// <param name="best">Its best kill, as the match recorded it (copied: the match may go on to another).</param>
    public BestShotViewer(BestShotShadow shadow, ReplayFile match, ShotTrace best, IAudioOutput? audio = null)
        : this(FromSave(shadow, match, best), best, audio)
    {
    }

    /// <summary>
    /// The best shot of a replay being watched: <paramref name="player"/> plays into <paramref name="engine"/> and
    /// stands at or a little before the lead's start (the viewer put back its last save before it).
    /// </summary>
    public BestShotViewer(Engine engine, ReplayPlayer player, ShotTrace best, IAudioOutput? audio = null)
        : this((engine ?? throw new ArgumentNullException(nameof(engine)), player ?? throw new ArgumentNullException(nameof(player))), best, audio)
    {
    }

    private BestShotViewer((Engine Engine, ReplayPlayer Player) at, ShotTrace best, IAudioOutput? audio)
    {
        Check(best);
        _shot.CopyFrom(best);
        _hitTime = _shot[_shot.Count - 1].Time;
        _caption = Caption(_shot);
        (_engine, _player) = at;
        _timeline = new ReplayTimeline(_player.File.Header);
        _audio = audio ?? new SilentAudioOutput();
        SeekToLead(best.KillFrame - LeadTicks);
    }

    /// <summary>The copy caught up and put back to its save from before <paramref name="best"/>, with the player that goes on from it.</summary>
    private static (Engine, ReplayPlayer) FromSave(BestShotShadow shadow, ReplayFile match, ShotTrace best)
    {
        ArgumentNullException.ThrowIfNull(shadow);
        ArgumentNullException.ThrowIfNull(match);
        Check(best);
        shadow.Shadow.Settle();
        if (!shadow.Holds(best)) throw new InvalidOperationException("The copy of the match holds no save from before that kill.");
        var player = shadow.Shadow.Resume(match);
        return (shadow.Shadow.Engine!, player);
    }

    /// <summary>Only a kill by a shot with a path can be shown.</summary>
    public static void Check(ShotTrace best)
    {
        ArgumentNullException.ThrowIfNull(best);
        if (!best.Killed || best.Count < 2) throw new ArgumentException("The best shot must be a recorded kill.", nameof(best));
    }

    /// <summary>The line at the bottom: how to go back, and where to.</summary>
    public string Hint { get; init; } = "ESC, B, SPACE, CLICK OR PAD B: BACK TO THE WINNER SCREEN";

    /// <summary>Closes it at once (the replay viewer's keys).</summary>
    public void Leave() => Closed = true;

    public Engine Engine => _engine;
    /// <summary>The shot shown.</summary>
    public ShotTrace Shot => _shot;
    /// <summary>Done (played through, or left): the host returns to the winner screen.</summary>
    public bool Closed { get; private set; }
    /// <summary>The speed play goes at now: 1, or the slow stretch's.</summary>
    public float Speed => Slowed ? SlowSpeed : 1f;
    /// <summary>Whether the replay stands in the slow stretch round the hit.</summary>
    public bool Slowed
    {
        get
        {
            double now = _engine.Time.NowPrecise;
            return now >= _hitTime - SlowBefore && now <= _hitTime + SlowAfter;
        }
    }

    /// <summary>Every state hash met since the save matched the recording's.</summary>
    public bool Matching => _player.Matching;

    /// <summary>Seconds of game time to the hit (negative after it).</summary>
    public double ToHit => _hitTime - _engine.Time.NowPrecise;

    /// <summary>Ticks played unseen as it opened: from the save to the lead's start, never more than a second's.</summary>
    public int OpeningTicks { get; private set; }

    /// <summary>Plays unseen and unheard from the save to frame <paramref name="frame"/> (the engine's frame count, as the match counted it).</summary>
    private void SeekToLead(long frame)
    {
        BeginUnseen();
        while (_engine.Time.FrameCount < frame && _player.StepTick()) OpeningTicks++;
        PassPause();
        EndUnseen();
    }

    private void BeginUnseen()
    {
        _engine.Visuals = false;
        _engine.LayoutForDrawing = false;
        _engine.Audio = new SilentAudioOutput();
    }

    private void EndUnseen()
    {
        _engine.Visuals = true;
        _engine.LayoutForDrawing = true;
        _engine.Ui.Layout();
        _engine.Audio = _audio;
        _clock.Reset();
    }

    /// <summary>Standing at a stretch the players spent on the pause card: through it unseen, so the card never shows.</summary>
    private void PassPause()
    {
        long end = _timeline.SkipPause(_player.Tick);
        while (_player.Tick < end && _player.StepTick()) { }
    }

    /// <summary>
    /// One drawn frame: the keys, clicks and pad buttons that leave (from <paramref name="devices"/>, the window's
    /// own reading of them, which counts a tap or click shorter than a frame), then the ticks the speed calls for.
    /// </summary>
    public void Frame(float realSeconds, Vector2 screen, InputState devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        if (Leaves(devices) || PadPressed()) _leaving = true;
        // Closed once the key or button is let go: the winner screen must not take a held Escape for its own.
        if (_leaving && !Held(devices)) Closed = true;
        _engine.Ui.ScreenPixels = screen;
        Advance(realSeconds);
    }

    private bool _pointerDown = true;
    private bool _leaving;

    private static bool Held(InputState devices)
    {
        var pointers = devices.Pointers;
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].Down) return true;
        return devices.GetKey(Key.Escape) || devices.GetKey(Key.B) || devices.GetKey(Key.Space) || devices.GetKey(Key.Enter);
    }

    /// <summary>A leaving key went down, or a pointer was pressed (a press already held when it opened does not count).</summary>
    public bool Leaves(InputState devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        bool down = false;
        var pointers = devices.Pointers;
        for (int i = 0; i < pointers.Count; i++) down |= pointers[i].Down;
        bool pressed = down && !_pointerDown;
        _pointerDown = down;
        return pressed || devices.GetKeyDown(Key.Escape) || devices.GetKeyDown(Key.B) || devices.GetKeyDown(Key.Space) || devices.GetKeyDown(Key.Enter);
    }

    private static bool PadPressed()
    {
        for (int pad = 0; pad < 4; pad++)
            if (Raylib.IsGamepadAvailable(pad) && (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight) || Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceUp)))
                return true;
        return false;
    }

    /// <summary>The ticks <paramref name="realSeconds"/> call for at the speed of the moment; closes after the tail.</summary>
    public void Advance(float realSeconds)
    {
        if (Closed) return;
        int due = _clock.Advance(realSeconds * Speed);
        for (int i = 0; i < due && !_player.AtEnd; i++)
        {
            _smoothing.BeforeTick(_engine);
            _player.StepTick();
            // The tick that opened the pause card is followed by the paused ones: passed before anything is drawn.
            if (_timeline.SkipPause(_player.Tick) > _player.Tick)
            {
                BeginUnseen();
                PassPause();
                EndUnseen();
            }
        }
        if (_player.AtEnd || -ToHit >= TailSeconds) Closed = true;
    }

    public void Draw(Renderer renderer, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        _smoothing.Apply(_engine, _clock.Alpha);
        renderer.ShownShot = _shot;
        try
        {
            renderer.Draw(_engine, screen, new Vector2(-1000, -1000), false);
        }
        finally
        {
            renderer.ShownShot = null;
            _smoothing.Restore();
        }
        DrawBanner(renderer, screen);
    }

    /// <summary>"PLAYER 1  ·  3 BOUNCES  ·  1.4 S", what the banner says of the shot.</summary>
    public static string Caption(ShotTrace shot)
    {
        ArgumentNullException.ThrowIfNull(shot);
        string who = shot.ShooterAI ? "AN AI TANK" : shot.Shooter > 0 ? "PLAYER " + shot.Shooter.ToString(CultureInfo.InvariantCulture) : "A SHOT";
        string bounces = shot.Bounces == 1 ? "1 BOUNCE" : shot.Bounces.ToString(CultureInfo.InvariantCulture) + " BOUNCES";
        string kind = shot.Kind switch
        {
            Complete.TankShooting.bullet_types.Shrapnel => "  ·  SHRAPNEL",
            Complete.TankShooting.bullet_types.Guided => "  ·  MISSILE",
            Complete.TankShooting.bullet_types.Laser => "  ·  LASER",
            Complete.TankShooting.bullet_types.Big => "  ·  BIG SHELL",
            _ => "",
        };
        return string.Create(CultureInfo.InvariantCulture, $"{who}  ·  {bounces}{kind}  ·  {shot.Flight:0.0} S");
    }

    private void DrawBanner(Renderer renderer, Vector2 screen)
    {
        float s = MathF.Max(0.6f, screen.Y / 720f);
        var bold = renderer.UiFont(bold: true);
        var regular = renderer.UiFont(bold: false);
        var c = _shot.Colour;
        var shotColour = new Color(RlColor.ToByte(c.R), RlColor.ToByte(c.G), RlColor.ToByte(c.B), (byte)255);
        // As wide as its caption: survival's hearts and kills stand just right of it.
        float width = MathF.Max(Raylib.MeasureTextEx(bold, "BEST SHOT", 32 * s, 1f).X, Raylib.MeasureTextEx(regular, _caption, 21 * s, 1f).X) + 48 * s;
        var plate = new Rectangle(18 * s, 16 * s, width, 74 * s);
        Raylib.DrawRectangleRounded(plate, 0.3f, 6, new Color(12, 14, 20, 215));
        Raylib.DrawRectangleRounded(new Rectangle(plate.X, plate.Y, 10 * s, plate.Height), 1f, 4, shotColour);
        Raylib.DrawTextEx(bold, "BEST SHOT", new Vector2(plate.X + 26 * s, plate.Y + 6 * s), 32 * s, 1f, new Color(240, 228, 66, 255));
        Raylib.DrawTextEx(regular, _caption, new Vector2(plate.X + 26 * s, plate.Y + 44 * s), 21 * s, 1f, Color.White);
        if (Slowed)
        {
            string slow = "SLOW MOTION  " + SlowSpeed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
            var size = Raylib.MeasureTextEx(bold, slow, 26 * s, 1f);
            var at = new Vector2(screen.X - size.X - 24 * s, 26 * s);
            Raylib.DrawRectangleRounded(new Rectangle(at.X - 12 * s, at.Y - 6 * s, size.X + 24 * s, size.Y + 12 * s), 0.35f, 6, new Color(12, 14, 20, 215));
            Raylib.DrawTextEx(bold, slow, at, 26 * s, 1f, new Color(240, 228, 66, 255));
        }
        string hint = Hint;
        var hintSize = Raylib.MeasureTextEx(regular, hint, 18 * s, 1f);
        var hintAt = new Vector2((screen.X - hintSize.X) / 2, screen.Y - hintSize.Y - 16 * s);
        Raylib.DrawRectangleRounded(new Rectangle(hintAt.X - 14 * s, hintAt.Y - 7 * s, hintSize.X + 28 * s, hintSize.Y + 14 * s), 0.4f, 6, new Color(12, 14, 20, 200));
        Raylib.DrawTextEx(regular, hint, hintAt, 18 * s, 1f, new Color(220, 222, 230, 255));
    }

    /// <summary>The copy is left as the best shot left it: it is put back to its save each time it opens.</summary>
    public void Dispose() { }
}
