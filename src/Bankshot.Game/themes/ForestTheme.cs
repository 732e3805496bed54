/*
 * Supplies the forest arena's look and builds its scenery. Entry joins the colours, sun and menu
 * settings to the delegates ShellClip, Big and Small, which run only when the entry's user calls
 * them. Big chooses between Tree, Log and Bush from the rng and the room at the spot, while Small
 * sets a fixed fern and mushroom. What they build hangs under the caller's group, and no state is
 * kept here between calls.
 */
using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.ArenaThemes;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// Forest: dark moss between clipped hedges inside a log rim under a soft sun; trees, logs and bushes round the
/// arena, ferns and mushrooms on its floor; shells burst with a woody knock.
/// </summary>
public static class ForestTheme
{
    /// <summary>
    /// Entry's initialiser reads this field, and static initialisers run from top to bottom, so
    /// keep it declared first.
    /// </summary>
    public static readonly ThemeLook Look = new(
        Ground: Color.FromHex(0x1F3A1F),   // dark moss
        Wall: Color.FromHex(0x5E9E3E),     // clipped hedge
        Border: Color.FromHex(0x6E4526),   // bark-brown log rim
        Apron: Color.FromHex(0x294A24),    // forest floor beyond the rim
        Trail: new Color(0.78f, 1.00f, 0.45f),
        GroundPattern: "noise", WallPattern: "");

    public static readonly ThemeEntry Entry =
        new(types.Forest, "Forest", Look, WallEmission: 0f, BorderPattern: "stripes",
            new SunLook(new Color(1f, 0.97f, 0.88f), 0.85f, new Color(0.34f, 0.38f, 0.33f)),
            ShellClip, Big, Small,
            new MenuLook(new Color(0.05f, 0.13f, 0.11f), new Color(0.09f, 0.17f, 0.10f), new Color(0.36f, 0.42f, 0.33f), new Color(0.16f, 0.42f, 0.20f), "noise", 13u,
                (e, set, p, s, accent, trunk) =>
                {
                    Primitives.Part(e, set, "Trunk", MeshShape.Cylinder, p + new Vector3(0, 0.5f * s, 0), new Vector3(0.3f * s, 1.0f * s, 0.3f * s), trunk);
                    // The crown's centre at 1.9 and height of 2.2 put its base at 0.8, below the
                    // trunk's top at 1.0, so no gap shows between them at any s.
                    Primitives.Part(e, set, "Crown", MeshShape.Cone, p + new Vector3(0, 1.9f * s, 0), new Vector3(1.5f * s, 2.2f * s, 1.5f * s), accent);
                }));

    // Forest: a woody knock that snaps through leaves.
    internal static AudioClip ShellClip() => Synth.Get("shell_forest", () => Synth.Mix(
        Synth.Tone(0.3f, tt => 320f - 140f * tt, Synth.Pluck(0.1f), Synth.Wave.Triangle, 0.5f),
        Synth.Tone(0.3f, tt => 190f, Synth.Pluck(0.16f), Synth.Wave.Sine, 0.3f),
        Synth.Noise(0.25f, Synth.Pluck(0.06f), brightness: 0.55f, volume: 0.35f, seed: 37)));

    internal static void Big(Engine e, Node group, Vector3 p, float yaw, float s, bool low, float gap, System.Random rng)
    {
        // Picks 0 and 1 both mean a tree, so an open spot gets one two times in three; when low is
        // set or gap is 2.5 or less, they become a bush. Pick 2 is a log whatever the room.
        int pick = rng.Next(3);
        // The pine draw happens only on this branch, so a tree uses two draws and a log or bush
        // one. Adding or moving a draw shifts every later result from the same rng.
        if (pick != 2 && !low && gap > 2.5f) Tree(e, group, p, yaw, s * 1.3f, rng.Next(2) == 0);
        else if (pick == 2) Log(e, group, p, yaw, s);
        else Bush(e, group, p, s);
    }

    internal static void Small(Engine e, Node group, Vector3 p, float yaw, System.Random rng)
    {
        Prim(e, group, "fern", MeshShape.Sphere, p + new Vector3(0, 0.08f, 0), new Vector3(0.9f, 0.18f, 0.7f), M("fern", 0x3F7A2E));
        Prim(e, group, "mushroom", MeshShape.Cylinder, p + new Vector3(0.35f, 0.12f, -0.25f), new Vector3(0.08f, 0.24f, 0.08f), M("stem", 0xEDE3C8));
        // Shares the stem's x and z offsets, so move both together. The stem ends at 0.24 and the
        // cap starts at 0.20, which seats it on the stem.
        Prim(e, group, "cap", MeshShape.Sphere, p + new Vector3(0.35f, 0.26f, -0.25f), new Vector3(0.28f, 0.12f, 0.28f), M("cap", 0xC8402A));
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
            // The upper cone starts at 1.95, inside the lower one that reaches 2.7, so the two
            // read as one layered crown.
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
        // No root is made and no yaw taken: both spheres are placed from p directly, so bushes
        // differ only in place and size.
        Prim(e, group, "bush", MeshShape.Sphere, p + new Vector3(0, 0.35f * s, 0), new Vector3(1.4f, 0.8f, 1.2f) * s, M("bush", 0x347A2E));
        Prim(e, group, "bush", MeshShape.Sphere, p + new Vector3(0.6f * s, 0.25f * s, 0.3f * s), new Vector3(0.8f, 0.55f, 0.8f) * s, M("bush", 0x4C9A3A));
    }

    private static void Log(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var root = e.CreateNode("log", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var log = Prim(e, root, "log", MeshShape.Cylinder, new Vector3(0, 0.3f * s, 0), new Vector3(0.6f, 2.4f, 0.6f) * s, M("bark", 0x6B4424), local: true);
        // Turning the upright cylinder 90 degrees about Z lays its 2.4 length along the root's X
        // axis, so its ends lie at 1.2 * s either side. Its centre height of 0.3 is half its 0.6
        // thickness, so it rests on the ground.
        log.LocalEulerAngles = new Vector3(0, 0, 90);
        // The 0.02 thick disc centred at 1.21 spans 1.20 to 1.22, flush against the log's end
        // face; a change to the log's length must move it too.
        var end = Prim(e, root, "rings", MeshShape.Cylinder, new Vector3(1.21f * s, 0.3f * s, 0), new Vector3(0.52f, 0.02f, 0.52f) * s, M("rings", 0xC9A26B), local: true);
        end.LocalEulerAngles = new Vector3(0, 0, 90);
    }
}
