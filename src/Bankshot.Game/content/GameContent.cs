using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Registers every scene of the game with the scene registry. Safe to call more than once.</summary>
public static class GameContent
{
    private static bool _done;
    private static readonly object Gate = new();

    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "Boot";

    public static void RegisterScenes()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            SceneManager.Register("Boot", BuildBoot);
        }
    }

    // Until the menu exists the boot scene is an empty stage with a camera.
    private static void BuildBoot(Engine engine)
    {
        var cam = engine.CreateNode("Main Camera");
        cam.Position = new System.Numerics.Vector3(0, 20, -14);
        cam.EulerAngles = new System.Numerics.Vector3(55, 0, 0);
        cam.AddComponent<Camera>();
    }
}
