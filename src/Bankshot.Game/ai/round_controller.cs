using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class round_controller : Behaviour
{
    [ClassSlot] public static round_controller? rc;
    protected override void Created() { rc = this; }
}
