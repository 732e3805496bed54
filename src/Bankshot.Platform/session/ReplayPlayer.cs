namespace Bankshot.Platform;

/// <summary>
/// Plays a recorded match into a new engine: it restores the settings, the random state and the clock at the
/// moment the match scene is built, then feeds the recorded input tick by tick and checks the state hash every
/// second and at the end. The engine it drives should be new and otherwise untouched (see <see cref="Start"/>).
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly Engine _engine;
    private readonly IMatchRules _rules;
    private readonly InputStreamReader _reader;
    private bool _sceneBuilt;

    public ReplayPlayer(Engine engine, ReplayFile file, IMatchRules rules)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        File = file ?? throw new ArgumentNullException(nameof(file));
        _rules = rules ?? throw new ArgumentNullException(nameof(rules));
        _reader = new InputStreamReader(file.RawStream);
    }

    public ReplayFile File { get; }

    /// <summary>Ticks of the match played so far.</summary>
    public long Tick { get; private set; }

    /// <summary>Every recorded tick has been played.</summary>
    public bool AtEnd => Tick >= File.Header.Ticks;

    /// <summary>The first whole second whose hash did not match (1 = after tick 60), or null.</summary>
    public int? DivergedAtSecond { get; private set; }

    /// <summary>Whether the hash after the last tick matched; null until the end is reached.</summary>
    public bool? EndMatched { get; private set; }

    /// <summary>Seconds of the match played so far.</summary>
    public double Seconds => Tick * (double)TickClock.TickSeconds;

    /// <summary>
    /// Puts the recorded settings into the engine's store, the input of the tick before the match into its
    /// snapshot, takes over its input and asks for the match scene. The next step builds it.
    /// </summary>
    public void Start()
    {
        foreach (var kv in File.Header.Settings)
        {
            if (kv.Value is int i) _engine.Store.SetInt(kv.Key, i);
            else if (kv.Value is string s) _engine.Store.SetString(kv.Key, s);
        }
        if (_reader.TryRead(out var before))
        {
            before.ApplyTo(_engine);
            _last = before;
            _applied = true;
        }
        _engine.InputSource = this;
        _engine.Scenes.SceneBuilding += OnSceneBuilding;
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
        if (File.Header.BuiltBetweenTicks) _engine.Scenes.LoadNow(File.Header.Scene);
        else _engine.Scenes.Load(File.Header.Scene);
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode != SceneLoadMode.Single) return;
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _rules.PrepareReplay(_engine, File.Header);
    }

    private void OnSceneBuilding(string scene)
    {
        if (_sceneBuilt) return;
        _sceneBuilt = true;
        _engine.Scenes.SceneBuilding -= OnSceneBuilding;
        _engine.Random.State = File.Header.RandomState;
        File.Header.Clock.ApplyTo(_engine);
    }

    public void Poll(InputState input)
    {
        CheckSecond();
        if (AtEnd) return; // past the end the last input simply stays
        if (_reader.TryRead(out var tick))
        {
            // The snapshot keeps what was set until it changes: most ticks repeat the last one and cost nothing.
            if (!_applied || tick != _last)
            {
                tick.ApplyTo(_engine);
                _last = tick;
                _applied = true;
            }
            Tick++;
        }
    }

    /// <summary>Steps one tick of the match; at the end it checks the final hash and steps no more.</summary>
    public bool StepTick()
    {
        if (AtEnd) return false;
        _engine.Step(TickClock.TickSeconds);
        if (AtEnd)
        {
            CheckSecond();
            EndMatched = _rules.Hash(_engine) == File.EndHash;
        }
        return true;
    }

    private void CheckSecond()
    {
        if (Tick == 0 || Tick % ReplayFile.TicksPerHash != 0 || DivergedAtSecond != null) return;
        int second = (int)(Tick / ReplayFile.TicksPerHash);
        if (second > File.SecondHashes.Count || second <= _checkedSeconds) return;
        _checkedSeconds = second;
        if (_rules.Hash(_engine) != File.SecondHashes[second - 1]) DivergedAtSecond = second;
    }

    private int _checkedSeconds;
    private TickInput _last;
    private bool _applied;

    /// <summary>Where the player stands in its recording: with a world saved at the same tick, a checkpoint.</summary>
    public readonly record struct Mark(InputStreamReader.Mark Reader, long Tick, TickInput Last, bool Applied, int CheckedSeconds, int? DivergedAtSecond, bool? EndMatched);

    public Mark Here() => new(_reader.Here(), Tick, _last, _applied, _checkedSeconds, DivergedAtSecond, EndMatched);

    /// <summary>
    /// Puts the player back at <paramref name="mark"/>; the engine's world must be put back to the same tick
    /// (<see cref="Engine.Load"/> of a save taken there), and the match scene must have been built.
    /// </summary>
    public void Rewind(Mark mark)
    {
        if (!_sceneBuilt) throw new InvalidOperationException("Rewind once the match scene has been built.");
        _reader.Rewind(mark.Reader);
        Tick = mark.Tick;
        _last = mark.Last;
        _applied = mark.Applied;
        _checkedSeconds = mark.CheckedSeconds;
        DivergedAtSecond = mark.DivergedAtSecond;
        EndMatched = mark.EndMatched;
    }

    /// <summary>The match scene has been built: from here on the world can be saved and put back.</summary>
    public bool SceneBuilt => _sceneBuilt;

    /// <summary>True when every hash so far matched (and the end's, once reached).</summary>
    public bool Matching => DivergedAtSecond == null && EndMatched != false;
}
