using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// Drives its node's body along a path on the navigation grid: set a destination, and each physics step it
/// moves toward the next corner at <see cref="Speed"/>, turning along the way, until it is within
/// <see cref="StoppingDistance"/> of the goal.
/// </summary>
public sealed class NavAgent : Component
{
    internal readonly List<Vector3> Corners = new();
    internal int CornerIndex;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Turn rate in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 240f;
    public float Acceleration { get; set; } = 12f;
    public float StoppingDistance { get; set; }
    public float Radius { get; set; } = 0.8f;
    /// <summary>Stopped agents keep their path but do not move.</summary>
    public bool IsStopped { get; set; }
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    public bool PathPending { get; internal set; }
    public bool HasPath => Corners.Count > 0;
    public Vector3 Velocity { get; internal set; }
    /// <summary>Distance left along the path; infinity while there is no path.</summary>
    public float RemainingDistance { get; internal set; } = float.PositiveInfinity;
    public IReadOnlyList<Vector3> Path => Corners;

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        HasDestination = true;
        PathPending = true;
        return true;
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        Corners.Clear();
        HasDestination = false;
        PathPending = false;
        RemainingDistance = float.PositiveInfinity;
    }

    protected internal override void WhenEnabled() => Engine.Navigation.Register(this);
    protected internal override void WhenDisabled() => Engine.Navigation.Unregister(this);
}
