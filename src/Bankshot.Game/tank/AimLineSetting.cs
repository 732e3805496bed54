using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The AIM LINE setting, for players still learning bank shots: OFF, or a dotted path of where a shell fired
/// now would go, up to its first or its second bounce. Stored under "aim_line" as the text the card shows.
/// It only changes what is drawn: the match plays the same either way.
/// </summary>
public static class AimLineSetting
{
    public const string Key = "aim_line";

    /// <summary>Every choice in the order the card steps through them: the bounces the line shows (0: no line) and its label.</summary>
    public static readonly (int bounces, string label)[] Choices =
    {
        (0, "OFF"),
        (1, "FIRST BOUNCE"),
        (2, "TWO BOUNCES"),
    };

    /// <summary>The bounces the stored choice shows; a missing or unknown value reads as OFF.</summary>
    public static int Read(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var text = store.GetString(Key);
        // Read every frame by the drawing: compared in place, no trimmed copy made.
        for (int i = 0; i < Choices.Length; i++)
            if (string.Equals(Choices[i].label, text, StringComparison.OrdinalIgnoreCase)) return Choices[i].bounces;
        for (int i = 0; i < Choices.Length; i++)
            if (text.AsSpan().Trim().Equals(Choices[i].label, StringComparison.OrdinalIgnoreCase)) return Choices[i].bounces;
        return 0;
    }

    public static string Label(int bounces)
    {
        foreach (var (b, label) in Choices)
            if (b == bounces) return label;
        return Choices[0].label;
    }

    public static void Write(SettingsStore store, int bounces)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetString(Key, Label(bounces));
    }

    /// <summary>The choice after <paramref name="bounces"/>, wrapping round.</summary>
    public static int Next(int bounces)
    {
        for (int i = 0; i < Choices.Length; i++)
            if (Choices[i].bounces == bounces) return Choices[(i + 1) % Choices.Length].bounces;
        return 0;
    }

    /// <summary>The card's caption, "AIM LINE: OFF" and so on.</summary>
    public static string Caption(int bounces) => "AIM LINE: " + Label(bounces);
}
