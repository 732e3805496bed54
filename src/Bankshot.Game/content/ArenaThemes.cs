using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// The three arena themes: their nine materials, shell sounds, trail colours and the decorations each one
/// builds from primitives. Grounds are kept much lighter (Ice, Dust) or much darker (Forest) than every tank
/// colour, so a tank always stands out from the floor.
/// </summary>
public static partial class ArenaThemes
{
    /// <summary>The colours of one theme.</summary>
    public sealed record Look(Color Ground, Color Wall, Color Border, Color Apron, Color Trail, string GroundPattern, string WallPattern);

    public static readonly Look Ice = new(
        Ground: Color.FromHex(0xEAF4FB),   // packed snow with a blue tint
        Wall: Color.FromHex(0x7FB8E6),     // clear glacier ice
        Border: Color.FromHex(0x3F6E9E),   // deep blue ice rim
        Apron: Color.FromHex(0xD6E7F3),    // snowfield beyond the rim
        Trail: new Color(0.30f, 0.62f, 1.00f),
        GroundPattern: "noise", WallPattern: "");

    public static readonly Look Dust = new(
        Ground: Color.FromHex(0xF8EBCB),   // pale bleached sand
        Wall: Color.FromHex(0xD09440),     // ochre sandstone
        Border: Color.FromHex(0x94532A),   // burnt sienna rim
        Apron: Color.FromHex(0xE7CD97),    // dunes beyond the rim
        Trail: new Color(0.86f, 0.42f, 0.12f),
        GroundPattern: "noise", WallPattern: "stripes");

    public static readonly Look Forest = new(
        Ground: Color.FromHex(0x1F3A1F),   // dark moss
        Wall: Color.FromHex(0x5E9E3E),     // clipped hedge
        Border: Color.FromHex(0x6E4526),   // bark-brown log rim
        Apron: Color.FromHex(0x294A24),    // forest floor beyond the rim
        Trail: new Color(0.78f, 1.00f, 0.45f),
        GroundPattern: "noise", WallPattern: "");

    public static Look Of(types t) => ThemeCatalog.Pick(t).Look;

    /// <summary>
    /// The trail material of one game, which the theme selector colours per theme. No shell draws with it: a
    /// shell's trail is particles, tinted with the theme's trail colour as the shell is made.
    /// </summary>
    public static Material ShellTrail(Engine engine) => engine.Owned<ShellTrailMaterial>().Material;

    private sealed class ShellTrailMaterial
    {
        public readonly Material Material = new("shell_trail", Ice.Trail) { Unlit = true };
    }

    /// <summary>Width and depth of the ground beyond the arena, in world units.</summary>
    public const float ApronSize = 1200f;

    public static Material GroundMaterial(types t) => new(t + " ground", Of(t).Ground) { Pattern = Of(t).GroundPattern };
    public static Material WallMaterial(types t) => new(t + " wall", Of(t).Wall) { Pattern = Of(t).WallPattern, Emission = ThemeCatalog.Pick(t).WallEmission };
    public static Material BorderMaterial(types t) => new(t + " border", Of(t).Border) { Pattern = ThemeCatalog.Pick(t).BorderPattern };

    /// <summary>The sound a shell makes when it bursts, per theme.</summary>
    public static AudioClip ShellClip(types t) => ThemeCatalog.Pick(t).ShellClip();

    // Ice: a bright glassy crack with a high ringing tail.
    internal static AudioClip IceShellClip() => Synth.Get("shell_ice", () => Synth.Mix(
        Synth.Noise(0.35f, Synth.Pluck(0.12f), brightness: 0.9f, volume: 0.45f, seed: 11),
        Synth.Tone(0.6f, tt => 1900f - 500f * tt, Synth.Pluck(0.35f), Synth.Wave.Sine, 0.25f),
        Synth.Tone(0.6f, tt => 2850f - 700f * tt, Synth.Pluck(0.22f), Synth.Wave.Triangle, 0.12f)));

    // Dust: a dull, dry puff with a low thump.
    internal static AudioClip DustShellClip() => Synth.Get("shell_dust", () => Synth.Mix(
        Synth.Noise(0.5f, Synth.Pluck(0.3f, 0.01f), brightness: 0.18f, volume: 0.7f, seed: 23),
        Synth.Tone(0.35f, tt => 110f - 60f * tt, Synth.Pluck(0.2f), Synth.Wave.Sine, 0.45f)));

