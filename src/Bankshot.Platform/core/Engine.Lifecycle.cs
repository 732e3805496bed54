/*
 * Takes node trees and their components from making, through switching on and off, to destruction.
 * Components added while a scene or template is being built wait in a list, and the outermost
 * build wakes them once `_buildDepth` is back at zero; outside a build they wake at once if their
 * node is active. Waking goes through `Awaken` and then `GoLive`, whose counterpart `GoDormant`
 * serves disabling, deactivation and destruction alike, with `IsLive` keeping the two paired.
 * Destroying only queues a node, and `FlushDestroys` does the work later. Game callbacks can
 * re-enter this code, so loops run over copies and state flags are set before the calls.
 */
using System.Numerics;

namespace Bankshot.Platform;

/// <summary>The component lifecycle: making nodes and templates, creation, enabling and switching on and off, destroying.</summary>
public sealed partial class Engine
{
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
            // The active scene may be null; the node then belongs to no scene and is nobody's
            // root.
            n.Scene = Scenes.ActiveScene;
            n.Scene?.AddRoot(n);
        }
        return n;
    }

    /// <summary>
    /// True while a template's build runs. Nodes made without a parent then join no scene, and
    /// `Instantiate` places the finished root.
    /// </summary>
    private bool _inTemplate;

    internal void BuildScene(Scene scene, Action<Engine> build)
    {
        using var scope = Enter();
        var before = _buildingScene;
        bool wasTemplate = _inTemplate;
        _buildingScene = scene;
        // A scene build started from inside a template must still give its parentless nodes to the
        // scene, so the flag is cleared here and put back afterwards.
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
        // Only the outermost build wakes components. A scene build that instantiates a template
        // goes from depth 1 to 2 and back to 1, so the template's components wait until the scene
        // is complete.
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
        using var scope = Enter();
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
            // Restored before the root is placed: inside an outer template the flag is still true,
            // so neither scene branch below runs and a parentless root stays detached.
            _inTemplate = wasTemplate;
        }
        if (root.Parent != null) throw new InvalidOperationException($"Template '{template.Name}' must return a root node without a parent.");
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        if (parent != null)
        {
            root.SetSceneRecursive(parent.Scene);
            parent.AttachChildRaw(root);
            // Set again now that the parent is attached, since the local values given above would
            // otherwise count relative to the parent.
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
            // `Created` may instantiate more and re-enter this method. With the list already
            // emptied, the inner call wakes only the newcomers, and the outer loop picks up
            // whatever is left.
            var batch = _awaitingCreation.ToArray();
            _awaitingCreation.Clear();
            foreach (var c in batch)
            {
                // An earlier callback in this batch may have destroyed this component, or switched
                // its node on and so created it already.
                if (c.IsDestroyed || c.WasCreated) continue;
                if (!c.Node.ActiveInHierarchy) continue; // created when its node is first switched on
                Awaken(c);
            }
        }
    }

    private void Awaken(Component c)
    {
        // Set before the call, so that a re-entrant activation can't run `Created` twice. Enabled
        // is read only afterwards: a component that disables itself in `Created` gets no
        // `WhenEnabled`.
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
        // `WhenEnabled` may have switched the component off again. It is then not queued, and the
        // next `GoLive` tries again.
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

    /// <summary>
    /// Does nothing unless the component is live, so callers may pass whole trees. The tick lists
    /// are left alone here; `DestroyNow` takes the component out of them.
    /// </summary>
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
        // A component not yet created needs nothing here, as `Awaken` reads Enabled when its turn
        // comes.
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
            // `_scratch` is shared, and a callback that switches another node refills it, so the
            // loop needs its own copy.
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
        // An inactive node hides its whole subtree, even children that are themselves switched on.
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
            // The node isn't marked as queued yet, so a later call without delay can still destroy
            // it sooner.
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
        // `Destroyed` callbacks may queue more nodes, which go in the next round. After 1000
        // rounds the rest stays queued for a later flush.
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
        // If a parent and its child are both in the batch, parent first, the child is already gone
        // by its turn.
        if (node.IsDestroyed) return;
        var comps = new List<Component>();
        CollectComponents(node, comps, onlyActive: false);
        // The whole tree goes dormant before the first `Destroyed` call, while its nodes are still
        // attached.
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
}
