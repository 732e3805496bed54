using System.Numerics;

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
    /// <summary>Some moving wall's cells are owed a drawing at its latest place.</summary>
    private bool _owed;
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
        EnsureCells();
        if (_grid.IsEmpty) return true;
        int i = _grid.IndexOf(point.X, point.Z);
        return i >= 0 && _grid.Walkable(i);
    }

    /// <summary>The free point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> (a cell centre, or the point itself when free).</summary>
    public bool FindNearestWalkable(Vector3 point, float maxDistance, out Vector3 nearest)
    {
        EnsureCells();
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
        EnsureCells();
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
        EnsureCells();
        bool complete = Compute(from, to);
        corners.Clear();
        for (int i = 0; i < _corners.Count; i++) corners.Add(new Vector3(_corners[i].X, from.Y, _corners[i].Y));
        return complete;
    }
}
