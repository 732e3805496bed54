namespace Bankshot.Platform;

/// <summary>
/// Everything a host draws, kept up to date as components are switched on and off (the engine tells it when a
/// component goes live or dormant), so a frame never walks the node tree to find them. A component is listed
/// while it is enabled on a node active in the hierarchy.
/// </summary>
public sealed class Drawables
{
    private readonly Engine _engine;
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<ParticleEffect> _particles = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<SkidMarks> _skids = new();
    // Few of these, and which one comes first matters (the first light is the sun): kept in creation order.
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<PostEffects> _posts = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();

    internal Drawables(Engine engine) => _engine = engine;

    /// <summary>Live mesh renderers, in no particular order (the renderer sorts them by look).</summary>
    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<ParticleEffect> Particles => _particles;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<SkidMarks> SkidMarks => _skids;
    /// <summary>Live cameras in creation order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Live canvases in creation order (screen and world, nested ones too).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The scene's sun: the first live light, or null.</summary>
    public DirectionalLight? Light => _lights.Count > 0 ? _lights[0] : null;
    /// <summary>The first live colour filter, or null.</summary>
    public PostEffects? Post => _posts.Count > 0 ? _posts[0] : null;

    /// <summary>The first enabled main camera: in the earliest open scene, the first made there.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            int bestScene = int.MaxValue;
            var scenes = _engine.Scenes.OpenScenes;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsMain) continue;
                int s = IndexOf(scenes, c.Node.Scene);
                if (s < bestScene) { best = c; bestScene = s; }
            }
            return best;
        }
    }

    private static int IndexOf(in ReadOnlyView<Scene> scenes, Scene? scene)
    {
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i] == scene) return i;
        return int.MaxValue - 1; // outside every open scene: after them all
    }

    internal void OnLive(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: Add(_meshes, m); break;
            case ParticleEffect p: Add(_particles, p); break;
            case LineRenderer l: Add(_lines, l); break;
            case SkidMarks k: Add(_skids, k); break;
            case DirectionalLight d: AddInOrder(_lights, d); break;
            case PostEffects pe: AddInOrder(_posts, pe); break;
            case Camera cam: AddInOrder(_cameras, cam); break;
            case Canvas cv: AddInOrder(_canvases, cv); break;
        }
    }

    internal void OnDormant(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: Remove(_meshes, m); break;
            case ParticleEffect p: Remove(_particles, p); break;
            case LineRenderer l: Remove(_lines, l); break;
            case SkidMarks k: Remove(_skids, k); break;
            case DirectionalLight d: _lights.Remove(d); break;
            case PostEffects pe: _posts.Remove(pe); break;
            case Camera cam: _cameras.Remove(cam); break;
            case Canvas cv: _canvases.Remove(cv); break;
        }
    }

    // The long lists remember each member's place, so leaving costs the same however many there are.
    private static void Add<T>(List<T> list, T c) where T : Component
    {
        if (c.DrawableIndex >= 0) return;
        c.DrawableIndex = list.Count;
        list.Add(c);
    }

    private static void Remove<T>(List<T> list, T c) where T : Component
    {
        int i = c.DrawableIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], c)) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.DrawableIndex = i;
        list.RemoveAt(last);
        c.DrawableIndex = -1;
    }

    private static void AddInOrder<T>(List<T> list, T c) where T : Component
    {
        if (list.Contains(c)) return;
        int i = list.Count;
        while (i > 0 && list[i - 1].Id > c.Id) i--;
        list.Insert(i, c);
    }
}
