/*
 * Plain state that SceneManager drives: it opens scenes, sets their flags, and completes each
 * queued operation once the frame count reaches its due frame.
 */
namespace Bankshot.Platform;

public enum SceneLoadMode { Single, Additive }

/// <summary>An open scene: its name and its root nodes.</summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();

    internal Scene(string name, SceneLoadMode mode)
    {
        Name = name;
        Mode = mode;
    }

    public string Name { get; }
    public SceneLoadMode Mode { get; }
    public bool IsLoaded { get; internal set; }
    /// <summary>
    /// Set as soon as an unload is queued, so GetScene skips the scene while it is still open.
    /// </summary>
    internal bool UnloadRequested { get; set; }
    public ReadOnlyView<Node> Roots => new(_roots);

    internal void AddRoot(Node n)
    {
        if (!_roots.Contains(n)) _roots.Add(n);
    }

    internal void RemoveRoot(Node n) => _roots.Remove(n);

    public override string ToString() => $"Scene({Name})";
}

/// <summary>A background load or unload; <see cref="IsDone"/> turns true on a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName) => SceneName = sceneName;
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// With BackgroundFrames at 2, a load requested in frame 10 is due in frame 12.
    /// </summary>
    internal long DueFrame { get; set; }
    internal bool IsUnload { get; set; }
    internal Scene? Target { get; set; }
}
