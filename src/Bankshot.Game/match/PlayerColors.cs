using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Reads a player's stored tank colour ("p1_color", "p2_color": six hex digits without "#"). A colour that
/// is absent or does not parse (a match started without going through the colour menu) falls back to that
/// player's usual colour; a player 2 colour equal to player 1's gives way, so the two tanks never look alike.
/// </summary>
public static class PlayerColors
{
    public static Color Read(SettingsStore store, string key)
    {
        var colour = Stored(store, key);
        if (key != "p2_color") return colour;
        // The menu never lets both players take one colour, but a hand-edited or old settings file can: then
        // player 2 (or the AI) takes the first colour of the list that differs, so the tanks stay apart.
        var first = Stored(store, "p1_color");
        if (HtmlColor.ToRGB(colour) != HtmlColor.ToRGB(first)) return colour;
        foreach (var c in Palette.TankColors)
            if (HtmlColor.ToRGB(c) != HtmlColor.ToRGB(first)) return c;
        return colour;
    }

    private static Color Stored(SettingsStore store, string key)
    {
        if (HtmlColor.TryParse("#" + store.GetString(key), out var colour)) return colour;
        return key == "p1_color" ? Palette.TankColors[0] : Palette.TankColors[1];
    }

    public static Color ForPlayer(SettingsStore store, int playerNumber) =>
        Read(store, playerNumber == 1 ? "p1_color" : "p2_color");
}
