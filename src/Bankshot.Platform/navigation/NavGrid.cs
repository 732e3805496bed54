using System.Numerics;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Bankshot.Platform;

/// <summary>
/// Walkable cells over the level's floor. A cell is blocked when its centre lies closer than the agent
/// radius to a wall, so an agent's centre may go wherever a cell is free. Fixed walls are drawn once per
/// rebuild; moving walls keep counts of their own that follow them.
/// </summary>
internal sealed class NavGrid
{
    public float CellSize = 0.4f;
    public float OriginX, OriginZ;
    public int Width, Height;
    public bool[] StaticBlocked = Array.Empty<bool>();
    public ushort[] MoverBlocked = Array.Empty<ushort>();
    /// <summary>1 where a cell is free (neither a wall nor a moving wall covers it), kept for the path search's inner loop.</summary>
    public byte[] Free = Array.Empty<byte>();
    /// <summary>Bumped on every change of any cell.</summary>
    public int Version;

    public int Count => Width * Height;
    public bool IsEmpty => Width == 0 || Height == 0;

    public void Reset(float originX, float originZ, int width, int height, float cellSize)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Height = height;
        CellSize = cellSize;
        int n = width * height;
        if (StaticBlocked.Length < n)
        {
            StaticBlocked = new bool[n];
            MoverBlocked = new ushort[n];
            Free = new byte[n];
        }
        else
        {
            Array.Clear(StaticBlocked, 0, n);
            Array.Clear(MoverBlocked, 0, n);
        }
        Array.Fill(Free, (byte)1, 0, n);
        Version++;
    }

    public bool Walkable(int index) => Free[index] != 0;

    /// <summary>A moving wall left the cell (its count dropped by one).</summary>
    public void Release(int index)
    {
        int left = --MoverBlocked[index];
        if (left == 0 && !StaticBlocked[index]) Free[index] = 1;
    }

    public bool Walkable(int cx, int cz) => cx >= 0 && cz >= 0 && cx < Width && cz < Height && Walkable(cz * Width + cx);

    public bool InGrid(int cx, int cz) => cx >= 0 && cz >= 0 && cx < Width && cz < Height;

    public void CellOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - OriginX) / CellSize);
        cz = (int)MathF.Floor((z - OriginZ) / CellSize);
    }

    public int IndexOf(float x, float z)
    {
        CellOf(x, z, out int cx, out int cz);
        return InGrid(cx, cz) ? cz * Width + cx : -1;
    }

    public Vector2 Centre(int index) => Centre(index % Width, index / Width);

    public Vector2 Centre(int cx, int cz) => new(OriginX + (cx + 0.5f) * CellSize, OriginZ + (cz + 0.5f) * CellSize);

    /// <summary>Cells whose centre lies within <paramref name="radius"/> of the fixture's shape placed at <paramref name="xf"/>: marked blocked, or their mover count changed by <paramref name="delta"/>.</summary>
    public void Rasterise(Fixture fixture, ref Transform xf, float radius, List<int>? moverCells, int delta)
    {
        var shape = fixture.Shape;
        shape.ComputeAABB(out var box, ref xf, 0);
        CellOf(box.LowerBound.X - radius, box.LowerBound.Y - radius, out int x0, out int z0);
        CellOf(box.UpperBound.X + radius, box.UpperBound.Y + radius, out int x1, out int z1);
        x0 = Math.Max(x0, 0);
        z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1);
        z1 = Math.Min(z1, Height - 1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var c = Centre(x, z);
            if (ShapeGeometry.Distance(shape, ref xf, new AVector2(c.X, c.Y)) >= radius) continue;
            int i = z * Width + x;
            Free[i] = 0;
            if (moverCells == null) StaticBlocked[i] = true;
            else
            {
                MoverBlocked[i] = (ushort)(MoverBlocked[i] + delta);
                moverCells.Add(i);
            }
        }
    }

    /// <summary>Whether an agent can walk straight from a to b: every cell the segment crosses is free.</summary>
    public bool LineOfSight(Vector2 a, Vector2 b)
    {
        if (IsEmpty) return true;
        float ax = (a.X - OriginX) / CellSize, az = (a.Y - OriginZ) / CellSize;
        float bx = (b.X - OriginX) / CellSize, bz = (b.Y - OriginZ) / CellSize;
        int cx = (int)MathF.Floor(ax), cz = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        if (!Walkable(cx, cz)) return false;
        float dx = bx - ax, dz = bz - az;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        int sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (cx + 1 - ax) * tdx : sx < 0 ? (ax - cx) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (cz + 1 - az) * tdz : sz < 0 ? (az - cz) * tdz : float.PositiveInfinity;
        int guard = Width + Height + 4;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both side cells must be free too, or the agent would clip the wall.
                if (!Walkable(cx + sx, cz) || !Walkable(cx, cz + sz)) return false;
                cx += sx;
                cz += sz;
                tx += tdx;
                tz += tdz;
            }
            else if (tx < tz)
            {
                cx += sx;
                tx += tdx;
            }
            else
            {
                cz += sz;
                tz += tdz;
            }
            if (!Walkable(cx, cz)) return false;
        }
        return true;
    }

    /// <summary>The free cell nearest to a point, searched in growing rings up to <paramref name="maxCells"/> away; -1 if none.</summary>
    public int NearestWalkable(Vector2 p, int maxCells)
    {
        if (IsEmpty) return -1;
        CellOf(p.X, p.Y, out int px, out int pz);
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r <= maxCells; r++)
        {
            // Cells in ring r are at least (r - 1) cells away: stop once that beats the best found.
            if (best >= 0 && (r - 1) * CellSize > MathF.Sqrt(bestD)) break;
            for (int z = pz - r; z <= pz + r; z++)
            for (int x = px - r; x <= px + r; x++)
            {
                if (Math.Max(Math.Abs(x - px), Math.Abs(z - pz)) != r) continue;
                if (!Walkable(x, z)) continue;
                float d = Vector2.DistanceSquared(Centre(x, z), p);
                int i = z * Width + x;
                if (d < bestD || (d == bestD && i < best))
                {
                    bestD = d;
                    best = i;
                }
            }
        }
        return best;
    }
}
