using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The patrol loop of an arena level: the direct children of this node, in child order, are the points an
/// AI tank drives round. Their markers are editor aids and are hidden in play.
/// </summary>
public partial class WaypointList : Behaviour
{
    [ClassSlot] public static partial WaypointList? wp_list { get; set; }

    /// <summary>The waypoints in child order. Handed by reference to the AI tanks; the round end empties it.</summary>
    public List<Node> waypoint_list = new();

    protected override void Created()
    {
        wp_list = this;
        var node = Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            waypoint_list.Add(child);
            var renderer = child.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Enabled = false;
        }
    }
}
