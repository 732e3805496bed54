using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Owns the open scenes and every service of one game: time, input, random draws, the settings store, the
/// log, physics, navigation, audio and the UI's pointer events. The host calls <see cref="Step"/> once per
/// rendered frame; tests call it with a fixed 1/60 s.
/// </summary>
public sealed partial class Engine
{
    private long _nextId;
    private int _buildDepth;
    private readonly List<Component> _awaitingCreation = new();
    private readonly TickList _frame = new();
    private readonly TickList _afterFrame = new();
    private readonly TickList _physics = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Node> _destroyQueue = new();
    private readonly List<(Node node, double due)> _delayedDestroys = new();
    private readonly List<Component> _scratch = new();
    // Its own list: a before-first-frame call that switches nodes on or off reuses _scratch underneath.
    private readonly List<Component> _startBatch = new();
    private Scene? _buildingScene;
    private double _accumulator;
    private int _liveNodes;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        // A new engine is at work on its thread from now on, unless it is made inside another one's step.
        if (t_current == null || t_current._entered == 0) t_current = this;
        Options = options;
        Log = new Log(options.LogToStderr);
        Time = new GameTime();
        Input = new InputState();
        InputSource = options.Input;
        Random = new RandomSource(options.Seed);
        Store = options.Store ?? (options.ConfigFolder != null ? new SettingsStore(options.ConfigFolder, Log) : new SettingsStore(Log));
        Sequences = new SequenceRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationService(this);
        Audio = options.Audio ?? new SilentAudioOutput();
        Ui = new UiEvents(this);
        Drawables = new Drawables(this);
        Host = options.Host ?? new HeadlessHostServices();
        Adverts = options.Adverts ?? new HouseAdvertService(this);
        Visuals = options.Visuals;
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public IInputSource? InputSource { get; set; }
    public RandomSource Random { get; }
    public SettingsStore Store { get; }
    public Log Log { get; }
    public SequenceRunner Sequences { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public NavigationService Navigation { get; }
    public IAudioOutput Audio { get; set; }
    /// <summary>The host's drawing figures of the last frame, for the frame-time read-out.</summary>
    public RenderStats Rendering { get; } = new();
    public UiEvents Ui { get; }
    /// <summary>What the host draws: renderers, lights, cameras and canvases that are live right now.</summary>
    public Drawables Drawables { get; }
    public IHostServices Host { get; set; }
    /// <summary>The saved replays (the window's; null headless), for the REPLAYS card and WATCH REPLAY.</summary>
    public ReplayLibrary? Replays { get; set; }
    /// <summary>The interstitial-advert service (by default the local house-advert stand-in).</summary>
    public IAdvertService Adverts { get; set; }
    /// <summary>Hosting and joining online matches, when the host program offers them (the window does).</summary>
    public IOnlineLobby? Online { get; set; }
    public bool Visuals { get; set; }

    /// <summary>Nodes alive right now (made and not yet destroyed).</summary>
    public int LiveNodeCount => _liveNodes;

    internal long NextId() => ++_nextId;

    /// <summary>Scaled game time waiting for the next fixed physics step (replays restore it, hashes include it).</summary>
    public double PhysicsAccumulator
    {
        get => _accumulator;
        set => _accumulator = value;
    }

    /// <summary>
    /// Raised after every fixed physics step, once the bodies' nodes stand where the step left them (a drawing
    /// host notes the poses there, to draw bodies from physics time). <see cref="Time"/>'s clock minus
    /// <see cref="PhysicsAccumulator"/> is the moment of game time that step stands for.
    /// </summary>
    public event Action? PhysicsStepped;

    // ================================================================ the frame

    /// <summary>
    /// One frame. The stages, in order:
    /// 1 input snapshot and pointer events; 2 due scene loads built; 3 before-first-frame calls;
    /// 4 fixed physics steps; 5 frame steps; 6 timed sequences resumed; 7 after-frame steps;
    /// 8 end of frame: destroyed nodes leave, and the screen interface is laid out again for drawing.
    /// </summary>
    public void Step(float frameSeconds)
    {
        if (float.IsNaN(frameSeconds) || frameSeconds < 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds), "A frame lasts zero seconds or more.");
        frameSeconds = MathF.Min(frameSeconds, 1f / 3f);
        using var scope = Enter();
        InStep = true;
        try
        {
            StepStages(frameSeconds);
        }
        finally
        {
            InStep = false;
        }
    }

