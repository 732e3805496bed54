using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A thing in the scene graph: a name, a tag, a layer, an active flag, ordered children, a local placement
/// and the components attached to it. World placement is computed through the parent chain.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;
    /// <summary>Where the last world save put this node in its table (a hint the save checks; no part of the world).</summary>
    [NotInSnapshot] internal int SnapshotPlace = -1;

    internal Node(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Id = engine.NextId();
    }

    public Engine Engine { get; }
    internal long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    /// <summary>The scene this node belongs to; null while it is being built as a detached template.</summary>
    public Scene? Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    public Node? Parent => _parent;
    public ReadOnlyView<Node> Children => new(_children);
    public ReadOnlyView<Component> Components => new(_components);
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (_parent == null || _parent.ActiveInHierarchy) && !IsDestroyed;

    // ---------------------------------------------------------------- placement

    public Vector3 LocalPosition { get => _localPosition; set => _localPosition = value; }
    public Quaternion LocalRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>
    /// Puts back a local placement read from <see cref="LocalPosition"/> and <see cref="LocalRotation"/> bit for
    /// bit (the rotation setter renormalises, which can move the last bit): for a host that draws a node
    /// somewhere else for a moment and must leave the game's state exactly as it was.
    /// </summary>
    public void RestoreLocalPlacement(Vector3 localPosition, Quaternion localRotation)
    {
        _localPosition = localPosition;
        _localRotation = localRotation;
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => _localRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (_parent == null) return _localPosition;
            _parent.World(out var p, out var r, out var s);
            return p + Vector3.Transform(_localPosition * s, r);
        }
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => _localRotation = _parent == null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew a rotated parent would add.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>
    /// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/> in one walk up the parents, each
    /// worked out exactly as its own property does: asked one by one, a node deep in a tank asked its parents the
    /// same questions again at every level.
    /// </summary>
    private void World(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (_parent == null)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        _parent.World(out var p, out var r, out var s);
        position = p + Vector3.Transform(_localPosition * s, r);
        rotation = Quaternion.Normalize(r * _localRotation);
        scale = s * _localScale;
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        World(out var p, out var r, out var s);
        return p + Vector3.Transform(local * s, r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        World(out var p, out var r, out var s);
        var v = Vector3.Transform(world - p, Quaternion.Inverse(r));
        return new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Rotate(float x, float y, float z) => LocalRotation = _localRotation * Rotations.FromEuler(x, y, z);

    // ---------------------------------------------------------------- hierarchy

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the root of its scene).
    /// With <paramref name="keepWorld"/> false the local placement values are kept as they are.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorld = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent!.Name}'.");
        bool wasActive = ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.Scene != Scene) SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene ??= Engine.Scenes.ActiveScene;
            Scene?.AddRoot(this);
        }

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y,
                ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }

        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Engine.OnActiveChanged(this, nowActive);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    internal void AttachChildRaw(Node child)
    {
        child._parent = this;
        _children.Add(child);
    }

    internal void DetachRaw()
    {
        if (_parent != null) _parent._children.Remove(this);
        else Scene?.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>Direct child with this name, or a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/'))
        {
            Node? next = null;
            foreach (var c in current!._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>This node or the first descendant (depth first) with this name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    // ---------------------------------------------------------------- activity

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Engine.OnActiveChanged(this, now);
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component. Outside a scene or template build it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.Node != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Node.Name}'.");
        component.Attach(this);
        _components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and lets the caller set its fields before it is created.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        setup(c);
        _components.Add(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of this kind on this node or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var f = child.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Destroys this node and everything below it at the end of the frame, or after a delay in game seconds.</summary>
    public void Destroy(float delaySeconds = 0f) => Engine.Destroy(this, delaySeconds);

    public override string ToString() => $"Node({Name})";
}
