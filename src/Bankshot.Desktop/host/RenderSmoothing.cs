using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// Draws moving things between game ticks. The game steps at 60 ticks a second and its physics at 50 steps a
/// second, so one tick in six runs no physics step: drawn from tick to tick, a flying shell or a driving tank
/// would stand still for that tick's frames, and a 144 Hz display draws two or three frames per tick.
/// <para>
/// Bodies are therefore drawn from physics time: after every physics step the poses of every moving body are
/// noted with the moment of game time that step stands for, and a frame shows each body where it was at the
/// moment being drawn, between the two noted steps around that moment. That moment runs evenly with real time,
/// two ticks (1/30 s) behind the newest tick: the latest noted step is at most a tick and a little old when a
/// frame is drawn, so the moment always lies between two noted steps and nothing is guessed ahead. The camera
/// rig, which moves tick by tick, is drawn between its last two tick poses as before. Afterwards every pose is
/// put back exactly, so the game never sees the drawn poses.
/// </para>
/// </summary>
public sealed class RenderSmoothing
{
    /// <summary>A body that moved farther than this in one step was placed (a respawn): it is drawn where it is.</summary>
    private const float JumpDistance = 2f;

    /// <summary>How far behind the newest tick bodies are drawn, in game time: two ticks.</summary>
    public const double BodyLag = 2.0 * TickClock.TickSeconds;

    /// <summary>Physics steps kept: the moment drawn lies at most two steps behind the newest.</summary>
    private const int StepsKept = 4;

    private readonly struct Pose(Vector3 position, Quaternion rotation)
    {
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
    }

    /// <summary>The bodies' poses after one physics step, and the moment of game time that step stands for.</summary>
    private sealed class StepPoses
    {
        public double Time = double.NegativeInfinity;
        public readonly Dictionary<Node, Pose> Poses = new();
    }

    private readonly StepPoses[] _steps = new StepPoses[StepsKept];
    private int _newest = -1;
    private Engine? _engine;
    private Action? _onStep;

    private readonly Dictionary<Node, Pose> _before = new();
    private readonly List<(Node node, Vector3 localPosition, Quaternion localRotation)> _moved = new();
    private readonly List<Node> _tracked = new();
    private readonly List<Node> _rig = new();
    private double _tickStart, _tickEnd;

    public RenderSmoothing()
    {
        for (int i = 0; i < StepsKept; i++) _steps[i] = new StepPoses();
    }

    /// <summary>Notes the camera rig's pose and the clock just before a tick runs (and listens to the engine's physics steps).</summary>
    public void BeforeTick(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Attach(engine);
        _before.Clear();
        CollectRig(engine);
        foreach (var n in _rig) _before[n] = new Pose(n.Position, n.Rotation);
        _tickStart = engine.Time.NowPrecise;
    }

    private void Attach(Engine engine)
    {
        if (_engine == engine) return;
        if (_engine != null && _onStep != null) _engine.PhysicsStepped -= _onStep;
        _engine = engine;
        _onStep ??= NoteStep;
        engine.PhysicsStepped += _onStep;
        _newest = -1;
        foreach (var s in _steps) { s.Poses.Clear(); s.Time = double.NegativeInfinity; }
    }

    /// <summary>After a physics step: the moving bodies' poses, at the moment of game time the step stands for.</summary>
    private void NoteStep()
    {
        var engine = _engine!;
        _newest = (_newest + 1) % StepsKept;
        var step = _steps[_newest];
        step.Time = engine.Time.NowPrecise - engine.PhysicsAccumulator;
        step.Poses.Clear();
        _tracked.Clear();
        engine.Physics.CollectMovingNodes(_tracked);
        foreach (var n in _tracked) step.Poses[n] = new Pose(n.Position, n.Rotation);
    }

