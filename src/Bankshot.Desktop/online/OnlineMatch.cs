using System.Globalization;
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Desktop;

/// <summary>
/// One machine's copy of an online match: its own engine, built from the host's setup (seed, colours) with
/// settings held in memory, so nothing the two players keep on their own machines can make the copies
/// differ, and nothing of the match is written into a player's settings. The lockstep session feeds it
/// both players' inputs tick by tick; it hands back the state hash once a second.
///
/// Several copies can share a process (a test, `simulate --net`): each engine keeps its own world, so they
/// can even step on different threads.
///
/// A rollback session plays ticks on guesses and plays them again when a guess was wrong: the copy keeps a
/// save of its world for each tick played on a guess and puts it back when asked. Its record of the match (the
/// transcript's lines, a replay finished, each second's hash, the match's end) is held per tick and handed on
/// only once the session says that tick is confirmed, so nothing a wrong guess did is ever written down.
/// </summary>
public sealed class OnlineMatch : IRollbackGame
{
    /// <summary>Ticks of record held until confirmed: more than a session ever plays ahead.</summary>
    private const int Held = 64;

    private WireInput _p1, _p2;
    private int _lastRound;
    private bool _wasPaused;
    private readonly InputState _scratch = new();

    private readonly ReplayRecorder? _recorder;
    private readonly WireSource _wire;
    private bool _parted;

    // What is no part of the world, so a load never sets it back: the saves themselves and what each tick
    // left for the record until it is confirmed.
    [NotInSnapshot] private readonly List<SaveSlot> _saves = new();
    [NotInSnapshot] private readonly string?[] _linesOf = new string?[Held];
    [NotInSnapshot] private readonly ReplayFile?[] _recordedIn = new ReplayFile?[Held];
    [NotInSnapshot] private readonly ulong[] _hashAfter = new ulong[Held];
    [NotInSnapshot] private readonly (WireInput, WireInput)[] _inputsOf = new (WireInput, WireInput)[Held];
    [NotInSnapshot] private readonly bool[] _overAfter = new bool[Held];
    [NotInSnapshot] private readonly StringWriter? _tickLines;
    [NotInSnapshot] private readonly TextWriter? _transcript;
    [NotInSnapshot] private int _playedNext, _confirmedNext, _replayUntil = -1;
    [NotInSnapshot] private bool _overConfirmed;
    [NotInSnapshot] private OnceOnlyEffects? _effects;
    [NotInSnapshot] private Vector3 _shift, _shownBeforeReplay;
    [NotInSnapshot] private bool _shownKnown;

    /// <summary>The player whose tank is drawn eased after a wrong guess moved it (the other machine's; 0: none).</summary>
    public int SmoothedPlayer { get; set; }

    private Node? SmoothedTank
    {
        get
        {
            var gm = Manager;
            if (gm == null || SmoothedPlayer < 1 || SmoothedPlayer > gm.m_Tanks.Count) return null;
            return gm.m_Tanks[SmoothedPlayer - 1].m_Instance is { IsDestroyed: false } tank ? tank : null;
        }
    }

    /// <summary>
    /// Where the other tank is drawn against where the match has it, for this frame: after a wrong guess moved it,
    /// it is drawn where it was shown and eased onto its true place over a few frames (four in ten of the gap
    /// closed each frame; a jump of more than three units is shown at once). Its simulated place never moves for it.
    /// </summary>
    public (Node? node, Vector3 shift) DrawnShift()
    {
        var tank = SmoothedTank;
        if (tank == null || _shift.LengthSquared() < 1e-6f)
        {
            _shift = Vector3.Zero;
            return (null, Vector3.Zero);
        }
        var shift = _shift;
        _shift *= 0.6f;
        return (tank, shift);
    }

