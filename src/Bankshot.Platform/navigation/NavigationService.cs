using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Bankshot.Platform;

/// <summary>
/// The navigation grid of the open levels and the agents walking on it. The grid is drawn from the solid
/// colliders that do not move by themselves (walls, the arena's border, moving walls) on
/// <see cref="BlockingLayers"/>, widened by <see cref="AgentRadius"/>. It is rebuilt at the next physics step
/// after such colliders come or go (a level loaded or unloaded) and follows moving walls cell by cell.
/// </summary>
public sealed partial class NavigationService
{
    /// <summary>Largest grid side in cells; a bigger level gets coarser cells rather than a huge grid.</summary>
    private const int MaxSide = 1024;
    /// <summary>How far (in cells) a start or goal inside a wall's margin is moved out to the nearest free cell.</summary>
    private const int SnapCells = 12;
    /// <summary>Physics steps between checks that an agent still sees its next corner (it may have been pushed).</summary>
    private const int CheckEvery = 10;
    /// <summary>Physics steps between new tries for a path that could not reach its goal.</summary>
    private const int RetryEvery = 25;

    private readonly Engine _engine;
    private readonly List<NavAgent> _agents = new();
    private readonly NavGrid _grid = new();
    private readonly PathFinder _finder = new();
    private readonly List<Mover> _movers = new();
    private readonly List<Vector2> _corners = new();
    private int[] _labels = Array.Empty<int>();
    private int _labelVersion = -1;
    private int _builtBlockers = -1;
    private bool _dirty = true;
    private float _cellSize = 0.4f;
    private float _agentRadius = 0.6f;
    private LayerMask _blocking = LayerMask.Of(Layers.Default, Layers.Wall, Layers.BallLimit);

    internal NavigationService(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += (_, _) => _dirty = true;
    }

