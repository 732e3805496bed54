/*
 * Steers navigation agents that are registered while enabled. Step runs once per time step: it
 * refreshes the grid, then takes the agents in list order, plans or rechecks each one's path, and
 * drives it. Plan turns the shared _corners result of Compute into the agent's own Corners and
 * Tail, so the next plan can reuse that buffer. Drive then reads those lists to pick a speed and
 * heading, and passes them to the agent's Rigidbody, or to the node itself when no usable dynamic
 * body exists.
 */
using System.Numerics;

namespace Bankshot.Platform;

/// <summary>Agent steering: planning, re-checking and driving each agent along its corners.</summary>
public sealed partial class NavigationService
{
    // ================================================================ agents

    internal void Register(NavAgent agent)
    {
        if (agent.Registered) return;
        agent.Registered = true;
        agent.Body = agent.Node.GetComponent<Rigidbody>();
        // Inserting from the back keeps _agents sorted by Id, so the stepping order does not
        // depend on the order in which agents were enabled.
        int at = _agents.Count;
        while (at > 0 && _agents[at - 1].Id > agent.Id) at--;
        _agents.Insert(at, agent);
        if (agent.HasDestination && agent.PathPending) Plan(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        if (!agent.Registered) return;
        agent.Registered = false;
        _agents.Remove(agent);
        agent.Velocity = Vector3.Zero;
        var body = agent.Body;
        // Without this a dynamic body would keep the last velocity Drive gave it and coast on
        // after its agent is off.
        if (body != null && !body.IsDestroyed && body.IsActiveAndEnabled && !body.IsKinematic) body.Velocity = Vector3.Zero;
    }

    /// <summary>Plans the agent's path now.</summary>
    internal void Plan(NavAgent agent)
    {
        EnsureCells();
        var from = agent.Node.Position;
        bool complete = Compute(from, agent.Destination);
        agent.Corners.Clear();
        agent.Tail.Clear();
        agent.CornerIndex = 0;
        for (int i = 0; i < _corners.Count; i++)
        {
            // Corners are planar, so each takes the agent's current height as its Y.
            agent.Corners.Add(new Vector3(_corners[i].X, from.Y, _corners[i].Y));
            agent.Tail.Add(0);
        }
        // Sums leg lengths backwards from the goal: corners (0,0), (3,0), (3,4) give tails 7, 4,
        // 0. RemainingDistance then only has to add the distance to the current corner.
        for (int i = _corners.Count - 2; i >= 0; i--)
            agent.Tail[i] = agent.Tail[i + 1] + Vector2.Distance(_corners[i], _corners[i + 1]);
        agent.PathComplete = complete;
        agent.PathPending = false;
        agent.PinnedRemaining = float.NaN;
        agent.GridVersion = _grid.Version;
        agent.StepsSinceCheck = 0;
    }

    internal void Step(float dt)
    {
        EnsureGrid();
        if (_agents.Count > 0) DrawOwed();
        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            if (!agent.IsLive || agent.Node.IsDestroyed) continue;
            if (agent.HasDestination && agent.PathPending) Plan(agent);
            else if (agent.HasDestination) Recheck(agent);
            Drive(agent, dt);
        }
    }

    /// <summary>A wall moved across the path, the agent was pushed out of sight of its corner, or a failed path may have opened: plan again.</summary>
    private void Recheck(NavAgent agent)
    {
        agent.StepsSinceCheck++;
        if (agent.GridVersion != _grid.Version)
        {
            // Recorded before the check, so one grid change costs one PathClear walk, even when
            // the path proves clear.
            agent.GridVersion = _grid.Version;
            if (!PathClear(agent)) { Plan(agent); return; }
        }
        // Plan resets StepsSinceCheck, which spaces the retries for an unreachable goal.
        if (!agent.PathComplete && agent.StepsSinceCheck >= RetryEvery) { Plan(agent); return; }
        if (agent.StepsSinceCheck % CheckEvery == 0 && agent.CornerIndex < agent.Corners.Count)
        {
            var p = agent.Node.Position;
            var c = agent.Corners[agent.CornerIndex];
            if (!_grid.LineOfSight(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z))) Plan(agent);
        }
    }

    private bool PathClear(NavAgent agent)
    {
        var corners = agent.Corners;
        if (agent.CornerIndex >= corners.Count) return true;
        var p = agent.Node.Position;
        var a = new Vector2(p.X, p.Z);
        for (int i = agent.CornerIndex; i < corners.Count; i++)
        {
            var b = new Vector2(corners[i].X, corners[i].Z);
            if (!_grid.LineOfSight(a, b)) return false;
            a = b;
        }
        return true;
    }

    private void Drive(NavAgent agent, float dt)
    {
        // Must precede the RemainingDistance read below, which would otherwise return the pinned
        // value.
        agent.PinnedRemaining = float.NaN;
        var node = agent.Node;
        var pos = node.Position;
        var corners = agent.Corners;
        Vector3 dir = Vector3.Zero;
        float targetSpeed = 0f;
        if (!agent.IsStopped && corners.Count > 0)
        {
            float speedNow = agent.Velocity.Length();
            // The reach grows with speed so a fast agent does not overshoot a corner and turn
            // back: at speed 3.5 and dt 0.02 it is 0.105. The last corner is never skipped.
            float reach = MathF.Max(0.05f, speedNow * dt * 1.5f);
            while (agent.CornerIndex < corners.Count - 1 && Flat(corners[agent.CornerIndex] - pos).Length() <= reach) agent.CornerIndex++;
            float remaining = agent.RemainingDistance;
            float stop = MathF.Max(agent.StoppingDistance, 0.05f);
            if (remaining > stop)
            {
                var toCorner = Flat(corners[agent.CornerIndex] - pos);
                float len = toCorner.Length();
                if (len > 1e-5f)
                {
                    dir = toCorner / len;
                    // Brake so as to come to rest at the stopping distance, not beyond it.
                    float brake = MathF.Sqrt(2f * MathF.Max(agent.Acceleration, 0.1f) * (remaining - stop));
                    // From v² = 2ad: with acceleration 12 and 0.24 left before the stop, the cap
                    // is 2.4.
                    targetSpeed = MathF.Min(agent.Speed, brake);
                }
            }
        }

        float speed = agent.Velocity.Length();
        float accel = MathF.Max(agent.Acceleration, 0f) * dt;
        // Only speeding up is limited by acceleration; slowing takes effect at once, since the
        // braking curve already shapes it.
        speed = targetSpeed > speed ? MathF.Min(targetSpeed, speed + accel) : targetSpeed;
        var velocity = dir * speed;
        agent.Velocity = velocity;

        var body = agent.Body;
        bool dynamic = body != null && !body.IsDestroyed && body.IsActiveAndEnabled && !body.IsKinematic;
        if (dynamic) body!.Velocity = velocity;
        else if (speed > 0) node.Position = pos + velocity * dt;

        // An agent with no direction keeps its facing.
        if (dir != Vector3.Zero && agent.AngularSpeed > 0)
        {
            float current = Rotations.YawOf(node.Rotation);
            float target = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
            float delta = DeltaAngle(current, target);
            float step = agent.AngularSpeed * dt;
            float next = current + Math.Clamp(delta, -step, step);
            var q = Rotations.Yaw(next);
            if (dynamic) body!.MoveRotation(q);
            else node.Rotation = q;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>
    /// Signed shortest turn, within -180 to 180: from 350 to 10 the raw -340 becomes 20.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
