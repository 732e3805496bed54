using System.Numerics;
using Bankshot.Platform;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>A piece of scenery placed round the arena (big) or on one of its decoration spots (small).</summary>
public delegate void BigPiece(Engine engine, Node group, Vector3 at, float yaw, float scale, bool low, float gap, System.Random rng);
public delegate void SmallPiece(Engine engine, Node group, Vector3 at, float yaw, System.Random rng);
/// <summary>An ornament of the menu's backdrop for a theme.</summary>
public delegate void MenuPiece(Engine engine, Node set, Vector3 at, float scale, Material accent, Material trunk);

/// <summary>The light over a theme's arena.</summary>
public readonly record struct SunLook(Color Color, float Intensity, Color Ambient);

/// <summary>A theme's picture in the menu's backdrop: its evening sky, ground, walls and ornaments.</summary>
public sealed record MenuLook(Color Sky, Color Ground, Color Wall, Color Accent, string AccentPattern, uint Seed, MenuPiece Piece);

/// <summary>Everything that changes with an arena theme, in one entry.</summary>
public sealed record ThemeEntry(
    types Type,
    string Name,
    ArenaThemes.Look Look,
    float WallEmission,
    string BorderPattern,
    SunLook Sun,
    Func<AudioClip> ShellClip,
    BigPiece BigPiece,
    SmallPiece SmallPiece,
    MenuLook Menu)
{
    /// <summary>The menu backdrop's picture name ("ice").</summary>
    public string Picture => Name.ToLowerInvariant();
}

/// <summary>
/// The arena themes, one entry each: the theme selector's records, the arena's materials and scenery, the
/// shell sound and trail, and the menu's backdrops are all filled from this list. A new theme is a new
/// value of <see cref="types"/>, its entry here and a file with its scenery.
/// </summary>
public static class ThemeCatalog
{
    public static readonly IReadOnlyList<ThemeEntry> All = new[]
    {
        new ThemeEntry(types.Ice, "Ice", ArenaThemes.Ice, WallEmission: 0.15f, BorderPattern: "",
            new SunLook(new Color(0.94f, 0.97f, 1f), 0.78f, new Color(0.35f, 0.38f, 0.43f)),
            ArenaThemes.IceShellClip, ArenaThemes.IceBig, ArenaThemes.IceSmall,
            new MenuLook(new Color(0.09f, 0.15f, 0.25f), new Color(0.13f, 0.19f, 0.27f), new Color(0.62f, 0.76f, 0.86f), new Color(0.80f, 0.93f, 1.0f), "", 3u,
                (e, set, p, s, accent, _) => Primitives.Part(e, set, "Crystal", MeshShape.Cone, p + new Vector3(0, 0.9f * s, 0), new Vector3(0.7f * s, 1.8f * s, 0.7f * s), accent))),
        new ThemeEntry(types.Dust, "Dust", ArenaThemes.Dust, WallEmission: 0f, BorderPattern: "",
            new SunLook(new Color(1f, 0.95f, 0.86f), 0.8f, new Color(0.40f, 0.37f, 0.32f)),
            ArenaThemes.DustShellClip, ArenaThemes.DustBig, ArenaThemes.DustSmall,
            new MenuLook(new Color(0.19f, 0.11f, 0.09f), new Color(0.22f, 0.15f, 0.10f), new Color(0.60f, 0.45f, 0.30f), new Color(0.46f, 0.34f, 0.24f), "noise", 7u,
                (e, set, p, s, accent, _) => Primitives.Part(e, set, "Rock", MeshShape.Sphere, p + new Vector3(0, 0.3f * s, 0), new Vector3(1.3f * s, 0.8f * s, 1.1f * s), accent))),
        new ThemeEntry(types.Forest, "Forest", ArenaThemes.Forest, WallEmission: 0f, BorderPattern: "stripes",
            new SunLook(new Color(1f, 0.97f, 0.88f), 0.85f, new Color(0.34f, 0.38f, 0.33f)),
            ArenaThemes.ForestShellClip, ArenaThemes.ForestBig, ArenaThemes.ForestSmall,
            new MenuLook(new Color(0.05f, 0.13f, 0.11f), new Color(0.09f, 0.17f, 0.10f), new Color(0.36f, 0.42f, 0.33f), new Color(0.16f, 0.42f, 0.20f), "noise", 13u,
                (e, set, p, s, accent, trunk) =>
                {
                    Primitives.Part(e, set, "Trunk", MeshShape.Cylinder, p + new Vector3(0, 0.5f * s, 0), new Vector3(0.3f * s, 1.0f * s, 0.3f * s), trunk);
                    Primitives.Part(e, set, "Crown", MeshShape.Cone, p + new Vector3(0, 1.9f * s, 0), new Vector3(1.5f * s, 2.2f * s, 1.5f * s), accent);
                })),
    };

    /// <summary>
    /// The entry of theme <paramref name="t"/>. A value with no entry of its own is Forest, as the theme
    /// selector has always read it (Dust for 1, Ice for 0, Forest for anything else).
    /// </summary>
    public static ThemeEntry Pick(types t)
    {
        // By index: a tank's rim asks every frame, and a foreach over the list's interface makes an enumerator.
        for (int i = 0; i < All.Count; i++)
            if (All[i].Type == t) return All[i];
        return All[(int)types.Forest];
    }

    /// <summary>The theme whose menu picture is <paramref name="picture"/>, if any.</summary>
    public static ThemeEntry? ByPicture(string picture)
    {
        foreach (var e in All)
            if (e.Picture == picture) return e;
        return null;
    }
}

/// <summary>
/// One item per theme, the way the theme selector's records hold them: <c>ice</c>, <c>dust</c> and
/// <c>forest</c>, and after them any further theme's item by its value.
/// </summary>
public abstract class ThemeSet<T>
{
    public T ice = default!;
    public T dust = default!;
    public T forest = default!;
    private List<T>? _more;

    /// <summary>The item of theme <paramref name="t"/>: Dust for 1, Ice for 0, a further theme's own, else Forest.</summary>
    public T Pick(types t)
    {
        int i = (int)t;
        if (i == 1) return dust;
        if (i == 0) return ice;
        if (i > 2 && _more != null && i - 3 < _more.Count && _more[i - 3] is { } own) return own;
        return forest;
    }

    public void Set(types t, T item)
    {
        switch ((int)t)
        {
            case 0: ice = item; break;
            case 1: dust = item; break;
            case 2: forest = item; break;
            default:
                int i = (int)t - 3;
                if (i < 0) return;
                _more ??= new List<T>();
                while (_more.Count <= i) _more.Add(default!);
                _more[i] = item;
                break;
        }
    }

    /// <summary>Every item in the order the selector switches the groups: dust, ice, forest, then the further ones.</summary>
    public IEnumerable<T> Items()
    {
        yield return dust;
        yield return ice;
        yield return forest;
        if (_more != null) foreach (var m in _more) yield return m;
    }
}
