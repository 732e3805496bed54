namespace Bankshot.Platform;

/// <summary>
/// Scenes by name. A builder makes a scene's nodes and sets every component's fields; the components are
/// created and enabled once the whole scene is built, in creation order.
/// </summary>
public sealed class SceneManager
{
    private static readonly Dictionary<string, Action<Engine>> Registry = new(StringComparer.Ordinal);
    /// <summary>Families of scenes made on demand from their name (generated arenas), tried in registration order.</summary>
    private static readonly List<(string prefix, Func<string, Action<Engine>?> resolve, Func<IEnumerable<string>>? names)> Families = new();
    private readonly Engine _engine;
    private readonly List<Scene> _open = new();
    private readonly List<SceneOperation> _pending = new();
    private string? _pendingSingle;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        // Until a scene is loaded, nodes made from code (tests, tools) live in an unnamed scene so they are
        // found and stepped like any other; the first load replaces it.
        var start = new Scene("", SceneLoadMode.Single) { IsLoaded = true };
        _open.Add(start);
        ActiveScene = start;
    }

    /// <summary>Frames a background load or unload takes before it completes (at least 1).</summary>
    public int BackgroundFrames { get; set; } = 2;

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public ReadOnlyView<Scene> OpenScenes => new(_open);

    /// <summary>Fires once a scene has been built and its components created, with how it was loaded.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>
    /// Fires when a scene is about to replace every open one: the old scenes are gone, the new one is not built
    /// yet. A match recording starts here, so it sees the scene from its very first node.
    /// </summary>
    public event Action<string>? SceneBuilding;

    /// <summary>Registers (or replaces) the builder of a scene name for every engine.</summary>
    public static void Register(string name, Action<Engine> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Registry) Registry[name] = build;
    }

    /// <summary>
    /// Registers (or replaces) a family of scenes whose names start with <paramref name="prefix"/>: a name of
    /// the family is a scene when <paramref name="resolve"/> gives a builder for it. The registry keeps no
    /// entry per name, so a family may be as large as its names allow.
    /// </summary>
    /// <remarks>
    /// A family may answer from the engine at work (<see cref="Engine.Current"/>): the arena levels are the maps
    /// of that game's own catalog. <paramref name="names"/>, when given, lists the family's names for messages.
    /// </remarks>
    public static void RegisterFamily(string prefix, Func<string, Action<Engine>?> resolve, Func<IEnumerable<string>>? names = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(resolve);
        lock (Registry)
        {
            Families.RemoveAll(f => f.prefix == prefix);
            Families.Add((prefix, resolve, names));
        }
    }

    public static bool IsRegistered(string name) => Builder(name) != null;

    private static Action<Engine>? Builder(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var build)) return build;
            foreach (var (prefix, resolve, _) in Families)
                if (name.StartsWith(prefix, StringComparison.Ordinal) && resolve(name) is { } made) return made;
        }
        return null;
    }

    public static IReadOnlyList<string> RegisteredNames()
    {
        lock (Registry)
        {
            var names = new List<string>(Registry.Keys);
            foreach (var f in Families)
                if (f.names != null) names.AddRange(f.names());
            return names.Distinct().OrderBy(k => k, StringComparer.Ordinal).ToList();
        }
    }

    public Scene? GetScene(string name)
    {
        foreach (var s in _open)
            if (s.Name == name && !s.UnloadRequested) return s;
        return null;
    }

    /// <summary>Replaces every open scene with <paramref name="name"/> at the start of the next step.</summary>
    public void Load(string name)
    {
        CheckKnown(name);
        _pendingSingle = name;
    }

    /// <summary>Adds the scene to the open ones, in the background: the handle completes a few frames later.</summary>
    public SceneOperation LoadAdditiveAsync(string name)
    {
        CheckKnown(name);
        var op = new SceneOperation(name) { DueFrame = _engine.Time.FrameCount + BackgroundFrames };
        _pending.Add(op);
        return op;
    }

    /// <summary>Removes the open scene of that name in the background. Unknown or closed names complete at once with nothing done.</summary>
    public SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name) { IsUnload = true, DueFrame = _engine.Time.FrameCount + 1 };
        var target = GetScene(name);
        if (target == null)
        {
            op.IsDone = true;
            return op;
        }
        target.UnloadRequested = true;
        op.Target = target;
        _pending.Add(op);
        return op;
    }

    private void CheckKnown(string name)
    {
        // A family may answer from the game at work (the arena maps of its catalog): ask with this one at work.
        using var scope = _engine.Enter();
        if (!IsRegistered(name))
            throw new ArgumentException($"No scene named '{name}' is registered. Known scenes: {string.Join(", ", RegisteredNames())}.", nameof(name));
    }

    /// <summary>Loads the first scene straight away (used by hosts and tests before the first step).</summary>
    public void LoadNow(string name)
    {
        CheckKnown(name);
        using var scope = _engine.Enter();
        _pendingSingle = null;
        DoSingle(name);
    }

    internal void ProcessPending()
    {
        if (_pendingSingle != null)
        {
            var name = _pendingSingle;
            _pendingSingle = null;
            DoSingle(name);
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.DueFrame > _engine.Time.FrameCount) continue;
            _pending.RemoveAt(i);
            i--;
            if (op.IsUnload)
            {
                var t = op.Target!;
                foreach (var r in t.Roots.ToArray()) _engine.Destroy(r);
                _open.Remove(t);
                t.IsLoaded = false;
                op.IsDone = true;
            }
            else
            {
                var scene = Build(op.SceneName, SceneLoadMode.Additive);
                op.Scene = scene;
                op.IsDone = true;
                SceneLoaded?.Invoke(scene, SceneLoadMode.Additive);
            }
        }
    }

    private void DoSingle(string name)
    {
        foreach (var s in _open)
        {
            foreach (var r in s.Roots.ToArray()) _engine.Destroy(r);
            s.IsLoaded = false;
        }
        _open.Clear();
        _pending.Clear();
        _engine.FlushDestroys();
        _engine.Time.Scale = _engine.Time.Scale; // keep the scale: scenes set it themselves when they start
        SceneBuilding?.Invoke(name);
        // The replaced scenes' class-wide slots point at destroyed behaviours, and the physics world holds the
        // traces of their bodies: the new scene starts with both fresh, as in a new engine, so a match plays
        // the same whatever scene came before it (a replay builds it in a new engine).
        _engine.ClearSlots();
        _engine.Physics.ResetWhenEmpty();
        var scene = Build(name, SceneLoadMode.Single);
        SceneLoaded?.Invoke(scene, SceneLoadMode.Single);
    }

    private Scene Build(string name, SceneLoadMode mode)
    {
        var build = Builder(name) ?? throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        var scene = new Scene(name, mode);
        _open.Add(scene);
        if (mode == SceneLoadMode.Single) ActiveScene = scene;
        _engine.BuildScene(scene, build);
        scene.IsLoaded = true;
        return scene;
    }
}