    // Forest: a woody knock that snaps through leaves.
    internal static AudioClip ForestShellClip() => Synth.Get("shell_forest", () => Synth.Mix(
        Synth.Tone(0.3f, tt => 320f - 140f * tt, Synth.Pluck(0.1f), Synth.Wave.Triangle, 0.5f),
        Synth.Tone(0.3f, tt => 190f, Synth.Pluck(0.16f), Synth.Wave.Sine, 0.3f),
        Synth.Noise(0.25f, Synth.Pluck(0.06f), brightness: 0.55f, volume: 0.35f, seed: 37)));

    // ------------------------------------------------------------------ decorations

    /// <summary>Fills a theme's group: the ground beyond the rim, big pieces around the arena and small ones on the map's spots.</summary>
    public static void Decorate(Engine engine, Node group, types t, LevelMap map, int seed)
    {
        var rng = new System.Random(seed * 7919 + (int)t * 104729);
        var theme = ThemeCatalog.Pick(t);
        var look = theme.Look;
        var apron = new Material(t + " apron", look.Apron) { Pattern = "noise" };
        // Each theme brings its own sun: cool over the ice, warm over the sand, soft under the trees. Ambient
        // plus the sun on a level floor comes to about 1, so the grounds show their true colours.
        var sun = engine.CreateNode("Sun", group);
        sun.EulerAngles = new Vector3(50f, 235f, 0f); // from the upper left of the screen, as the camera looks along −x
        sun.AddComponent<DirectionalLight>(l =>
        {
            (l.Color, l.Intensity, l.Ambient) = (theme.Sun.Color, theme.Sun.Intensity, theme.Sun.Ambient);
        });
        // The ground beyond the rim, a little below the arena's floor so the tiles sit on it cleanly. It reaches
        // far past anything a view takes in (a tall window's camera backs off a long way), so no picture ever
        // shows the world's edge.
        Prim(engine, group, "apron", MeshShape.Box, LevelMap.FromScreen(new Vector3(0, -0.12f, 8f)), LevelMap.SizeFromScreen(new Vector3(ApronSize, 0.1f, ApronSize)), apron);

        float halfW = (map.Width / 2f) * LevelMap.CellSize, halfD = (map.Height / 2f) * LevelMap.CellSize;
        // Outside the rim: bands left, right and far (the near band is under the camera and stays low).
        int pieces = 0;
        for (int tries = 0; tries < 400 && pieces < 34; tries++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (halfW + 12f);
            float z = (float)(rng.NextDouble() * (halfD + 16f + halfD + 3f)) - (halfD + 3f);
            // How far outside the rim: big pieces keep clear of it so nothing pokes over the border.
            float gap = MathF.Max(MathF.Max(MathF.Abs(x) - halfW, z - halfD), -halfD - z);
            if (gap < 1.8f) continue;
            bool near = z < -halfD;
            var p = LevelMap.FromScreen(new Vector3(x, 0, z));
            float yaw = (float)rng.NextDouble() * 360f;
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            theme.BigPiece(engine, group, p, yaw, s, near, gap, rng);
            pieces++;
        }
        foreach (var (row, col) in map.DecorationSpots)
        {
            var p = map.ToWorld(row, col);
            theme.SmallPiece(engine, group, p, (float)rng.NextDouble() * 360f, rng);
        }
    }

    internal static void IceBig(Engine e, Node group, Vector3 p, float yaw, float s, bool low, float gap, System.Random rng)
    {
        if (rng.Next(3) == 0 && !low) Crystals(e, group, p, yaw, s * 1.6f, rng);
        else SnowyRock(e, group, p, yaw, s * (low ? 0.8f : 1.3f));
    }

    internal static void DustBig(Engine e, Node group, Vector3 p, float yaw, float s, bool low, float gap, System.Random rng)
    {
        int pick = rng.Next(3);
        if (pick == 0 && !low) Cactus(e, group, p, yaw, s * 1.8f);
        else if (pick == 1 && gap > 5.5f) Dune(e, group, p, yaw, s * 1.5f);
        else Rock(e, group, p, yaw, s * (low ? 0.7f : 1.2f));
    }

    internal static void ForestBig(Engine e, Node group, Vector3 p, float yaw, float s, bool low, float gap, System.Random rng)
    {
        int pick = rng.Next(3);
        if (pick != 2 && !low && gap > 2.5f) Tree(e, group, p, yaw, s * 1.3f, rng.Next(2) == 0);
        else if (pick == 2) Log(e, group, p, yaw, s);
        else Bush(e, group, p, s);
    }

