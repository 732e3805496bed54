using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class random_spawn : Behaviour
{
    [ClassSlot] public static random_spawn? rnd;
    protected override void Created() { rnd = this; }
}
