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
/// and ignores forces and contacts. The body is made of the colliders on its node and on the children below
/// it (down to any child with a body of its own).
/// </summary>
public sealed class Rigidbody : Component
{
    internal object? Impl; // the physics adapter's body
    /// <summary>A velocity set while the body was not in the world yet (switched off, or still being built).</summary>
    internal Vector3? WaitingVelocity;

    private bool _kinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation = true;
    private bool _bullet;

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            Node?.Engine.Physics.OnBodyChanged(this);
        }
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
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Drag must be zero or more.");
            _drag = value;
            Node?.Engine.Physics.OnBodyChanged(this);
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Angular drag must be zero or more.");
            _angularDrag = value;
            Node?.Engine.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Contacts do not spin the body (tanks steer themselves).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            Node?.Engine.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Continuous collision, for fast shells: they bounce and never pass through a wall or a tank.</summary>
    public bool IsBullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            Node?.Engine.Physics.OnBodyChanged(this);
        }
    }

    /// <summary>Velocity in the plane (y is always 0). A kinematic body reports how fast its node moved it.</summary>
    public Vector3 Velocity
    {
        get => Node.Engine.Physics.GetVelocity(this);
        set => Node.Engine.Physics.SetVelocity(this, value);
    }

    /// <summary>Angular velocity about the vertical axis, in radians per second (positive turns from forward toward right).</summary>
    public float AngularVelocity
    {
        get => Node.Engine.Physics.GetAngularVelocity(this);
        set => Node.Engine.Physics.SetAngularVelocity(this, value);
    }

    public new Vector3 Position => Node.Position;
    public Quaternion Rotation => Node.Rotation;

    /// <summary>
    /// Moves the body to a position during the next physics step. A dynamic body sweeps there, so walls stop it
    /// and it pushes what is in the way; the velocity it already had is kept. A kinematic body goes there.
    /// </summary>
    public void MovePosition(Vector3 position) => Node.Engine.Physics.MovePosition(this, position);

    /// <summary>Turns the body to this heading (only its yaw counts) at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) => Node.Engine.Physics.MoveRotation(this, rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Node.Engine.Physics.AddForce(this, force, mode);

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> in the plane: full strength at the centre falling
    /// linearly to nothing at <paramref name="radius"/>, as a continuous force over one physics step (so a
    /// strength of 1000 on a body of mass 1 adds 20 units per second at the centre). Nothing beyond the radius.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius) =>
        Node.Engine.Physics.AddExplosionForce(this, force, center, radius);

    protected internal override void WhenEnabled() => Engine.Physics.Register(this);
    protected internal override void WhenDisabled() => Engine.Physics.Unregister(this);
}
