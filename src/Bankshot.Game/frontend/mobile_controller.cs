using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class mobile_controller : Behaviour
{
    [ClassSlot] public static mobile_controller? mc;
    protected override void Created() { mc = this; }
}
