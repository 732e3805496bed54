using System.Numerics;
using System.Text;
using Bankshot.Platform;

namespace Bankshot.Tests.Physics;

public class SnapshotTests
{
    /// <summary>
    /// A walled yard stepped by hand, physics alone: two tanks pushing into a wall and into each other (one
    /// frozen for a while), shells fired every few steps that bounce about and are taken away later, a wall
    /// that starts sliding, a wall put up and taken down again, and a pad the tanks cross. Everything the
    /// script does follows from the step number, so a copy that goes back to a save and steps on must give
    /// the same lines as a copy that never stopped. Going astray (between a save and the load that undoes it)
    /// the tanks drive the other way and fire an extra shell, so contacts begin and end that never happen in
    /// the run that is kept.
    /// </summary>
    private sealed class Yard
    {
        public const int ShellCount = 30;
        public readonly Engine Engine = new(new EngineOptions { LogToStderr = false });
        public readonly List<string> Trace = new();
        private readonly StringBuilder _events = new();
        private readonly Node _tankA, _tankB, _slider;
        private readonly Rigidbody _tankBBody, _crateBody;
        private readonly Node?[] _shells = new Node?[ShellCount];
        private readonly List<Node> _strays = new();
        private Node? _lateWall;
        private int _savedAt = -1;

        /// <summary>A save, with what stands in for the engine's side of it: where every node was, and which shells and late wall there were.</summary>
        private sealed class Slot
        {
            public int At;
            public readonly PhysicsSnapshot Physics = new();
            public readonly Dictionary<Node, (Vector3, Quaternion)> Placements = new();
            public readonly Node?[] Shells = new Node?[ShellCount];
            public Node? LateWall;
        }

        private readonly Slot[] _slots = { new(), new() };

        public static int Spawn(int k) => 3 + 8 * k;
        public static int Removal(int k) => Spawn(k) + 50;
        private static bool LateWallUp(int t) => (t >= 60 && t < 150) || t >= 200;
        private static bool Frozen(int t) => t >= 100 && t < 140;
        /// <summary>The crate's body is switched off after the step (as game code would in its frame): its collider waits for a new home over the save.</summary>
        private static bool CrateFixed(int t) => t >= 80 && t < 120;

