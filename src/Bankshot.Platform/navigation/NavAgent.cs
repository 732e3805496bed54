using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Drives its node's body along a path on the navigation grid: set a destination, and each physics step it
/// moves toward the next corner at <see cref="Speed"/>, turning along the way, until it is within
/// <see cref="StoppingDistance"/> of the goal. A disabled agent does not move its body.
/// </summary>
public sealed class NavAgent : Component
{
    internal readonly List<Vector3> Corners = new();
    /// <summary>Path length from each corner to the end.</summary>
    internal readonly List<float> Tail = new();
    internal int CornerIndex;
    internal int GridVersion = -1;
    internal int StepsSinceCheck;
    internal bool Registered;
    internal Rigidbody? Body;

    private float _speed = 3.5f;

    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Speed must be zero or more.");
            _speed = value;
        }
    }

    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 240f;
    public float Acceleration { get; set; } = 12f;
    public float StoppingDistance { get; set; }
    /// <summary>The agent's size; the grid itself is widened by the navigation service's agent radius.</summary>
    public float Radius { get; set; } = 0.8f;
    /// <summary>Stopped agents keep their path but do not move.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    /// <summary>True while a destination waits for its path (the grid is not built yet, or the agent is off).</summary>
    public bool PathPending { get; internal set; }
    public bool HasPath => Corners.Count > 0;
    /// <summary>False when the destination cannot be reached: the path then ends as near to it as the agent can get.</summary>
    public bool PathComplete { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public IReadOnlyList<Vector3> Path => Corners;

    /// <summary>Distance left along the path from where the node is now; infinity while there is no path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!float.IsNaN(PinnedRemaining)) return PinnedRemaining;
            if (Corners.Count == 0 || CornerIndex >= Corners.Count) return float.PositiveInfinity;
            var p = Node.Position;
            var c = Corners[CornerIndex];
            float dx = c.X - p.X, dz = c.Z - p.Z;
            return MathF.Sqrt(dx * dx + dz * dz) + Tail[CornerIndex];
        }
        // Tests pin a value; the next plan or physics step lets go of it.
        internal set => PinnedRemaining = value;
    }

    internal float PinnedRemaining = float.NaN;

    /// <summary>Plans a path to <paramref name="target"/> (at once when the grid is ready). Returns false only for an unusable target.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        // The same place again keeps the path it has (behaviours set their destination every frame).
        if (HasDestination && !PathPending && HasPath && Vector3.DistanceSquared(target, Destination) < 1e-4f) return true;
        Destination = target;
        HasDestination = true;
        PathPending = true;
        if (Registered && Node != null) Engine.Navigation.Plan(this);
        return true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        Corners.Clear();
        Tail.Clear();
        CornerIndex = 0;
        HasDestination = false;
        PathPending = false;
        PathComplete = false;
    }

    protected internal override void WhenEnabled() => Engine.Navigation.Register(this);
    protected internal override void WhenDisabled() => Engine.Navigation.Unregister(this);
}
