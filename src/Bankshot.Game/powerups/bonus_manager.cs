using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class bonus_manager : Behaviour
{
    [ClassSlot] public static bonus_manager? mngr;
    protected override void Created() { mngr = this; }
}
