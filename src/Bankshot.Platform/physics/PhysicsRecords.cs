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
