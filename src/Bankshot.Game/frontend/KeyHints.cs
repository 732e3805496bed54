using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// Each player's drive and fire keys, shown beside their side of the screen while the first round gets ready,
/// so nobody has to look them up. A connected gamepad is named too.
/// </summary>
public class KeyHints : Behaviour
{
    public GameManager? manager;
    /// <summary>Player 1's card (left) and player 2's (right); player 2's is left out in survival.</summary>
    public Node? p1_card, p2_card;
    public Label? p1_text, p2_text;
    private int _padsShown = -1;

    public const string Player1Keys = "W A S D  drive\nF or left Ctrl  fire";
    public const string Player2Keys = "arrow keys  drive\nEnter or right Ctrl  fire";

    /// <summary>Player 1's keys, for the pause card and the settings card as well.</summary>
    public static string Player1Text(int pads) => pads >= 1 ? Player1Keys + "\nor pad 1" : Player1Keys;
    public static string Player2Text(int pads) => pads >= 2 ? Player2Keys + "\nor pad 2" : Player2Keys;

    protected override void EveryFrame()
    {
        var gm = manager;
        bool show = gm != null && gm.m_RoundNumber <= 1 && gm.round_canvas != null && gm.round_canvas.ActiveSelf;
        if (p1_card != null && p1_card.ActiveSelf != show) p1_card.SetActive(show);
        if (p2_card != null && p2_card.ActiveSelf != show) p2_card.SetActive(show);
        if (!show) return;
        int pads = Input.ConnectedPads;
        if (pads == _padsShown) return;
        _padsShown = pads;
        if (p1_text != null) p1_text.Text = Player1Text(pads);
        if (p2_text != null) p2_text.Text = Player2Text(pads);
    }
}
