using System.Numerics;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Transform = nkast.Aether.Physics2D.Common.Transform;

namespace Bankshot.Platform;

/// <summary>Grid building: the blocking colliders drawn into cells, moving walls followed cell by cell, path searches.</summary>
public sealed partial class NavigationService
{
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
        public Vector2 Position;
        public float Angle;
        /// <summary>Where the body stood when the wall last went far enough to be drawn again.</summary>
        public Transform Pose;
        /// <summary>Its shapes that blocked the way then (a layer may change before the cells are drawn).</summary>
        public readonly List<Fixture> Shapes = new();
        /// <summary>The cells still show an older place than <see cref="Pose"/>: drawn when the grid is next read.</summary>
        public bool Owed;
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
                for (int f = 0; f < cr.FixtureCount; f++)
                {
                    var fixture = cr.Fixtures[f]!;
                    fixture.Body.GetTransform(out var xf);
                    _grid.Rasterise(fixture, ref xf, _agentRadius, null, 0);
                }
            }
        }
        _owed = false;
        for (int m = 0; m < _movers.Count; m++)
        {
            var mover = _movers[m];
            Place(mover);
            Draw(mover);
        }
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
                cr.PlaneBounds(f, out var lo, out var hi);
                minX = MathF.Min(minX, lo.X);
                minZ = MathF.Min(minZ, lo.Y);
                maxX = MathF.Max(maxX, hi.X);
                maxZ = MathF.Max(maxZ, hi.Y);
                any = true;
            }
        }
        return any;
    }

    private void Place(Mover m)
    {
        var rec = m.Record;
        m.Position = rec.PlanePosition;
        m.Angle = rec.PlaneRotation;
        rec.Body.GetTransform(out m.Pose);
        m.Shapes.Clear();
        for (int c = 0; c < rec.Colliders.Count; c++)
        {
            var cr = rec.Colliders[c];
            if (!IsBlocker(cr, rec)) continue;
            for (int f = 0; f < cr.FixtureCount; f++) m.Shapes.Add(cr.Fixtures[f]!);
        }
    }

    private void Draw(Mover m)
    {
        for (int i = 0; i < m.Shapes.Count; i++) _grid.Rasterise(m.Shapes[i], ref m.Pose, _agentRadius, m.Cells, +1);
        m.Owed = false;
    }

    /// <summary>
    /// Moving walls that went a quarter of a cell or more take their new place; their cells follow when the
    /// grid is next read (<see cref="DrawOwed"/>), so a wall sliding through ticks nobody plans in costs
    /// nothing, and the cells read are the same as if they had been drawn at once.
    /// </summary>
    private void UpdateMovers()
    {
        bool changed = false;
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            var d = m.Record.PlanePosition - m.Position;
            if (d.LengthSquared() < _grid.CellSize * _grid.CellSize * 0.0625f && MathF.Abs(m.Record.PlaneRotation - m.Angle) < 0.01f) continue;
            Place(m);
            m.Owed = true;
            changed = true;
        }
        if (!changed) return;
        _owed = true;
        _grid.Version++;
    }

    /// <summary>Moving walls owed a drawing leave their old cells and cover the ones of their latest place.</summary>
    private void DrawOwed()
    {
        if (!_owed) return;
        _owed = false;
        for (int i = 0; i < _movers.Count; i++)
        {
            var m = _movers[i];
            if (!m.Owed) continue;
            for (int c = 0; c < m.Cells.Count; c++) _grid.Release(m.Cells[c]);
            m.Cells.Clear();
            Draw(m);
        }
    }

    /// <summary>The grid up to date and every cell in it drawn: what a read of the cells needs.</summary>
    private void EnsureCells()
    {
        EnsureGrid();
        DrawOwed();
    }
}
