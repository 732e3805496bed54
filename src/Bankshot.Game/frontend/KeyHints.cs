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
    /// <summary>The cards of seats 3 and 4 in a party match.</summary>
    public Node? p3_card, p4_card;
    public Label? p3_text, p4_text;
    private int _padsShown = -1;
    /// <summary>Online, the player at this machine (1 or 2; 0 off line): their card reads YOU with the keys that work for them, the other's names the player across the line.</summary>
    public int online_local;

    public const string Player1Keys = "W A S D  drive\nF or left Ctrl  fire";
    public const string Player2Keys = "arrow keys  drive\nEnter or right Ctrl  fire";
    /// <summary>Online each machine has one player, who may use either set of keys.</summary>
    public const string OnlineKeys = "YOU\nW A S D or arrows  drive\nF, Ctrl or Enter  fire";

    /// <summary>Player 1's keys, for the pause card and the settings card as well.</summary>
    public static string Player1Text(int pads) => pads >= 1 ? Player1Keys + "\nor pad 1" : Player1Keys;
    public static string Player2Text(int pads) => pads >= 2 ? Player2Keys + "\nor pad 2" : Player2Keys;

    /// <summary>How far above or below the screen's middle a card's centre stands (reference pixels): below the
    /// score plate when it goes up, above the bottom edge when it goes down, clear of the round banner either way.</summary>
    public float card_offset = 250f;

    protected override void EveryFrame()
    {
        var gm = manager;
        bool show = gm != null && gm.m_RoundNumber <= 1 && gm.round_canvas != null && gm.round_canvas.ActiveSelf;
        if (p1_card != null && p1_card.ActiveSelf != show) p1_card.SetActive(show);
        if (p2_card != null && p2_card.ActiveSelf != show) p2_card.SetActive(show);
        if (p3_card != null && p3_card.ActiveSelf != show) p3_card.SetActive(show);
        if (p4_card != null && p4_card.ActiveSelf != show) p4_card.SetActive(show);
        if (!show) return;
        // A card must never hide the tank it explains: it stands in the half of the screen its tank is not in.
        Place(p1_card, 0);
        Place(p2_card, 1);
        Place(p3_card, 2);
        Place(p4_card, 3);
        int pads = Input.ConnectedPads;
        if (pads == _padsShown) return;
        _padsShown = pads;
        if (p1_text != null) p1_text.Text = online_local == 0 ? Player1Text(pads) : online_local == 1 ? OnlineKeys : "plays on the other machine";
        if (p2_text != null) p2_text.Text = online_local == 0 ? Player2Text(pads) : online_local == 2 ? OnlineKeys : "plays on the other machine";
        if (p3_text != null) p3_text.Text = pads >= 3 ? Seats.Player3Keys + "\nor pad 3" : Seats.Player3Keys;
        if (p4_text != null) p4_text.Text = Seats.Keys(4);
    }

    private void Place(Node? card, int tankIndex)
    {
        if (card == null || manager == null || tankIndex >= manager.m_Tanks.Count) return;
        var tank = manager.m_Tanks[tankIndex].m_Instance;
        var rect = card.GetComponent<UIRect>();
        if (tank == null || tank.IsDestroyed || rect == null) return;
        var up = TankBelowMiddle(tank.Position) ? card_offset : -card_offset;
        var at = rect.AnchoredPosition;
        if (at.Y != up) rect.AnchoredPosition = new System.Numerics.Vector2(at.X, up);
    }

    /// <summary>Whether a point shows in the lower half of the main camera's picture: for a perspective camera
    /// that is exactly when it lies below the camera's own level plane.</summary>
    private bool TankBelowMiddle(System.Numerics.Vector3 point)
    {
        var cam = Camera.Main(Engine);
        if (cam == null) return true;
        return System.Numerics.Vector3.Dot(point - cam.Node.Position, cam.Node.Up) < 0f;
    }
}
