using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A shape on a node that takes part in contacts. A trigger volume reports bodies entering it instead of
/// pushing them. The collider belongs to the nearest rigid body at or above its node, or is static.
/// Its layer is its node's layer. A collider that is disabled, or whose node is switched off, takes no part
/// in contacts or queries; switched back on, it counts as new (a trigger around a body reports an entry).
/// </summary>
public abstract class Collider : Component
{
    internal object? Impl;
    private bool _isTrigger;
    private float _bounciness;
    private float _friction = 0.4f;
    private LayerMask _collidesWith = LayerMask.All;
    private Vector3 _center;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>1 = perfect bounce, 0 = none. Two colliders meeting bounce with the average of their values (a body driven by MovePosition never bounces).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; Changed(); }
    }

    /// <summary>Sliding friction; two colliders meeting rub with the average of theirs.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = value; Changed(); }
    }

    /// <summary>Layers this collider touches (defaults to all). Both colliders of a pair must accept each other's layer.</summary>
    public LayerMask CollidesWith
    {
        get => _collidesWith;
        set { _collidesWith = value; Changed(); }
    }

    /// <summary>Centre of the shape in the node's local axes (before the node's scale is applied).</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    public Rigidbody? AttachedRigidbody => Node.GetComponentInParent<Rigidbody>();

    /// <summary>The shape changed: the physics world rebuilds it at once.</summary>
    protected void Changed() => Node?.Engine.Physics.OnColliderChanged(this);

    protected internal override void WhenEnabled() => Engine.Physics.Register(this);
    protected internal override void WhenDisabled() => Engine.Physics.Unregister(this);
}

/// <summary>A box, sized in the node's local axes before the node's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }
}

/// <summary>A sphere: a circle in the arena's plane.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }
}

/// <summary>A capsule lying along the node's forward axis (in the plane: a box with round ends).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; Changed(); }
    }

    /// <summary>Length end to end, round ends included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; Changed(); }
    }
}

/// <summary>A solid contact that has just begun, seen from one side.</summary>
public readonly struct Collision
{
    public Collision(Node other, Collider otherCollider, Rigidbody? otherBody, Vector3 point, Vector3 normal)
        : this(other, otherCollider, otherBody, point, normal, Vector3.Zero)
    {
    }

    public Collision(Node other, Collider otherCollider, Rigidbody? otherBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        OtherCollider = otherCollider;
        OtherBody = otherBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side: the node of its body when it has one, otherwise the node of its collider.</summary>
    public Node Other { get; }
    public Collider OtherCollider { get; }
    public Rigidbody? OtherBody { get; }
    /// <summary>Where the shapes touch, at the height of the receiving node.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal at the contact, pointing from the other side toward this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>This side's velocity minus the other side's, at the contact, just before they met.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>What a cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    /// <summary>The collider's node.</summary>
    public Node Node => Collider.Node;
    /// <summary>The node of the body the collider belongs to (the collider's own node when it is static).</summary>
    public Node BodyNode => Collider.AttachedRigidbody?.Node ?? Collider.Node;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
