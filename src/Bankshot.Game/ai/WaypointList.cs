using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class WaypointList : Behaviour
{
    [ClassSlot] public static WaypointList? wp_list;
    protected override void Created() { wp_list = this; }
}
