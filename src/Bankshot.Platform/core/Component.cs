using System.Collections;
using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Anything attached to a node: engine components (bodies, renderers, sources, widgets) and the game's
/// behaviours alike. The engine calls the lifecycle methods below; override only those you need, since
/// only types that override a per-frame or per-step method are ticked.
///
/// Order of calls in a component's life:
///   Created          once, when the component exists on an active node (at once, or at the end of the
///                    scene or template build that made it, in creation order);
///   Enabled          right after Created, and every time the component or its node is switched back on;
///   BeforeFirstFrame once, in the step after it was first enabled, before that step's physics and frames;
///   PhysicsStep      every fixed 50 Hz step while enabled (zero, one or several per frame);
///   OnCollision / OnTriggerEntry   after each physics step, for the contacts it produced;
///   EveryFrame       once per rendered frame while enabled;
///   AfterFrame       once per frame after every EveryFrame and after the timed sequences resumed;
///   Disabled         when the component or its node is switched off, and before Destroyed;
///   Destroyed        once, at the end of the frame in which its node was destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    /// <summary>Where the last world save put this component in its table (a hint the save checks; no part of the world).</summary>
    [NotInSnapshot] internal int SnapshotPlace = -1;

    public Node Node { get; private set; } = null!;
    public Engine Engine => Node.Engine;
    internal long Id { get; private set; }

    internal bool WasCreated { get; set; }
    internal bool IsLive { get; set; }          // Enabled has been called and Disabled not since
    internal bool StartDone { get; set; }
    internal bool StartQueued { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal TickFlags Ticks { get; private set; }
    /// <summary>Place in the engine's <see cref="Drawables"/> list of its kind while live (−1: not listed).</summary>
    internal int DrawableIndex { get; set; } = -1;

    internal void Attach(Node node)
    {
        Node = node;
        Id = node.Engine.NextId();
        Ticks = ComponentTypes.For(GetType());
    }

    /// <summary>Whether this component runs. A disabled component on an active node gets no frame or physics calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on a node active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Node.ActiveInHierarchy;

    // ---------------------------------------------------------------- conveniences

    public GameTime Time => Engine.Time;
    public InputState Input => Engine.Input;
    public RandomSource Random => Engine.Random;
    public Log Log => Engine.Log;
    public Vector3 Position { get => Node.Position; set => Node.Position = value; }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Starts a timed sequence owned by this component. It runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Engine.Sequences.StopOwnedBy(this);

    public Node Instantiate(Template template) => Engine.Instantiate(template);
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        Engine.Instantiate(template, position, rotation, parent);

    // ---------------------------------------------------------------- lifecycle (see the order above)

    /// <summary>Once, when the component first exists on an active node.</summary>
    protected internal virtual void Created() { }
    /// <summary>Each time the component becomes enabled on an active node (right after Created the first time).</summary>
    protected internal virtual void WhenEnabled() { }
    /// <summary>Each time the component stops being enabled and active, and before it is destroyed.</summary>
    protected internal virtual void WhenDisabled() { }
    /// <summary>Once, in the first step after the component was first enabled.</summary>
    protected internal virtual void BeforeFirstFrame() { }
    /// <summary>Every rendered frame while enabled.</summary>
    protected internal virtual void EveryFrame() { }
    /// <summary>Every frame after all frame steps and timed sequences.</summary>
    protected internal virtual void AfterFrame() { }
    /// <summary>Every fixed physics step (50 Hz of game time) while enabled.</summary>
    protected internal virtual void PhysicsStep() { }
    /// <summary>After a physics step in which one of this node's solid colliders started touching another.</summary>
    protected internal virtual void OnCollision(Collision collision) { }
    /// <summary>After a physics step in which a trigger volume and a collider started to overlap (either one is this node's).</summary>
    protected internal virtual void OnTriggerEntry(Collider other) { }
    /// <summary>Once, when the node is destroyed, at the end of the frame.</summary>
    protected internal virtual void Destroyed() { }

    public override string ToString() => $"{GetType().Name} on {Node?.Name}";
}

/// <summary>Base class of the game's own logic. Exactly a component; the name marks game code.</summary>
public abstract class Behaviour : Component
{
}

/// <summary>The lifecycle calls a component type overrides; only types with a call are ticked for it.</summary>
[Flags]
public enum TickFlags
{
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    Physics = 4,
    Start = 8,
    Collision = 16,
    Trigger = 32,
}
