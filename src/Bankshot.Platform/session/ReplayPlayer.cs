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
        _applied = _reader.TryRead(out _last);
        Begin(_engine, File.Header, _rules, this, _applied ? _last : null, () => _sceneBuilt = true);
    }

    /// <summary>
    /// A recorded match begins again in <paramref name="engine"/>, a new one: the recorded settings go into its
    /// store, <paramref name="before"/> (the input of the tick before the match) into its snapshot,
    /// <paramref name="source"/> takes over its input, and the match scene is asked for (built now when it was
    /// built between two ticks, else by the next step). As the scene is built the random state and the clock
    /// are put back and <paramref name="sceneBuilt"/> is told.
    /// </summary>
    internal static void Begin(Engine engine, ReplayHeader header, IMatchRules rules, IInputSource source, TickInput? before, Action sceneBuilt)
    {
        foreach (var kv in header.Settings)
        {
            if (kv.Value is int i) engine.Store.SetInt(kv.Key, i);
            else if (kv.Value is string s) engine.Store.SetString(kv.Key, s);
        }
        before?.ApplyTo(engine);
        engine.InputSource = source;
        Action<string>? building = null;
        building = _ =>
        {
            engine.Scenes.SceneBuilding -= building;
            engine.Random.State = header.RandomState;
            header.Clock.ApplyTo(engine);
            sceneBuilt();
        };
        Action<Scene, SceneLoadMode>? loaded = null;
        loaded = (_, mode) =>
        {
            if (mode != SceneLoadMode.Single) return;
            engine.Scenes.SceneLoaded -= loaded;
            rules.PrepareReplay(engine, header);
        };
        engine.Scenes.SceneBuilding += building;
        engine.Scenes.SceneLoaded += loaded;
        if (header.BuiltBetweenTicks) engine.Scenes.LoadNow(header.Scene);
        else engine.Scenes.Load(header.Scene);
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

    /// <summary>
    /// Takes over an engine whose world was put back to a save of this same match taken <paramref name="tick"/>
    /// ticks in, when the match's input stream had been written as far as <paramref name="written"/>: play goes
    /// on from that tick, nothing before it played again. The hashes are checked from the next whole second on.
    /// </summary>
    internal void Resume(long tick, (int Bytes, TickInput Last, long Repeats, long Count) written)
    {
        if (tick < 1 || written.Count != tick + 1 || tick > File.Header.Ticks)
            throw new ArgumentOutOfRangeException(nameof(tick), "A save of this match is taken after one of its ticks.");
        _reader.Rewind(_reader.MarkAt(written));
        _sceneBuilt = true;
        Tick = tick;
        _last = written.Last;
        _applied = true;
        _checkedSeconds = (int)((tick - 1) / ReplayFile.TicksPerHash);
        DivergedAtSecond = null;
        EndMatched = null;
        _engine.InputSource = this;
    }

    /// <summary>The match scene has been built: from here on the world can be saved and put back.</summary>
    public bool SceneBuilt => _sceneBuilt;

    /// <summary>True when every hash so far matched (and the end's, once reached).</summary>
    public bool Matching => DivergedAtSecond == null && EndMatched != false;
}
