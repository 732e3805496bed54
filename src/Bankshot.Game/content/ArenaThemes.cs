using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// How a level is dressed in its themes (each theme's own colours, sounds and scenery are in its file under
/// themes/): the materials made from a theme's colours, the shell trail, and the scenery laid out round the
/// arena and on its decoration spots. Grounds are kept much lighter (Ice, Dust) or much darker (Forest) than
/// every tank colour, so a tank always stands out from the floor.
/// </summary>
public static partial class ArenaThemes
{
    public static ThemeLook Of(types t) => ThemeCatalog.Pick(t).Look;

    /// <summary>
    /// The trail material of one game, which the theme selector colours per theme. No shell draws with it: a
    /// shell's trail is particles, tinted with the theme's trail colour as the shell is made.
    /// </summary>
    public static Material ShellTrail(Engine engine) => engine.Owned<ShellTrailMaterial>().Material;

    private sealed class ShellTrailMaterial
    {
        public readonly Material Material = new("shell_trail", IceTheme.Look.Trail) { Unlit = true };
    }

    /// <summary>Width and depth of the ground beyond the arena, in world units.</summary>
    public const float ApronSize = 1200f;

    public static Material GroundMaterial(types t) => new(ThemeCatalog.NameOf(t) + " ground", Of(t).Ground) { Pattern = Of(t).GroundPattern };
    public static Material WallMaterial(types t) => new(ThemeCatalog.NameOf(t) + " wall", Of(t).Wall) { Pattern = Of(t).WallPattern, Emission = ThemeCatalog.Pick(t).WallEmission };
    public static Material BorderMaterial(types t) => new(ThemeCatalog.NameOf(t) + " border", Of(t).Border) { Pattern = ThemeCatalog.Pick(t).BorderPattern };

    /// <summary>The sound a shell makes when it bursts, per theme.</summary>
    public static AudioClip ShellClip(types t) => ThemeCatalog.Pick(t).ShellClip();

    // ------------------------------------------------------------------ decorations

    /// <summary>Fills a theme's group: the ground beyond the rim, big pieces around the arena and small ones on the map's spots.</summary>
    public static void Decorate(Engine engine, Node group, types t, LevelMap map, int seed)
    {
        var rng = new System.Random(seed * 7919 + (int)t * 104729);
        var theme = ThemeCatalog.Pick(t);
        var look = theme.Look;
        var apron = new Material(ThemeCatalog.NameOf(t) + " apron", look.Apron) { Pattern = "noise" };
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
        // Spots on the playing floor get flat ornaments only: nothing a player could take for a wall.
        foreach (var (row, col) in map.DecorationSpots)
        {
            var p = map.ToWorld(row, col);
            theme.SmallPiece(engine, group, p, (float)rng.NextDouble() * 360f, rng);
        }
    }

    // Decoration pieces never change colour: they share one material per look.
    internal static Material M(string name, uint rgb) => Primitives.Shared(name, rgb);

    /// <summary>A primitive under <paramref name="parent"/>, placed in the world unless <paramref name="local"/>;
    /// only pieces taller than a kerb cast shadows.</summary>
    internal static Node Prim(Engine e, Node parent, string name, MeshShape shape, Vector3 position, Vector3 size, Material material, bool local = false) =>
        Primitives.Part(e, parent, name, shape, position, size, material, shadow: size.Y > 0.3f, world: !local);
}
