namespace Bankshot.Platform;

/// <summary>
/// A copy of the match being played, following its recording a tick behind in an engine of its own, unseen and
/// unheard, on a thread of its own: the match only hands over each tick's input as it is recorded, so what the
/// copy costs (building its scenes, its ticks, its saves) never lengthens a frame of the match. It keeps a save
/// of its world after the match's first tick and every <see cref="SaveEveryTicks"/> ticks after, the last
/// <see cref="SavesKept"/> only, and holds on to the save from before a moment it is told of (<see cref="Keep"/>,
/// from <see cref="TickPlayed"/>). Once the match is over, that save is put back and the copy plays on from it
/// with the finished recording (<see cref="Resume"/>): a moment of the match again, at once, without playing
/// anything before the save.
///
/// It only reads the recording: nothing of the match, its replay, its settings or the player's files is touched
/// by it, and a copy that fails is dropped (<see cref="Failure"/>) while the match plays on. What it holds
/// (<see cref="Engine"/>, <see cref="Kept"/>, <see cref="Tick"/>…) is read once it has caught up
/// (<see cref="Settle"/>, <see cref="Settled"/>); its own thread reads it in <see cref="TickPlayed"/>.
/// </summary>
public sealed class MatchShadow : IRecordingFollower, IInputSource, IDisposable
{
    /// <summary>One save of the copy's world, and where the recording stood then.</summary>
    private sealed class Save
    {
        public readonly WorldSnapshot World = new();
        public long Tick;
        public long Frame;
        public (int Bytes, TickInput Last, long Repeats, long Count) Written;
        public bool Kept;
    }

    private enum Kind : byte { Begin, Tick, End, Forget }

    /// <summary>What the match hands over, in its order.</summary>
    private struct Command
    {
        public Kind Kind;
        public TickInput Input;
        public ReplayHeader? Header;
        public Func<Engine>? NewEngine;
        public bool Finished;
    }

    private readonly Func<Func<Engine>> _newEngine;
    private readonly IMatchRules _rules;
    private readonly object _gate = new();
    // Handed over by the match (under the gate), and taken by the copy's thread a batch at a time.
    private List<Command> _incoming = new(64), _working = new(64);
    private Thread? _thread;
    private bool _busy, _stopping;
    private string? _freshFailure;
    /// <summary>The saves, oldest first: at most <see cref="SavesKept"/> coming and going, and the one held.</summary>
    private readonly List<Save> _saves = new();
    private InputStreamWriter _stream = new();
    private TickInput _next, _last;
    private bool _applied, _sceneBuilt;

    /// <param name="newEngine">
    /// Called on the match's thread as a match begins (to read what the copy needs of the match then); what it
    /// returns is called on the copy's thread to make the engine the match is copied into: a new one for every
    /// match, headless and silent.
    /// </param>
    /// <param name="rules">The game's match rules.</param>
    /// <param name="saveEveryTicks">Ticks between two saves.</param>
    /// <param name="savesKept">Saves kept coming and going besides the one held: they reach this many times <paramref name="saveEveryTicks"/> back.</param>
    public MatchShadow(Func<Func<Engine>> newEngine, IMatchRules rules, int saveEveryTicks = 60, int savesKept = 5)
    {
        _newEngine = newEngine ?? throw new ArgumentNullException(nameof(newEngine));
        _rules = rules ?? throw new ArgumentNullException(nameof(rules));
        if (saveEveryTicks < 1) throw new ArgumentOutOfRangeException(nameof(saveEveryTicks), "Save at least every tick: one or more.");
        if (savesKept < 1) throw new ArgumentOutOfRangeException(nameof(savesKept), "Keep at least one save.");
        SaveEveryTicks = saveEveryTicks;
        SavesKept = savesKept;
    }

    public int SaveEveryTicks { get; }
    public int SavesKept { get; }

    /// <summary>The engine the match is copied into (null before a match, or once dropped).</summary>
    public Engine? Engine { get; private set; }

    /// <summary>Ticks of the match played into the copy so far.</summary>
    public long Tick { get; private set; }

    /// <summary>A match is being recorded and followed.</summary>
    public bool Following { get; private set; }

    /// <summary>The match followed reached its winner screen.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the copy was dropped (null while it is sound).</summary>
    public string? Failure { get; private set; }

    /// <summary>Saves held right now (a handful at most).</summary>
    public int SavesHeld => _saves.Count;

    /// <summary>
    /// Called on the copy's thread after every tick played into it (the game looks for the moments worth keeping
    /// and calls <see cref="Keep"/>).
    /// </summary>
    public event Action? TickPlayed;

    /// <summary>The tick and engine frame of the save held by <see cref="Keep"/>, or null.</summary>
    public (long Tick, long Frame)? Kept => KeptSave is { } kept ? (kept.Tick, kept.Frame) : null;

    private Save? KeptSave
    {
        get
        {
            for (int i = 0; i < _saves.Count; i++)
                if (_saves[i].Kept) return _saves[i];
            return null;
        }
    }

    void IRecordingFollower.Began(ReplayHeader header, in TickInput before)
    {
        ArgumentNullException.ThrowIfNull(header);
        Hand(new Command { Kind = Kind.Begin, Header = header, Input = before, NewEngine = _newEngine() });
    }

    void IRecordingFollower.Recorded(in TickInput tick) => Hand(new Command { Kind = Kind.Tick, Input = tick });

    void IRecordingFollower.Ended(bool finished) => Hand(new Command { Kind = Kind.End, Finished = finished });

    /// <summary>Lets go of the copy and its saves once its match is over (the game left the winner screen).</summary>
    public void Forget() => Hand(new Command { Kind = Kind.Forget });

