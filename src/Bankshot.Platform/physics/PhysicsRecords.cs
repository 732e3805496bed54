using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bankshot.Platform;

internal enum BodyKind { Static, Kinematic, Dynamic }

/// <summary>
/// One body of the library's world and what keeps it in step with its node: a rigid body's, or the static
/// body shared by the colliders of one node that has no rigid body (walls).
/// </summary>
internal sealed class BodyRecord
{
    /// <summary>Where the body stands on the ground plane (x, z) and its turn there, in radians.</summary>
    internal Vector2 PlanePosition => new(Body.Position.X, Body.Position.Y);
    internal float PlaneRotation => Body.Rotation;

    public BodyRecord(Body body, Node node, Rigidbody? rigidbody, long order)
    {
        Body = body;
        Node = node;
        Rigidbody = rigidbody;
        Order = order;
    }

    public readonly Body Body;
    public readonly Node Node;
    /// <summary>Null for the static body of a node without a rigid body.</summary>
    public readonly Rigidbody? Rigidbody;
    public readonly long Order;
    public readonly List<ColliderRecord> Colliders = new();
    public BodyKind Kind;

    // The node placement last written to (or read from) the node, to notice when game code moved it.
    public Vector3 NodePosition;
    public Quaternion NodeRotation;
    /// <summary>The body's angle after the last sync, to tell a turn made by contacts from one made by game code.</summary>
    public float BodyAngle;

    // Requests gathered between steps.
    public bool HasMove;
    public AVector2 MoveTarget;
    public bool HasTurn;
    public float TurnAngle;
    public AVector2 PendingDeltaV;
    public float PendingDeltaW;

    // A dynamic body moved by MovePosition this step: the velocity it had of its own, restored after.
    public bool MovedThisStep;
    public AVector2 OwnVelocity;

    /// <summary>A static body whose node moved: from then on it is driven like a kinematic one.</summary>
    public bool IsMover;
    public bool Removed;

    /// <summary>The circle swept against walls each step (a bullet with one solid circle), or null.</summary>
    public Fixture? SweepFixture;
    public bool SweptThisStep;
    /// <summary>The straight-line velocity that carries the body to where its sweep ended.</summary>
    public AVector2 SweptStepVelocity;
    /// <summary>The velocity after the sweep's bounces, given back after the step.</summary>
    public AVector2 SweptVelocity;
    /// <summary>Where the last sweep left the circle, clear of every wall.</summary>
    public AVector2 SweepEnd;
    public bool SweepClear;

    /// <summary>Everything above that changes after the body is made, as a save holds it.</summary>
    internal struct State
    {
        public BodyRecord Record;
        public BodyKind Kind;
        public Vector3 NodePosition;
        public Quaternion NodeRotation;
        public float BodyAngle, TurnAngle, PendingDeltaW;
        public bool HasMove, HasTurn, MovedThisStep, IsMover, Removed, SweptThisStep, SweepClear;
        public AVector2 MoveTarget, PendingDeltaV, OwnVelocity, SweptStepVelocity, SweptVelocity, SweepEnd;
        public Fixture? SweepFixture;
        public int ColliderStart, ColliderCount;
    }

