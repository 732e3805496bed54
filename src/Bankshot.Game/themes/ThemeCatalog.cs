using Bankshot.Platform;
using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// The arena themes, one entry each: the theme selector's records, the arena's materials and scenery, the
/// shell sound and trail, and the menu's backdrops are all filled from this list, and the selector draws
/// over it. A new theme is a file of its own in this folder (an entry like <see cref="DustTheme.Entry"/>, with
/// a theme value no other entry has) and its line here.
/// </summary>
public static class ThemeCatalog
{
    private static readonly ThemeEntry[] Entries =
    {
        IceTheme.Entry,
        DustTheme.Entry,
        ForestTheme.Entry,
    };

    public static readonly IReadOnlyList<ThemeEntry> All = Entries;

    /// <summary>The entries by their theme's value; a gap (a value no entry has) is null.</summary>
    private static readonly ThemeEntry?[] ByType = ValueTable.Build(Entries, e => (int)e.Type, e => e.Name, "theme");

    /// <summary>One more than the largest theme value: how long a table by theme is.</summary>
    public static int TypeCount => ByType.Length;

    /// <summary>The entry of theme <paramref name="t"/>; null for a value with none.</summary>
    public static ThemeEntry? Of(types t) => (uint)t < (uint)ByType.Length ? ByType[(int)t] : null;

    /// <summary>
    /// The entry of theme <paramref name="t"/>. A value with no entry of its own is Forest, as the theme
    /// selector has always read it (Dust for 1, Ice for 0, Forest for anything else).
    /// </summary>
    public static ThemeEntry Pick(types t) => Of(t) ?? ForestTheme.Entry;

    /// <summary>The theme's name in transcripts ("Ice"); a value with no entry is its number.</summary>
    public static string NameOf(types t) => Of(t)?.Name ?? t.ToString();

    /// <summary>The theme whose menu picture is <paramref name="picture"/>, if any.</summary>
    public static ThemeEntry? ByPicture(string picture)
    {
        foreach (var e in Entries)
            if (e.Picture == picture) return e;
        return null;
    }
}
