using System.Collections;
using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// "PowerupShowcase": an arena with both tanks, a power-up of every kind on the arena's points, and the four
/// special shots fired on a fixed script (shrapnel at 0.5 s bursting 0.7 s later, a missile at 2.5 s, the laser at 4.5 s, a big
/// shell at 6 s; a tank that is hit gets straight back up), so each can be looked at in a screenshot taken after a chosen number of frames.
/// </summary>
public static class PowerupShowcase
{
    public const string SceneName = "PowerupShowcase";

    public static void Register() => SceneManager.Register(SceneName, Build);

    public static void Build(Engine engine)
    {
        // A closer view than the level's own preview, so the shots read in a screenshot.
        var cam = engine.CreateNode("Main Camera");
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.Background = new Color(0.55f, 0.62f, 0.7f); });
        ArenaContent.BuildLevel(engine, 3);
        GameManager.bullet_parent = engine.CreateNode("bullet_parent");
        engine.CreateNode("PowerupShowcase").AddComponent<powerup_showcase_script>();
    }
}
