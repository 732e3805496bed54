using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Arena scenes and pieces: the boot scene, the ten levels, the arena loader and the camera rig.</summary>
public static class ArenaContent
{
    /// <summary>The start scene: forwards to the menu.</summary>
    public static void BuildBoot(Engine engine)
    {
        var cam = engine.CreateNode("Main Camera");
        cam.Position = new System.Numerics.Vector3(0, 20, -14);
        cam.EulerAngles = new System.Numerics.Vector3(55, 0, 0);
        cam.AddComponent<Camera>();
    }

    /// <summary>Builds the arena level "Level{number}" into the scene being loaded.</summary>
    public static void BuildLevel(Engine engine, int number)
    {
    }

    /// <summary>Adds the arena loader (draws and loads a level per round) under <paramref name="parent"/> of a match scene.</summary>
    public static Node? AddArenaLoader(Engine engine, Node parent, bool onePlayer) => null;

    /// <summary>Builds the match camera rig (with the main camera) under <paramref name="parent"/>.</summary>
    public static Node BuildCameraRig(Engine engine, Node? parent)
    {
        var cam = engine.CreateNode("Main Camera", parent);
        cam.Position = new System.Numerics.Vector3(0, 26, -18);
        cam.EulerAngles = new System.Numerics.Vector3(55, 0, 0);
        cam.AddComponent<Camera>();
        return cam;
    }
}
