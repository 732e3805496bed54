using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The pause controls of a match scene: a pause button in the top-left corner, the pause panel (resume,
/// restart, menu and the sound switch), the pause and sound switches, and the advert controller.
/// </summary>
public static class PauseContent
{
    public static pause_controller Build(Engine engine, Node screenCanvas)
    {
        bool onePlayer = engine.Scenes.ActiveSceneName == "1Player";
        var gm = engine.FindFirst<GameManager>();

        var pauseNode = engine.CreateNode("PauseController");
        var pause = pauseNode.AddComponent<pause_controller>(p => p.mngr = gm);
        var sounds = pauseNode.AddComponent<sounds_controller>();

        // A pause canvas of its own, above the match's interface and the winner screen.
        var canvasNode = engine.CreateNode("PauseCanvas");
        canvasNode.AddComponent<Canvas>(c => c.SortOrder = 40);
        MenuUi.IconButton(engine, canvasNode, "PauseButton", new Vector2(0, 1), new Vector2(80, -80), 100, "pause", pause.oc);

        pause.pause_panel = engine.CreateNode("PausePanel", canvasNode);
        pause.pause_panel.AddComponent<UIRect>(r => { r.Stretch = true; r.RaycastTarget = false; });

        var panel = MenuUi.FullScreen(engine, canvasNode, "MobilePausePanel", new Color(0.02f, 0.03f, 0.05f, 0.78f));
        pause.mobile_pause_panel = panel;
        // Tall enough for KEEP THIS ARENA under the key hints when a generated maze is in play, and for the keys
        // of seats 3 and 4 in a party match.
        int seats = onePlayer ? 1 : Seats.Read(engine.Store);
        float more = seats > 2 ? (seats - 2) * 40f : 0f;
        var card = MenuUi.Panel(engine, panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 980 + more), MenuUi.Card).Node;
        MenuUi.Text(engine, card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -85), new Vector2(600, 100), "PAUSED", 84, MenuUi.Gold);
        MenuUi.TextButton(engine, card, "Resume", new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(480, 104), "RESUME",
            MenuUi.Gold, MenuUi.DarkInk, 50, pause.oc);
        MenuUi.TextButton(engine, card, "Restart", new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(480, 104), "RESTART",
            MenuUi.ButtonFace, MenuUi.Ink, 46, () => SceneFade.To(engine, Fade(pause), engine.Scenes.ActiveSceneName));
        MenuUi.TextButton(engine, card, "Menu", new Vector2(0.5f, 1f), new Vector2(0, -460), new Vector2(480, 104), "MENU",
            MenuUi.ButtonFace, MenuUi.Ink, 46, () => SceneFade.To(engine, Fade(pause), "MobilMenu"));
        // The arena's code, for a friend to play it again.
        var code = MenuUi.Text(engine, card, "ArenaCode", new Vector2(0.5f, 1f), new Vector2(0, -530), new Vector2(800, 40), "", 30, MenuUi.Gold);
        code.Node.AddComponent<ArenaCodeLine>(l => l.line = code);
        // The drive and fire keys, for whoever forgot them.
        MenuUi.Text(engine, card, "Player1Keys", new Vector2(0.5f, 1f), new Vector2(0, onePlayer ? -600 : -580), new Vector2(800, 40),
            "PLAYER 1   " + KeyHints.Player1Keys.Replace("\n", "  ·  "), 28, MenuUi.Muted);
        if (!onePlayer)
            MenuUi.Text(engine, card, "Player2Keys", new Vector2(0.5f, 1f), new Vector2(0, -625), new Vector2(800, 40),
                "PLAYER 2   " + KeyHints.Player2Keys.Replace("\n", "  ·  "), 28, MenuUi.Muted);
        for (int p = 3; p <= seats; p++)
            MenuUi.Text(engine, card, "Player" + p + "Keys", new Vector2(0.5f, 1f), new Vector2(0, -625 - (p - 2) * 40), new Vector2(800, 40),
                "PLAYER " + p + "   " + Seats.Keys(p).Replace("\n", "  ·  "), 28, MenuUi.Muted);
        AddKeepArena(engine, card, more);
        var (_, icon) = MenuUi.IconButton(engine, card, "Sound", new Vector2(0.5f, 0f), new Vector2(-110, 140), 96, "sound_on", sounds.oc_sounds);
        sounds.sounds_image.Add(icon);
        // Clear of the icon (its right edge 62 left of the middle, 57 when hovered).
        MenuUi.Text(engine, card, "SoundLabel", new Vector2(0.5f, 0f), new Vector2(90, 140), new Vector2(240, 60), "SOUND", 40, align: Alignment.Left);
        MenuUi.Text(engine, card, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(700, 40),
            "Space restarts  ·  Escape or P resumes", 28, MenuUi.Muted);

        AdvertContent.Add(engine, null, onePlayer);
        return pause;
    }

    /// <summary>KEEP THIS ARENA, under the key hints: seen only while a generated maze is in play.</summary>
    private static void AddKeepArena(Engine engine, Node card, float below)
    {
        var keep = card.AddComponent<KeepArenaButton>();
        var button = MenuUi.TextButton(engine, card, "KeepArena", new Vector2(0.5f, 1f), new Vector2(0, -702 - below), new Vector2(440, 78), KeepArenaButton.Caption,
            MenuUi.ButtonFace, MenuUi.Ink, 34, keep.keep);
        keep.button = button.Node;
        keep.caption = button.Node.GetComponentInChildren<Label>();
        keep.note = MenuUi.Text(engine, card, "KeepArenaNote", new Vector2(0.5f, 1f), new Vector2(0, -760 - below), new Vector2(760, 36), "", 26, MenuUi.Muted);
        button.Node.SetActive(false);
    }

    /// <summary>The match scene's fade changer, looked up when a button needs it (it is made after the pause controls).</summary>
    private static LevelChanger? Fade(pause_controller pause) =>
        (pause.mngr ?? GameManager.manager)?.load ?? pause.Engine.FindFirst<LevelChanger>();
}