        public Yard()
        {
            var e = Engine;
            PhysicsScene.Box(e, 20f, 1f);
            _slider = PhysicsScene.Wall(e, new Vector3(-4, 0.5f, 3), new Vector3(4, 1, 1));
            _tankA = Tank("tankA", new Vector3(6, 0, -2));
            _tankB = Tank("tankB", new Vector3(-2, 0, -2));
            _tankBBody = _tankB.GetComponent<Rigidbody>()!;
            var pad = e.CreateNode("pad");
            pad.Layer = Layers.Bonus;
            pad.Position = new Vector3(2, 0, -2);
            pad.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2, 1, 2); b.IsTrigger = true; });
            Listen(pad);
            var crate = e.CreateNode("crate");
            crate.Layer = Layers.Players;
            crate.Position = new Vector3(4, 0, -6);
            _crateBody = crate.AddComponent<Rigidbody>(b => b.Mass = 2f);
            crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 1));
        }

        private Node Tank(string name, Vector3 at)
        {
            var n = Engine.CreateNode(name);
            n.Layer = Layers.Players;
            n.Position = at;
            n.AddComponent<Rigidbody>(b => { b.Mass = 5f; b.Drag = 2f; b.FreezeRotation = false; b.AngularDrag = 1f; });
            n.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.5f, 1, 2); b.Friction = 0.4f; });
            Listen(n);
            return n;
        }

        private void Listen(Node n) => n.AddComponent<ContactLog>(l =>
        {
            l.OnHit = c => _events.Append(n.Name).Append('>').Append(c.Other.Name).Append(' ');
            l.OnEntry = c => _events.Append(n.Name).Append('~').Append(c.Node.Name).Append(' ');
        });

        private Node Shell(string name, Node from, Vector3 velocity)
        {
            var (n, body) = PhysicsScene.Ball(Engine, from.Position + Vector3.Normalize(velocity) * 1.6f, 0.2f,
                layer: Layers.Shells, mass: 0.1f, bullet: true, bounciness: 1f);
            n.Name = name;
            body.Velocity = velocity;
            Listen(n);
            return n;
        }

        public void Step(int t, bool astray)
        {
            for (int k = 0; k < ShellCount; k++)
            {
                if (Spawn(k) == t)
                {
                    float a = 0.7f * k;
                    _shells[k] = Shell("shell" + k, k % 2 == 0 ? _tankA : _tankB, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 12f);
                }
                if (Removal(k) == t) _shells[k]!.SetActive(false);
            }
            if (astray && t == _savedAt + 1) _strays.Add(Shell("stray", _tankB, new Vector3(9, 0, 3)));

            if (t == 60) _lateWall = PhysicsScene.Wall(Engine, new Vector3(0, 0.5f, 6), new Vector3(6, 1, 0.5f));
            if (_lateWall != null) _lateWall.SetActive(LateWallUp(t));
            if (t >= 30)
            {
                float phase = (t - 30) % 80;
                float x = -4f + (phase < 40 ? phase : 80 - phase) * 0.1f;
                _slider.Position = new Vector3(x, 0.5f, 3);
            }
            _tankBBody.IsKinematic = Frozen(t);

            // Tank A leans on the east wall, tank B drives into tank A; astray they both back off west.
            float dir = astray ? -1f : 1f;
            if (!CrateFixed(t)) _crateBody.AddForce(new Vector3(0, 0, dir * -8f));
            var bodyA = _tankA.GetComponent<Rigidbody>()!;
            bodyA.MovePosition(_tankA.Position + new Vector3(dir * 0.12f, 0, 0.01f * (t % 7 - 3)));
            if (t % 25 == 0) bodyA.MoveRotation(Rotations.Yaw(t % 90));
            if (!Frozen(t)) _tankBBody.AddForce(new Vector3(dir * 60f, 0, 0));
            else _tankBBody.MovePosition(_tankB.Position + new Vector3(0, 0, 0.05f));

            Engine.Physics.Step(GameTime.FixedStep);
            Engine.Physics.DispatchContacts();
            _crateBody.Enabled = !CrateFixed(t);
            Trace.Add(Line(t));
        }

        private string Line(int t)
        {
            var sb = new StringBuilder();
            sb.Append(t).Append(": ");
            foreach (var rec in Engine.Physics.ActiveBodies)
            {
                var b = rec.Body;
                sb.Append(rec.Node.Name).Append(' ')
                    .Append(Bits(b.Position.X)).Append(',').Append(Bits(b.Position.Y)).Append(',').Append(Bits(b.Rotation)).Append(' ')
                    .Append(Bits(b.LinearVelocity.X)).Append(',').Append(Bits(b.LinearVelocity.Y)).Append(',').Append(Bits(b.AngularVelocity)).Append("; ");
            }
            sb.Append("walls ").Append(Engine.Physics.StaticBodies.Count).Append(" | ").Append(_events);
            _events.Clear();
            return sb.ToString();
        }

        private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

        /// <summary>Saves after step <paramref name="t"/>: the physics world and, standing in for the engine's side, the nodes.</summary>
        public void Save(int t, int slot = 0)
        {
            var to = _slots[slot];
            _savedAt = to.At = t;
            to.Placements.Clear();
            Engine.VisitNodes(n => to.Placements[n] = (n.LocalPosition, n.LocalRotation));
            Array.Copy(_shells, to.Shells, ShellCount);
            to.LateWall = _lateWall;
            Engine.Physics.Save(to.Physics);
        }

        /// <summary>
        /// Back to a save (earlier or later than now): the nodes as they were then, nodes made since switched off
        /// (what the engine's own load does), then the physics world.
        /// </summary>
        public void Load(int slot = 0)
        {
            var from = _slots[slot];
            int s = _savedAt = from.At;
            foreach (var n in _strays) n.SetActive(false);
            _strays.Clear();
            for (int k = 0; k < ShellCount; k++)
                if (_shells[k] != null && _shells[k] != from.Shells[k]) _shells[k]!.SetActive(false);
            if (_lateWall != null && _lateWall != from.LateWall) _lateWall.SetActive(false);
            Array.Copy(from.Shells, _shells, ShellCount);
            _lateWall = from.LateWall;
            for (int k = 0; k < ShellCount; k++) _shells[k]?.SetActive(s < Removal(k));
            _lateWall?.SetActive(LateWallUp(s));
            _tankBBody.IsKinematic = Frozen(s);
            _crateBody.Enabled = !CrateFixed(s);
            foreach (var (n, (p, r)) in from.Placements) n.RestoreLocalPlacement(p, r);
            Engine.Physics.Load(from.Physics);
        }
    }

    private const int Steps = 300;

    private static List<string> Uninterrupted()
    {
        var yard = new Yard();
        for (int t = 0; t < Steps; t++) yard.Step(t, astray: false);
        return yard.Trace;
    }

    private static readonly Lazy<List<string>> Kept = new(Uninterrupted);

    [Theory]
    [InlineData(1, 1)]    // back at once: a load straight after the save
    [InlineData(7, 3)]    // short rollbacks, as online play makes them
    [InlineData(13, 11)]
    [InlineData(29, 40)]  // long ones: shells fired and taken away, the late wall up and down in between
    public void A_world_put_back_steps_on_bit_for_bit_as_the_one_that_never_stopped(int every, int astray)
    {
        var kept = Kept.Value;
        Assert.Contains(kept, l => l.Contains("shell0>wall")); // the yard does what it is meant to
        Assert.Contains(kept, l => l.Contains("tankB>tankA"));
        Assert.Contains(kept, l => l.Contains("pad~tank"));
        Assert.Contains(kept, l => l.Contains("shell") && l.Contains(">wall"));

        var yard = new Yard();
        int t = 0;
        while (t < Steps)
        {
            yard.Step(t, astray: false);
            if (t % every == 0 && t + 1 < Steps)
            {
                yard.Save(t);
                for (int i = 1; i <= astray && t + i < Steps; i++) yard.Step(t + i, astray: true);
                yard.Load();
                yard.Trace.RemoveRange(t + 1, yard.Trace.Count - (t + 1));
            }
            Assert.Equal(kept[t], yard.Trace[t]);
            t++;
        }
    }

    [Fact]
    public void The_same_snapshot_loads_again_and_again()
    {
        var kept = Kept.Value;
        var yard = new Yard();
        for (int t = 0; t <= 70; t++) yard.Step(t, astray: false);
        yard.Save(70);
        for (int round = 0; round < 3; round++)
        {
            for (int t = 71; t < 71 + 20 * (round + 1); t++) yard.Step(t, astray: round == 1);
            yard.Load();
            yard.Trace.RemoveRange(71, yard.Trace.Count - 71);
        }
        for (int t = 71; t < 160; t++)
        {
            yard.Step(t, astray: false);
            Assert.Equal(kept[t], yard.Trace[t]);
        }
    }

    [Fact]
    public void Saves_load_back_and_forth_as_a_replay_seeks_between_checkpoints()
    {
        var kept = Kept.Value;
        var yard = new Yard();
        void Run(int from, int to, bool astray = false)
        {
            while (yard.Trace.Count < from) yard.Trace.Add(""); // ahead of where this timeline has been
            yard.Trace.RemoveRange(from, yard.Trace.Count - from);
            for (int t = from; t < to; t++)
            {
                yard.Step(t, astray);
                if (!astray) Assert.Equal(kept[t], yard.Trace[t]);
            }
        }
        Run(0, 51);
        yard.Save(50, slot: 0);
        Run(51, 131);
        yard.Save(130, slot: 1);
        Run(131, 170, astray: true);
        yard.Load(slot: 0);        // back, past the late wall going up and the frozen tank
        Run(51, 90);
        yard.Load(slot: 1);        // forward again, to a save made in a timeline since undone
        Run(131, 200);
        yard.Load(slot: 0);
        Run(51, Steps);
    }

    [Fact]
    public void A_save_from_before_the_world_started_over_brings_the_old_world_back()
    {
        // A level swap empties the world, and an empty world starts over with a new library world: a load
        // from before the swap must bring back the old one, not fill the new one.
        static (Engine e, List<Node> nodes) Build()
        {
            var w = new TestWorld().Engine;
            PhysicsScene.Box(w, 8f, 0.5f);
            var (a, ab) = PhysicsScene.Ball(w, new Vector3(-1, 0, 0), 0.4f, bounciness: 1f);
            var (b, bb) = PhysicsScene.Ball(w, new Vector3(1.5f, 0, 0.3f), 0.6f, bounciness: 0.5f);
            ab.Velocity = new Vector3(6, 0, 1);
            bb.Velocity = new Vector3(-3, 0, 2);
            var nodes = new List<Node>();
            w.VisitNodes(nodes.Add);
            return (w, nodes);
        }
        static string Step(Engine e)
        {
            e.Physics.Step(GameTime.FixedStep);
            e.Physics.DispatchContacts();
            var sb = new StringBuilder();
            foreach (var rec in e.Physics.ActiveBodies)
                sb.Append(BitConverter.SingleToInt32Bits(rec.Body.Position.X)).Append(',').Append(BitConverter.SingleToInt32Bits(rec.Body.LinearVelocity.Y)).Append(' ');
            return sb.ToString();
        }

        var (twin, _) = Build();
        var kept = new List<string>();
        for (int t = 0; t < 120; t++) kept.Add(Step(twin));

        var (e, nodes) = Build();
        for (int t = 0; t < 40; t++) Assert.Equal(kept[t], Step(e));
        var snap = new PhysicsSnapshot();
        e.Physics.Save(snap);
        var placements = nodes.Select(n => (n.LocalPosition, n.LocalRotation)).ToList();
        foreach (var n in nodes) n.SetActive(false);
        e.Physics.ResetWhenEmpty();
        var (other, _) = PhysicsScene.Ball(e, Vector3.Zero, 1f);
        for (int t = 0; t < 10; t++) Step(e);

        other.SetActive(false);
        for (int i = 0; i < nodes.Count; i++)
        {
            nodes[i].SetActive(true);
            nodes[i].RestoreLocalPlacement(placements[i].LocalPosition, placements[i].LocalRotation);
        }
        e.Physics.Load(snap);
        for (int t = 40; t < 120; t++) Assert.Equal(kept[t], Step(e));
    }

    [Fact]
    public void A_snapshot_goes_back_only_into_its_own_world_and_only_once_saved()
    {
        var a = new TestWorld().Engine;
        var b = new TestWorld().Engine;
        var snap = new PhysicsSnapshot();
        Assert.True(snap.IsEmpty);
        var empty = Assert.Throws<InvalidOperationException>(() => a.Physics.Load(snap));
        Assert.Contains("Nothing has been saved", empty.Message);
        PhysicsScene.Ball(a, Vector3.Zero, 0.5f);
        a.Physics.Save(snap);
        Assert.False(snap.IsEmpty);
        var other = Assert.Throws<InvalidOperationException>(() => b.Physics.Load(snap));
        Assert.Contains("only into the world it was saved from", other.Message);
        Assert.Equal(0, b.Physics.BodyCount);
    }
}

