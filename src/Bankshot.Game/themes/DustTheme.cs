/*
 * Supplies the dust arena's look and builds its scenery. Entry bundles the colours with sun and
 * menu settings and hands over ShellClip, Big and Small as delegates, so sound and props are made
 * only when the entry's user calls them. Big takes one draw and passes on to Cactus, Dune or Rock,
 * while Small lays one fixed patch. The prop builders hang their parts under the caller's group
 * and keep no state here, so variety comes from the arguments and the rng.
 */
using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.ArenaThemes;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// Dust: pale sand between ochre sandstone walls under a warm sun; cacti, dunes and rocks round the arena,
/// pebbles and dry grass on its floor; shells burst with a dull, dry puff.
/// </summary>
public static class DustTheme
{
    /// <summary>
    /// Must stay above Entry: static initialisers run in textual order and Entry's reads this
    /// field, so declared below it Entry would receive an unset look.
    /// </summary>
    public static readonly ThemeLook Look = new(
        Ground: Color.FromHex(0xF8EBCB),   // pale bleached sand
        Wall: Color.FromHex(0xD09440),     // ochre sandstone
        Border: Color.FromHex(0x94532A),   // burnt sienna rim
        Apron: Color.FromHex(0xE7CD97),    // dunes beyond the rim
        Trail: new Color(0.86f, 0.42f, 0.12f),
        GroundPattern: "noise", WallPattern: "stripes");

    public static readonly ThemeEntry Entry =
        new(types.Dust, "Dust", Look, WallEmission: 0f, BorderPattern: "",
            new SunLook(new Color(1f, 0.95f, 0.86f), 0.8f, new Color(0.40f, 0.37f, 0.32f)),
            ShellClip, Big, Small,
            new MenuLook(new Color(0.19f, 0.11f, 0.09f), new Color(0.22f, 0.15f, 0.10f), new Color(0.60f, 0.45f, 0.30f), new Color(0.46f, 0.34f, 0.24f), "noise", 7u,
                (e, set, p, s, accent, _) => Primitives.Part(e, set, "Rock", MeshShape.Sphere, p + new Vector3(0, 0.3f * s, 0), new Vector3(1.3f * s, 0.8f * s, 1.1f * s), accent)));

    // Dust: a dull, dry puff with a low thump.
    internal static AudioClip ShellClip() => Synth.Get("shell_dust", () => Synth.Mix(
        Synth.Noise(0.5f, Synth.Pluck(0.3f, 0.01f), brightness: 0.18f, volume: 0.7f, seed: 23),
        Synth.Tone(0.35f, tt => 110f - 60f * tt, Synth.Pluck(0.2f), Synth.Wave.Sine, 0.45f)));

    internal static void Big(Engine e, Node group, Vector3 p, float yaw, float s, bool low, float gap, System.Random rng)
    {
        // Whatever a spot cannot take falls through to Rock: pick 0 when low, pick 1 when gap is
        // 5.5 or less, and pick 2. With low set and a gap of 4, all three picks give a rock, at
        // 0.7 of s instead of 1.2.
        int pick = rng.Next(3);
        if (pick == 0 && !low) Cactus(e, group, p, yaw, s * 1.8f);
        else if (pick == 1 && gap > 5.5f) Dune(e, group, p, yaw, s * 1.5f);
        else Rock(e, group, p, yaw, s * (low ? 0.7f : 1.2f));
    }

    internal static void Small(Engine e, Node group, Vector3 p, float yaw, System.Random rng)
    {
        Prim(e, group, "pebble", MeshShape.Sphere, p + new Vector3(0.3f, 0.05f, 0.1f), new Vector3(0.5f, 0.18f, 0.4f), M("pebble", 0xA8733F));
        Prim(e, group, "pebble", MeshShape.Sphere, p + new Vector3(-0.35f, 0.04f, -0.2f), new Vector3(0.35f, 0.12f, 0.3f), M("pebble", 0xB9854C));
        Prim(e, group, "dry grass", MeshShape.Cone, p + new Vector3(0, 0.15f, 0.4f), new Vector3(0.3f, 0.3f, 0.3f), M("dry grass", 0xB5A04A));
    }

    private static void Cactus(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        // The root carries position and yaw, so the parts use local offsets and turn as one.
        // Offsets and sizes both scale with s, which keeps the joints: a trunk centred at 1.1 and
        // 2.2 tall ends at 2.2, just under the flower's centre at 2.25.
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
        // The centre stays 0.1 above p whatever s is, so nearly half the sphere is sunk and a
        // mound shows.
        var d = Prim(e, group, "dune", MeshShape.Sphere, p + new Vector3(0, 0.1f, 0), new Vector3(5.5f, 1.2f, 3.2f) * s, M("dune", 0xE2BE7E));
        d.EulerAngles = new Vector3(0, yaw, 0);
    }

    private static void Rock(Engine e, Node group, Vector3 p, float yaw, float s)
    {
        var root = e.CreateNode("rocks", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var a = Prim(e, root, "rock", MeshShape.Box, new Vector3(0, 0.4f * s, 0), new Vector3(1.3f, 0.8f, 1.0f) * s, M("rock", 0x9A6436), local: true);
        // A local tilt adds to the root's yaw; a world rotation here would replace it.
        a.LocalEulerAngles = new Vector3(8, 20, 5);
        var b = Prim(e, root, "rock", MeshShape.Box, new Vector3(0.9f * s, 0.25f * s, 0.4f * s), new Vector3(0.7f, 0.5f, 0.6f) * s, M("rock", 0xB57A45), local: true);
        b.LocalEulerAngles = new Vector3(-6, 50, 10);
    }
}