    // Spots on the playing floor get flat ornaments only: nothing a player could take for a wall.
    internal static void IceSmall(Engine e, Node group, Vector3 p, float yaw, System.Random rng)
    {
        Crystals(e, group, p, yaw, 0.35f, rng);
        Prim(e, group, "snow patch", MeshShape.Cylinder, p + new Vector3(0, 0.02f, 0), new Vector3(1.6f, 0.04f, 1.2f), M("snow", 0xFFFFFF));
    }

    internal static void DustSmall(Engine e, Node group, Vector3 p, float yaw, System.Random rng)
    {
        Prim(e, group, "pebble", MeshShape.Sphere, p + new Vector3(0.3f, 0.05f, 0.1f), new Vector3(0.5f, 0.18f, 0.4f), M("pebble", 0xA8733F));
        Prim(e, group, "pebble", MeshShape.Sphere, p + new Vector3(-0.35f, 0.04f, -0.2f), new Vector3(0.35f, 0.12f, 0.3f), M("pebble", 0xB9854C));
        Prim(e, group, "dry grass", MeshShape.Cone, p + new Vector3(0, 0.15f, 0.4f), new Vector3(0.3f, 0.3f, 0.3f), M("dry grass", 0xB5A04A));
    }

    internal static void ForestSmall(Engine e, Node group, Vector3 p, float yaw, System.Random rng)
    {
        Prim(e, group, "fern", MeshShape.Sphere, p + new Vector3(0, 0.08f, 0), new Vector3(0.9f, 0.18f, 0.7f), M("fern", 0x3F7A2E));
        Prim(e, group, "mushroom", MeshShape.Cylinder, p + new Vector3(0.35f, 0.12f, -0.25f), new Vector3(0.08f, 0.24f, 0.08f), M("stem", 0xEDE3C8));
        Prim(e, group, "cap", MeshShape.Sphere, p + new Vector3(0.35f, 0.26f, -0.25f), new Vector3(0.28f, 0.12f, 0.28f), M("cap", 0xC8402A));
    }

    private static void Crystals(Engine e, Node group, Vector3 p, float yaw, float s, System.Random rng)
    {
        var root = e.CreateNode("ice crystals", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var ice = Primitives.Shared("crystal", 0xBFE6FF, emission: 0.35f);
        var deep = Primitives.Shared("crystal deep", 0x7FC0F0, emission: 0.3f);
        int n = 3 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float a = i * 2.4f, r = i == 0 ? 0 : 0.35f * s;
            float h = s * (i == 0 ? 2.2f : 1.1f + 0.3f * i);
            var c = Prim(e, root, "crystal", MeshShape.Cone, new Vector3(MathF.Cos(a) * r, h / 2f, MathF.Sin(a) * r),
                new Vector3(0.45f * s, h, 0.45f * s), i % 2 == 0 ? ice : deep, local: true);
            c.LocalEulerAngles = new Vector3(i == 0 ? 0 : 14f * MathF.Cos(a), 0, i == 0 ? 0 : 14f * MathF.Sin(a));
        }
    }

