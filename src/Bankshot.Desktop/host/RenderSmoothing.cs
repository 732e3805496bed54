using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// Draws moving things between two game ticks. The game steps at 60 ticks a second; a 144 Hz display draws
/// two or three frames per tick, and without this every tank, shell and the camera would stand still for two
/// frames and jump on the third. Before each tick the poses of every moving body and of the camera rig are
/// noted; a frame drawn a fraction of the way to the next tick shows each of them that fraction of the way
/// from its last pose to its current one, and afterwards every pose is put back exactly, so the game never
/// sees the drawn poses. (It shows the world a fraction of a tick late: at most 1/60 s.)
/// </summary>
public sealed class RenderSmoothing
{
    /// <summary>A body that moved farther than this in one tick was placed (a respawn): it is drawn where it is.</summary>
    private const float JumpDistance = 2f;

    private readonly Dictionary<Node, (Vector3 position, Quaternion rotation)> _before = new();
    private readonly List<(Node node, Vector3 localPosition, Quaternion localRotation)> _moved = new();
    private readonly List<Node> _tracked = new();

    /// <summary>Notes the poses of everything that can move, just before a tick runs.</summary>
    public void BeforeTick(Engine engine)
    {
        _before.Clear();
        Collect(engine);
        foreach (var n in _tracked) _before[n] = (n.Position, n.Rotation);
    }

    /// <summary>Moves the noted nodes to their in-between poses for drawing; <see cref="Restore"/> undoes it.</summary>
    public void Apply(Engine engine, float alpha)
    {
        _moved.Clear();
        if (alpha >= 1f || _before.Count == 0) return;
        Collect(engine);
        // Parents before children (a body's children follow it), so each node is placed in its parent's drawn pose.
        foreach (var n in _tracked)
        {
            if (n.IsDestroyed || !_before.TryGetValue(n, out var was)) continue;
            var now = (n.Position, n.Rotation);
            if (Vector3.DistanceSquared(was.position, now.Position) > JumpDistance * JumpDistance) continue;
            _moved.Add((n, n.LocalPosition, n.LocalRotation));
            n.Position = Vector3.Lerp(was.position, now.Position, alpha);
            n.Rotation = Quaternion.Slerp(was.rotation, now.Rotation, alpha);
        }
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

    private void Collect(Engine engine)
    {
        _tracked.Clear();
        var cam = Camera.Main(engine);
        if (cam != null)
        {
            // The rig from the top down: the camera's own place comes from every node above it.
            int start = _tracked.Count;
            for (var n = cam.Node; n != null; n = n.Parent) _tracked.Add(n);
            _tracked.Reverse(start, _tracked.Count - start);
        }
        engine.Physics.CollectMovingNodes(_tracked);
    }
}
