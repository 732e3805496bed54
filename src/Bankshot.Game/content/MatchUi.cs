using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The match scene's interface: the two win counts, the round banner and messages, the draw text, the
/// victory panel over the winner, the winner screen with its restart and menu buttons and music, each player's
/// keys while the first round gets ready, the special weapon each tank holds, and the touch controls placed for
/// two people sharing one screen (player 1 bottom-left, player 2 top-right, turned to face across the table
/// for fingers). The touch controls stay unseen until a touch or mouse press lands on the play area. Laid out in
/// reference pixels, 1080 high, so it reads at 1280 × 720 too.
/// </summary>
public static class MatchUi
{
    public sealed record Built(Node ScreenCanvas, mobile_controller Controls);

    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    private static readonly Color Ink = new(0.96f, 0.96f, 0.94f);

    public static Built Build(Engine engine, GameManager gm, bool onePlayer)
    {
        var canvasNode = engine.CreateNode("Canvas");
        var canvas = canvasNode.AddComponent<Canvas>();
        canvas.SortOrder = 0;

        // Scores: player 1's count on the left of a small centre plate, the other side's on the right.
        int seats = onePlayer ? 1 : gm.m_Tanks.Count;
        var top = new Vector2(0.5f, 1f);
        var scoreIcons = new List<Node>();
        if (seats <= 2)
        {
            var plate = Rect(engine, canvasNode, "ScorePlate", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(300, 84));
            plate.AddComponent<Image>().Color = Panel;
            var dash = LabelNode(engine, plate, "Dash", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 80), ":", 56);
            dash.GetComponent<Label>()!.Color = Ink;
            gm.p1_score = LabelNode(engine, plate, "P1Score", new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(110, 80), "0", 68).GetComponent<Label>();
            gm.p2_score = LabelNode(engine, plate, "P2Score", new Vector2(0.5f, 0.5f), new Vector2(80, 0), new Vector2(110, 80), "0", 68).GetComponent<Label>();
            if (onePlayer) plate.SetActive(false); // the survival display shows kills and hearts instead

            // The special weapon each player holds: beside the score (in survival, beside the hearts and kills).
            scoreIcons.Add(ScoreIcon(engine, canvasNode, "P1HeldWeapon", top, onePlayer ? new Vector2(300, -62) : new Vector2(-205, -52)));
            if (!onePlayer) scoreIcons.Add(ScoreIcon(engine, canvasNode, "P2HeldWeapon", top, new Vector2(205, -52)));
        }
        else PartyScorePlate(engine, canvasNode, gm, seats, scoreIcons);
        canvasNode.AddComponent<HeldWeaponMarks>(h => { h.manager = gm; h.score_marks.AddRange(scoreIcons); });

