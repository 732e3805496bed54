using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu's background "pictures": three small arena scenes, one per theme (ice, dust, forest), behind the
/// preview tanks. The slideshow's image is the model of what shows: <see cref="MenuBackdrop"/> shows the scene
/// named by its picture and fades it from the sky colour as the image's opacity changes.
/// </summary>
public static class MenuScenery
{
    public static readonly string[] Pictures = ThemeCatalog.All.Select(t => t.Picture).ToArray();

    public static MenuBackdrop Build(Engine engine, Image model, Color sky, Camera? camera)
    {
        var root = engine.CreateNode("Backdrop");
        var backdrop = root.AddComponent<MenuBackdrop>();
        backdrop.model = model;
        backdrop.sky = sky;
        backdrop.camera = camera;
        foreach (var p in Pictures) backdrop.Add(p, BuildSet(engine, root, p), ThemeSky(p));
        return backdrop;
    }

    /// <summary>Each theme's evening sky: dark enough that the gold title and white text read on all of them.</summary>
    private static Color ThemeSky(string picture) => (ThemeCatalog.ByPicture(picture) ?? ThemeCatalog.Pick(scence_type.types.Forest)).Menu.Sky;

    private static Node BuildSet(Engine engine, Node parent, string theme)
    {
        var set = engine.CreateNode("Backdrop_" + theme, parent);
        var look = (ThemeCatalog.ByPicture(theme) ?? ThemeCatalog.Pick(scence_type.types.Forest)).Menu;
        var (ground, wall, accent) = (look.Ground, look.Wall, look.Accent);
        var groundMat = new Material(theme + " ground", ground) { Pattern = "noise" };
        var wallMat = new Material(theme + " wall", wall);
        var accentMat = new Material(theme + " accent", accent) { Pattern = look.AccentPattern };
        var trunkMat = new Material(theme + " trunk", new Color(0.30f, 0.20f, 0.12f));

        Primitives.Part(engine, set, "Ground", MeshShape.Plane, new Vector3(0, -0.02f, 14), new Vector3(90, 1, 50), groundMat);

        // A maze wall line across the back and a few blocks at the sides, like the edge of an arena.
        uint seed = look.Seed;
        for (int i = -9; i <= 9; i++)
        {
            if (Next(ref seed) % 5 == 0) continue; // gaps, as mazes have
            float h = 1.2f + (Next(ref seed) % 3) * 0.35f;
            Primitives.Part(engine, set, "Wall", MeshShape.Box, new Vector3(i * 2.6f, h / 2, 15f), new Vector3(2.6f, h, 1.2f), wallMat);
        }
        for (int k = 0; k < 8; k++)
        {
            float x = (k % 2 == 0 ? -1 : 1) * (9f + (Next(ref seed) % 60) / 10f);
            float z = 3f + (Next(ref seed) % 90) / 10f;
            Primitives.Part(engine, set, "Block", MeshShape.Box, new Vector3(x, 0.6f, z), new Vector3(1.2f, 1.2f, 3.4f), wallMat);
        }

        // Theme pieces scattered behind and beside the stage.
        for (int k = 0; k < 14; k++)
        {
            float x = ((Next(ref seed) % 400) / 10f) - 20f;
            float z = 6f + (Next(ref seed) % 140) / 10f;
            if (MathF.Abs(x) < 3.5f && z < 10f) continue; // keep the centre clear
            float s = 0.7f + (Next(ref seed) % 6) / 10f;
            var p = new Vector3(x, 0, z);
            look.Piece(engine, set, p, s, accentMat, trunkMat);
        }
        return set;
    }

    private static uint Next(ref uint s)
    {
        s = s * 1664525u + 1013904223u;
        return s >> 8;
    }


    /// <summary>A preview tank, made of primitives only (no physics, no driving), with materials of its own.</summary>
    public static Node BuildPreviewTank(Engine engine, string name, Vector3 position, float scale, float yaw)
    {
        var root = engine.CreateNode(name);
        root.Position = position;
        root.LocalScale = new Vector3(scale);
        root.LocalEulerAngles = new Vector3(0, yaw, 0);
        var hull = new Material(name + " hull", Color.White);
        var track = new Material(name + " track", Color.White) { Pattern = "stripes" };
        var metal = new Material(name + " metal", Color.White) { Pattern = "noise" };
        TankModel.BuildBody(engine, root, hull, track, metal);
        var barrels = engine.CreateNode("Barrels", root);
        barrels.LocalPosition = new Vector3(0, TankModel.BarrelHeight, 0);
        TankModel.Barrel(engine, barrels, "Barrel", 0.18f, 0.65f, metal);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>()) r.CastsShadow = true;
        return root;
    }
}
