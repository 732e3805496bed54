using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class scence_type : Behaviour
{
    [ClassSlot] public static scence_type? theme;
    protected override void Created() { theme = this; }
}
