/*
 * Supplies the ice variant of an arena theme as one ThemeEntry, which ThemeCatalog lists and hands
 * out by theme value. The entry carries colours and light as plain data, and the sound and scenery
 * as method references that run only when a caller invokes them. Big and Small choose what to
 * place and pass the work to Crystals and SnowyRock, which build each piece under its own node.
 * Random choices come from the caller's generator, so the number and order of draws affect
 * whatever is placed next.
 */
using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.ArenaThemes;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// Ice: packed snow between walls of clear glacier ice under a cool sun; snowy rocks and ice crystals round the
/// arena, crystals and snow patches on its floor; shells burst with a glassy crack.
/// </summary>
public static class IceTheme
{
    public static readonly ThemeLook Look = new(
        Ground: Color.FromHex(0xEAF4FB),   // packed snow with a blue tint
        Wall: Color.FromHex(0x7FB8E6),     // clear glacier ice
        Border: Color.FromHex(0x3F6E9E),   // deep blue ice rim
        Apron: Color.FromHex(0xD6E7F3),    // snowfield beyond the rim
        Trail: new Color(0.30f, 0.62f, 1.00f),
        GroundPattern: "noise", WallPattern: "");

    /// <summary>
    /// Must stay below Look: static fields initialise in textual order, so placed above it this
    /// entry would capture null. The name also yields the menu picture key, "ice".
    /// </summary>
    public static readonly ThemeEntry Entry =
        new(types.Ice, "Ice", Look, WallEmission: 0.15f, BorderPattern: "",
            new SunLook(new Color(0.94f, 0.97f, 1f), 0.78f, new Color(0.35f, 0.38f, 0.43f)),
            ShellClip, Big, Small,
            new MenuLook(new Color(0.09f, 0.15f, 0.25f), new Color(0.13f, 0.19f, 0.27f), new Color(0.62f, 0.76f, 0.86f), new Color(0.80f, 0.93f, 1.0f), "", 3u,
                (e, set, p, s, accent, _) => Primitives.Part(e, set, "Crystal", MeshShape.Cone, p + new Vector3(0, 0.9f * s, 0), new Vector3(0.7f * s, 1.8f * s, 0.7f * s), accent)));

    // Ice: a bright glassy crack with a high ringing tail.
    internal static AudioClip ShellClip() => Synth.Get("shell_ice", () => Synth.Mix(
        Synth.Noise(0.35f, Synth.Pluck(0.12f), brightness: 0.9f, volume: 0.45f, seed: 11),
        Synth.Tone(0.6f, tt => 1900f - 500f * tt, Synth.Pluck(0.35f), Synth.Wave.Sine, 0.25f),
        Synth.Tone(0.6f, tt => 2850f - 700f * tt, Synth.Pluck(0.22f), Synth.Wave.Triangle, 0.12f)));

    internal static void Big(Engine e, Node group, Vector3 p, float yaw, float s, bool low, float gap, System.Random rng)
    {
        // The draw comes before the low test, so a low spot uses up a number too. One in three
        // other spots gets crystals; low spots get only the smaller rock.
        if (rng.Next(3) == 0 && !low) Crystals(e, group, p, yaw, s * 1.6f, rng);
        else SnowyRock(e, group, p, yaw, s * (low ? 0.8f : 1.3f));
    }

    internal static void Small(Engine e, Node group, Vector3 p, float yaw, System.Random rng)
    {
        Crystals(e, group, p, yaw, 0.35f, rng);
        // Raised by half its 0.04 thickness so it rests on the spot; unlike the crystals, it
        // ignores yaw.
        Prim(e, group, "snow patch", MeshShape.Cylinder, p + new Vector3(0, 0.02f, 0), new Vector3(1.6f, 0.04f, 1.2f), M("snow", 0xFFFFFF));
    }

    private static void Crystals(Engine e, Node group, Vector3 p, float yaw, float s, System.Random rng)
    {
        var root = e.CreateNode("ice crystals", group);
        root.Position = p;
        root.EulerAngles = new Vector3(0, yaw, 0);
        var ice = Primitives.Shared("crystal", 0xBFE6FF, emission: 0.35f);
        var deep = Primitives.Shared("crystal deep", 0x7FC0F0, emission: 0.3f);
        // Gives 3 to 5 crystals, as the upper bound of Next is exclusive.
        int n = 3 + rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            float a = i * 2.4f, r = i == 0 ? 0 : 0.35f * s;
            // Crystal 0 stands upright in the centre at 2.2 s; the others grow with i, so at s = 1
            // they are 1.4, 1.7, 2.0 and 2.3 high.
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
        // Before tilting, the box spans -0.05 s to 0.85 s, so its foot is slightly sunk and the
        // snow centred at 0.88 s caps its top.
        var a = Prim(e, root, "rock", MeshShape.Box, new Vector3(0, 0.4f * s, 0), new Vector3(1.5f, 0.9f, 1.1f) * s, M("rock", 0x74859C), local: true);
        a.LocalEulerAngles = new Vector3(6, 15, -8);
        var b = Prim(e, root, "rock", MeshShape.Box, new Vector3(0.9f * s, 0.25f * s, 0.35f * s), new Vector3(0.7f, 0.55f, 0.6f) * s, M("rock", 0x5F7089), local: true);
        b.LocalEulerAngles = new Vector3(-5, 40, 6);
        Prim(e, root, "snow", MeshShape.Sphere, new Vector3(0, 0.88f * s, 0), new Vector3(1.35f, 0.28f, 1.0f) * s, M("snow", 0xF4FAFF), local: true);
    }
}
