/*
 * Copies the state of an Aether physics world into flat arrays and later writes it back onto the
 * same library objects. Save walks the bodies with their fixtures, then the contacts, then the
 * broad phase and its tree; Load puts them back in that same order. The Walk methods serve both
 * directions, with the saving flag choosing which way each field is copied, so save and load share
 * one list of fields. Private library fields are reached through the accessor classes at the end.
 * Records hold references to live objects, not clones, so a snapshot can be loaded only into the
 * world it was saved from, and Save must run before Load.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bankshot.Platform;

/// <summary>
/// Everything the physics library keeps from one step to the next, read and written in place on its own
/// objects: bodies, fixtures and their broad-phase proxies, contacts (with the impulses the next step starts
/// from) and the free contacts it hands out again, the broad phase's moved proxies and its tree with the
/// tree's free slots. What the library only uses inside a step (the island, the solver's constraints, the
/// pair buffer, query stacks) is rebuilt by every step and is left alone.
/// </summary>
internal sealed class LibraryState
{
    /// <summary>
    /// One body's record. It names its fixtures as a range of the shared _fixtures array rather
    /// than owning an array, so saving many bodies needs no allocation per body.
    /// </summary>
    internal struct BodyState
    {
        /// <summary>
        /// The live object this record belongs to. SaveBody sets it before WalkBody runs, since
        /// WalkBody reads it to know which object to copy from or to.
        /// </summary>
        public Body Body;
        /// <summary>
        /// FixtureStart and FixtureCount pick out a slice of _fixtures: if the first body has two
        /// fixtures it gets 0 and 2, and the next body starts at 2. FixtureStamp comes from the
        /// body's fixture collection, not from the body.
        /// </summary>
        public int FixtureStart, FixtureCount, FixtureStamp;
        public float AngularDamping, Inertia, LinearDamping, Mass, AngularVelocity, InvI, InvMass, SleepTime, Torque;
        public BodyType BodyType;
        public bool SleepingAllowed, Awake, FixedRotation, Enabled, Island, IsBullet, IgnoreGravity, IgnoreCcd;
        public AVector2 LinearVelocity, Force;
        public Sweep Sweep;
        public Transform Xf;
        public World? World;
        public int Lock, LockOrder, IslandIndex;
        /// <summary>
        /// Only the reference to the first edge of the body's contact list. The links between the
        /// edges are saved with the contacts that hold them, in EdgeState, so bodies and contacts
        /// must be restored together.
        /// </summary>
        public ContactEdge? Contacts;
    }

    /// <summary>
    /// One fixture's record. Its proxies are kept apart in the shared _proxies array, beginning at
    /// ProxyStart.
    /// </summary>
    internal struct FixtureState
    {
        public Fixture Fixture;
        public Body? Body;
        public bool IsSensor;
        public float Friction, Restitution;
        public Category CollidesWith, CollisionCategories;
        public short CollisionGroup;
        /// <summary>
        /// ProxyCount is the library's own field, carried across unchanged. The number of proxies
        /// copied is the length of the fixture's proxy array instead, and ProxyStart is an index
        /// into this class's buffer that the library knows nothing of.
        /// </summary>
        public int ProxyCount, ProxyStart;
    }

    /// <summary>
    /// The links of one contact edge. It holds no reference to the edge object, because WalkContact
    /// reaches that through the contact.
    /// </summary>
    internal struct EdgeState
    {
        public Contact? Contact;
        public Body? Other;
        public ContactEdge? Next, Prev;
    }

    /// <summary>
    /// One contact's record, used alike for live contacts, free ones and the two list heads. That
    /// is why the fixtures may be null.
    /// </summary>
    internal struct ContactState
    {
        public Contact Contact;
        public Fixture? FixtureA, FixtureB;
        public int ChildIndexA, ChildIndexB, ToiCount;
        public float Toi, Friction, Restitution, TangentSpeed;
        /// <summary>
        /// Holds the impulses the next step starts from; without them a restored world would solve
        /// its first step differently from the saved one.
        /// </summary>
        public Manifold Manifold;
        public bool Enabled, IsTouching, IslandFlag, ToiFlag, FilterFlag;
        /// <summary>
        /// The links of whichever list the contact was in at the save. Restoring them on each saved
        /// contact rebuilds both lists without adding or removing anything.
        /// </summary>
        public Contact? Next, Prev;
        public EdgeState NodeA, NodeB;
    }

    /// <summary>
    /// The world last saved, and the one Load writes to. It is null until the first Save.
    /// </summary>
    public World? World;
    private float _invDt0;
    private bool _stepComplete, _newFixture;
    /// <summary>
    /// These are the library's own figures and go back as they were. They are not the fill counts
    /// of the buffers below: _contactCount differs from _contactTotal, and _proxyCount from
    /// _proxyTotal.
    /// </summary>
    private int _bodyStamp, _contactCount, _moveCount, _moveCapacity, _proxyCount;
    private int _freeList, _nodeCapacity, _nodeCount, _root;
    /// <summary>
    /// This buffer and those below are reused from save to save and grow when needed. Only the
    /// entries below the matching count are valid; what lies beyond may be left from an earlier,
    /// larger save.
    /// </summary>
    private BodyState[] _bodies = new BodyState[16];
    private int _bodyCount;
    private FixtureState[] _fixtures = new FixtureState[16];
    private int _fixtureCount;
    /// <summary>
    /// The proxies of all saved fixtures end to end; each fixture finds its own through ProxyStart.
    /// </summary>
    private FixtureProxy[] _proxies = new FixtureProxy[16];
    private int _proxyTotal;
    private ContactState[] _contacts = new ContactState[16];
    private int _contactTotal;
    private int[] _moves = new int[16];
    /// <summary>
    /// The tree's nodes, held as a plain Array because their element type cannot be named here.
    /// Null until the first Save.
    /// </summary>
    private Array? _nodes;

    /// <summary>Bytes this copy holds in its buffers (for the figures).</summary>
    public long Bytes =>
        (long)_bodyCount * Unsafe.SizeOf<BodyState>() + (long)_fixtureCount * Unsafe.SizeOf<FixtureState>()
        + (long)_proxyTotal * Unsafe.SizeOf<FixtureProxy>() + (long)_contactTotal * Unsafe.SizeOf<ContactState>()
        + _moveCount * sizeof(int) + (long)_nodeCapacity * TreeNodeBytes;

    /// <summary>One node of the broad-phase tree: its box and four links, then the proxy it carries.</summary>
    private static readonly int TreeNodeBytes = Unsafe.SizeOf<AABB>() + 4 * sizeof(int) + Unsafe.SizeOf<FixtureProxy>();

    /// <summary>
    /// Overwrites whatever this snapshot held before. Call it between steps: what the library works
    /// with inside a step is not captured.
    /// </summary>
    public void Save(World world)
    {
        World = world;
        _invDt0 = Acc.InvDt0(world);
        _stepComplete = Acc.StepComplete(world);
        _newFixture = Acc.NewFixture(world);
        _bodyStamp = Acc.BodyStamp(world.BodyList);

        var bodies = Acc.BodyList(world.BodyList);
        // The three counts are reset together because SaveBody appends to all three buffers. The
        // arrays themselves are kept, so a later save of no greater size need not allocate them
        // again.
        _bodyCount = 0;
        _fixtureCount = 0;
        _proxyTotal = 0;
        // All the room is made before the loop, since SaveBody is handed a ref into _bodies.
        // Growing the array while that ref is in use would leave it pointing into the old one.
        PhysicsSnapshot.Grow(ref _bodies, bodies.Count);
        for (int i = 0; i < bodies.Count; i++) SaveBody(bodies[i], ref _bodies[_bodyCount++]);

        var manager = world.ContactManager;
        _contactCount = Acc.ContactCount(manager);
        _contactTotal = 0;
        // Both lists are rings closed by a head that is itself a contact. The heads are saved too,
        // as their links say where each list begins. With three live and two free contacts,
        // _contactTotal ends at 7.
        var head = manager.ContactList;
        var pool = Acc.Pool(manager);
        SaveContact(head);
        SaveContact(pool);
        // Starts after the head, which is already saved, and stops on coming round to it again. An
        // empty list has a head that links to itself, so the loop does not run.
        for (var c = head.Next; c != head; c = c.Next) SaveContact(c);
        for (var c = pool.Next; c != pool; c = c.Next) SaveContact(c);

        // The accessors below work on this broad phase alone; a world built with another kind
        // fails on this cast.
        var bp = (DynamicTreeBroadPhase<FixtureProxy>)manager.BroadPhase;
        var moves = Tree<FixtureProxy>.MoveBuffer(bp);
        _moveCount = Tree<FixtureProxy>.MoveCount(bp);
        // The capacity is saved along with the count so that Load can make sure the library's
        // buffer is at least as long as the capacity it is told it has.
        _moveCapacity = Tree<FixtureProxy>.MoveCapacity(bp);
        _proxyCount = Tree<FixtureProxy>.ProxyCount(bp);
        // Only the first _moveCount entries are in use, so only those are copied.
        PhysicsSnapshot.Grow(ref _moves, _moveCount);
        Array.Copy(moves, _moves, _moveCount);

        var tree = Tree<FixtureProxy>.Of(bp);
        _freeList = Tree<FixtureProxy>.FreeList(tree);
        _nodeCapacity = Tree<FixtureProxy>.NodeCapacity(tree);
        _nodeCount = Tree<FixtureProxy>.NodeCount(tree);
        _root = Tree<FixtureProxy>.Root(tree);
        var nodes = Tree<FixtureProxy>.Nodes(tree);
        // Cloning yields an array of the right element type without naming it. It happens on the
        // first save and whenever the tree has outgrown the copy; otherwise the nodes are copied
        // over the old ones, and a copy longer than _nodeCapacity keeps stale nodes past that
        // point.
        if (_nodes == null || _nodes.Length < _nodeCapacity) _nodes = (Array)nodes.Clone();
        else Array.Copy(nodes, _nodes, _nodeCapacity);
    }

    /// <summary>
    /// Writes the last save back into its world. The buffers are only read, so the same snapshot
    /// can be loaded again and again.
    /// </summary>
    public void Load()
    {
        var world = World ?? throw new InvalidOperationException("Nothing has been saved into this physics snapshot yet.");
        Acc.InvDt0(world) = _invDt0;
        Acc.StepComplete(world) = _stepComplete;
        Acc.NewFixture(world) = _newFixture;
        // The body list is edited directly below, which does not touch the collection's stamp, so
        // the saved stamp is put back by hand.
        Acc.BodyStamp(world.BodyList) = _bodyStamp;
        var bodies = Acc.BodyList(world.BodyList);
        // The library's own list is emptied and refilled rather than replaced. Bodies added since
        // the save drop out, bodies removed since come back, and the order is the saved one.
        bodies.Clear();
        for (int i = 0; i < _bodyCount; i++)
        {
            bodies.Add(_bodies[i].Body);
            LoadBody(ref _bodies[i]);
        }

        var manager = world.ContactManager;
        Acc.ContactCount(manager) = _contactCount;
        // The order of the records does not matter here, as each writes to its own contact and
        // that contact's two edges. A contact created after the save is linked from neither list
        // once this is done.
        for (int i = 0; i < _contactTotal; i++) LoadContact(ref _contacts[i]);

        var bp = (DynamicTreeBroadPhase<FixtureProxy>)manager.BroadPhase;
        // Taken by ref, so that assigning a new array on the next line replaces the library's own
        // field and not just a local variable.
        ref var moves = ref Tree<FixtureProxy>.MoveBuffer(bp);
        if (moves.Length < _moveCapacity) moves = new int[_moveCapacity];
        Array.Copy(_moves, moves, _moveCount);
        Tree<FixtureProxy>.MoveCount(bp) = _moveCount;
        // The saved capacity goes back even when the live buffer is longer. With a buffer of 32
        // and a saved capacity of 16, the library is told 16, which the buffer can hold.
        Tree<FixtureProxy>.MoveCapacity(bp) = _moveCapacity;
        Tree<FixtureProxy>.ProxyCount(bp) = _proxyCount;

        var tree = Tree<FixtureProxy>.Of(bp);
        var nodes = Tree<FixtureProxy>.Nodes(tree);
        if (nodes.Length < _nodeCapacity)
        {
            // The library gets a clone, not _nodes itself: handing over the snapshot's array would
            // let the following steps overwrite the saved nodes.
            nodes = (Array)_nodes!.Clone();
            Tree<FixtureProxy>.SetNodes(tree, nodes);
        }
        else Array.Copy(_nodes!, nodes, _nodeCapacity);
        Tree<FixtureProxy>.FreeList(tree) = _freeList;
        // The live array may be longer than this. With 64 nodes in the array and 32 saved, the
        // first 32 are written back and the tree counts those 32 as its capacity. The free list,
        // count and root index into the same nodes, so all four must come from one save.
        Tree<FixtureProxy>.NodeCapacity(tree) = _nodeCapacity;
        Tree<FixtureProxy>.NodeCount(tree) = _nodeCount;
        Tree<FixtureProxy>.Root(tree) = _root;
    }

    /// <summary>
    /// Fills one body's record and appends its fixtures and their proxies to the shared buffers.
    /// The caller has already made room for the record itself.
    /// </summary>
    private void SaveBody(Body b, ref BodyState s)
    {
        s.Body = b;
        WalkBody(ref s, saving: true);
        var fixtures = Acc.FixtureList(b.FixtureList);
        s.FixtureStart = _fixtureCount;
        s.FixtureCount = fixtures.Count;
        // Grown for all of this body's fixtures at once, before the loop takes refs into the
        // array.
        PhysicsSnapshot.Grow(ref _fixtures, _fixtureCount + fixtures.Count);
        for (int i = 0; i < fixtures.Count; i++)
        {
            // This ref stays good through the pass, because the growth inside the loop is of
            // _proxies, not _fixtures.
            ref var f = ref _fixtures[_fixtureCount++];
            f.Fixture = fixtures[i];
            var proxies = f.Fixture.Proxies;
            // The start is noted and the room reserved before WalkFixture, which copies the
            // proxies to that place. After fixtures with one and three proxies, the next one
            // starts at 4.
            f.ProxyStart = _proxyTotal;
            PhysicsSnapshot.Grow(ref _proxies, _proxyTotal + proxies.Length);
            _proxyTotal += proxies.Length;
            WalkFixture(ref f, saving: true);
        }
    }

    /// <summary>
    /// The mirror of SaveBody: restores the body's fields, then refills its fixture list in the
    /// saved order from the slice of _fixtures. A body with no fixtures simply ends with an empty
    /// list.
    /// </summary>
    private void LoadBody(ref BodyState s)
    {
        WalkBody(ref s, saving: false);
        var fixtures = Acc.FixtureList(s.Body.FixtureList);
        fixtures.Clear();
        for (int i = 0; i < s.FixtureCount; i++)
        {
            ref var f = ref _fixtures[s.FixtureStart + i];
            fixtures.Add(f.Fixture);
            WalkFixture(ref f, saving: false);
        }
    }

    /// <summary>
    /// The live field comes first and the saved one second; saving copies first to second, loading
    /// the other way. The fields are written directly, so none of the library's property setters
    /// run. To carry another field, add it to BodyState, to Acc and here; one line then covers both
    /// directions.
    /// </summary>
    private static void WalkBody(ref BodyState s, bool saving)
    {
        var b = s.Body;
        PhysicsSnapshot.Move(ref Acc.AngularDamping(b), ref s.AngularDamping, saving);
        PhysicsSnapshot.Move(ref Acc.BodyType(b), ref s.BodyType, saving);
        PhysicsSnapshot.Move(ref Acc.Inertia(b), ref s.Inertia, saving);
        PhysicsSnapshot.Move(ref Acc.LinearDamping(b), ref s.LinearDamping, saving);
        PhysicsSnapshot.Move(ref Acc.Mass(b), ref s.Mass, saving);
        PhysicsSnapshot.Move(ref Acc.SleepingAllowed(b), ref s.SleepingAllowed, saving);
        PhysicsSnapshot.Move(ref Acc.Awake(b), ref s.Awake, saving);
        PhysicsSnapshot.Move(ref Acc.FixedRotation(b), ref s.FixedRotation, saving);
        PhysicsSnapshot.Move(ref Acc.BodyEnabled(b), ref s.Enabled, saving);
        PhysicsSnapshot.Move(ref Acc.BodyAngularVelocity(b), ref s.AngularVelocity, saving);
        PhysicsSnapshot.Move(ref Acc.BodyLinearVelocity(b), ref s.LinearVelocity, saving);
        PhysicsSnapshot.Move(ref Acc.BodyForce(b), ref s.Force, saving);
        PhysicsSnapshot.Move(ref Acc.BodyInvI(b), ref s.InvI, saving);
        PhysicsSnapshot.Move(ref Acc.BodyInvMass(b), ref s.InvMass, saving);
        PhysicsSnapshot.Move(ref Acc.BodySleepTime(b), ref s.SleepTime, saving);
        PhysicsSnapshot.Move(ref Acc.BodySweep(b), ref s.Sweep, saving);
        PhysicsSnapshot.Move(ref Acc.BodyTorque(b), ref s.Torque, saving);
        PhysicsSnapshot.Move(ref Acc.BodyWorld(b), ref s.World, saving);
        PhysicsSnapshot.Move(ref Acc.BodyXf(b), ref s.Xf, saving);
        PhysicsSnapshot.Move(ref Acc.BodyIsland(b), ref s.Island, saving);
        PhysicsSnapshot.Move(ref Acc.BodyLock(b), ref s.Lock, saving);
        PhysicsSnapshot.Move(ref Acc.BodyLockOrder(b), ref s.LockOrder, saving);
        PhysicsSnapshot.Move(ref Acc.IslandIndex(b), ref s.IslandIndex, saving);
        PhysicsSnapshot.Move(ref Acc.IsBullet(b), ref s.IsBullet, saving);
        PhysicsSnapshot.Move(ref Acc.IgnoreGravity(b), ref s.IgnoreGravity, saving);
        PhysicsSnapshot.Move(ref Acc.IgnoreCcd(b), ref s.IgnoreCcd, saving);
        PhysicsSnapshot.Move(ref Acc.BodyContacts(b), ref s.Contacts, saving);
        PhysicsSnapshot.Move(ref Acc.FixtureStamp(b.FixtureList), ref s.FixtureStamp, saving);
    }

    /// <summary>
    /// Not static like the other walks, because the proxies go to and from this snapshot's shared
    /// buffer. ProxyStart must be set before it is called for saving.
    /// </summary>
    private void WalkFixture(ref FixtureState s, bool saving)
    {
        var f = s.Fixture;
        PhysicsSnapshot.Move(ref Acc.FixtureBody(f), ref s.Body, saving);
        PhysicsSnapshot.Move(ref Acc.IsSensor(f), ref s.IsSensor, saving);
        PhysicsSnapshot.Move(ref Acc.Friction(f), ref s.Friction, saving);
        PhysicsSnapshot.Move(ref Acc.Restitution(f), ref s.Restitution, saving);
        PhysicsSnapshot.Move(ref Acc.FixtureCollidesWith(f), ref s.CollidesWith, saving);
        PhysicsSnapshot.Move(ref Acc.FixtureCollisionCategories(f), ref s.CollisionCategories, saving);
        PhysicsSnapshot.Move(ref Acc.FixtureCollisionGroup(f), ref s.CollisionGroup, saving);
        PhysicsSnapshot.Move(ref Acc.ProxyCount(f), ref s.ProxyCount, saving);
        // The live array's length decides how much is copied in both directions, so a fixture's
        // proxy array must have the same length at the load as at the save.
        var proxies = f.Proxies;
        if (saving) Array.Copy(proxies, 0, _proxies, s.ProxyStart, proxies.Length);
        else Array.Copy(_proxies, s.ProxyStart, proxies, 0, proxies.Length);
    }

    /// <summary>
    /// Appends one contact, live, free or head. Room is made before the ref is taken, since growing
    /// afterwards would leave the ref in the old array.
    /// </summary>
    private void SaveContact(Contact c)
    {
        PhysicsSnapshot.Grow(ref _contacts, _contactTotal + 1);
        ref var s = ref _contacts[_contactTotal++];
        s.Contact = c;
        WalkContact(ref s, saving: true);
    }

    /// <summary>
    /// Restores the fields first, because the kind is worked out from the fixtures that the walk
    /// has just put into the record's contact. Records with a missing fixture, such as free
    /// contacts, keep the kind they have.
    /// </summary>
    private static void LoadContact(ref ContactState s)
    {
        WalkContact(ref s, saving: false);
        // A contact handed out again since the save may have been given a pair of other shapes: its kind
        // follows from the shapes it is restored to (a free contact's kind is set when it is handed out).
        if (s.FixtureA != null && s.FixtureB != null) ContactKind.Set(s.Contact, s.FixtureA.Shape.ShapeType, s.FixtureB.Shape.ShapeType);
    }

    private static void WalkContact(ref ContactState s, bool saving)
    {
        var c = s.Contact;
        PhysicsSnapshot.Move(ref Acc.FixtureA(c), ref s.FixtureA, saving);
        PhysicsSnapshot.Move(ref Acc.FixtureB(c), ref s.FixtureB, saving);
        PhysicsSnapshot.Move(ref Acc.ChildIndexA(c), ref s.ChildIndexA, saving);
        PhysicsSnapshot.Move(ref Acc.ChildIndexB(c), ref s.ChildIndexB, saving);
        PhysicsSnapshot.Move(ref Acc.ContactToiCount(c), ref s.ToiCount, saving);
        PhysicsSnapshot.Move(ref Acc.ContactToi(c), ref s.Toi, saving);
        PhysicsSnapshot.Move(ref Acc.ContactFriction(c), ref s.Friction, saving);
        PhysicsSnapshot.Move(ref Acc.ContactRestitution(c), ref s.Restitution, saving);
        PhysicsSnapshot.Move(ref Acc.TangentSpeed(c), ref s.TangentSpeed, saving);
        // Needs no accessor, as the library exposes this field itself.
        PhysicsSnapshot.Move(ref c.Manifold, ref s.Manifold, saving);
        PhysicsSnapshot.Move(ref Acc.ContactEnabled(c), ref s.Enabled, saving);
        PhysicsSnapshot.Move(ref Acc.IsTouching(c), ref s.IsTouching, saving);
        PhysicsSnapshot.Move(ref Acc.IslandFlag(c), ref s.IslandFlag, saving);
        PhysicsSnapshot.Move(ref Acc.ToiFlag(c), ref s.ToiFlag, saving);
        PhysicsSnapshot.Move(ref Acc.FilterFlag(c), ref s.FilterFlag, saving);
        PhysicsSnapshot.Move(ref Acc.Next(c), ref s.Next, saving);
        PhysicsSnapshot.Move(ref Acc.Prev(c), ref s.Prev, saving);
        // The contact's two edge objects stay the same objects; only what they point to is saved
        // and restored.
        WalkEdge(Acc.ContactNodeA(c), ref s.NodeA, saving);
        WalkEdge(Acc.ContactNodeB(c), ref s.NodeB, saving);
    }

    /// <summary>
    /// Restores one edge's place in a body's contact list. Together with each body's first edge,
    /// this rebuilds those lists without the library's own linking code.
    /// </summary>
    private static void WalkEdge(ContactEdge e, ref EdgeState s, bool saving)
    {
        PhysicsSnapshot.Move(ref Acc.EdgeContact(e), ref s.Contact, saving);
        PhysicsSnapshot.Move(ref Acc.EdgeOther(e), ref s.Other, saving);
        PhysicsSnapshot.Move(ref Acc.EdgeNext(e), ref s.Next, saving);
        PhysicsSnapshot.Move(ref Acc.EdgePrev(e), ref s.Prev, saving);
    }

    /// <summary>
    /// The library's fields, by name. The names and types were read off the library by reflection and are
    /// checked on first use: a library that renamed one fails loudly here rather than restoring half a world.
    /// </summary>
    private static class Acc
    {
        /// <summary>
        /// Each accessor returns a ref to the field itself, which is why one method both reads it
        /// in Save and is assigned to in Load. The runtime binds it by name, owner and type, so the
        /// declared return type must match the field exactly.
        /// </summary>
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invDt0")] public static extern ref float InvDt0(World w);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_stepComplete")] public static extern ref bool StepComplete(World w);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")] public static extern ref bool NewFixture(World w);
        /// <summary>
        /// The body and fixture collections both have a field of this name; the parameter's type
        /// decides which one is meant.
        /// </summary>
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")] public static extern ref List<Body> BodyList(BodyCollection c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")] public static extern ref int BodyStamp(BodyCollection c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")] public static extern ref List<Fixture> FixtureList(FixtureCollection c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")] public static extern ref int FixtureStamp(FixtureCollection c);
        /// <summary>
        /// A name of this form is the hidden field behind an auto-property. Using it lets a
        /// property be written even where the library offers no public setter.
        /// </summary>
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ContactCount>k__BackingField")] public static extern ref int ContactCount(ContactManager m);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")] public static extern ref ContactListHead Pool(ContactManager m);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_enabled")] public static extern ref bool BodyEnabled(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")] public static extern ref float BodyAngularVelocity(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")] public static extern ref AVector2 BodyLinearVelocity(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")] public static extern ref AVector2 BodyForce(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")] public static extern ref float BodyInvI(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")] public static extern ref float BodyInvMass(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")] public static extern ref float BodySleepTime(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")] public static extern ref Sweep BodySweep(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")] public static extern ref float BodyTorque(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_world")] public static extern ref World? BodyWorld(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")] public static extern ref Transform BodyXf(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")] public static extern ref bool BodyIsland(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lock")] public static extern ref int BodyLock(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lockOrder")] public static extern ref int BodyLockOrder(Body o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collidesWith")] public static extern ref Category FixtureCollidesWith(Fixture o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionCategories")] public static extern ref Category FixtureCollisionCategories(Fixture o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_collisionGroup")] public static extern ref short FixtureCollisionGroup(Fixture o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")] public static extern ref int ContactToiCount(Contact o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")] public static extern ref float ContactToi(Contact o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeA")] public static extern ref ContactEdge ContactNodeA(Contact o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeB")] public static extern ref ContactEdge ContactNodeB(Contact o);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularDamping")] public static extern ref float AngularDamping(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_bodyType")] public static extern ref BodyType BodyType(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_inertia")] public static extern ref float Inertia(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearDamping")] public static extern ref float LinearDamping(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_mass")] public static extern ref float Mass(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepingAllowed")] public static extern ref bool SleepingAllowed(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_awake")] public static extern ref bool Awake(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_fixedRotation")] public static extern ref bool FixedRotation(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IslandIndex>k__BackingField")] public static extern ref int IslandIndex(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IsBullet>k__BackingField")] public static extern ref bool IsBullet(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IgnoreGravity>k__BackingField")] public static extern ref bool IgnoreGravity(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IgnoreCCD>k__BackingField")] public static extern ref bool IgnoreCcd(Body b);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ContactList>k__BackingField")] public static extern ref ContactEdge? BodyContacts(Body b);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Body>k__BackingField")] public static extern ref Body? FixtureBody(Fixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_isSensor")] public static extern ref bool IsSensor(Fixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_friction")] public static extern ref float Friction(Fixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_restitution")] public static extern ref float Restitution(Fixture f);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ProxyCount>k__BackingField")] public static extern ref int ProxyCount(Fixture f);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<FixtureA>k__BackingField")] public static extern ref Fixture? FixtureA(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<FixtureB>k__BackingField")] public static extern ref Fixture? FixtureB(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ChildIndexA>k__BackingField")] public static extern ref int ChildIndexA(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<ChildIndexB>k__BackingField")] public static extern ref int ChildIndexB(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Friction>k__BackingField")] public static extern ref float ContactFriction(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Restitution>k__BackingField")] public static extern ref float ContactRestitution(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<TangentSpeed>k__BackingField")] public static extern ref float TangentSpeed(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Enabled>k__BackingField")] public static extern ref bool ContactEnabled(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IsTouching>k__BackingField")] public static extern ref bool IsTouching(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<IslandFlag>k__BackingField")] public static extern ref bool IslandFlag(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<TOIFlag>k__BackingField")] public static extern ref bool ToiFlag(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<FilterFlag>k__BackingField")] public static extern ref bool FilterFlag(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Next>k__BackingField")] public static extern ref Contact? Next(Contact c);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Prev>k__BackingField")] public static extern ref Contact? Prev(Contact c);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Contact>k__BackingField")] public static extern ref Contact? EdgeContact(ContactEdge e);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Other>k__BackingField")] public static extern ref Body? EdgeOther(ContactEdge e);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Next>k__BackingField")] public static extern ref ContactEdge? EdgeNext(ContactEdge e);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "<Prev>k__BackingField")] public static extern ref ContactEdge? EdgePrev(ContactEdge e);
    }

    /// <summary>The broad phase and its tree (generic in the library, so their fields are reached through a generic holder).</summary>
    private static class Tree<T> where T : struct
    {
        /// <summary>
        /// Returns the tree inside the broad phase. The class's T stands for the library's own type
        /// parameter, so the holder must be used with the same type as the broad phase; here that
        /// is FixtureProxy throughout.
        /// </summary>
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")] public static extern ref DynamicTree<T> Of(DynamicTreeBroadPhase<T> bp);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveBuffer")] public static extern ref int[] MoveBuffer(DynamicTreeBroadPhase<T> bp);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")] public static extern ref int MoveCount(DynamicTreeBroadPhase<T> bp);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCapacity")] public static extern ref int MoveCapacity(DynamicTreeBroadPhase<T> bp);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_proxyCount")] public static extern ref int ProxyCount(DynamicTreeBroadPhase<T> bp);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_freeList")] public static extern ref int FreeList(DynamicTree<T> t);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCapacity")] public static extern ref int NodeCapacity(DynamicTree<T> t);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_nodeCount")] public static extern ref int NodeCount(DynamicTree<T> t);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_root")] public static extern ref int Root(DynamicTree<T> t);

        // The tree's node array is of a type the library keeps to itself, so it is reached as an array of
        // unknown kind (reading the reference allocates nothing; copying its contents needs no type).
        private static readonly FieldInfo NodesField = typeof(DynamicTree<T>).GetField("_nodes", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingFieldException(typeof(DynamicTree<T>).FullName, "_nodes");

        /// <summary>
        /// Gives the tree's live array, not a copy, so Load's Array.Copy into it changes the tree
        /// directly.
        /// </summary>
        public static Array Nodes(DynamicTree<T> t) => (Array)NodesField.GetValue(t)!;
        /// <summary>
        /// The array must have the library's own element type or the assignment throws; a clone of
        /// an array from Nodes has it.
        /// </summary>
        public static void SetNodes(DynamicTree<T> t, Array nodes) => NodesField.SetValue(t, nodes);
    }

    /// <summary>A contact's kind of shape pair, a value of a type the library keeps to itself.</summary>
    private static class ContactKind
    {
        /// <summary>
        /// Looked up once, when the class is first used. It must stay above Boxed, since static
        /// fields are initialised from top to bottom and BoxAll reads this one.
        /// </summary>
        private static readonly FieldInfo Field = typeof(Contact).GetField("_type", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingFieldException(typeof(Contact).FullName, "_type");
        // The library's table of kinds by the two shapes (circle, edge, polygon, chain), boxed once.
        private static readonly int[,] Kinds = { { 3, 5, 2, 7 }, { 5, 0, 4, 0 }, { 2, 4, 1, 6 }, { 7, 0, 6, 0 } };
        /// <summary>
        /// Setting a field by reflection takes an object, so the boxes are made in advance and
        /// shared; a restore then boxes nothing per contact.
        /// </summary>
        private static readonly object[] Boxed = BoxAll();

        private static object[] BoxAll()
        {
            // Eight, because the numbers in Kinds run from 0 to 7 and are used as indexes into
            // this array. A larger number in the table needs a larger array.
            var boxes = new object[8];
            // Turns the number into a value of the field's own enum type, which this code cannot
            // name.
            for (int i = 0; i < boxes.Length; i++) boxes[i] = Enum.ToObject(Field.FieldType, i);
            return boxes;
        }

        /// <summary>
        /// Looks up the number for the two shapes and stores its ready-made box. A circle (0)
        /// against a polygon (2) gives Kinds[0, 2] = 2; the table is symmetric, so the other order
        /// gives 2 as well. A shape value outside 0 to 3 throws.
        /// </summary>
        public static void Set(Contact c, nkast.Aether.Physics2D.Collision.Shapes.ShapeType a, nkast.Aether.Physics2D.Collision.Shapes.ShapeType b) =>
            Field.SetValue(c, Boxed[Kinds[(int)a, (int)b]]);
    }
}