    private void Hand(in Command command)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _incoming.Add(command);
            if (_thread == null)
            {
                _thread = new Thread(Work) { IsBackground = true, Name = "match copy" };
                _thread.Start();
            }
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The copy's thread: each batch handed over, in order, then a wait for the next.</summary>
    private void Work()
    {
        while (true)
        {
            lock (_gate)
            {
                _busy = false;
                Monitor.PulseAll(_gate);
                while (_incoming.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                (_incoming, _working) = (_working, _incoming);
                _busy = true;
            }
            for (int i = 0; i < _working.Count; i++) Run(_working[i]);
            _working.Clear();
        }
    }

    /// <summary>Whether everything handed over has been played (then what the copy holds may be read).</summary>
    public bool Settled
    {
        get
        {
            lock (_gate) return _incoming.Count == 0 && !_busy;
        }
    }

    /// <summary>Waits for the copy to play everything handed over so far (a few ticks at most once a match is over).</summary>
    public void Settle()
    {
        lock (_gate)
            while (_incoming.Count > 0 || _busy)
                Monitor.Wait(_gate);
    }

    /// <summary>A failure not yet told, once: the host says it in its log (the copy's thread does not write there).</summary>
    public string? TakeFailure()
    {
        lock (_gate)
        {
            var failure = _freshFailure;
            _freshFailure = null;
            return failure;
        }
    }

    private void Run(in Command command)
    {
        try
        {
            switch (command.Kind)
            {
                case Kind.Begin:
                    Drop();
                    Begin(command.Header!, command.Input, command.NewEngine!);
                    break;
                case Kind.Tick:
                    if (Following && Engine != null) Play(command.Input);
                    break;
                case Kind.End:
                    // Ticks taken back (online play going back to a wrong guess) were played here already: the
                    // recording then differs from the copy's, and Resume refuses it.
                    if (!Following) break;
                    Following = false;
                    Finished = command.Finished;
                    break;
                case Kind.Forget:
                    if (!Following) Drop();
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Drop();
            Failure = e.GetType().Name + ": " + e.Message;
            lock (_gate) _freshFailure = Failure;
        }
    }

    private void Begin(ReplayHeader header, in TickInput before, Func<Engine> newEngine)
    {
        Following = true;
        Failure = null;
        var engine = newEngine();
        // Nothing of the copy is seen or heard while it follows: no particles, no layout for a frame to draw.
        engine.Visuals = false;
        engine.LayoutForDrawing = false;
        Engine = engine;
        _stream.Append(before);
        _last = before;
        _applied = true;
        ReplayPlayer.Begin(engine, header, _rules, this, before, () => _sceneBuilt = true);
    }

    private void Play(in TickInput tick)
    {
        _next = tick;
        Engine!.Step(TickClock.TickSeconds);
        Tick++;
        _stream.Append(tick);
        TickPlayed?.Invoke();
        TakeSave();
    }

    /// <summary>The input of the tick being played: the recorded one.</summary>
    void IInputSource.Poll(InputState input)
    {
        if (_applied && _next == _last) return; // most ticks repeat the last one and cost nothing
        _next.ApplyTo(Engine!);
        _last = _next;
        _applied = true;
    }

    /// <summary>A save after the first tick of the match and every <see cref="SaveEveryTicks"/> after it.</summary>
    private void TakeSave()
    {
        if (!_sceneBuilt || (Tick != 1 && Tick % SaveEveryTicks != 0)) return;
        Save save;
        if (_saves.Count <= SavesKept) save = new Save();
        else
        {
            int oldest = _saves[0].Kept ? 1 : 0;
            save = _saves[oldest];
            _saves.RemoveAt(oldest);
        }
        Engine!.Save(save.World);
        save.Tick = Tick;
        save.Frame = save.World.Frame;
        save.Written = _stream.Place;
        save.Kept = false;
        _saves.Add(save);
    }

    /// <summary>
    /// Holds on to the last save taken at or before engine frame <paramref name="frame"/> (the match's first one
    /// when the frame lies before it), in place of any held before. False, and nothing held, when no save that
    /// early is left: the moment lies further back than the saves reach. Called from <see cref="TickPlayed"/>.
    /// </summary>
    public bool Keep(long frame)
    {
        Save? found = null;
        for (int i = 0; i < _saves.Count; i++)
            if (_saves[i].Frame <= frame) found = _saves[i];
        if (found == null && _saves.Count > 0 && _saves[0].Tick == 1) found = _saves[0];
        for (int i = 0; i < _saves.Count; i++) _saves[i].Kept = _saves[i] == found;
        return found != null;
    }

    /// <summary>
    /// Waits for the copy to catch up, puts the held save back into it and hands back the finished recording's
    /// player standing at its tick, to play on from there on this thread. <paramref name="match"/> must be the
    /// recording this copy followed to its end.
    /// </summary>
    public ReplayPlayer Resume(ReplayFile match)
    {
        ArgumentNullException.ThrowIfNull(match);
        Settle();
        var kept = KeptSave;
        if (Engine == null || kept == null) throw new InvalidOperationException(Failure ?? "No save is held to play from.");
        if (Following) throw new InvalidOperationException("The match is still being played.");
        if (!match.RawStream.AsSpan().SequenceEqual(_stream.ToRaw()))
            throw new InvalidOperationException("That recording is not the match this copy followed.");
        Engine.Load(kept.World);
        var player = new ReplayPlayer(Engine, match, _rules);
        player.Resume(kept.Tick, kept.Written);
        return player;
    }

    private void Drop()
    {
        Engine = null;
        Following = false;
        Finished = false;
        _sceneBuilt = false;
        _applied = false;
        _saves.Clear();
        _stream = new InputStreamWriter();
        Tick = 0;
    }

    /// <summary>Stops the copy's thread (what it holds stays as it was).</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join();
    }
}