        // Round banner: a wide strip behind the round message.
        gm.round_canvas = Rect(engine, canvasNode, "RoundBanner", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(2400, 190));
        gm.round_canvas.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.06f, 0.08f, 0.6f); i.Shape = ImageShape.Rect; });
        var ready = LabelNode(engine, gm.round_canvas, "GetReady", new Vector2(0.5f, 0.5f), new Vector2(0, -62), new Vector2(800, 50), "GET READY", 34);
        ready.GetComponent<Label>()!.Color = new Color(1f, 0.85f, 0.35f);

        gm.win_m_MessageText = LabelNode(engine, canvasNode, "MessageText", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(1200, 130), "", 110).GetComponent<Label>();
        gm.winner_m_MessageText = LabelNode(engine, canvasNode, "WinnerMessageText", new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(1200, 70), "", 48).GetComponent<Label>();

        gm.draw_text = LabelNode(engine, canvasNode, "DrawText", new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(1000, 60), "Both tanks down: nobody scores", 40);
        gm.draw_text.GetComponent<Label>()!.Color = new Color(1f, 0.8f, 0.4f);

        gm.victory_canvas = BuildVictoryPanel(engine);
        gm.winner_sounds = MatchSounds.Victory;
        gm.score_sound = MatchSounds.Score;
        BuildWinnerScreen(engine, gm);

        var controls = BuildTouchControls(engine, canvasNode, gm);
        if (onePlayer)
        {
            // One player: only player 1's stick and button; the second set stays in the scene, unseen.
            controls.p2.joy!.Node.SetActive(false);
            controls.p2.fire_bt!.Node.SetActive(false);
        }
        BuildKeyHints(engine, canvasNode, gm, onePlayer);
        return new Built(canvasNode, controls);
    }

    /// <summary>
    /// Three or four counts in a row, each in its player's colour and in seat order, with the held-weapon sign
    /// of each under its count (the two-seat plate has them at its ends).
    /// </summary>
    private static void PartyScorePlate(Engine engine, Node canvasNode, GameManager gm, int seats, List<Node> scoreIcons)
    {
        const float step = 130f;
        var plate = Rect(engine, canvasNode, "ScorePlate", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(step * seats + 40, 84));
        plate.AddComponent<Image>().Color = Panel;
        for (int i = 0; i < seats; i++)
        {
            float x = (i - (seats - 1) * 0.5f) * step;
            var label = LabelNode(engine, plate, "P" + (i + 1) + "Score", new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(110, 80), "0", 68).GetComponent<Label>()!;
            if (i > 0)
                LabelNode(engine, plate, "Dash" + i, new Vector2(0.5f, 0.5f), new Vector2(x - step * 0.5f, 0), new Vector2(40, 80), ":", 56).GetComponent<Label>()!.Color = Ink;
            switch (i)
            {
                case 0: gm.p1_score = label; break;
                case 1: gm.p2_score = label; break;
                case 2: gm.p3_score = label; break;
                default: gm.p4_score = label; break;
            }
            var icon = ScoreIcon(engine, canvasNode, "P" + (i + 1) + "HeldWeapon", new Vector2(0.5f, 1f), new Vector2(x, -140));
            icon.GetComponent<UIRect>()!.Size = new Vector2(64, 64);
            scoreIcons.Add(icon);
        }
    }

    private static Node ScoreIcon(Engine engine, Node canvasNode, string name, Vector2 anchor, Vector2 offset)
    {
        var n = Rect(engine, canvasNode, name, anchor, offset, new Vector2(84, 84));
        n.GetComponent<UIRect>()!.RaycastTarget = false;
        n.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Panel; });
        var icon = Rect(engine, n, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        icon.GetComponent<UIRect>()!.RaycastTarget = false;
        icon.AddComponent<Image>(i => i.Shape = ImageShape.Icon);
        n.SetActive(false);
        return n;
    }

    /// <summary>Each player's keys on a card beside their side of the screen, under the round banner.</summary>
    private static void BuildKeyHints(Engine engine, Node canvasNode, GameManager gm, bool onePlayer)
    {
        var hints = canvasNode.AddComponent<KeyHints>(k => k.manager = gm);
        // Four cards share the width of the screen; two stand wider at its edges.
        int seats = onePlayer ? 1 : gm.m_Tanks.Count;
        float width = seats > 2 ? 440 : 520;
        (Node card, Label text) Card(string name, Vector2 anchor, Vector2 offset, string title)
        {
            var card = Rect(engine, canvasNode, name, anchor, offset, new Vector2(width, 230));
            card.GetComponent<UIRect>()!.RaycastTarget = false;
            card.AddComponent<Image>(i => { i.Color = Panel; i.Shape = ImageShape.RoundedRect; i.Roundness = 0.25f; });
            LabelNode(engine, card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -38), new Vector2(480, 50), title, 38)
                .GetComponent<Label>()!.Color = new Color(1f, 0.85f, 0.35f);
            var text = LabelNode(engine, card, "Keys", new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(480, 150), "", 36).GetComponent<Label>()!;
            card.SetActive(false);
            return (card, text);
        }
        float edge = seats > 2 ? 260 : 330;
        (hints.p1_card, hints.p1_text) = Card("Player1Keys", new Vector2(0f, 0.5f), new Vector2(edge, -250), "PLAYER 1");
        if (!onePlayer) (hints.p2_card, hints.p2_text) = Card("Player2Keys", new Vector2(1f, 0.5f), new Vector2(-edge, -250), "PLAYER 2");
        if (seats >= 3) (hints.p3_card, hints.p3_text) = Card("Player3Keys", new Vector2(0.5f, 0.5f), new Vector2(-240, -250), "PLAYER 3");
        if (seats >= 4) (hints.p4_card, hints.p4_text) = Card("Player4Keys", new Vector2(0.5f, 0.5f), new Vector2(240, -250), "PLAYER 4");
    }

    /// <summary>A world-space sign that stands over the winning tank.</summary>
    private static Node BuildVictoryPanel(Engine engine)
    {
        var node = engine.CreateNode("VictoryCanvas");
        var c = node.AddComponent<Canvas>();
        c.Mode = CanvasMode.World;
        c.WorldScale = 0.012f;
        var bg = engine.CreateNode("Panel", node);
        bg.AddComponent<UIRect>().Size = new Vector2(660, 150); // room for "GAME OVER" as for "VICTORY!"
        bg.AddComponent<Image>().Color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        var text = engine.CreateNode("Text", node);
        text.AddComponent<UIRect>().Size = new Vector2(620, 150);
        var l = text.AddComponent<Label>();
        l.Text = "VICTORY!";
        l.FontSize = 96;
        l.Color = new Color(1f, 0.85f, 0.3f);
        return node;
    }

    private static void BuildWinnerScreen(Engine engine, GameManager gm)
    {
        var node = engine.CreateNode("WinnerCanvas");
        var c = node.AddComponent<Canvas>();
        c.SortOrder = 20;
        gm.winner_canvas = node;

        var music = node.AddComponent<AudioSource>();
        music.Clip = MatchSounds.WinnerTune;
        music.Loop = true;
        music.Volume = 0.5f;

        var dim = engine.CreateNode("Dim", node);
        var dimRect = dim.AddComponent<UIRect>();
        dimRect.Stretch = true;
        dim.AddComponent<Image>(i => { i.Color = new Color(0.02f, 0.03f, 0.05f, 0.82f); i.Shape = ImageShape.Rect; });

        var card = Rect(engine, node, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(820, 560));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = new Color(0.1f, 0.11f, 0.14f, 0.96f);

        var title = LabelNode(engine, card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(760, 90), "WINNER", 84).GetComponent<Label>()!;
        title.Color = new Color(1f, 0.85f, 0.3f);
        gm.winner_canvas_text = LabelNode(engine, card, "WinnerText", new Vector2(0.5f, 0.5f), new Vector2(0, 84), new Vector2(760, 110), "", 88).GetComponent<Label>();

        // A coloured tank badge on the card that takes the winner's colour.
        var badge = engine.CreateNode("WinnerColour", card);
        gm.win_player_color = badge;
        var stripe = Rect(engine, badge, "Stripe", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(420, 12));
        stripe.AddComponent<Image>().Color = Ink;
        // The final score (or, in survival, the best of the difficulty) under the result.
        var detail = LabelNode(engine, card, "FinalScore", new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(760, 64), "", 52).GetComponent<Label>()!;
        node.AddComponent<WinnerCard>(w => { w.manager = gm; w.title = title; w.detail = detail; });

        var button = Rect(engine, card, "RestartButton", new Vector2(0.5f, 0f), new Vector2(-150, 130), new Vector2(420, 120));
        button.AddComponent<Image>().Color = new Color(0.16f, 0.62f, 0.36f);
        var b = button.AddComponent<Button>();
        b.AddListener(gm.restart_bt);
        LabelNode(engine, button, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 120), "PLAY AGAIN", 54);

        var menu = Rect(engine, card, "MenuButton", new Vector2(0.5f, 0f), new Vector2(230, 130), new Vector2(280, 120));
        menu.AddComponent<Image>().Color = new Color(0.24f, 0.27f, 0.33f);
        menu.AddComponent<Button>().AddListener(() => SceneFade.To(engine, gm.load ?? engine.FindFirst<LevelChanger>(), "MobilMenu"));
        LabelNode(engine, menu, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 120), "MENU", 54);
        LabelNode(engine, card, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 38), new Vector2(760, 44), "or press Space to play again", 32)
            .GetComponent<Label>()!.Color = new Color(0.7f, 0.72f, 0.76f);
        WatchReplayButton.Add(engine, node);
        BestShotButton.Add(engine, node, gm);
        // Under it, the arena's code, for a friend to play it again.
        var code = LabelNode(engine, node, "ArenaCode", new Vector2(0.5f, 0.5f), new Vector2(0, -420), new Vector2(1000, 44), "", 32).GetComponent<Label>()!;
        code.Color = new Color(0.7f, 0.72f, 0.76f);
        code.Node.AddComponent<ArenaCodeLine>(l => l.line = code);
        StatsCard.Add(engine, node, gm);
    }

    /// <summary>
    /// Two sticks and two fire buttons. Player 1 sits at the bottom edge: stick in the bottom-left corner,
    /// fire button beside it. Player 2 sits across the table: stick in the top-right corner, fire button
    /// beside it, both turned half a circle. Keys and gamepads move the same sticks and hold the same buttons
    /// (<see cref="SeatControls"/>).
    /// </summary>
    private static mobile_controller BuildTouchControls(Engine engine, Node canvasNode, GameManager gm)
    {
        var holder = engine.CreateNode("MobileController", canvasNode);
        var seats = holder.AddComponent<SeatControls>();
        // Seats 3 and 4 of a party match steer by keys and pads only: sticks with nothing on screen to touch.
        seats.seat_count = gm.AI ? 2 : Math.Clamp(gm.m_Tanks.Count, 2, Seats.Most);
        var mc = holder.AddComponent<mobile_controller>();
        var panel = engine.CreateNode("ControlPanel", holder);
        mc.control_panel = panel;

        mc.p1.joy = Stick(engine, panel, "Joystick1", new Vector2(0, 0), new Vector2(230, 230), 1);
        mc.p1.fire_bt = FireButton(engine, panel, "Fire1", new Vector2(0, 0), new Vector2(540, 150), "Fire1");
        mc.p2.joy = Stick(engine, panel, "Joystick2", new Vector2(1, 1), new Vector2(-230, -230), 2);
        mc.p2.fire_bt = FireButton(engine, panel, "Fire2", new Vector2(1, 1), new Vector2(-540, -150), "Fire2");
        seats.fire_buttons[1] = mc.p1.fire_bt.GetComponent<press_controller>();
        seats.fire_buttons[2] = mc.p2.fire_bt.GetComponent<press_controller>();
        // Unseen until a touch or mouse press lands on the play area; player 2's label turns for a finger only.
        holder.AddComponent<TouchControlsShown>(t => { t.panel = panel; t.turned_labels.Add(mc.p2.fire_bt.Node.Find("Label")!); });
        return mc;
    }

    private static Joystick Stick(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, int seat)
    {
        var bgNode = Rect(engine, parent, name, anchor, offset, new Vector2(320, 320));
        var bgImage = bgNode.AddComponent<Image>();
        bgImage.Shape = ImageShape.Circle;
        bgImage.Color = new Color(1f, 1f, 1f, 0.16f);
        var ring = Rect(engine, bgNode, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 320));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Shape = ImageShape.Ring;
        ringImage.Color = new Color(1f, 1f, 1f, 0.45f);
        ring.GetComponent<UIRect>()!.RaycastTarget = false;

        var knobNode = engine.CreateNode("Knob", bgNode);
        var knob = knobNode.AddComponent<UIRect>();
        knob.Size = new Vector2(130, 130);
        knob.RaycastTarget = false;
        var knobImage = knobNode.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Color = new Color(1f, 1f, 1f, 0.7f);

        return bgNode.AddComponent<Joystick>(j =>
        {
            j.Background = bgNode.GetComponent<UIRect>();
            j.Knob = knob;
            j.offset = 1f;
            j.seat = seat;
        });
    }

    private static Button FireButton(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, string inputButton)
    {
        var node = Rect(engine, parent, name, anchor, offset, new Vector2(210, 210));
        var img = node.AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = new Color(0.86f, 0.24f, 0.2f, 0.62f);
        var button = node.AddComponent<Button>();
        var press = node.AddComponent<press_controller>();
        press.input_button = inputButton;
        var label = LabelNode(engine, node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), "FIRE", 50);
        label.GetComponent<UIRect>()!.RaycastTarget = false;
        return button;
    }

    internal static Node Rect(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) =>
        MenuUi.Rect(engine, parent, name, anchor, offset, size);

    internal static Node LabelNode(Engine engine, Node parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize) =>
        MenuUi.Text(engine, parent, name, anchor, offset, size, text, fontSize, Ink).Node;
}
