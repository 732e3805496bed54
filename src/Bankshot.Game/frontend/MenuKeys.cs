using System.Globalization;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu on a keyboard: A and D step player 1's colour, the left and right arrows player 2's, 1 opens the
/// one-player choice (then N or H picks the AI), 2 starts two players. Escape, which closes the card on top, is the cards' own (MenuCards).
/// </summary>
public sealed class MenuKeys : Behaviour
{
    public select_color? picker;
    public select_AI_difficulty? difficulty;
    public MenuController? menu;
    /// <summary>While the REPLAYS card is open, the menu's own keys rest (it has keys of its own).</summary>
    public ReplaysCard? replays;
    /// <summary>While the ONLINE card is open, keys type an address there.</summary>
    public OnlineCard? online;

    protected override void EveryFrame()
    {
        if (picker == null || difficulty == null) return;
        if (replays != null && replays.open) return;
        if (online != null && online.open) return;
        var input = Input;
        bool settingsOpen = menu?.settingPanel != null && menu.settingPanel.ActiveSelf;
        // Escape belongs to the cards (MenuCards closes the top one).
        if (settingsOpen) return;
        if (difficulty.open)
        {
            if (input.GetKeyDown(Key.N)) { difficulty.select_dif(false); picker.save_color(true); }
            else if (input.GetKeyDown(Key.H)) { difficulty.select_dif(true); picker.save_color(true); }
            return;
        }
        if (input.GetKeyDown(Key.A)) picker.p1_left();
        if (input.GetKeyDown(Key.D)) picker.p1_right();
        if (input.GetKeyDown(Key.Left)) picker.p2_left();
        if (input.GetKeyDown(Key.Right)) picker.p2_right();
        if (input.GetKeyDown(Key.Digit1)) difficulty.oc();
        if (input.GetKeyDown(Key.Digit2)) picker.save_color(false);
    }
}
