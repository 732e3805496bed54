using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The power-up spawn points of the loaded arena: the direct children of this node, in order. It also keeps
/// the points already used this round, so a point hosts at most one power-up per round, and it drives the
/// spawner's clock once a frame.
/// </summary>
public partial class bonus_spawn : Behaviour
{
    [ClassSlot] public static partial bonus_spawn? spawn { get; set; }

    public List<Node> positions = new();
    /// <summary>Indices into <see cref="positions"/> used this round; the round's end empties it.</summary>
    public List<int> spawned_count = new();

    protected override void Created()
    {
        spawn = this;
        positions.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            positions.Add(child);
            // The markers are for level makers; players never see them.
            var marker = child.GetComponent<MeshRenderer>();
            if (marker != null) marker.Enabled = false;
        }
    }

    /// <summary>Adds a spawn point under <paramref name="parent"/> (levels built from code use this).</summary>
    public static Node AddPoint(Engine engine, Node parent, System.Numerics.Vector3 position, float yaw = 0f)
    {
        var n = engine.CreateNode("bonus point", parent);
        n.Position = position;
        n.EulerAngles = new System.Numerics.Vector3(0, yaw, 0);
        return n;
    }

    protected override void EveryFrame()
    {
        // Only the live instance drives the clock: while one arena is swapped for the next, the outgoing
        // one must not run the clock a second time in the same frame.
        if (spawn != this) return;
        bonus_manager.mngr?.start();
    }
}
