using System.Globalization;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The seats of a match on one screen: two, three or four players (stored under "seats"; the menu seats
/// players 3 and 4 when they press their fire key or a pad's A). Player 3 plays on the same keyboard as players 1
/// and 2 with I J K L and O or right Shift, between their two hands, so no key is shared; player 4 on gamepad 4
/// (and any seat on its own pad). Each seat has a stored colour ("p3_color", "p4_color") that no earlier seat
/// wears. Online play and survival keep their own seats (two, and one).
/// </summary>
public static class Seats
{
    public const string Key = "seats";
    public const int Fewest = 2, Most = 4;

    /// <summary>Each seat's drive axes and fire button, by player number (index 0 unused): no string is built per frame.</summary>
    public static readonly string[] Horizontal = { "", "Horizontal1", "Horizontal2", "Horizontal3", "Horizontal4" };
    public static readonly string[] Vertical = { "", "Vertical1", "Vertical2", "Vertical3", "Vertical4" };
    public static readonly string[] Fire = { "", "Fire1", "Fire2", "Fire3", "Fire4" };

    /// <summary>The seats of the next two-player-scene match: 2 to 4; anything else stored reads as 2.</summary>
    public static int Read(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        int n = store.GetInt(Key);
        return n is >= Fewest and <= Most ? n : Fewest;
    }

    public static void Write(SettingsStore store, int seats)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetInt(Key, Math.Clamp(seats, Fewest, Most));
    }

    public static string ColourKey(int player) => "p" + player.ToString(CultureInfo.InvariantCulture) + "_color";

    /// <summary>
    /// Player 3's or 4's colour: the stored one unless an earlier seat already wears it (or it is missing or
    /// damaged), then the first colour of the list no earlier seat wears, so every tank of the match looks apart.
    /// </summary>
    public static Color Colour(SettingsStore store, int player)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (player <= 2) return PlayerColors.ForPlayer(store, Math.Max(1, player));
        var taken = new List<string>(Most);
        for (int p = 1; p < player; p++) taken.Add(HtmlColor.ToRGB(Colour(store, p)));
        bool Free(Color c) => !taken.Contains(HtmlColor.ToRGB(c));
        if (HtmlColor.TryParse("#" + store.GetString(ColourKey(player)), out var stored) && Free(stored)) return stored;
        foreach (var c in Palette.TankColors)
            if (Free(c)) return c;
        return Palette.TankColors[(player - 1) % Palette.TankColors.Length];
    }

    public const string Player3Keys = "I J K L  drive\nO or right Shift  fire";

    /// <summary>The keys a seat drives and fires with, as the key cards show them.</summary>
    public static string Keys(int player) => player switch
    {
        1 => KeyHints.Player1Keys,
        2 => KeyHints.Player2Keys,
        3 => Player3Keys,
        _ => "gamepad 4  drive\nA  fire",
    };
}
