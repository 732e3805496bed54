using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Tests.Support;

/// <summary>
/// A maze from a text map, one character per square of <see cref="Cell"/> units: '#' wall, anything else floor.
/// Row 0 is at the largest z so the map reads as seen from above. Letters mark places to find again.
/// </summary>
internal sealed class Maze
{
    public const float Cell = 2f;
    private readonly string[] _rows;

    public Maze(Engine engine, params string[] rows)
    {
        _rows = rows;
        for (int r = 0; r < rows.Length; r++)
        {
            // One wall per run of '#' along a row keeps the body count low.
            for (int c = 0; c < rows[r].Length; c++)
            {
                if (rows[r][c] != '#') continue;
                int end = c;
                while (end + 1 < rows[r].Length && rows[r][end + 1] == '#') end++;
                var a = At(r, c);
                var b = At(r, end);
                var n = engine.CreateNode($"wall {r},{c}");
                n.Layer = Layers.Wall;
                n.Position = new Vector3((a.X + b.X) / 2, 0.5f, a.Z);
                n.LocalScale = new Vector3((end - c + 1) * Cell, 1, Cell);
                n.AddComponent<BoxCollider>();
                c = end;
            }
        }
    }

    public Vector3 At(int row, int col) => new(col * Cell, 0, (_rows.Length - 1 - row) * Cell);

    public Vector3 Find(char mark)
    {
        for (int r = 0; r < _rows.Length; r++)
        {
            int c = _rows[r].IndexOf(mark);
            if (c >= 0) return At(r, c);
        }
        throw new ArgumentException($"No '{mark}' in the maze.");
    }

    /// <summary>A tank-like walker: a dynamic round body driven by a navigation agent.</summary>
    public static (Node node, NavAgent agent) Walker(Engine engine, Vector3 at, float speed = 4f)
    {
        var n = engine.CreateNode("walker");
        n.Layer = Layers.Players;
        n.Position = at;
        n.AddComponent<Rigidbody>(b => b.Drag = 4f);
        n.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        var agent = n.AddComponent<NavAgent>(a => { a.Speed = speed; a.StoppingDistance = 0.5f; });
        return (n, agent);
    }
}