    /// <summary>Side of a grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value >= 0.05f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Cell size must be at least 0.05 units.");
            _cellSize = value;
            _dirty = true;
        }
    }

    /// <summary>How far an agent's centre keeps from walls: the grid is widened by it.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Agent radius must be zero or more.");
            _agentRadius = value;
            _dirty = true;
        }
    }

    /// <summary>Layers whose solid, non-dynamic colliders block the way.</summary>
    public LayerMask BlockingLayers
    {
        get => _blocking;
        set
        {
            _blocking = value;
            _dirty = true;
        }
    }

    /// <summary>Cells across and along the grid (0 before any wall exists).</summary>
    public int GridWidth { get { EnsureGrid(); return _grid.Width; } }
    public int GridHeight { get { EnsureGrid(); return _grid.Height; } }
    /// <summary>Changes whenever any cell changes.</summary>
    public int GridVersion { get { EnsureGrid(); return _grid.Version; } }
    /// <summary>Cells the last path search expanded (for the bench).</summary>
    internal int LastExpanded => _finder.LastExpanded;

    /// <summary>How many full rebuilds the grid has had (moving walls update it without one).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Draws the grid again now (it also happens by itself when walls come or go).</summary>
    public void Rebuild()
    {
        _dirty = true;
        EnsureGrid();
    }

    public bool IsWalkable(Vector3 point)
    {
        EnsureGrid();
        if (_grid.IsEmpty) return true;
        int i = _grid.IndexOf(point.X, point.Z);
        return i >= 0 && _grid.Walkable(i);
    }

    /// <summary>The free point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> (a cell centre, or the point itself when free).</summary>
    public bool FindNearestWalkable(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        EnsureGrid();
        nearest = point;
        if (_grid.IsEmpty) return true;
        int i = _grid.IndexOf(point.X, point.Z);
        if (i >= 0 && _grid.Walkable(i)) return true;
        int cells = (int)MathF.Ceiling(MathF.Max(0, maxDistance) / _grid.CellSize) + 1;
        int found = _grid.NearestWalkable(new Vector2(point.X, point.Z), cells);
        if (found < 0) return false;
        var c = _grid.Centre(found);
        if (Vector2.Distance(c, new Vector2(point.X, point.Z)) > maxDistance + _grid.CellSize * 0.75f) return false;
        nearest = new Vector3(c.X, point.Y, c.Y);
        return true;
    }

    /// <summary>Whether an agent could walk from one point to the other (points a little inside a wall's margin count from the nearest free cell).</summary>
    public bool IsReachable(Vector3 from, Vector3 to)
    {
        EnsureGrid();
        if (_grid.IsEmpty) return true;
        int a = SnapCell(new Vector2(from.X, from.Z));
        int b = SnapCell(new Vector2(to.X, to.Z));
        if (a < 0 || b < 0) return false;
        EnsureLabels();
        return _labels[a] == _labels[b];
    }

    /// <summary>
    /// The corners of a path from <paramref name="from"/> to <paramref name="to"/> (at <paramref name="from"/>'s
    /// height), the last being the goal; returns false when the goal cannot be reached (the path then ends as
    /// near to it as possible, or is empty when the start is walled in).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        EnsureGrid();
        bool complete = Compute(from, to);
        corners.Clear();
        for (int i = 0; i < _corners.Count; i++) corners.Add(new Vector3(_corners[i].X, from.Y, _corners[i].Y));
        return complete;
    }

    // ================================================================ agents

    internal void Register(NavAgent agent)
    {
        if (agent.Registered) return;
        agent.Registered = true;
        agent.Body = agent.Node.GetComponent<Rigidbody>();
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
        if (body != null && !body.IsDestroyed && body.IsActiveAndEnabled && !body.IsKinematic) body.Velocity = Vector3.Zero;
    }

    /// <summary>Plans the agent's path now.</summary>
    internal void Plan(NavAgent agent)
    {
        EnsureGrid();
        var from = agent.Node.Position;
        bool complete = Compute(from, agent.Destination);
        agent.Corners.Clear();
        agent.Tail.Clear();
        agent.CornerIndex = 0;
        for (int i = 0; i < _corners.Count; i++)
        {
            agent.Corners.Add(new Vector3(_corners[i].X, from.Y, _corners[i].Y));
            agent.Tail.Add(0);
        }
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
            agent.GridVersion = _grid.Version;
            if (!PathClear(agent)) { Plan(agent); return; }
        }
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
        agent.PinnedRemaining = float.NaN;
        var node = agent.Node;
        var pos = node.Position;
        var corners = agent.Corners;
        Vector3 dir = Vector3.Zero;
        float targetSpeed = 0f;
        if (!agent.IsStopped && corners.Count > 0)
        {
            float speedNow = agent.Velocity.Length();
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
                    targetSpeed = MathF.Min(agent.Speed, brake);
                }
            }
        }

        float speed = agent.Velocity.Length();
        float accel = MathF.Max(agent.Acceleration, 0f) * dt;
        speed = targetSpeed > speed ? MathF.Min(targetSpeed, speed + accel) : targetSpeed;
        var velocity = dir * speed;
        agent.Velocity = velocity;

        var body = agent.Body;
        bool dynamic = body != null && !body.IsDestroyed && body.IsActiveAndEnabled && !body.IsKinematic;
        if (dynamic) body!.Velocity = velocity;
        else if (speed > 0) node.Position = pos + velocity * dt;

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

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    // ================================================================ the grid

    private bool Compute(Vector3 from3, Vector3 to3)
    {
        _corners.Clear();
        var from = new Vector2(from3.X, from3.Z);
        var to = new Vector2(to3.X, to3.Z);
        if (_grid.IsEmpty)
        {
            _corners.Add(to);
            return true;
        }
        int start = SnapCell(from);
        if (start < 0) return false;
        int goal = _grid.IndexOf(to.X, to.Y);
        var goalPoint = to;
        bool goalFree = goal >= 0 && _grid.Walkable(goal);
        if (!goalFree)
        {
            goal = _grid.NearestWalkable(to, SnapCells);
            if (goal < 0)
            {
                // Nowhere near the goal is free: head for the free cell nearest to it that the search reaches.
                goal = start;
            }
            goalPoint = _grid.Centre(goal);
        }
        bool complete;
        if (start == goal)
        {
            _corners.Add(goalPoint);
            complete = true;
        }
        else complete = _finder.FindPath(_grid, start, goal, from, goalPoint, _corners);
        // A goal just inside a wall's margin counts as reached from the nearest free cell.
        if (!goalFree && Vector2.Distance(goalPoint, to) > _agentRadius + _grid.CellSize) complete = false;
        return complete;
    }

    private int SnapCell(Vector2 p)
    {
        int i = _grid.IndexOf(p.X, p.Y);
        if (i >= 0 && _grid.Walkable(i)) return i;
        return _grid.NearestWalkable(p, SnapCells);
    }

    private sealed class Mover
    {
        public Mover(BodyRecord record) => Record = record;
        public readonly BodyRecord Record;
        public readonly List<int> Cells = new();
        public nkast.Aether.Physics2D.Common.Vector2 Position;
        public float Angle;
    }

    private bool IsBlocker(ColliderRecord cr, BodyRecord owner) =>
        !cr.IsTrigger && owner.Kind != BodyKind.Dynamic && _blocking.Contains(cr.Layer);

    private void EnsureGrid()
    {
        var physics = _engine.Physics;
        if (!_dirty && _builtBlockers == physics.BlockerVersion)
        {
            UpdateMovers();
            return;
        }
        _dirty = false;
        _builtBlockers = physics.BlockerVersion;
        Rebuilds++;

        // Bounds of everything that blocks, widened by the agent radius and a cell.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        _movers.Clear();
        var statics = physics.StaticBodies;
        for (int b = 0; b < statics.Count; b++) Bounds(statics[b], ref minX, ref minZ, ref maxX, ref maxZ);
        var active = physics.ActiveBodies;
        for (int b = 0; b < active.Count; b++)
        {
            var rec = active[b];
            if (rec.Kind != BodyKind.Kinematic) continue;
            if (Bounds(rec, ref minX, ref minZ, ref maxX, ref maxZ)) _movers.Add(new Mover(rec));
        }
        if (minX > maxX)
        {
            _grid.Reset(0, 0, 0, 0, _cellSize);
            return;
        }
        float margin = _agentRadius + _cellSize;
        minX -= margin; minZ -= margin; maxX += margin; maxZ += margin;
        float cell = MathF.Max(_cellSize, MathF.Max(maxX - minX, maxZ - minZ) / MaxSide);
        int w = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cell));
        int h = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cell));
        _grid.Reset(minX, minZ, w, h, cell);

        for (int b = 0; b < statics.Count; b++)
        {
            var rec = statics[b];
            for (int c = 0; c < rec.Colliders.Count; c++)
            {
                var cr = rec.Colliders[c];
                if (!IsBlocker(cr, rec)) continue;
                for (int f = 0; f < cr.FixtureCount; f++) _grid.Rasterise(cr.Fixtures[f]!, _agentRadius, null, 0);
            }
        }
        for (int m = 0; m < _movers.Count; m++) Draw(_movers[m]);
    }

    private bool Bounds(BodyRecord rec, ref float minX, ref float minZ, ref float maxX, ref float maxZ)
    {
        bool any = false;
        for (int c = 0; c < rec.Colliders.Count; c++)
        {
            var cr = rec.Colliders[c];
            if (!IsBlocker(cr, rec)) continue;
            for (int f = 0; f < cr.FixtureCount; f++)
            {
                ShapeGeometry.Bounds(cr.Fixtures[f]!, out var box);
                minX = MathF.Min(minX, box.LowerBound.X);
                minZ = MathF.Min(minZ, box.LowerBound.Y);
                maxX = MathF.Max(maxX, box.UpperBound.X);
                maxZ = MathF.Max(maxZ, box.UpperBound.Y);
                any = true;
            }
        }
        return any;
    }

    private void Draw(Mover m)
    {
        var rec = m.Record;
        m.Position = rec.Body.Position;
        m.Angle = rec.Body.Rotation;
        for (int c = 0; c < rec.Colliders.Count; c++)
        {
            var cr = rec.Colliders[c];
            if (!IsBlocker(cr, rec)) continue;
            for (int f = 0; f < cr.FixtureCount; f++) _grid.Rasterise(cr.Fixtures[f]!, _agentRadius, m.Cells, +1);
        }
    }

    /// <summary>Moving walls that went a quarter of a cell or more are drawn again where they are now.</summary>
    private void UpdateMovers()
    {
        bool changed = false;
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            var body = m.Record.Body;
            var d = body.Position - m.Position;
            if (d.LengthSquared() < _grid.CellSize * _grid.CellSize * 0.0625f && MathF.Abs(body.Rotation - m.Angle) < 0.01f) continue;
            for (int c = 0; c < m.Cells.Count; c++) _grid.Release(m.Cells[c]);
            m.Cells.Clear();
            Draw(m);
            changed = true;
        }
        if (changed) _grid.Version++;
    }

    /// <summary>Connected areas of free cells, numbered, for reachability questions.</summary>
    private void EnsureLabels()
    {
        if (_labelVersion == _grid.Version && _labels.Length >= _grid.Count) return;
        _labelVersion = _grid.Version;
        int n = _grid.Count, w = _grid.Width;
        if (_labels.Length < n) _labels = new int[n];
        Array.Clear(_labels, 0, n);
        var stack = new Stack<int>();
        int label = 0;
        for (int s = 0; s < n; s++)
        {
            if (_labels[s] != 0 || !_grid.Walkable(s)) continue;
            label++;
            _labels[s] = label;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                int cx = cur % w, cz = cur / w;
                for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!_grid.Walkable(nx, nz)) continue;
                    if (dx != 0 && dz != 0 && (!_grid.Walkable(cx + dx, cz) || !_grid.Walkable(cx, cz + dz))) continue;
                    int ni = nz * w + nx;
                    if (_labels[ni] != 0) continue;
                    _labels[ni] = label;
                    stack.Push(ni);
                }
            }
        }
    }
}
