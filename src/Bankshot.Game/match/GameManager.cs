using Bankshot.Platform;

namespace Complete;

// Skeleton so other subsystems can refer to the match controller; the match owner fills it in.
public class GameManager : Behaviour
{
    [ClassSlot] public static GameManager? manager;
    [ClassSlot] public static Node? bullet_parent;

    protected override void Created() { manager = this; }
}