    /// <summary>
    /// Off while a replay seeks through ticks nobody sees: the end-of-step layout serves only the frame about to be
    /// drawn (the next step lays the widgets out again before anything reads them).
    /// </summary>
    public bool LayoutForDrawing { get; set; } = true;

    /// <summary>True while <see cref="Step"/> runs (a scene built outside it was loaded between two steps).</summary>
    public bool InStep { get; private set; }

    private void StepStages(float frameSeconds)
    {
        AdvanceTime(frameSeconds);

        // 1. input
        Input.BeginFrame();
        InputSource?.Poll(Input);
        Ui.Dispatch();

        // 2. scenes
        Scenes.ProcessPending();

        // 3. before first frame
        RunStarts();

        // 4. physics
        RunPhysics();

        // 5. frame steps
        Tick(_frame, TickFlags.Frame);

        // 6. timed sequences
        Sequences.ResumeDue();

        // 7. after frame
        Tick(_afterFrame, TickFlags.AfterFrame);

        // 8. end of frame
        EndOfFrame();
        // Widgets switched on after this frame's first layout (a loading label at a fade, a panel opened for the
        // first time) would otherwise be drawn once at the canvas's corner with no size.
        // Only a host that draws needs it: headless, nothing reads the widgets' places between steps (a pointer
        // lays them out again at the start of the next step before it hits anything).
        if (LayoutForDrawing && Visuals) Ui.Layout();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameSeconds"/> each.</summary>
    public void StepFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(frameSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time pass; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(frameSeconds);
        }
        return condition();
    }

    private void AdvanceTime(float dt)
    {
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.UnscaledNow += dt;
        float scaled = dt * Time.Scale;
        Time.FrameDeltaTime = scaled;
        Time.NowPrecise += scaled;
        _accumulator += scaled;
    }

    private void RunStarts()
    {
        // Components enabled during this stage (a start that spawns things) start in the same pass.
        int guard = 0;
        while (_startQueue.Count > 0 && guard++ < 64)
        {
            // A batch list of its own: a start that switches nodes on or off reuses the shared scratch list.
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            _startBatch.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.StartDone || c.IsDestroyed) continue;
                if (!c.IsLive) continue; // starts when it is next enabled
                c.StartDone = true;
                Safe(c, static x => x.BeforeFirstFrame());
            }
        }
    }

    private void RunPhysics()
    {
        int steps = 0;
        double step = GameTime.FixedStep;
        while (_accumulator + 1e-9 >= step && steps < Time.MaxPhysicsStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Tick(_physics, TickFlags.Physics);
                Navigation.Step(GameTime.FixedStep);
                Physics.Step(GameTime.FixedStep);
                Physics.DispatchContacts();
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            PhysicsStepped?.Invoke();
        }
        if (steps == Time.MaxPhysicsStepsPerFrame && _accumulator > step) _accumulator = 0; // dropped: a stall
    }

    private void Tick(TickList list, TickFlags which)
    {
        list.Compact();
        var items = list.Items;
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.IsLive) continue;
            try
            {
                switch (which)
                {
                    case TickFlags.Frame: c.EveryFrame(); break;
                    case TickFlags.AfterFrame: c.AfterFrame(); break;
                    case TickFlags.Physics: c.PhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                ReportFailure(c, e);
            }
        }
    }

    internal void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportFailure(c, e); }
    }

    /// <summary>Thrown exceptions of game code end that call only; they go to the log and to <see cref="Failures"/>.</summary>
    internal void ReportFailure(Component c, Exception e)
    {
        Failures++;
        LastFailure = e;
        Log.Error($"{c.GetType().Name} on '{c.Node?.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (RethrowFailures) throw new InvalidOperationException($"{c.GetType().Name} on '{c.Node?.Name}' failed: {e.Message}", e);
    }

    /// <summary>Count of exceptions game code threw (each one ended only the call it happened in).</summary>
    public int Failures { get; private set; }
    public Exception? LastFailure { get; private set; }
    /// <summary>Tests set this so a failure inside a behaviour fails the test at once.</summary>
    public bool RethrowFailures { get; set; }

    private void EndOfFrame()
    {
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (node, due) = _delayedDestroys[i];
            if (node.IsDestroyed) { _delayedDestroys.RemoveAt(i--); continue; }
            if (Time.NowPrecise + 1e-6 >= due)
            {
                _delayedDestroys.RemoveAt(i--);
                QueueDestroy(node);
            }
        }
        FlushDestroys();
    }
}