    /// <summary>
    /// Moves the bodies and the camera rig to their poses at the moment being drawn, <paramref name="alpha"/> of
    /// the way to the next tick; <see cref="Restore"/> undoes it. At 1 (a tool's run, a paused replay) everything
    /// is drawn exactly where the game has it.
    /// </summary>
    public void Apply(Engine engine, float alpha)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _moved.Clear();
        if (alpha >= 1f) return;
        _tickEnd = engine.Time.NowPrecise;
        if (_before.Count > 0)
        {
            CollectRig(engine);
            // The rig from the top down: each node is placed in its parent's drawn pose.
            foreach (var n in _rig)
            {
                if (n.IsDestroyed || !_before.TryGetValue(n, out var was)) continue;
                Place(n, was, new Pose(n.Position, n.Rotation), alpha);
            }
        }
        if (_engine != engine || _newest < 0) return;
        // The moment drawn: as far past the newest tick as the frame is towards the next, two ticks back.
        double drawn = _tickEnd + alpha * (_tickEnd - _tickStart) - BodyLag;
        _tracked.Clear();
        engine.Physics.CollectMovingNodes(_tracked);
        foreach (var n in _tracked) PlaceBody(n, drawn);
    }

    /// <summary>Puts a body where it was at game time <paramref name="drawn"/>, between the two noted steps around it.</summary>
    private void PlaceBody(Node n, double drawn)
    {
        if (!_steps[_newest].Poses.ContainsKey(n))
        {
            // Made since the last step (a shell just fired): the next step moves it on from where it stands,
            // so it stands for that step's start, the newest step's moment; drawn back along its velocity.
            if (n.GetComponent<Rigidbody>() is { } fresh)
            {
                var at = new Pose(n.Position, n.Rotation);
                var back = fresh.Velocity * (float)Math.Max(drawn - _steps[_newest].Time, -BodyLag);
                Place(n, at, new Pose(at.Position + back, at.Rotation), 1f);
            }
            return;
        }
        StepPoses? after = null, afterThat = null;
        for (int k = 0; k < StepsKept; k++)
        {
            var step = _steps[(_newest - k + StepsKept) % StepsKept];
            if (!step.Poses.TryGetValue(n, out var pose)) break; // the body is newer than this step
            if (step.Time <= drawn)
            {
                if (after == null) return; // the newest pose is the one to draw: it stands where it is
                Place(n, step, after, drawn);
                return;
            }
            afterThat = after;
            after = step;
        }
        // Newer than the moment drawn (a shell just fired): drawn on the line of its first two steps, back
        // inside the barrel it left, so it flies from the first frame it shows.
        if (after != null && afterThat != null) Place(n, after, afterThat, drawn);
        else if (after != null && n.GetComponent<Rigidbody>() is { } body)
        {
            var first = after.Poses[n];
            var back = body.Velocity * (float)Math.Max(drawn - after.Time, -BodyLag);
            Place(n, first, new Pose(first.Position + back, first.Rotation), 1f);
        }
    }

    private void Place(Node n, StepPoses earlier, StepPoses later, double drawn)
    {
        double span = later.Time - earlier.Time;
        float t = span > 1e-9 ? (float)Math.Max((drawn - earlier.Time) / span, -2.0) : 1f;
        Place(n, earlier.Poses[n], later.Poses[n], t);
    }

    private void Place(Node n, Pose was, Pose now, float t)
    {
        if (Vector3.DistanceSquared(was.Position, now.Position) > JumpDistance * JumpDistance) return;
        if (Vector3.DistanceSquared(now.Position, n.Position) > JumpDistance * JumpDistance) return; // placed since
        _moved.Add((n, n.LocalPosition, n.LocalRotation));
        n.Position = was.Position + (now.Position - was.Position) * t;
        n.Rotation = Quaternion.Slerp(was.Rotation, now.Rotation, Math.Clamp(t, 0f, 1f));
    }

    public void Restore()
    {
        // Children first: each one's exact local pose goes back, whatever its parent's drawn pose was.
        for (int i = _moved.Count - 1; i >= 0; i--)
        {
            var (node, p, r) = _moved[i];
            node.RestoreLocalPlacement(p, r);
        }
        _moved.Clear();
    }

    private void CollectRig(Engine engine)
    {
        _rig.Clear();
        var cam = Camera.Main(engine);
        if (cam == null) return;
        for (var n = cam.Node; n != null; n = n.Parent) _rig.Add(n);
        _rig.Reverse();
    }
}
