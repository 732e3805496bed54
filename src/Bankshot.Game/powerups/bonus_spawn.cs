using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class bonus_spawn : Behaviour
{
    [ClassSlot] public static bonus_spawn? spawn;
    protected override void Created() { spawn = this; }
}
