using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>The menu scene "MobilMenu" and the pause controls of the match scenes.</summary>
public static class MenuContent
{
    public static void BuildMenu(Engine engine)
    {
        var cam = engine.CreateNode("Main Camera");
        cam.AddComponent<Camera>();
    }

    /// <summary>Adds the pause button and panel to a match scene's screen canvas.</summary>
    public static void AddPauseControls(Engine engine, Node screenCanvas) { }
}
