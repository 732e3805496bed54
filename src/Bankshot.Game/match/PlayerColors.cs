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
        playerNumber >= 3 ? Seats.Colour(store, playerNumber) : Read(store, playerNumber == 1 ? "p1_color" : "p2_color");

    /// <summary>
    /// The colour a tank of the match wears: its player's, except that survival's AI tanks wear one clearly
    /// apart from player 1's (<see cref="ForAi"/>).
    /// </summary>
    public static Color ForTank(SettingsStore store, int playerNumber)
    {
        bool survivalAi = playerNumber != 1 && Complete.GameManager.manager is { AI: true, IsDestroyed: false };
        return survivalAi ? ForAi(store) : ForPlayer(store, playerNumber);
    }

    /// <summary>
    /// How far apart two tank colours must be for a player to tell their own tank from the AI's at a glance
    /// (see <see cref="Distance"/>). It keeps orange from yellow and vermilion, blue from sky blue and green,
    /// and grey from sky blue and purple.
    /// </summary>
    public const float ClearlyApart = 210f;

    /// <summary>
    /// The survival AI's colour: the one stored for the other side when it is clearly apart from player 1's,
    /// otherwise the colour of the list farthest from player 1's, so the player never hunts for their own
    /// tank among look-alikes.
    /// </summary>
    public static Color ForAi(SettingsStore store)
    {
        var player = Read(store, "p1_color");
        var stored = Read(store, "p2_color");
        if (Distance(player, stored) >= ClearlyApart) return stored;
        var best = stored;
        float farthest = -1f;
        foreach (var c in Palette.TankColors)
        {
            float d = Distance(player, c);
            if (d > farthest) { farthest = d; best = c; }
        }
        return best;
    }

    /// <summary>
    /// A cheap perceptual distance between two colours on the 0–255 scale (the red-mean weighting, which
    /// counts green most and leans red or blue by how red the pair is).
    /// </summary>
    public static float Distance(Color a, Color b)
    {
        float r = (a.R + b.R) * 0.5f * 255f;
        float dr = (a.R - b.R) * 255f, dg = (a.G - b.G) * 255f, db = (a.B - b.B) * 255f;
        return MathF.Sqrt((2f + r / 256f) * dr * dr + 4f * dg * dg + (2f + (255f - r) / 256f) * db * db);
    }
}
