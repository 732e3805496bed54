using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Reads a player's stored tank colour ("p1_color", "p2_color": six hex digits without "#"). A colour that
/// is absent or does not parse (a match started without going through the colour menu) falls back to that
/// player's usual colour, so the two tanks never come out the same.
/// </summary>
public static class PlayerColors
{
    public static Color Read(SettingsStore store, string key)
    {
        if (HtmlColor.TryParse("#" + store.GetString(key), out var colour)) return colour;
        return key == "p1_color" ? Palette.TankColors[0] : Palette.TankColors[1];
    }

    public static Color ForPlayer(SettingsStore store, int playerNumber) =>
        Read(store, playerNumber == 1 ? "p1_color" : "p2_color");
}
