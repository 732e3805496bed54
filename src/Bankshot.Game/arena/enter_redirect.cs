using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Sits in the start scene and opens the menu at once, without a fade.</summary>
public class enter_redirect : Behaviour
{
    protected override void BeforeFirstFrame() => Engine.Scenes.Load("MobilMenu");
}
