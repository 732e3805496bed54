using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu's seats 3 and 4. Player 3 joins with right Shift (or pad 3's A) and leaves with it again; player 4
/// with pad 4's A, once player 3 sits. A seated player steps their colour with their own left and right (J and
/// L for player 3, a pad's stick) among the colours no other seat wears. The seats are stored ("seats") and
/// the two-player button names how many play. O stays the ONLINE card's key here: online play seats two.
/// </summary>
public sealed class SeatsMenu : Behaviour
{
    public select_color? picker;
    public Label? seat3, seat4;
    /// <summary>The caption of the 2 PLAYERS button: "3 PLAYERS" with a third seated.</summary>
    public Label? play_caption;
    /// <summary>While another card is open, the seats rest.</summary>
    public MenuController? menu;
    public select_AI_difficulty? difficulty;
    public OnlineCard? online;
    public ReplaysCard? replays;
    private readonly float[] _stickBefore = new float[Seats.Most + 1];

    protected override void BeforeFirstFrame() => Show();

    protected override void EveryFrame()
    {
        bool otherOpen = (menu?.settingPanel != null && menu.settingPanel.ActiveSelf) || (difficulty != null && difficulty.open)
            || (online != null && online.open) || (replays != null && replays.open);
        if (otherOpen) return;
        var input = Input;
        int seats = Seats.Read(Engine.Store);
        // O is the ONLINE card's key in the menu; player 3's other fire key and pad 3 seat them.
        bool join3 = input.GetButtonDown(Seats.Fire[3]) && !input.GetKey(Key.O);
        bool join4 = input.GetButtonDown(Seats.Fire[4]);
        if (join3) seats = seats >= 3 ? 2 : 3;
        else if (join4 && seats >= 3) seats = seats >= 4 ? 3 : 4;
        if (seats != Seats.Read(Engine.Store))
        {
            Seats.Write(Engine.Store, seats);
            // A newly seated player starts in a colour nobody else wears.
            for (int p = 3; p <= seats; p++) Engine.Store.SetString(Seats.ColourKey(p), HtmlColor.ToRGB(Seats.Colour(Engine.Store, p)).TrimStart('#'));
            Show();
        }
        if (seats >= 3) Step(3, (input.GetKeyDown(Key.L) ? 1 : 0) - (input.GetKeyDown(Key.J) ? 1 : 0) + StickStep(3));
        if (seats >= 4) Step(4, StickStep(4));
    }

    /// <summary>A stick pushed past half way left or right counts once, like a key press.</summary>
    private int StickStep(int player)
    {
        float x = Input.GetAxis(Seats.Horizontal[player]);
        float before = _stickBefore[player];
        _stickBefore[player] = x;
        if (x > 0.5f && before <= 0.5f) return 1;
        if (x < -0.5f && before >= -0.5f) return -1;
        return 0;
    }

    /// <summary>Steps a seat's colour to the next one no other seat wears.</summary>
    private void Step(int player, int direction)
    {
        if (direction == 0) return;
        var colours = Palette.TankColors;
        var now = HtmlColor.ToRGB(Seats.Colour(Engine.Store, player));
        int at = 0;
        for (int i = 0; i < colours.Length; i++)
            if (HtmlColor.ToRGB(colours[i]) == now) at = i;
        for (int k = 1; k < colours.Length; k++)
        {
            var next = colours[((at + direction * k) % colours.Length + colours.Length) % colours.Length];
            if (Worn(next, player)) continue;
            Engine.Store.SetString(Seats.ColourKey(player), HtmlColor.ToRGB(next).TrimStart('#'));
            break;
        }
        Show();
    }

    /// <summary>Whether another seat of the match wears the colour (players 1 and 2 as their pickers stand).</summary>
    private bool Worn(Color c, int player)
    {
        var rgb = HtmlColor.ToRGB(c);
        if (picker != null && picker.colors.Count > 0)
        {
            if (HtmlColor.ToRGB(picker.colors[picker.p1_count]) == rgb || HtmlColor.ToRGB(picker.colors[picker.p2_count]) == rgb) return true;
        }
        int seats = Seats.Read(Engine.Store);
        for (int p = 3; p <= seats; p++)
            if (p != player && HtmlColor.ToRGB(Seats.Colour(Engine.Store, p)) == rgb) return true;
        return false;
    }

    private void Show()
    {
        int seats = Seats.Read(Engine.Store);
        Line(seat3, 3, seats >= 3, "PLAYER 3  ·  right Shift or pad 3's A joins", "  ·  J / L colour  ·  right Shift leaves");
        Line(seat4, 4, seats >= 4, seats >= 3 ? "PLAYER 4  ·  pad 4's A joins" : "", "  ·  pad 4 colour  ·  A leaves");
        if (play_caption != null) play_caption.Text = seats switch { 3 => "3 PLAYERS", 4 => "4 PLAYERS", _ => "2 PLAYERS" };
    }

    private void Line(Label? line, int player, bool seated, string empty, string keys)
    {
        if (line == null) return;
        if (!seated)
        {
            line.Text = empty;
            line.Color = MenuUi.Muted;
            return;
        }
        var colour = Seats.Colour(Engine.Store, player);
        line.Text = "PLAYER " + player + "  " + ColourName(colour) + keys;
        line.Color = colour;
    }

    private static string ColourName(Color c)
    {
        var rgb = HtmlColor.ToRGB(c);
        for (int i = 0; i < Palette.TankColors.Length; i++)
            if (HtmlColor.ToRGB(Palette.TankColors[i]) == rgb) return Palette.TankColorNames[i].ToUpperInvariant();
        return "";
    }
}
