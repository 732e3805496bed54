using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Owns the open scenes and every service of one game: time, input, random draws, the settings store, the
/// log, physics, navigation, audio and the UI's pointer events. The host calls <see cref="Step"/> once per
/// rendered frame; tests call it with a fixed 1/60 s.
/// </summary>
public sealed class Engine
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
        ComponentTypes.ClearSlots();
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
        if (LayoutForDrawing) Ui.Layout();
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

    // ================================================================ nodes

    /// <summary>
    /// Makes a node. With a parent it goes under it; without one it becomes a root of the scene being built,
    /// the detached root of the template being built, or a root of the active scene.
    /// </summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var n = new Node(this, name);
        _liveNodes++;
        if (parent != null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot add '{name}' under the destroyed node '{parent.Name}'.");
            n.Scene = parent.Scene;
            parent.AttachChildRaw(n);
        }
        else if (_buildingScene != null && !_inTemplate)
        {
            n.Scene = _buildingScene;
            _buildingScene.AddRoot(n);
        }
        else if (!_inTemplate)
        {
            n.Scene = Scenes.ActiveScene;
            n.Scene?.AddRoot(n);
        }
        return n;
    }

    private bool _inTemplate;

    internal void BuildScene(Scene scene, Action<Engine> build)
    {
        var before = _buildingScene;
        bool wasTemplate = _inTemplate;
        _buildingScene = scene;
        _inTemplate = false;
        _buildDepth++;
        try
        {
            build(this);
        }
        finally
        {
            _buildDepth--;
            _buildingScene = before;
            _inTemplate = wasTemplate;
        }
        if (_buildDepth == 0) AwakenPending();
    }

    public Node Instantiate(Template template) => Instantiate(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>
    /// Builds a fresh tree from the template, places it, and creates and enables its components before
    /// returning, so the caller can set fields before the tree's first frame.
    /// </summary>
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        bool wasTemplate = _inTemplate;
        _inTemplate = true;
        _buildDepth++;
        Node root;
        try
        {
            root = template.Build(this);
        }
        finally
        {
            _buildDepth--;
            _inTemplate = wasTemplate;
        }
        if (root.Parent != null) throw new InvalidOperationException($"Template '{template.Name}' must return a root node without a parent.");
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        if (parent != null)
        {
            root.SetSceneRecursive(parent.Scene);
            parent.AttachChildRaw(root);
            root.Position = position;
            root.Rotation = rotation;
        }
        else if (_buildingScene != null && !_inTemplate)
        {
            root.SetSceneRecursive(_buildingScene);
            _buildingScene.AddRoot(root);
        }
        else if (!_inTemplate)
        {
            root.SetSceneRecursive(Scenes.ActiveScene);
            Scenes.ActiveScene?.AddRoot(root);
        }
        if (_buildDepth == 0) AwakenPending();
        return root;
    }

    private void AwakenPending()
    {
        while (_awaitingCreation.Count > 0)
        {
            var batch = _awaitingCreation.ToArray();
            _awaitingCreation.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.WasCreated) continue;
                if (!c.Node.ActiveInHierarchy) continue; // created when its node is first switched on
                Awaken(c);
            }
        }
    }

    private void Awaken(Component c)
    {
        c.WasCreated = true;
        Safe(c, static x => x.Created());
        if (c.Enabled && !c.IsDestroyed && c.Node.ActiveInHierarchy) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.IsLive) return;
        c.IsLive = true;
        Drawables.OnLive(c);
        var t = c.Ticks;
        if ((t & TickFlags.Frame) != 0) _frame.Add(c);
        if ((t & TickFlags.AfterFrame) != 0) _afterFrame.Add(c);
        if ((t & TickFlags.Physics) != 0) _physics.Add(c);
        Safe(c, static x => x.WhenEnabled());
        if (!c.StartDone && !c.StartQueued && c.IsLive)
        {
            if ((t & TickFlags.Start) != 0)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            else c.StartDone = true;
        }
    }

    private void GoDormant(Component c)
    {
        if (!c.IsLive) return;
        c.IsLive = false;
        Drawables.OnDormant(c);
        Safe(c, static x => x.WhenDisabled());
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { _awaitingCreation.Add(c); return; }
        if (c.Node.ActiveInHierarchy) Awaken(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.WasCreated || c.IsDestroyed || !c.Node.ActiveInHierarchy) return;
        if (c.Enabled) GoLive(c);
        else GoDormant(c);
    }

    internal void OnActiveChanged(Node node, bool nowActive)
    {
        if (_buildDepth > 0 && !nowActive && !AnyCreated(node)) return;
        if (nowActive)
        {
            _scratch.Clear();
            CollectComponents(node, _scratch, onlyActive: true);
            var list = _scratch.ToArray();
            foreach (var c in list)
            {
                if (c.IsDestroyed || !c.Node.ActiveInHierarchy) continue;
                if (!c.WasCreated)
                {
                    if (_buildDepth > 0) continue; // the build's end creates it
                    Awaken(c);
                }
                else if (c.Enabled) GoLive(c);
            }
        }
        else
        {
            _scratch.Clear();
            CollectComponents(node, _scratch, onlyActive: false);
            var list = _scratch.ToArray();
            foreach (var c in list) GoDormant(c);
            Sequences.StopUnder(node);
        }
    }

    private static bool AnyCreated(Node node)
    {
        foreach (var c in node.Components) if (c.WasCreated) return true;
        foreach (var ch in node.Children) if (AnyCreated(ch)) return true;
        return false;
    }

    private static void CollectComponents(Node node, List<Component> into, bool onlyActive)
    {
        if (onlyActive && !node.ActiveSelf) return;
        foreach (var c in node.Components) into.Add(c);
        foreach (var ch in node.Children) CollectComponents(ch, into, onlyActive);
    }

    // ================================================================ destroying

    /// <summary>Destroys the node and its tree at the end of this frame, or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(Node? node, float delaySeconds = 0f)
    {
        if (node == null || node.IsDestroyed) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((node, Time.NowPrecise + delaySeconds));
            return;
        }
        QueueDestroy(node);
    }

    private void QueueDestroy(Node node)
    {
        if (node.DestroyQueued || node.IsDestroyed) return;
        node.DestroyQueued = true;
        _destroyQueue.Add(node);
    }

    /// <summary>Carries out every queued destroy now.</summary>
    internal void FlushDestroys()
    {
        int guard = 0;
        while (_destroyQueue.Count > 0 && guard++ < 1000)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var n in batch) DestroyNow(n);
        }
    }

    private void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        var comps = new List<Component>();
        CollectComponents(node, comps, onlyActive: false);
        foreach (var c in comps) GoDormant(c);
        Sequences.StopUnder(node);
        foreach (var c in comps)
        {
            if (c.IsDestroyed) continue;
            if (c.WasCreated) Safe(c, static x => x.Destroyed());
            c.IsDestroyed = true;
            _frame.Remove(c);
            _afterFrame.Remove(c);
            _physics.Remove(c);
        }
        node.DetachRaw();
        MarkDestroyed(node);
    }

    private void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        _liveNodes--;
        foreach (var ch in node.Children) MarkDestroyed(ch);
    }

    // ================================================================ finding

    /// <summary>First active node with this name in any open scene (depth first, scene order).</summary>
    public Node? Find(string name)
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots)
        {
            var f = FindActive(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static Node? FindActive(Node n, string name)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        if (n.Name == name) return n;
        foreach (var c in n.Children)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active node with this tag.</summary>
    public Node? FindWithTag(string tag)
    {
        var list = new List<Node>();
        FindAllWithTag(tag, list);
        return list.Count > 0 ? list[0] : null;
    }

    public void FindAllWithTag(string tag, List<Node> results)
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots) CollectTagged(r, tag, results);
    }

    private static void CollectTagged(Node n, string tag, List<Node> into)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n.Tag == tag) into.Add(n);
        foreach (var c in n.Children) CollectTagged(c, tag, into);
    }

    /// <summary>Every live component of a kind in the open scenes (including inactive nodes when asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Walks every node of the open scenes, depth first.</summary>
    public void VisitNodes(Action<Node> visit)
    {
        foreach (var s in Scenes.OpenScenes)
        foreach (var r in s.Roots) Visit(r, visit);
    }

    private static void Visit(Node n, Action<Node> visit)
    {
        visit(n);
        for (int i = 0; i < n.Children.Count; i++) Visit(n.Children[i], visit);
    }

    /// <summary>A component list in creation order that tolerates changes while it is walked.</summary>
    private sealed class TickList
    {
        public readonly List<Component?> Items = new();
        private bool _holes;

        public void Add(Component c)
        {
            if (Items.Contains(c)) return;
            // Keep creation order: most additions are the newest component, so search from the end.
            int i = Items.Count;
            while (i > 0 && (Items[i - 1] == null || Items[i - 1]!.Id > c.Id)) i--;
            Items.Insert(i, c);
        }

        public void Remove(Component c)
        {
            int i = Items.IndexOf(c);
            if (i < 0) return;
            Items[i] = null;
            _holes = true;
        }

        public void Compact()
        {
            if (!_holes) return;
            Items.RemoveAll(static x => x == null || x.IsDestroyed);
            _holes = false;
        }
    }
}
