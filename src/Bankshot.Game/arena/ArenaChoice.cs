using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Which arenas the draw takes from: the menu's ARENAS setting.</summary>
public enum ArenaChoice
{
    /// <summary>The game's own maps, drawn as they always were.</summary>
    BuiltIn = 0,
    /// <summary>The game's maps and the player's, each player's map one more entry in the draw.</summary>
    All = 1,
    /// <summary>Only the player's maps (the game's own when the player has none that may be played).</summary>
    MineOnly = 2,
    /// <summary>Only generated mazes, a fresh one every round.</summary>
    Generated = 3,
    /// <summary>Generated mazes join the draw of ALL: about one round in two plays one.</summary>
    Mixed = 4,
    /// <summary>The arena of the typed code every round (the draw of ALL while the code names none).</summary>
    Code = 5,
}

/// <summary>
/// The ARENAS setting: stored under "arenas" as the text the menu shows, so the file reads plainly and a
/// further choice is one more enum value and one more row of <see cref="Choices"/>.
/// </summary>
public static class ArenaSetting
{
    public const string Key = "arenas";
    /// <summary>ALL: with no maps of the player's own it draws exactly what BUILT-IN draws.</summary>
    public const ArenaChoice Default = ArenaChoice.All;

    /// <summary>Every choice in the order the menu steps through them, with its label (also its stored text).</summary>
    public static readonly (ArenaChoice choice, string label)[] Choices =
    {
        (ArenaChoice.BuiltIn, "BUILT-IN"),
        (ArenaChoice.All, "ALL"),
        (ArenaChoice.MineOnly, "MINE ONLY"),
        (ArenaChoice.Generated, "GENERATED"),
        (ArenaChoice.Mixed, "MIXED"),
        (ArenaChoice.Code, "CODE"),
    };

    public static string Label(ArenaChoice choice)
    {
        foreach (var (c, label) in Choices)
            if (c == choice) return label;
        return Label(Default);
    }

    /// <summary>The stored choice; a missing or unknown value reads as the default (the file is not rewritten).</summary>
    public static ArenaChoice Read(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = store.GetString(Key);
        foreach (var (c, label) in Choices)
            if (string.Equals(label, text.Trim(), StringComparison.OrdinalIgnoreCase)) return c;
        return Default;
    }

    public static void Write(SettingsStore store, ArenaChoice choice)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(Key, Label(choice));
    }

    /// <summary>
    /// The choice after <paramref name="choice"/>, wrapping round. CODE is not stepped to: a typed code turns
    /// ARENAS to it (the settings card's code field), and a press from CODE goes back to the first choice.
    /// </summary>
    public static ArenaChoice Next(ArenaChoice choice)
    {
        for (int i = 0; i < Choices.Length; i++)
            if (Choices[i].choice == choice)
            {
                var next = Choices[(i + 1) % Choices.Length].choice;
                return next == ArenaChoice.Code ? Choices[0].choice : next;
            }
        return Default;
    }
}
