using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class scene_manager : Behaviour
{
    [ClassSlot] public static scene_manager? manager;
    protected override void Created() { manager = this; }
}