    /// <summary>Into the save, or back from it.</summary>
    internal void Walk(ref State s, bool saving)
    {
        PhysicsSnapshot.Move(ref Kind, ref s.Kind, saving);
        PhysicsSnapshot.Move(ref NodePosition, ref s.NodePosition, saving);
        PhysicsSnapshot.Move(ref NodeRotation, ref s.NodeRotation, saving);
        PhysicsSnapshot.Move(ref BodyAngle, ref s.BodyAngle, saving);
        PhysicsSnapshot.Move(ref HasMove, ref s.HasMove, saving);
        PhysicsSnapshot.Move(ref MoveTarget, ref s.MoveTarget, saving);
        PhysicsSnapshot.Move(ref HasTurn, ref s.HasTurn, saving);
        PhysicsSnapshot.Move(ref TurnAngle, ref s.TurnAngle, saving);
        PhysicsSnapshot.Move(ref PendingDeltaV, ref s.PendingDeltaV, saving);
        PhysicsSnapshot.Move(ref PendingDeltaW, ref s.PendingDeltaW, saving);
        PhysicsSnapshot.Move(ref MovedThisStep, ref s.MovedThisStep, saving);
        PhysicsSnapshot.Move(ref OwnVelocity, ref s.OwnVelocity, saving);
        PhysicsSnapshot.Move(ref IsMover, ref s.IsMover, saving);
        PhysicsSnapshot.Move(ref Removed, ref s.Removed, saving);
        PhysicsSnapshot.Move(ref SweepFixture, ref s.SweepFixture, saving);
        PhysicsSnapshot.Move(ref SweptThisStep, ref s.SweptThisStep, saving);
        PhysicsSnapshot.Move(ref SweptStepVelocity, ref s.SweptStepVelocity, saving);
        PhysicsSnapshot.Move(ref SweptVelocity, ref s.SweptVelocity, saving);
        PhysicsSnapshot.Move(ref SweepEnd, ref s.SweepEnd, saving);
        PhysicsSnapshot.Move(ref SweepClear, ref s.SweepClear, saving);
    }
}

/// <summary>A collider's fixtures in the library's world (a capsule needs three).</summary>
internal sealed class ColliderRecord
{
    /// <summary>The ground-plane bounds (x, z) of one of the collider's shapes: the navigation grid reads walls through these.</summary>
    internal void PlaneBounds(int fixture, out Vector2 min, out Vector2 max)
    {
        ShapeGeometry.Bounds(Fixtures[fixture]!, out var box);
        min = new Vector2(box.LowerBound.X, box.LowerBound.Y);
        max = new Vector2(box.UpperBound.X, box.UpperBound.Y);
    }

    public ColliderRecord(Collider collider) => Collider = collider;

    public readonly Collider Collider;
    public BodyRecord? Owner;
    public readonly Fixture?[] Fixtures = new Fixture?[3];
    public int FixtureCount;
    public int Layer;
    /// <summary>Bumped each time the fixtures are rebuilt, so contacts recorded before a rebuild are dropped.</summary>
    public int Generation;
    public int QueryStamp;
    public bool Registered;
    public bool IsTrigger;

    public long Id => Collider.Id;

    /// <summary>Everything above that changes after the collider is registered, as a save holds it (the query stamp only ever counts up, so it is left as it is).</summary>
    internal struct State
    {
        public ColliderRecord Record;
        public BodyRecord? Owner;
        public Fixture? Fixture0, Fixture1, Fixture2;
        public int FixtureCount, Layer, Generation;
        public bool Registered, IsTrigger;
    }

    /// <summary>Into the save, or back from it.</summary>
    internal void Walk(ref State s, bool saving)
    {
        PhysicsSnapshot.Move(ref Owner, ref s.Owner, saving);
        PhysicsSnapshot.Move(ref Fixtures[0], ref s.Fixture0, saving);
        PhysicsSnapshot.Move(ref Fixtures[1], ref s.Fixture1, saving);
        PhysicsSnapshot.Move(ref Fixtures[2], ref s.Fixture2, saving);
        PhysicsSnapshot.Move(ref FixtureCount, ref s.FixtureCount, saving);
        PhysicsSnapshot.Move(ref Layer, ref s.Layer, saving);
        PhysicsSnapshot.Move(ref Generation, ref s.Generation, saving);
        PhysicsSnapshot.Move(ref Registered, ref s.Registered, saving);
        PhysicsSnapshot.Move(ref IsTrigger, ref s.IsTrigger, saving);
    }
}

/// <summary>A contact begun inside the library's step, delivered after it.</summary>
internal struct PendingContact
{
    public ColliderRecord A;
    public ColliderRecord B;
    public int GenerationA;
    public int GenerationB;
    public bool IsTrigger;
    public Vector2 Point;
    /// <summary>From A toward B.</summary>
    public Vector2 Normal;
    /// <summary>A's velocity minus B's at the contact.</summary>
    public Vector2 RelativeVelocity;
}
