using Bankshot.Platform;

namespace Bankshot.Game;

// Skeleton so other subsystems can refer to this behaviour; its owner fills it in.
public class ShootImprovedTracer : Behaviour
{

    protected override void Created() {  }
}
