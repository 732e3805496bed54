using System.Globalization;

namespace Bankshot.Platform;

/// <summary>
/// Records every match an engine plays. It sits in front of the real input source: each tick it lets that
/// source fill the snapshot, then takes what the game is about to read. When a match scene is built it starts a
/// recording with the engine's clock and random state; when the match reaches its winner screen, or its scene
/// is replaced, or the host stops, the recording is handed to <see cref="Recorded"/>. Ticks in which game time
/// stood still are marked as pauses.
///
/// A tick's input is written one tick late: only once the next tick begins is it known that the tick was
/// played to its end in the match (a tick that replaces the match scene belongs to no replay). The state hash
/// is taken at the start of every tick, so the hash after the last played tick is always at hand.
/// </summary>
public sealed class ReplayRecorder : IInputSource
{
    private readonly Engine _engine;
    private readonly IMatchRules _rules;
    // Fresh ones for every match, never cleared: a mark taken in the last one can still go back to it.
    private InputStreamWriter _stream = new();
    private List<ulong> _secondHashes = new();
    private List<double> _roundStarts = new();
    private List<ReplayPause> _pauses = new();
    private TickInput _previous, _current, _pending;
    private bool _hasPending, _pendingPaused;
    private ulong _hashNow;
    private int _round;
    private ReplayHeader? _header;
    private SettingsSnapshot _settings = new();
    /// <summary>The player's maps the match has loaded, with the text it built them from.</summary>
    private readonly Dictionary<string, string> _played = new(StringComparer.Ordinal);

    public ReplayRecorder(Engine engine, IMatchRules rules, IInputSource? inner = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _rules = rules ?? throw new ArgumentNullException(nameof(rules));
        Inner = inner;
        engine.Scenes.SceneBuilding += OnSceneBuilding;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        // An arena joins the match scene in the background: only the maps a match plays go into its replay.
        if (_header == null || mode == SceneLoadMode.Single || _played.ContainsKey(scene.Name)) return;
        if (_rules.MapText(scene.Name) is { } text) _played[scene.Name] = text;
    }

    /// <summary>The source that really fills the snapshot (devices, bots).</summary>
    public IInputSource? Inner { get; set; }

    /// <summary>Told of each recording as it is made (the window's copy of the match kept for BEST SHOT).</summary>
    public IRecordingFollower? Follower { get; set; }

    /// <summary>A finished or abandoned match, ready to save.</summary>
    public event Action<ReplayFile>? Recorded;

    public bool IsRecording => _header != null;

    /// <summary>Ticks of the match recorded so far.</summary>
    public long Ticks => _stream.Count > 0 ? _stream.Count - 1 : 0;

    /// <summary>The game version written into every header.</summary>
    public string GameVersion { get; set; } = "";

    public void Poll(InputState input)
    {
        Inner?.Poll(input);
        _previous = _current;
        _current = TickInput.Capture(_engine);
        if (_header == null) return;

        // The last tick ran to its end inside the match: it joins the recording, and the state is its result.
        if (_hasPending) AppendPending();
        _hashNow = _rules.Hash(_engine);
        long played = Ticks;
        if (played > 0 && played % ReplayFile.TicksPerHash == 0 && _secondHashes.Count < played / ReplayFile.TicksPerHash) _secondHashes.Add(_hashNow);
        int round = _rules.RoundNumber(_engine);
        if (round != _round)
        {
            _round = round;
            _roundStarts.Add(played * (double)TickClock.TickSeconds);
        }
        if (_hasPending && _rules.IsFinished(_engine))
        {
            _hasPending = false;
            Complete(finished: true);
            return;
        }
        _pending = _current;
        _pendingPaused = Paused;
        _hasPending = true;
    }

    /// <summary>Game time stands still: the pause card (or an advert) is up, and the tick about to run moves nothing.</summary>
    private bool Paused => _engine.Time.Scale == 0f;

    private void AppendPending()
    {
        _stream.Append(_pending);
        Follower?.Recorded(_pending);
        if (!_pendingPaused) return;
        long tick = Ticks - 1; // the tick just appended, counted from the match's first
        if (_pauses.Count > 0 && _pauses[^1].StartTick + _pauses[^1].Ticks == tick)
            _pauses[^1] = _pauses[^1] with { Ticks = _pauses[^1].Ticks + 1 };
        else _pauses.Add(new ReplayPause(tick, 1));
    }

    /// <summary>Ends the recording after the tick just run (the window closes, the game quits).</summary>
    public void Stop()
    {
        if (_header == null) return;
        if (_hasPending) AppendPending();
        _hasPending = false;
        _hashNow = _rules.Hash(_engine);
        long played = Ticks;
        if (played > 0 && played % ReplayFile.TicksPerHash == 0 && _secondHashes.Count < played / ReplayFile.TicksPerHash) _secondHashes.Add(_hashNow);
        // A match stopped once its winner is known (a headless run ends at the match's end, before the winner
        // screen) is a finished match with that winner.
        Complete(_rules.IsFinished(_engine) || _rules.Outcome(_engine).Winner != null);
    }

