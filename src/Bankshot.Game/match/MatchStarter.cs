using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Starts the match in a scene that has no arena loader of its own: before its first frame (after the match
/// controller has set itself up) it asks the controller to spawn the tanks and begin the rounds, exactly
/// as an arena loader would.
/// </summary>
public class MatchStarter : Behaviour
{
    protected override void BeforeFirstFrame()
    {
        GameManager.manager?.start_spawn();
    }
}
