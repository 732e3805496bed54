using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Changes scene through the scene's fade changer when it has one, else loads the scene straight away, so a
/// menu or pause button always leads somewhere.
/// </summary>
public static class SceneFade
{
    public static void To(Engine engine, LevelChanger? load, string scene)
    {
        if (load != null && !load.IsDestroyed && load.Node.ActiveInHierarchy)
        {
            load.FadeToLevel(scene);
            return;
        }
        if (SceneManager.IsRegistered(scene)) engine.Scenes.Load(scene);
        else engine.Log.Error($"No scene named '{scene}' to open.");
    }
}