    private static void SnowyRock(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var root = e.CreateNode("snowy rock", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var a = Prim(e, root, "rock", MeshShape.Box, new Vector3(0, 0.4f * s, 0), new Vector3(1.5f, 0.9f, 1.1f) * s, M("rock", 0x74859C), local: true);
        a.LocalEulerAngles = new Vector3(6, 15, -8);
        var b = Prim(e, root, "rock", MeshShape.Box, new Vector3(0.9f * s, 0.25f * s, 0.35f * s), new Vector3(0.7f, 0.55f, 0.6f) * s, M("rock", 0x5F7089), local: true);
        b.LocalEulerAngles = new Vector3(-5, 40, 6);
        Prim(e, root, "snow", MeshShape.Sphere, new Vector3(0, 0.88f * s, 0), new Vector3(1.35f, 0.28f, 1.0f) * s, M("snow", 0xF4FAFF), local: true);
    }

    private static void Cactus(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var root = e.CreateNode("cactus", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var green = M("cactus", 0x4E8A3A);
        Prim(e, root, "trunk", MeshShape.Capsule, new Vector3(0, 1.1f * s, 0), new Vector3(0.45f, 2.2f, 0.45f) * s, green, local: true);
        Prim(e, root, "arm", MeshShape.Capsule, new Vector3(0.45f * s, 1.3f * s, 0), new Vector3(0.3f, 0.9f, 0.3f) * s, green, local: true);
        Prim(e, root, "arm", MeshShape.Capsule, new Vector3(-0.42f * s, 1.0f * s, 0), new Vector3(0.28f, 0.7f, 0.28f) * s, green, local: true);
        Prim(e, root, "flower", MeshShape.Sphere, new Vector3(0, 2.25f * s, 0), new Vector3(0.2f, 0.12f, 0.2f) * s, M("flower", 0xE8557A), local: true);
    }

    private static void Dune(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var d = Prim(e, group, "dune", MeshShape.Sphere, p + new Vector3(0, 0.1f, 0), new Vector3(5.5f, 1.2f, 3.2f) * s, M("dune", 0xE2BE7E));
        d.EulerAngles = new Vector3(0, yaw, 0);
    }

    private static void Rock(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var root = e.CreateNode("rocks", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var a = Prim(e, root, "rock", MeshShape.Box, new Vector3(0, 0.4f * s, 0), new Vector3(1.3f, 0.8f, 1.0f) * s, M("rock", 0x9A6436), local: true);
        a.LocalEulerAngles = new Vector3(8, 20, 5);
        var b = Prim(e, root, "rock", MeshShape.Box, new Vector3(0.9f * s, 0.25f * s, 0.4f * s), new Vector3(0.7f, 0.5f, 0.6f) * s, M("rock", 0xB57A45), local: true);
        b.LocalEulerAngles = new Vector3(-6, 50, 10);
    }

    private static void Tree(Engine e, Node group, Vector3 p, float yaw, float s, bool pine)
    {
        var root = e.CreateNode(pine ? "pine" : "tree", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        Prim(e, root, "trunk", MeshShape.Cylinder, new Vector3(0, 0.7f * s, 0), new Vector3(0.35f, 1.4f, 0.35f) * s, M("bark", 0x5B3A1F), local: true);
        if (pine)
        {
            Prim(e, root, "needles", MeshShape.Cone, new Vector3(0, 1.8f * s, 0), new Vector3(1.9f, 1.8f, 1.9f) * s, M("needles", 0x1F6B34), local: true);
            Prim(e, root, "needles", MeshShape.Cone, new Vector3(0, 2.7f * s, 0), new Vector3(1.4f, 1.5f, 1.4f) * s, M("needles", 0x2A7F3E), local: true);
        }
        else
        {
            Prim(e, root, "leaves", MeshShape.Sphere, new Vector3(0, 2.1f * s, 0), new Vector3(2.0f, 1.7f, 2.0f) * s, M("leaves", 0x3E8A35), local: true);
            Prim(e, root, "leaves", MeshShape.Sphere, new Vector3(0.5f * s, 2.6f * s, 0.2f * s), new Vector3(1.2f, 1.0f, 1.2f) * s, M("leaves", 0x58A542), local: true);
        }
    }

    private static void Bush(Engine e, Node group, Vector3 p, float s)
    {
        Prim(e, group, "bush", MeshShape.Sphere, p + new Vector3(0, 0.35f * s, 0), new Vector3(1.4f, 0.8f, 1.2f) * s, M("bush", 0x347A2E));
        Prim(e, group, "bush", MeshShape.Sphere, p + new Vector3(0.6f * s, 0.25f * s, 0.3f * s), new Vector3(0.8f, 0.55f, 0.8f) * s, M("bush", 0x4C9A3A));
    }

    private static void Log(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var root = e.CreateNode("log", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var log = Prim(e, root, "log", MeshShape.Cylinder, new Vector3(0, 0.3f * s, 0), new Vector3(0.6f, 2.4f, 0.6f) * s, M("bark", 0x6B4424), local: true);
        log.LocalEulerAngles = new Vector3(0, 0, 90);
        var end = Prim(e, root, "rings", MeshShape.Cylinder, new Vector3(1.21f * s, 0.3f * s, 0), new Vector3(0.52f, 0.02f, 0.52f) * s, M("rings", 0xC9A26B), local: true);
        end.LocalEulerAngles = new Vector3(0, 0, 90);
    }

    // Decoration pieces never change colour: they share one material per look.
    private static Material M(string name, uint rgb) => Primitives.Shared(name, rgb);

    /// <summary>A primitive under <paramref name="parent"/>, placed in the world unless <paramref name="local"/>;
    /// only pieces taller than a kerb cast shadows.</summary>
    internal static Node Prim(Engine e, Node parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material, bool local = false) =>
        Primitives.Part(e, parent, name, shape, position, size, material, shadow: size.Y > 0.3f, world: !local);
}
