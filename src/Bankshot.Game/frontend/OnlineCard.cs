using System.Globalization;
using System.Numerics;
using System.Text;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu's ONLINE card: HOST (this machine's addresses and the port, to tell a friend), JOIN (type the
/// host's address: digits, letters, dots, a colon before the port) and the games found on the local network,
/// each joinable with one click. O opens it, Escape closes it, Enter joins the typed address. It looks for games
/// only while it is open; without an online-capable host (a headless run) it says so.
/// </summary>
public class OnlineCard : Behaviour
{
    public const int FoundRows = 3;
    public const int MaxAddressLength = 60;

    public Node? panel;
    public Label? host_text;
    public Label? typed_text;
    public Label? status;
    public readonly List<(Node node, Label caption)> found_rows = new();
    public bool open;
    public select_AI_difficulty? difficulty;
    public MenuController? menu;
    public ReplaysCard? replays;
    /// <summary>The address typed so far.</summary>
    public string typed = "";
    private double _blink;

    /// <summary>Builds the ONLINE button and the card it opens. The button sits bottom right, beside the sound
    /// switch, mirroring REPLAYS on the left, so the best-kill scores in the middle stay uncovered.</summary>
    public static OnlineCard Add(Engine engine, Node canvas, select_AI_difficulty? difficulty, MenuController? menu, ReplaysCard? replays)
    {
        var card = engine.CreateNode("Online").AddComponent<OnlineCard>(c => { c.difficulty = difficulty; c.menu = menu; c.replays = replays; });
        MenuUi.TextButton(engine, canvas, "OnlineButton", new Vector2(1, 0), new Vector2(-330, 90), new Vector2(300, 96), "ONLINE",
            MenuUi.ButtonFace, MenuUi.Ink, 40, card.oc);

        var panel = MenuUi.FullScreen(engine, canvas, "OnlinePanel", new Color(0.02f, 0.03f, 0.05f, 0.86f));
        card.panel = panel;
        var box = MenuUi.Panel(engine, panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 960), MenuUi.Card).Node;
        MenuUi.Text(engine, box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(900, 90), "ONLINE", 70, MenuUi.Gold);
        MenuUi.IconButton(engine, box, "Close", new Vector2(1, 1), new Vector2(-60, -60), 80, "close", card.oc);

        // Hosting, on the left.
        MenuUi.Text(engine, box, "HostTitle", new Vector2(0.25f, 1f), new Vector2(0, -190), new Vector2(700, 70), "HOST", 48, MenuUi.Gold);
        MenuUi.Text(engine, box, "HostHelp", new Vector2(0.25f, 1f), new Vector2(0, -260), new Vector2(700, 50), "You play PLAYER 1. Your friend joins at:", 30, MenuUi.Muted);
        card.host_text = MenuUi.Text(engine, box, "Addresses", new Vector2(0.25f, 1f), new Vector2(0, -420), new Vector2(700, 260), "", 36);
        MenuUi.TextButton(engine, box, "Host", new Vector2(0.25f, 0f), new Vector2(0, 250), new Vector2(320, 96), "HOST",
            new Color(0.16f, 0.62f, 0.36f), MenuUi.Ink, 40, card.host);

        // Joining, on the right: a typed address, or one found on the local network.
        MenuUi.Text(engine, box, "JoinTitle", new Vector2(0.75f, 1f), new Vector2(0, -190), new Vector2(700, 70), "JOIN", 48, MenuUi.Gold);
        MenuUi.Text(engine, box, "JoinHelp", new Vector2(0.75f, 1f), new Vector2(0, -260), new Vector2(700, 50), "Type the host's address (and :port):", 30, MenuUi.Muted);
        var plate = MenuUi.Rect(engine, box, "Typed", new Vector2(0.75f, 1f), new Vector2(-90, -340), new Vector2(520, 80));
        plate.AddComponent<Image>(img => { img.Color = MenuUi.Plate; img.Roundness = 0.3f; });
        card.typed_text = MenuUi.Text(engine, plate, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 60), "", 34, align: Alignment.Left);
        MenuUi.TextButton(engine, box, "Join", new Vector2(0.75f, 1f), new Vector2(270, -340), new Vector2(180, 80), "JOIN",
            new Color(0.34f, 0.71f, 0.91f), MenuUi.Ink, 34, card.join);
        MenuUi.Text(engine, box, "FoundTitle", new Vector2(0.75f, 1f), new Vector2(0, -440), new Vector2(700, 50), "Found on this network:", 30, MenuUi.Muted);
        for (int i = 0; i < FoundRows; i++)
        {
            int index = i;
            var row = MenuUi.TextButton(engine, box, "Found" + i, new Vector2(0.75f, 1f), new Vector2(0, -520 - i * 100), new Vector2(640, 84), "",
                MenuUi.ButtonFace, MenuUi.Ink, 30, () => card.join_found(index));
            card.found_rows.Add((row.Node, row.Node.Find("Caption")!.GetComponent<Label>()!));
        }
        card.status = MenuUi.Text(engine, box, "Status", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1400, 50), "", 30, MenuUi.Gold);
        MenuUi.Text(engine, box, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1400, 40),
            "O opens  ·  Escape closes  ·  Enter joins the typed address  ·  UDP port must be open on the host", 26, MenuUi.Muted);
        panel.SetActive(false);
        return card;
    }

    protected override void EveryFrame()
    {
        bool otherOpen = (difficulty != null && difficulty.open) || (menu?.settingPanel != null && menu.settingPanel.ActiveSelf) || (replays != null && replays.open);
        if (!open)
        {
            if (!otherOpen && Input.GetKeyDown(Key.O)) oc();
            return;
        }
        // Escape is the cards' own (MenuCards closes whichever card is on top).
        if (Input.GetKeyDown(Key.Escape)) return;
        Type();
        Engine.Online?.Poll(Time.UnscaledDeltaTime);
        _blink += Time.UnscaledDeltaTime;
        Show();
    }

    /// <summary>Opens or closes the card; open, it looks for games on the local network.</summary>
    public void oc()
    {
        open = !open;
        panel?.SetActive(open);
        Engine.Online?.Look(open);
        if (status != null) status.Text = Engine.Online == null ? "Online play needs the game's window." : "";
        if (open) Show();
    }

    public void host() => Engine.Online?.Host();

    public void join()
    {
        if (Engine.Online == null) return;
        if (typed.Length == 0)
        {
            if (status != null) status.Text = "Type the host's address first.";
            return;
        }
        if (!Engine.Online.Join(typed) && status != null) status.Text = $"'{typed}' is not an address: a name or number, with :port if the host shows one.";
    }

    public void join_found(int row)
    {
        var lobby = Engine.Online;
        if (lobby == null || row < 0 || row >= lobby.Found.Count) return;
        var game = lobby.Found[row];
        if (game.GameVersion != lobby.GameVersion)
        {
            if (status != null) status.Text = $"That game runs version {game.GameVersion}; this one is {lobby.GameVersion}.";
            return;
        }
        lobby.Join(game.Address.ToString());
    }

    /// <summary>The keys of an address: letters and digits, a dot, a hyphen, a colon (the semicolon key); Backspace; Enter joins.</summary>
    private void Type()
    {
        var input = Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            join();
            return;
        }
        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        if (typed.Length >= MaxAddressLength) return;
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) typed += (char)('a' + (k - Key.A));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (input.GetKeyDown(k)) typed += (char)('0' + (k - Key.Digit0));
        if (input.GetKeyDown(Key.Period)) typed += '.';
        if (input.GetKeyDown(Key.Minus)) typed += '-';
        if (input.GetKeyDown(Key.Semicolon) && !typed.Contains(':')) typed += ':';
    }

    private void Show()
    {
        var lobby = Engine.Online;
        if (host_text != null)
        {
            var sb = new StringBuilder();
            if (lobby != null)
            {
                foreach (var a in lobby.Addresses) sb.Append(a).Append(':').Append(lobby.Port.ToString(CultureInfo.InvariantCulture)).Append('\n');
            }
            host_text.Text = sb.ToString().TrimEnd();
        }
        if (typed_text != null) typed_text.Text = typed + ((int)(_blink * 2) % 2 == 0 ? "_" : " ");
        int found = lobby?.Found.Count ?? 0;
        for (int i = 0; i < found_rows.Count; i++)
        {
            var (node, caption) = found_rows[i];
            node.SetActive(i < found);
            if (i >= found) continue;
            var g = lobby!.Found[i];
            caption.Text = g.GameVersion == lobby.GameVersion
                ? $"JOIN  {g.Address}  ·  {g.Players}/2 players"
                : $"{g.Address}  ·  another version";
        }
    }
}
