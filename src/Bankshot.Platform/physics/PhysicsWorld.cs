using System.Numerics;
using Complex = nkast.Aether.Physics2D.Common.Complex;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bankshot.Platform;

/// <summary>
/// The physics world of one engine: bodies and colliders in the x/z plane, contacts recorded during the step
/// and dispatched after it, and queries.
///
/// How nodes and bodies keep in step, each physics step:
///   1 colliders left without a body (their body was removed) are given a new home;
///   2 node to body: a dynamic body whose node was moved or turned by game code jumps there; a kinematic body
///     (and a wall without a body whose node moves) sweeps to where its node is, pushing what is in the way;
///     queued forces and moves are applied;
///   3 the library steps; its one contact handler only records what began;
///   4 body to node: dynamic bodies write x/z and yaw back to their nodes (the height stays the node's).
/// Contacts are delivered afterwards by <see cref="DispatchContacts"/> in the order of the colliders' creation.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body whose node jumped farther than this in one step is placed, not swept.</summary>
    private const float TeleportDistance = 3f;
    /// <summary>Static bodies are checked for a moved node in this many slices, one slice per step.</summary>
    private const int StaticCheckSlices = 8;

    private readonly Engine _engine;
    private World _world;
    private readonly List<BodyRecord> _active = new();   // dynamic, kinematic and moving static bodies, by creation
    private readonly List<BodyRecord> _statics = new();  // walls: checked for moves a slice at a time
    private readonly Dictionary<Node, BodyRecord> _staticByNode = new();
    private readonly List<ColliderRecord> _homeless = new();
    private readonly List<PendingContact> _contacts = new();
    private readonly List<Component> _receivers = new();
    private long _order;
    /// <summary>A kinematic body (a moving wall) moved this step: swept shells check that none was caught inside one.</summary>
    private bool _wallsMoving;
    private int _staticSlice;

    static PhysicsWorld()
    {
        // Fast shells are swept by this adapter (see the sweeps); the library's own time-of-impact pass would
        // only add its cost and its allocations. Tanks and pushes move well under a wall's thickness a step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = NewWorld();
        _overlapCallback = OnOverlapFixture;
        _castCallback = OnCastFixture;
        _sweepCallback = OnSweepFixture;
        _pushOutCallback = OnPushOutFixture;
    }

    /// <summary>Changes whenever a solid collider that can block the way (a wall) appears, leaves or starts to move.</summary>
    internal int BlockerVersion { get; private set; }

    /// <summary>Bodies that move or can move, in creation order (for the navigation grid's moving walls).</summary>
    internal IReadOnlyList<BodyRecord> ActiveBodies => _active;
    internal IReadOnlyList<BodyRecord> StaticBodies => _statics;

    /// <summary>Bodies in the world right now (static walls included).</summary>
    public int BodyCount => _active.Count + _statics.Count;
}