    /// <param name="roundsToWin">Rounds a player needs (tests play short matches; both sides must agree).</param>
    /// <param name="replays">
    /// Where this copy's replays are saved: a finished match, one broken off after a round was played to its end
    /// or a minute of play, and one the copies parted in (null: each is kept in <see cref="Replay"/> only).
    /// </param>
    /// <param name="levels">The maps this copy plays with (the run's); null: the game's alone.</param>
    /// <param name="record">False: a copy that only shows the match (a spectator's timeline) keeps no recording of it.</param>
    public OnlineMatch(MatchSetup setup, bool visuals = false, int? roundsToWin = null, TextWriter? transcript = null, ReplayLibrary? replays = null, LevelCatalog? levels = null, bool record = true)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Setup = setup;
        GameContent.RegisterScenes();
        var store = new SettingsStore();
        store.SetString("p1_color", Hex(setup.Colour1));
        store.SetString("p2_color", Hex(setup.Colour2));
        Engine = new Engine(new EngineOptions { Seed = setup.Seed, Store = store, Visuals = visuals, LogToStderr = false });
        if (levels != null) GameContent.UseLevels(Engine, levels);
        // The match is recorded like any other, so each side keeps a replay of it that verifies on its own.
        _wire = new WireSource(this);
        _replays = replays;
        if (record)
        {
            _recorder = new ReplayRecorder(Engine, MatchRules.Instance, _wire) { GameVersion = GameVersion.Text };
            // A recording finishes inside a tick: it is handed on once that tick is confirmed (or at once, outside one).
            _recorder.Recorded += file =>
            {
                if (_inTick) _recordedIn[_playing % Held] = file;
                else Keep(file);
            };
        }
        Engine.InputSource = _recorder ?? (IInputSource)_wire;
        using var scope = Engine.Enter();
        Engine.Scenes.LoadNow("2Player");
        if (roundsToWin != null && GameManager.manager != null) GameManager.manager.m_NumRoundsToWin = roundsToWin.Value;
        if (transcript != null)
        {
            _transcript = transcript;
            _tickLines = new StringWriter();
            Observer = new MatchObserver(Engine, new Transcript(_tickLines));
        }
    }

    [NotInSnapshot] private readonly ReplayLibrary? _replays;
    [NotInSnapshot] private bool _inTick;
    [NotInSnapshot] private int _playing;

    private void Keep(ReplayFile file)
    {
        Replay = file;
        // A restart from the pause card a few seconds in leaves no replay behind, as in a match on one
        // machine; copies that went different ways keep theirs however short, to show where they parted.
        ReplayPath = file.Header.WorthKeeping || _parted ? _replays?.Save(file) : null;
        Recorded?.Invoke(file);
    }

    /// <summary>
    /// Plays this copy's sounds and vibrations on the machine's own devices, each once however often its tick is
    /// played (the window's match; a headless copy stays silent).
    /// </summary>
    public void UseDevices(IAudioOutput audio)
    {
        _effects = new OnceOnlyEffects(audio, Engine.Host);
        Engine.Audio = _effects;
        Engine.Host = _effects;
    }

    public MatchSetup Setup { get; }
    /// <summary>This copy's last recording, once a match ended, was restarted or was broken off.</summary>
    public ReplayFile? Replay { get; private set; }
    /// <summary>Where <see cref="Replay"/> was saved; null when it was not worth keeping (or there is nowhere to save).</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>Fires with every recording of this copy, saved or not.</summary>
    public event Action<ReplayFile>? Recorded;
    public Engine Engine { get; }
    internal MatchObserver? Observer { get; }
    /// <summary>True once the match's end has been played in a confirmed tick.</summary>
    public bool MatchOver => _overConfirmed;
    /// <summary>Player number of the match's winner (0 while it is being played).</summary>
    public int Winner
    {
        get
        {
            var gm = Manager;
            if (gm?.m_GameWinner == null) return 0;
            return gm.m_Tanks.IndexOf(gm.m_GameWinner) + 1;
        }
    }
    /// <summary>Fires after the tick in which a new round began its start (tanks frozen for three seconds).</summary>
    public event Action? RoundStarting;
    /// <summary>Fires after the tick in which the match was paused (game time standing still after it ran).</summary>
    public event Action? PauseStarting;
    /// <summary>Changes one tick's inputs before it is played: a test's way to make two copies differ.</summary>
    public Func<int, WireInput, WireInput, (WireInput, WireInput)>? Tamper { get; set; }

    private GameManager? Manager
    {
        get
        {
            // The match controller's own slot, not a walk of the scene: this is asked after every tick played
            // (again for each tick a rollback plays over), and a walk would build a list each time.
            using var scope = Engine.Enter();
            return GameManager.manager;
        }
    }

    public static string Hex(int rgb) => (rgb & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture);

    public static int Rgb(Color c) => int.Parse(HtmlColor.ToRGB(c), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 0xFFFFFF;

    public static int[] PaletteRgb() => Array.ConvertAll(Palette.TankColors, Rgb);

    /// <summary>Runs <paramref name="action"/> with this copy's engine at work (a bot deciding, the renderer drawing).</summary>
    public T With<T>(Func<T> action)
    {
        using var scope = Engine.Enter();
        return action();
    }

    public void RunTick(int tick, WireInput player1, WireInput player2)
    {
        if (Tamper != null) (player1, player2) = Tamper(tick, player1, player2);
        _p1 = player1;
        _p2 = player2;
        int slot = tick % Held;
        _recordedIn[slot] = null;
        _inputsOf[slot] = (player1, player2);
        _playing = tick;
        _inTick = true;
        _effects?.Playing(tick);
        using (Engine.Enter())
        {
            Engine.Step(LockstepSession.TickSeconds);
            Observer?.Observe();
            _inTick = false;
            int round = MatchRules.Instance.RoundNumber(Engine);
            if (round != _lastRound)
            {
                _lastRound = round;
                RoundStarting?.Invoke();
            }
            bool paused = Engine.Time.Scale == 0f;
            if (paused && !_wasPaused) PauseStarting?.Invoke();
            _wasPaused = paused;
            _overAfter[slot] = Observer?.MatchOver ?? (Manager?.m_GameWinner != null);
        }
        if (_tickLines != null)
        {
            var lines = _tickLines.GetStringBuilder();
            _linesOf[slot] = lines.Length > 0 ? lines.ToString() : null;
            lines.Clear();
        }
        _playedNext = tick + 1;
        if (_playedNext == _replayUntil)
        {
            _replayUntil = -1;
            _effects?.CaughtUp();
            if (_shownKnown && SmoothedTank is { } tank)
            {
                var gap = _shownBeforeReplay - tank.Position;
                gap.Y = 0;
                _shift = gap.LengthSquared() < 9f ? gap : Vector3.Zero;
            }
            _shownKnown = false;
        }
    }

    /// <summary>Fires with each confirmed second's state hash (the one handed to the session).</summary>
    public event Action<ulong>? Hashed;

    /// <summary>The hash replays record: the engine's clock, random state and bodies, every tick and the round.</summary>
    public ulong StateHash()
    {
        ulong hash = Hash();
        _hashAfter[(_playedNext - 1 + Held) % Held] = hash;
        return hash;
    }

    /// <summary>A world saved before a tick, and where the match's recording stood then.</summary>
    private sealed class SaveSlot
    {
        public readonly WorldSnapshot World = new();
        /// <summary>The tick saved before (-1: free).</summary>
        public int Tick = -1;
        /// <summary>The recorder is no part of the world (it watches it): it goes back with it all the same.</summary>
        public ReplayRecorder.Mark RecorderAt;
    }

    public void Save(int tick)
    {
        if (_saves.Count == 0) PrepareToGoBack();
        var slot = SlotFor(tick, out bool fresh);
        Engine.Save(slot.World);
        if (fresh) slot.World.Reserve(SaveRoom);
        if (_recorder != null) slot.RecorderAt = _recorder.Here();
        slot.Tick = tick;
    }

    /// <summary>
    /// Where a save of <paramref name="tick"/> goes: its own earlier save if it has one, else a slot the match
    /// can no longer go back to. A session goes back only to the latest save at or before the first tick not yet
    /// confirmed, or to one after it; every save before that one is free again. So the slots stay a few more than
    /// the ticks a session plays ahead, not one for every tick it might.
    /// </summary>
    private SaveSlot SlotFor(int tick, out bool fresh)
    {
        fresh = false;
        int floor = LatestSaveAtOrBefore(_confirmedNext);
        SaveSlot? free = null;
        foreach (var slot in _saves)
        {
            if (slot.Tick == tick) return slot;
            if (free == null && slot.Tick < floor) free = slot;
        }
        if (free != null) return free;
        fresh = true;
        var made = new SaveSlot();
        _saves.Add(made);
        return made;
    }

    /// <summary>Worlds this copy keeps saved to go back to (made once, reused for the whole match).</summary>
    internal int SaveSlotsKept => _saves.Count;

    /// <summary>The latest tick saved at or before <paramref name="tick"/> (-1: none).</summary>
    private int LatestSaveAtOrBefore(int tick)
    {
        int latest = -1;
        foreach (var slot in _saves)
            if (slot.Tick <= tick && slot.Tick > latest) latest = slot.Tick;
        return latest;
    }

    /// <summary>
    /// Room each save slot keeps against the world it first saved: later rounds, the winner screen and a busy
    /// moment of sparks and shells stay well within twice it, so no slot grows in the middle of play.
    /// </summary>
    private const double SaveRoom = 2;

    /// <summary>
    /// Makes ready for a rollback session, as the match is built (its first save does it otherwise): the slots a
    /// session playing its furthest ahead needs are filled once and the world put back from one of them at once,
    /// so that the first time a wrong guess sends the match back costs what every later time does. Otherwise that
    /// frame compiles the code that walks each kind of object and grows each slot's storage to the world's size,
    /// some twenty milliseconds the player would feel as a hitch at some moment of play, and every slot that grows
    /// later leaves a large block for the collector, whose pause lands in some later frame. Done while the match
    /// is built, it falls before the first tick, where the other side waits for the build anyway. Putting back the
    /// world just saved changes nothing in it.
    /// </summary>
    public void PrepareToGoBack()
    {
        if (_saves.Count > 0) return;
        for (int i = 0; i < LockstepLimits.PredictionTicks + 3; i++)
        {
            var slot = new SaveSlot();
            Engine.Save(slot.World);
            slot.World.Reserve(SaveRoom);
            _saves.Add(slot);
        }
        Engine.Load(_saves[^1].World);
    }

    public void Load(int tick)
    {
        SaveSlot? save = null;
        foreach (var slot in _saves)
            if (slot.Tick == tick) save = slot;
        if (save == null)
            throw new InvalidOperationException($"No save of tick {tick} is kept (a session goes back no further than the latest save before the first tick not yet confirmed).");
        if (_replayUntil < 0 && SmoothedTank is { } shown)
        {
            _shownBeforeReplay = shown.Position + _shift;
            _shownKnown = true;
        }
        Engine.Load(save.World);
        _recorder?.Rewind(save.RecorderAt);
        // Saves after it hold a world that never was: the session forgets them, and so do their slots.
        foreach (var slot in _saves)
            if (slot.Tick > tick) slot.Tick = -1;
        if (_replayUntil < 0) _replayUntil = _playedNext;
        _playedNext = tick;
        _effects?.GoingBack(tick);
    }

    public void Confirmed(int tick)
    {
        int slot = tick % Held;
        _confirmedNext = tick + 1;
        if (_linesOf[slot] is { } lines) _transcript?.Write(lines);
        if ((tick + 1) % 60 == 0) Hashed?.Invoke(_hashAfter[slot]);
        if (_recordedIn[slot] is { } file) Keep(file);
        _overConfirmed = _overAfter[slot];
        _effects?.Confirmed(tick);
    }

    private ulong Hash() => MatchRules.Instance.Hash(Engine);

    /// <summary>
    /// The match was broken off (a player left, the line dropped, the copies parted): its replay is written now.
    /// Stopping again, or after the match's own end, does nothing.
    /// </summary>
    /// <param name="parted">The copies went different ways: the replay is saved however little was played.</param>
    public void Stop(bool parted = false)
    {
        // Ticks played on guesses past the last confirmed one are no part of the match: back to the latest save
        // before them, and forward again with the inputs of the confirmed ticks only.
        if (_confirmedNext < _playedNext)
        {
            int back = LatestSaveAtOrBefore(_confirmedNext);
            if (back >= 0 && _confirmedNext - back < Held)
            {
                Load(back);
                for (int t = back; t < _confirmedNext; t++) RunTick(t, _inputsOf[t % Held].Item1, _inputsOf[t % Held].Item2);
            }
        }
        using var scope = Engine.Enter();
        _parted = parted;
        _recorder?.Stop();
    }

    /// <summary>The tick's inputs, as the match reads them: player 1's and player 2's sticks and fire, and either player's pause and Space.</summary>
    private sealed class WireSource(OnlineMatch match) : IInputSource
    {
        public void Poll(InputState input) => match.Apply(input);
    }

    private void Apply(InputState input)
    {
        input.SetAxis("Horizontal1", _p1.Horizontal);
        input.SetAxis("Vertical1", _p1.Vertical);
        input.SetButton("Fire1", _p1.Fire);
        input.SetAxis("Horizontal2", _p2.Horizontal);
        input.SetAxis("Vertical2", _p2.Vertical);
        input.SetButton("Fire2", _p2.Fire);
        var both = _p1.Buttons | _p2.Buttons;
        // Escape, as the pause key: it pauses and resumes, and it also closes the advert shown before a restart.
        input.SetKey(Key.Escape, (both & WireButtons.Pause) != 0);
        input.SetKey(Key.P, false);
        input.SetKey(Key.Space, (both & WireButtons.Space) != 0);
    }

    /// <summary>
    /// What this machine's player does now, read from its devices: either keyboard layout or pad steers and
    /// fires (the player is one person, whichever keys they like), Escape or P pauses, Space is Space.
    /// </summary>
    public static WireInput FromDevices(InputState devices)
    {
        ArgumentNullException.ThrowIfNull(devices);
        float h = devices.GetAxis("Horizontal1"), v = devices.GetAxis("Vertical1");
        if (h * h + v * v < 0.01f)
        {
            h = devices.GetAxis("Horizontal2");
            v = devices.GetAxis("Vertical2");
        }
        var b = WireButtons.None;
        if (devices.GetButton("Fire1") || devices.GetButton("Fire2")) b |= WireButtons.Fire;
        if (devices.GetKey(Key.Escape) || devices.GetKey(Key.P)) b |= WireButtons.Pause;
        if (devices.GetKey(Key.Space)) b |= WireButtons.Space;
        return WireInput.From(h, v, b);
    }

    /// <summary>What a bot driving player <paramref name="player"/> would do now (it looks at this copy's match).</summary>
    public WireInput FromBot(MatchBot bot, int player) => With(() =>
    {
        bot.Poll(_scratch);
        string n = player == 1 ? "1" : "2";
        var b = _scratch.GetButton("Fire" + n) ? WireButtons.Fire : WireButtons.None;
        return WireInput.From(_scratch.GetAxis("Horizontal" + n), _scratch.GetAxis("Vertical" + n), b);
    });
}