/// <summary>
/// Every field of the physics world, its records and the library's objects that a save must know of, by name:
/// a field added later (to the adapter, or by a newer library) fails here until the save writes it back or it
/// is put among the fields that need not be saved, with the reason.
/// </summary>
public class SnapshotFieldTests
{
    [Theory]
    // The adapter. Left: the engine and callbacks (fixed), the receivers list and the query and sweep scratch
    // (filled and emptied within one call), the query stamp (only ever counts up, so it stays as it is).
    [InlineData(typeof(PhysicsWorld),
        "_world _active _statics _staticByNode _homeless _contacts _order _wallsMoving _staticSlice <BlockerVersion>k__BackingField",
        "_engine _receivers _stamp _overlapCallback _castCallback _sweepCallback _pushOutCallback _qStretchStart _qPoint _qRadius _qMask _qTriggers _qResults _qDir _qEnd _qBest _qHit _qNormal _sFixture _sBody _sCategories _sCollidesWith _sFrom _sDir _sEnd _sRadius _sBest _sHit _sNormal _sDepth")]
    [InlineData(typeof(BodyRecord),
        "Colliders Kind NodePosition NodeRotation BodyAngle HasMove MoveTarget HasTurn TurnAngle PendingDeltaV PendingDeltaW MovedThisStep OwnVelocity IsMover Removed SweepFixture SweptThisStep SweptStepVelocity SweptVelocity SweepEnd SweepClear",
        "Body Node Rigidbody Order")]
    [InlineData(typeof(ColliderRecord), "Owner Fixtures FixtureCount Layer Generation Registered IsTrigger", "Collider QueryStamp")]
    // The library. Left: what is set once when the object is made (tags, shapes, the collections' owners),
    // event handlers this game never sets, joints and controllers it never makes, and the scratch of a step.
    [InlineData(typeof(nkast.Aether.Physics2D.Dynamics.Body),
        "_angularDamping _bodyType _inertia _linearDamping _mass _sleepingAllowed _awake _fixedRotation _enabled _angularVelocity _linearVelocity _force _invI _invMass _sleepTime _sweep _torque _world _xf _island _lock _lockOrder <IslandIndex>k__BackingField <IsBullet>k__BackingField FixtureList <ContactList>k__BackingField <IgnoreGravity>k__BackingField <IgnoreCCD>k__BackingField",
        "ControllerFilter Tag <JointList>k__BackingField onCollisionEventHandler onSeparationEventHandler")]
    [InlineData(typeof(nkast.Aether.Physics2D.Dynamics.Fixture),
        "_isSensor _friction _restitution _collidesWith _collisionCategories _collisionGroup <Proxies>k__BackingField <ProxyCount>k__BackingField <Body>k__BackingField",
        "AfterCollision BeforeCollision OnCollision OnSeparation <Shape>k__BackingField Tag")]
    [InlineData(typeof(nkast.Aether.Physics2D.Dynamics.Contacts.Contact),
        "_type _nodeA _nodeB _toiCount _toi <FixtureA>k__BackingField <FixtureB>k__BackingField <Friction>k__BackingField <Restitution>k__BackingField Manifold <TangentSpeed>k__BackingField <Enabled>k__BackingField <ChildIndexA>k__BackingField <ChildIndexB>k__BackingField <Next>k__BackingField <Prev>k__BackingField <IsTouching>k__BackingField <IslandFlag>k__BackingField <TOIFlag>k__BackingField <FilterFlag>k__BackingField",
        "")]
    [InlineData(typeof(nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge),
        "<Contact>k__BackingField <Other>k__BackingField <Next>k__BackingField <Prev>k__BackingField", "")]
    [InlineData(typeof(nkast.Aether.Physics2D.Dynamics.World),
        "_stepComplete _invDt0 _worldHasNewFixture ContactManager BodyList",
        "_gravity _stack _queryDelegateTmp _queryCallbackCache _input _testPointPointTmp _testPointFixtureTmp _testPointDelegateCache _watch _rayCastDelegateTmp _rayCastCallbackCache Tag BodyAdded BodyRemoved FixtureAdded FixtureRemoved JointAdded JointRemoved ControllerAdded ControllerRemoved ControllerList <UpdateTime>k__BackingField <ContinuousPhysicsTime>k__BackingField <ControllersUpdateTime>k__BackingField <AddRemoveTime>k__BackingField <NewContactsTime>k__BackingField <ContactsUpdateTime>k__BackingField <SolveUpdateTime>k__BackingField <IsLocked>k__BackingField JointList <Enabled>k__BackingField <Island>k__BackingField")]
    [InlineData(typeof(nkast.Aether.Physics2D.Dynamics.ContactManager),
        "BroadPhase ContactList <ContactCount>k__BackingField _contactPoolList",
        "VelocityConstraintsMultithreadThreshold PositionConstraintsMultithreadThreshold CollideMultithreadThreshold BeginContact ContactFilter EndContact OnBroadphaseCollision PostSolve PreSolve updateList")]
    [InlineData(typeof(nkast.Aether.Physics2D.Collision.DynamicTree<nkast.Aether.Physics2D.Dynamics.FixtureProxy>),
        "_freeList _nodeCapacity _nodeCount _nodes _root", "_raycastStack _queryStack")]
    [InlineData(typeof(nkast.Aether.Physics2D.Collision.DynamicTreeBroadPhase<nkast.Aether.Physics2D.Dynamics.FixtureProxy>),
        "_moveBuffer _moveCapacity _moveCount _proxyCount _tree", "_pairBuffer _pairCapacity _pairCount _queryCallbackCache _queryProxyId")]
    public void Every_field_is_saved_or_known_to_need_no_saving(Type type, string saved, string left)
    {
        var known = new HashSet<string>(saved.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        foreach (var name in left.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.True(known.Add(name), $"{name} is listed twice");
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        var actual = type.GetFields(all).Select(f => f.Name).ToHashSet();
        Assert.True(actual.SetEquals(known),
            $"{type.Name}: fields the save does not know of: [{string.Join(' ', actual.Except(known))}]; listed but gone: [{string.Join(' ', known.Except(actual))}]");
    }
}
