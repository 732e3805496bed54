using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Changes scene through the scene's fade changer when it has one (its <c>FadeToLevel</c>), else loads the
/// scene straight away, so a menu or pause button always leads somewhere.
/// </summary>
public static class SceneFade
{
    public static void To(Engine engine, Component? load, string scene)
    {
        if (load != null && !load.IsDestroyed && load.GetType().GetMethod("FadeToLevel", [typeof(string)]) is { } fade)
        {
            fade.Invoke(load, [scene]);
            return;
        }
        if (SceneManager.IsRegistered(scene)) engine.Scenes.Load(scene);
        else engine.Log.Error($"No scene named '{scene}' to open.");
    }
}
