using System.Globalization;
using System.Numerics;
using System.Text;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu's ONLINE card: HOST (this machine's addresses and the port, to tell a friend), JOIN (type the
/// host's address: digits, letters, dots, a colon before the port; a space, then the join code the host's
/// screen shows) and FIND GAMES, which asks the local network once and lists the games that answer, each
/// joined with a click and the typed code. O opens it, Escape closes it, Enter joins. Nothing goes out on the
/// network until the player presses HOST, JOIN or FIND GAMES; without an online-capable host (a headless run)
/// it says so.
/// </summary>
public class OnlineCard : Behaviour
{
    public const int FoundRows = 3;
    public const int MaxAddressLength = 60;
    /// <summary>Room for the address, a space and the code with its dash.</summary>
    public const int MaxTyped = MaxAddressLength + 1 + JoinCode.Length + 1;

    public Node? panel;
    public Label? host_text;
    public Label? typed_text;
    public Label? status;
    public readonly List<(Node node, Label caption)> found_rows = new();
    public bool open;
    public select_AI_difficulty? difficulty;
    public MenuController? menu;
    public ReplaysCard? replays;
    /// <summary>The address and the code typed so far ("192.168.1.20 K7Q-M4P").</summary>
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
        MenuUi.Text(engine, box, "JoinHelp", new Vector2(0.75f, 1f), new Vector2(0, -260), new Vector2(700, 50), "The host's address, a space, its join code:", 30, MenuUi.Muted);
        // The field: a pale edge round a dark well, so it reads as a box to type in on the card.
        MenuUi.Rect(engine, box, "TypedEdge", new Vector2(0.75f, 1f), new Vector2(-90, -340), new Vector2(530, 90))
            .AddComponent<Image>(img => { img.Color = MenuUi.FieldEdge; img.Roundness = 0.3f; });
        var plate = MenuUi.Rect(engine, box, "Typed", new Vector2(0.75f, 1f), new Vector2(-90, -340), new Vector2(520, 80));
        plate.AddComponent<Image>(img => { img.Color = MenuUi.FieldWell; img.Roundness = 0.3f; });
        card.typed_text = MenuUi.Text(engine, plate, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 60), "", 34, align: Alignment.Left);
        MenuUi.TextButton(engine, box, "Join", new Vector2(0.75f, 1f), new Vector2(270, -340), new Vector2(180, 80), "JOIN",
            new Color(0.34f, 0.71f, 0.91f), MenuUi.Ink, 34, card.join);
        MenuUi.Text(engine, box, "FoundTitle", new Vector2(0.75f, 1f), new Vector2(-130, -440), new Vector2(440, 50), "On this network:", 30, MenuUi.Muted);
        MenuUi.TextButton(engine, box, "FindGames", new Vector2(0.75f, 1f), new Vector2(200, -440), new Vector2(260, 64), "FIND GAMES",
            MenuUi.ButtonFace, MenuUi.Ink, 28, card.find_games);
        for (int i = 0; i < FoundRows; i++)
        {
            int index = i;
            var row = MenuUi.TextButton(engine, box, "Found" + i, new Vector2(0.75f, 1f), new Vector2(0, -520 - i * 100), new Vector2(640, 84), "",
                MenuUi.ButtonFace, MenuUi.Ink, 30, () => card.join_found(index));
            card.found_rows.Add((row.Node, row.Node.Find("Caption")!.GetComponent<Label>()!));
        }
        card.status = MenuUi.Text(engine, box, "Status", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1400, 50), "", 30, MenuUi.Gold);
        MenuUi.Text(engine, box, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1400, 40),
            "O opens  ·  Escape closes  ·  Enter joins with the typed code  ·  UDP port must be open on the host", 26, MenuUi.Muted);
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

    /// <summary>Opens or closes the card. Opening sends nothing; closing stops listening for answers.</summary>
    public void oc()
    {
        open = !open;
        panel?.SetActive(open);
        if (!open) Engine.Online?.StopLooking();
        if (status != null) status.Text = Engine.Online == null ? "Online play needs the game's window." : "";
        if (open) Show();
    }

    public void host() => Engine.Online?.Host();

    /// <summary>Asks the local network for hosted games, once: the rows fill in as hosts answer.</summary>
    public void find_games()
    {
        if (Engine.Online == null) return;
        Engine.Online.FindGames();
        if (status != null) status.Text = "Asked the network; games that answer show below.";
    }

    public void join()
    {
        if (Engine.Online == null) return;
        var (address, code) = Split(typed);
        if (address.Length == 0)
        {
            Say("Type the host's address, a space, then its join code.");
            return;
        }
        if (!JoinCode.TryRead(code, out _))
        {
            Say(code.Length == 0 ? "Now a space and the join code on the host's screen." : $"'{code}' is not a join code: six letters and digits, as the host's screen shows.");
            return;
        }
        if (!Engine.Online.Join(address, code)) Say($"'{address}' is not an address: a name or number, with :port if the host shows one.");
    }

    /// <summary>Joins a game the network answered with, using the code typed (the address box is filled in for it otherwise).</summary>
    public void join_found(int row)
    {
        var lobby = Engine.Online;
        if (lobby == null || row < 0 || row >= lobby.Found.Count) return;
        var game = lobby.Found[row];
        if (game.GameVersion != lobby.GameVersion)
        {
            Say($"That game runs version {NetText.Short(game.GameVersion)}; this one is {NetText.Short(lobby.GameVersion)}.");
            return;
        }
        var (_, code) = Split(typed);
        if (!JoinCode.TryRead(code, out _) && !JoinCode.TryRead(typed, out code))
        {
            typed = game.Address + " ";
            Say("Type the join code on the host's screen, then Enter.");
            return;
        }
        lobby.Join(game.Address.ToString(), code);
    }

    /// <summary>"address code" into its two parts (either may be empty).</summary>
    public static (string address, string code) Split(string text)
    {
        text = text.Trim();
        int space = text.IndexOf(' ');
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    private void Say(string text)
    {
        if (status != null) status.Text = text;
    }

    /// <summary>The keys of an address and a code: letters and digits, a dot, a hyphen, a colon (the semicolon key), a space; Backspace; Enter joins.</summary>
    private void Type()
    {
        var input = Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            join();
            return;
        }
        if (input.GetKeyDown(Key.Backspace) && typed.Length > 0) typed = typed[..^1];
        if (typed.Length >= MaxTyped) return;
        bool coding = typed.Contains(' ');
        // Codes are shown in capitals; addresses are typed as the host shows them, in small letters.
        for (var k = Key.A; k <= Key.Z; k++)
            if (input.GetKeyDown(k)) typed += (char)((coding ? 'A' : 'a') + (k - Key.A));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (input.GetKeyDown(k)) typed += (char)('0' + (k - Key.Digit0));
        if (input.GetKeyDown(Key.Period)) typed += '.';
        if (input.GetKeyDown(Key.Minus)) typed += '-';
        if (input.GetKeyDown(Key.Semicolon) && !typed.Contains(':') && !coding) typed += ':';
        if (input.GetKeyDown(Key.Space) && !coding && typed.Length > 0) typed += ' ';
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
                : $"{g.Address}  ·  another version ({NetText.Short(g.GameVersion)})";
        }
    }
}
