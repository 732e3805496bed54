using System.Numerics;

namespace Bankshot.Platform;

public enum ForceMode
{
    /// <summary>Continuous force: applied over one physics step, divided by the mass.</summary>
    Force,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Continuous acceleration, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A rigid body in the arena's plane. The physics world moves it in x/z and turns it about the vertical axis;
/// its node keeps its own height. A kinematic body is moved only by its node (or <see cref="MovePosition"/>)
/// and ignores forces and contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    internal object? Impl; // the physics adapter's body

    private bool _kinematic;
    private float _mass = 1f;

    public bool IsKinematic
    {
        get => _kinematic;
        set { _kinematic = value; Node?.Engine.Physics.OnBodyChanged(this); }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be a positive number.");
            _mass = value;
            Node?.Engine.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Contacts do not spin the body (tanks steer themselves).</summary>
    public bool FreezeRotation { get; set; } = true;
    /// <summary>Continuous collision, for fast shells: they bounce and never pass through a wall.</summary>
    public bool IsBullet { get; set; }

    public Vector3 Velocity
    {
        get => Node.Engine.Physics.GetVelocity(this);
        set => Node.Engine.Physics.SetVelocity(this, value);
    }

    /// <summary>Angular velocity about the vertical axis, in radians per second.</summary>
    public float AngularVelocity
    {
        get => Node.Engine.Physics.GetAngularVelocity(this);
        set => Node.Engine.Physics.SetAngularVelocity(this, value);
    }

    public Vector3 Position => Node.Position;
    public Quaternion Rotation => Node.Rotation;

    /// <summary>Moves the body to a position during the next physics step, sweeping so it stops at walls.</summary>
    public void MovePosition(Vector3 position) => Node.Engine.Physics.MovePosition(this, position);

    public void MoveRotation(Quaternion rotation) => Node.Engine.Physics.MoveRotation(this, rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Node.Engine.Physics.AddForce(this, force, mode);

    /// <summary>
    /// Pushes the body away from <paramref name="center"/>: full strength at the centre falling linearly to
    /// nothing at <paramref name="radius"/>, as an impulse.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius) =>
        Node.Engine.Physics.AddExplosionForce(this, force, center, radius);

    protected internal override void WhenEnabled() => Engine.Physics.Register(this);
    protected internal override void WhenDisabled() => Engine.Physics.Unregister(this);
}