    private void OnSceneBuilding(string scene)
    {
        if (_header != null)
        {
            // The match scene is being replaced in this tick: the tick is not part of the match.
            _hasPending = false;
            Complete(finished: false);
        }
        if (!_rules.IsMatchScene(scene)) return;
        _stream = new InputStreamWriter();
        _secondHashes = new List<ulong>();
        _roundStarts = new List<double>();
        _pauses = new List<ReplayPause>();
        _played.Clear();
        _round = 0;
        _settings = SettingsSnapshot.Of(_engine.Store);
        bool between = !_engine.InStep;
        _header = new ReplayHeader
        {
            Scene = scene,
            BuiltBetweenTicks = between,
            Seed = _engine.Random.Seed,
            RandomState = _engine.Random.State,
            Clock = ClockSnapshot.Of(_engine),
            Settings = _settings.Values,
            Levels = _rules.LevelsInPlay(),
            GameVersion = GameVersion,
            Date = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        };
        if (between)
        {
            // Loaded before the next tick: the last input polled is the one that tick compares with.
            _stream.Append(_current);
            _hasPending = false;
            Follower?.Began(_header, _current);
        }
        else
        {
            // Built inside a tick whose input was already read: that tick is the match's first.
            _stream.Append(_previous);
            _pending = _current;
            _pendingPaused = false;
            _hasPending = true;
            Follower?.Began(_header, _previous);
        }
    }

    /// <summary>Where the recording stands between two ticks, to come back to (<see cref="Rewind"/>).</summary>
    public readonly struct Mark
    {
        internal readonly InputStreamWriter Stream;
        internal readonly (int, TickInput, long, long) Place;
        internal readonly List<ulong> Hashes;
        internal readonly List<double> RoundStarts;
        internal readonly List<ReplayPause> Pauses;
        internal readonly int HashCount, RoundStartCount, PauseCount;
        internal readonly ReplayPause LastPause;
        internal readonly TickInput Previous, Current, Pending;
        internal readonly bool HasPending, PendingPaused;
        internal readonly ulong HashNow;
        internal readonly int Round;
        internal readonly ReplayHeader? Header;
        internal readonly SettingsSnapshot Settings;

        internal Mark(ReplayRecorder r)
        {
            (Stream, Place, Hashes, RoundStarts, Pauses) = (r._stream, r._stream.Place, r._secondHashes, r._roundStarts, r._pauses);
            (HashCount, RoundStartCount, PauseCount) = (r._secondHashes.Count, r._roundStarts.Count, r._pauses.Count);
            LastPause = r._pauses.Count > 0 ? r._pauses[^1] : default;
            (Previous, Current, Pending, HasPending, PendingPaused) = (r._previous, r._current, r._pending, r._hasPending, r._pendingPaused);
            (HashNow, Round, Header, Settings) = (r._hashNow, r._round, r._header, r._settings);
        }
    }

    /// <summary>Where the recording stands now: taken with a save of the world, to be put back with it.</summary>
    public Mark Here() => new(this);

    /// <summary>
    /// The world was put back to where <paramref name="mark"/> was taken (online play going back to a wrong
    /// guess): every tick recorded since is forgotten, and the recording carries on from there.
    /// </summary>
    public void Rewind(in Mark mark)
    {
        (_stream, _secondHashes, _roundStarts, _pauses) = (mark.Stream, mark.Hashes, mark.RoundStarts, mark.Pauses);
        _stream.Back(mark.Place);
        _secondHashes.RemoveRange(mark.HashCount, _secondHashes.Count - mark.HashCount);
        _roundStarts.RemoveRange(mark.RoundStartCount, _roundStarts.Count - mark.RoundStartCount);
        _pauses.RemoveRange(mark.PauseCount, _pauses.Count - mark.PauseCount);
        if (mark.PauseCount > 0) _pauses[^1] = mark.LastPause;
        // A follower has played the ticks taken back: what it holds is no longer this match.
        Follower?.Ended(finished: false);
        (_previous, _current, _pending, _hasPending, _pendingPaused) = (mark.Previous, mark.Current, mark.Pending, mark.HasPending, mark.PendingPaused);
        (_hashNow, _round, _header, _settings) = (mark.HashNow, mark.Round, mark.Header, mark.Settings);
    }

    private void Complete(bool finished)
    {
        var header = _header!;
        _header = null;
        Follower?.Ended(finished);
        long ticks = Ticks;
        if (ticks == 0) return; // a scene left at once holds no match
        var outcome = _rules.Outcome(_engine);
        var pauses = _pauses.ToArray();
        var file = new ReplayFile(header with
        {
            Ticks = ticks,
            Finished = finished,
            Wins = outcome.Wins.ToArray(),
            Winner = finished ? outcome.Winner : null,
            Kills = outcome.Kills,
            Hard = outcome.Hard,
            Player1Colour = outcome.Player1Colour,
            Player2Colour = outcome.Player2Colour,
            RoundStarts = _roundStarts.ToArray(),
            Pauses = pauses,
            Levels = WithPlayedText(header.Levels),
        }, _stream.ToRaw(), _secondHashes.ToArray(), _hashNow);
        Recorded?.Invoke(file);
    }

    private ReplayLevel[] WithPlayedText(IReadOnlyList<ReplayLevel> listed)
    {
        var levels = new ReplayLevel[listed.Count];
        for (int i = 0; i < levels.Length; i++)
            levels[i] = _played.TryGetValue(listed[i].Scene, out var text) ? listed[i] with { Text = text } : listed[i];
        return levels;
    }

    /// <summary>The store's values, copied when a match begins.</summary>
    internal readonly struct SettingsSnapshot
    {
        public SettingsSnapshot() => Values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        private SettingsSnapshot(SortedDictionary<string, object> values) => Values = values;
        public SortedDictionary<string, object> Values { get; }

        public static SettingsSnapshot Of(SettingsStore store)
        {
            var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
            foreach (var kv in store.Snapshot())
                if (kv.Value is int or string) d[kv.Key] = kv.Value;
            return new SettingsSnapshot(d);
        }
    }
}
