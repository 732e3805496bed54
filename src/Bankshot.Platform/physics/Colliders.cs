using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A shape on a node that takes part in contacts. A trigger volume reports bodies entering it instead of
/// pushing them. The collider belongs to the nearest rigid body at or above its node, or is static.
/// Its layer is its node's layer.
/// </summary>
public abstract class Collider : Component
{
    internal object? Impl;
    private bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Node?.Engine.Physics.OnColliderChanged(this); }
    }

    /// <summary>1 = perfect bounce, 0 = none.</summary>
    public float Bounciness { get; set; }
    public float Friction { get; set; } = 0.4f;
    /// <summary>Layers this collider touches (defaults to all).</summary>
    public LayerMask CollidesWith { get; set; } = LayerMask.All;
    public Vector3 Center { get; set; }

    public Rigidbody? AttachedRigidbody => Node.GetComponentInParent<Rigidbody>();

    protected internal override void WhenEnabled() => Engine.Physics.Register(this);
    protected internal override void WhenDisabled() => Engine.Physics.Unregister(this);
}

/// <summary>A box, sized in the node's local axes before the node's scale.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere: a circle in the arena's plane.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule lying along the node's forward axis (in the plane: a rounded box).</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>A solid contact that has just begun, seen from one side.</summary>
public readonly struct Collision
{
    public Collision(Node other, Collider otherCollider, Rigidbody? otherBody, Vector3 point, Vector3 normal)
    {
        Other = other;
        OtherCollider = otherCollider;
        OtherBody = otherBody;
        Point = point;
        Normal = normal;
    }

    /// <summary>The node of the other collider.</summary>
    public Node Other { get; }
    public Collider OtherCollider { get; }
    public Rigidbody? OtherBody { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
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
