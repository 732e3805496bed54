using System.Globalization;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The menu's REPLAYS card: the saved replays, newest first, six to a page, each with its date, mode, score and
/// length and the buttons WATCH, KEEP (a kept replay is never cleared away) and DELETE. R opens it, Escape
/// closes it. Without a replays folder (a headless run) it says that replays are saved when playing in the window.
/// </summary>
public class ReplaysCard : Behaviour
{
    public const int RowsPerPage = 6;

    public Node? panel;
    public Label? empty;
    public Label? page_text;
    /// <summary>A line for what went wrong: a replay that cannot be watched, a folder that cannot be changed.</summary>
    public Label? notice;
    public readonly List<Row> rows = new();
    public bool open;
    /// <summary>The other menu cards: R opens this one only while they are closed.</summary>
    public select_AI_difficulty? difficulty;
    public MenuController? menu;
    /// <summary>R types into the ONLINE card's address while that is open.</summary>
    public OnlineCard? online;
    public int page;
    private List<ReplayEntry> _entries = new();
    private int _noticesSeen;

    public sealed class Row
    {
        public Node? node;
        public Label? text;
        public Label? keep_caption;
        public Node? watch_button;
        public Node? keep_button;
    }

    /// <summary>Builds the REPLAYS button beside the settings button and the card it opens.</summary>
    public static ReplaysCard Add(Engine engine, Node canvas, select_AI_difficulty? difficulty, MenuController? menu)
    {
        var card = engine.CreateNode("Replays").AddComponent<ReplaysCard>(c => { c.difficulty = difficulty; c.menu = menu; });
        MenuUi.TextButton(engine, canvas, "ReplaysButton", new Vector2(0, 0), new Vector2(330, 90), new Vector2(300, 96), "REPLAYS",
            MenuUi.ButtonFace, MenuUi.Ink, 40, card.oc);

        var panel = MenuUi.FullScreen(engine, canvas, "ReplaysPanel", new Color(0.02f, 0.03f, 0.05f, 0.86f));
        card.panel = panel;
        var box = MenuUi.Panel(engine, panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1600, 960), MenuUi.Card).Node;
        MenuUi.Text(engine, box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(900, 90), "REPLAYS", 70, MenuUi.Gold);
        MenuUi.IconButton(engine, box, "Close", new Vector2(1, 1), new Vector2(-60, -60), 80, "close", card.oc);
        card.empty = MenuUi.Text(engine, box, "Empty", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1400, 120), "", 38, MenuUi.Muted);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int index = i;
            var rowNode = MenuUi.Rect(engine, box, "Row" + i, new Vector2(0.5f, 1f), new Vector2(0, -200 - i * 110), new Vector2(1500, 96));
            rowNode.AddComponent<Image>(img => { img.Color = MenuUi.Plate; img.Roundness = 0.3f; });
            var row = new Row { node = rowNode };
            row.text = MenuUi.Text(engine, rowNode, "Text", new Vector2(0f, 0.5f), new Vector2(410, 0), new Vector2(780, 70), "", 30, align: Alignment.Left);
            row.watch_button = MenuUi.TextButton(engine, rowNode, "Watch", new Vector2(1f, 0.5f), new Vector2(-560, 0), new Vector2(220, 76), "WATCH",
                new Color(0.84f, 0.19f, 0.19f), MenuUi.Ink, 34, () => card.watch(index)).Node;
            row.keep_button = MenuUi.TextButton(engine, rowNode, "Keep", new Vector2(1f, 0.5f), new Vector2(-330, 0), new Vector2(220, 76), "KEEP",
                MenuUi.ButtonFace, MenuUi.Ink, 34, () => card.keep(index)).Node;
            row.keep_caption = row.keep_button.Find("Caption")?.GetComponent<Label>();
            MenuUi.TextButton(engine, rowNode, "Delete", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(200, 76), "DELETE",
                new Color(0.3f, 0.2f, 0.22f), MenuUi.Ink, 34, () => card.delete(index));
            card.rows.Add(row);
        }
        MenuUi.IconButton(engine, box, "Previous", new Vector2(0.5f, 0f), new Vector2(-220, 70), 80, "arrow_left", card.previous_page);
        MenuUi.IconButton(engine, box, "Next", new Vector2(0.5f, 0f), new Vector2(220, 70), 80, "arrow_right", card.next_page);
        card.notice = MenuUi.Text(engine, box, "Notice", new Vector2(0.5f, 0f), new Vector2(0, 142), new Vector2(1500, 44), "", 28, MenuUi.Gold);
        card.page_text = MenuUi.Text(engine, box, "Page", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(300, 50), "", 32, MenuUi.Muted);
        // Left of the page arrows with room to spare (the left arrow's edge stands 540 from the card's edge).
        MenuUi.Text(engine, box, "Keys", new Vector2(0f, 0f), new Vector2(300, 70), new Vector2(440, 40), "R opens  ·  Escape closes", 28, MenuUi.Muted, align: Alignment.Left);
        panel.SetActive(false);
        return card;
    }

    protected override void EveryFrame()
    {
        bool otherOpen = (difficulty != null && difficulty.open) || (menu?.settingPanel != null && menu.settingPanel.ActiveSelf) || (online != null && online.open);
        var replays = Engine.Replays;
        if (open && notice != null && replays != null && replays.NoticeCount != _noticesSeen)
        {
            // Said on the card while it is open: the menu stays, and the player sees why nothing happened.
            _noticesSeen = replays.NoticeCount;
            notice.Text = replays.Notice ?? "";
            Refresh();
        }
        // Escape is the cards' own (MenuCards closes whichever card is on top).
        if (!open && !otherOpen && Input.GetKeyDown(Key.R)) oc();
    }

    /// <summary>Opens or closes the card; opening reads the folder afresh.</summary>
    public void oc()
    {
        open = !open;
        if (open)
        {
            page = 0;
            _noticesSeen = Engine.Replays?.NoticeCount ?? 0;
            if (notice != null) notice.Text = "";
            Refresh();
        }
        panel?.SetActive(open);
    }

    public void next_page()
    {
        if ((page + 1) * RowsPerPage < _entries.Count) page++;
        Show();
    }

    public void previous_page()
    {
        if (page > 0) page--;
        Show();
    }

    public void watch(int row)
    {
        var e = At(row);
        if (e?.Header != null) Engine.Replays?.RequestWatch(e.Path);
    }

    public void keep(int row)
    {
        var e = At(row);
        if (e == null || Engine.Replays == null) return;
        Engine.Replays.SetKept(e.Path, !e.Kept);
        Refresh();
    }

    public void delete(int row)
    {
        var e = At(row);
        if (e == null || Engine.Replays == null) return;
        Engine.Replays.Delete(e.Path);
        Refresh();
    }

    private ReplayEntry? At(int row)
    {
        int i = page * RowsPerPage + row;
        return row >= 0 && row < RowsPerPage && i >= 0 && i < _entries.Count ? _entries[i] : null;
    }

    private void Refresh()
    {
        _entries = Engine.Replays?.List() ?? new List<ReplayEntry>();
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        Show();
    }

    private void Show()
    {
        if (empty != null)
        {
            empty.Text = Engine.Replays == null ? "Replays are saved when you play in the window."
                : _entries.Count == 0 ? "No replays yet: every match you play is saved here by itself."
                : "";
            empty.Node.SetActive(empty.Text.Length > 0);
        }
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            var e = At(r);
            row.node?.SetActive(e != null);
            if (e == null) continue;
            if (row.text != null) row.text.Text = Describe(e);
            row.watch_button?.SetActive(e.Header != null);
            if (row.keep_caption != null) row.keep_caption.Text = e.Kept ? "KEPT" : "KEEP";
        }
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        if (page_text != null) page_text.Text = _entries.Count > RowsPerPage ? $"{page + 1} / {pages}" : "";
    }

    /// <summary>"24 Dec 09:41 · 2 PLAYERS · 5 : 3 · 2:41" (or a damaged file's name and problem).</summary>
    public static string Describe(ReplayEntry e)
    {
        var h = e.Header;
        if (h == null) return $"{e.Name}: {e.Problem}";
        string when = DateTime.TryParse(h.Date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture)
            : e.Saved.ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture);
        bool survival = h.Scene == "1Player";
        string mode = survival ? (h.Hard ? "SURVIVAL HARD" : "SURVIVAL") : "2 PLAYERS";
        string score = survival
            ? h.Kills == 1 ? "1 KILL" : h.Kills.ToString(CultureInfo.InvariantCulture) + " KILLS"
            : h.Wins.Count >= 2 ? $"{h.Wins[0]} : {h.Wins[1]}" : "–";
        int t = (int)h.PlaySeconds; // its playing time: pauses are skipped when watched
        string length = string.Create(CultureInfo.InvariantCulture, $"{t / 60}:{t % 60:00}");
        return $"{when}  ·  {mode}  ·  {score}  ·  {length}{(h.Finished ? "" : "  ·  LEFT")}";
    }
}
