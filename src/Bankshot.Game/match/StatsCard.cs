using System.Globalization;
using System.Numerics;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The winner screen's STATS card: a line per player (shots, hits, bank-shot kills, self-kills, power-ups taken
/// and fired) and a small picture of the match, a row per round: the winner's colour, and the shot that ended the
/// round (its kind and bounces). STATS or S opens and closes it; it is filled when it opens.
/// </summary>
public sealed class StatsCard : Behaviour
{
    /// <summary>Player lines the card has room for, and round rows (in columns of <see cref="RoundsPerColumn"/>).</summary>
    public const int PlayerRows = 4, RoundRows = 24, RoundsPerColumn = 12;
    public static readonly string[] Columns = { "SHOTS", "HITS", "BANK KILLS", "SELF-KILLS", "POWER-UPS", "FIRED" };

    public GameManager? manager;
    public Node? panel;
    public readonly List<(Label name, Label[] figures)> player_rows = new();
    public readonly List<(Image swatch, Label text)> round_rows = new();
    public Label? note;
    public bool open;

    protected override void EveryFrame()
    {
        if (manager == null || !manager.win_first) return;
        if (Input.GetKeyDown(Key.S)) oc();
    }

    protected override void WhenDisabled()
    {
        open = false;
        panel?.SetActive(false);
    }

    public void oc()
    {
        open = !open;
        if (open) Fill();
        panel?.SetActive(open);
    }

    /// <summary>A shot's kind as the card names it.</summary>
    public static string KindName(TankShooting.bullet_types kind) => WeaponCatalog.Of(kind)?.Name ?? kind.ToString().ToLowerInvariant();

    /// <summary>"PLAYER 2", or in survival "YOU" and "AI TANKS".</summary>
    public static string RowName(GameManager gm, int row) =>
        gm.AI ? (row == 0 ? "YOU" : "AI TANKS") : "PLAYER " + (row + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>What a round row says: "R3  PLAYER 1  shell, 2 bounces", "R4  DRAW  laser by PLAYER 2", "R5  PLAYER 2  missile by PLAYER 1".</summary>
    public static string RoundText(GameManager gm, RoundFigures r)
    {
        var text = "R" + r.Round.ToString(CultureInfo.InvariantCulture) + "  " + (r.Winner is { } w ? RowName(gm, w) : "DRAW");
        if (r.Kind is not { } kind) return text;
        text += "  " + KindName(kind);
        // The shot was not the winner's (a self-kill, or the last of a draw): whose it was.
        if (r.KilledBy is { } by && by != r.Winner) text += " by " + RowName(gm, by);
        if (r.Bounces > 0) text += r.Bounces == 1 ? ", 1 bounce" : ", " + r.Bounces.ToString(CultureInfo.InvariantCulture) + " bounces";
        return text;
    }

    public void Fill()
    {
        var gm = manager;
        var stats = gm?.GetComponent<MatchStats>();
        if (gm == null || stats == null) return;
        for (int i = 0; i < player_rows.Count; i++)
        {
            var (name, figures) = player_rows[i];
            bool shown = i < stats.players.Count;
            name.Node.SetActive(shown);
            foreach (var f in figures) f.Node.SetActive(shown);
            if (!shown) continue;
            var p = stats.players[i];
            name.Text = RowName(gm, i);
            name.Color = i < gm.m_Tanks.Count && !(gm.AI && i > 0) ? gm.m_Tanks[i].m_PlayerColor : MenuUi.Muted;
            int[] values = { p.Shots, p.Hits, p.BankKills, p.SelfKills, p.PowerupsTaken, p.PowerupsFired };
            for (int k = 0; k < figures.Length; k++) figures[k].Text = values[k].ToString(CultureInfo.InvariantCulture);
        }
        // The last rounds when there were more than the picture holds: the end of the match is what is remembered.
        int first = Math.Max(0, stats.rounds.Count - round_rows.Count);
        for (int i = 0; i < round_rows.Count; i++)
        {
            var (swatch, text) = round_rows[i];
            int index = first + i;
            bool shown = index < stats.rounds.Count;
            swatch.Node.SetActive(shown);
            text.Node.SetActive(shown);
            if (!shown) continue;
            var r = stats.rounds[index];
            swatch.Color = r.Winner is { } w && w < gm.m_Tanks.Count ? (gm.AI && w > 0 ? PlayerColors.ForAi(Engine.Store) : gm.m_Tanks[w].m_PlayerColor) : new Color(0.35f, 0.37f, 0.42f);
            text.Text = RoundText(gm, r);
        }
        if (note != null) note.Text = first > 0 ? "the last " + round_rows.Count.ToString(CultureInfo.InvariantCulture) + " rounds" : "";
    }

    /// <summary>Builds the STATS button on the winner screen and the card it opens.</summary>
    public static StatsCard Add(Engine engine, Node winnerCanvas, GameManager gm)
    {
        var card = winnerCanvas.AddComponent<StatsCard>(c => c.manager = gm);
        MenuUi.TextButton(engine, winnerCanvas, "Stats", new Vector2(0.5f, 0.5f), new Vector2(0, 370), new Vector2(300, 84), "STATS",
            MenuUi.ButtonFace, MenuUi.Ink, 40, card.oc);

        var panel = MenuUi.FullScreen(engine, winnerCanvas, "StatsPanel", new Color(0.02f, 0.03f, 0.05f, 0.9f));
        card.panel = panel;
        var box = MenuUi.Panel(engine, panel, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1700, 980), MenuUi.Card).Node;
        MenuUi.Text(engine, box, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(900, 80), "MATCH STATS", 64, MenuUi.Gold);
        MenuUi.IconButton(engine, box, "Close", new Vector2(1, 1), new Vector2(-60, -60), 80, "close", card.oc);

        const float nameX = -560, firstColumn = -250, columnGap = 175;
        for (int k = 0; k < Columns.Length; k++)
            MenuUi.Text(engine, box, "Head" + k, new Vector2(0.5f, 1f), new Vector2(firstColumn + k * columnGap, -160), new Vector2(170, 40), Columns[k], 24, MenuUi.Muted);
        for (int i = 0; i < PlayerRows; i++)
        {
            float y = -215 - i * 56;
            var name = MenuUi.Text(engine, box, "Player" + i, new Vector2(0.5f, 1f), new Vector2(nameX, y), new Vector2(360, 50), "", 36, align: Alignment.Left);
            var figures = new Label[Columns.Length];
            for (int k = 0; k < Columns.Length; k++)
                figures[k] = MenuUi.Text(engine, box, "Figure" + i + "_" + k, new Vector2(0.5f, 1f), new Vector2(firstColumn + k * columnGap, y), new Vector2(170, 50), "", 38);
            card.player_rows.Add((name, figures));
        }

        MenuUi.Text(engine, box, "RoundsTitle", new Vector2(0.5f, 1f), new Vector2(0, -460), new Vector2(900, 50), "ROUND BY ROUND", 34, MenuUi.Gold);
        card.note = MenuUi.Text(engine, box, "RoundsNote", new Vector2(0.5f, 1f), new Vector2(0, -495), new Vector2(900, 30), "", 22, MenuUi.Muted);
        for (int i = 0; i < RoundRows; i++)
        {
            int column = i / RoundsPerColumn, line = i % RoundsPerColumn;
            float x = -780 + column * 800, y = -535 - line * 34;
            var swatch = MenuUi.Rect(engine, box, "Swatch" + i, new Vector2(0.5f, 1f), new Vector2(x + 16, y), new Vector2(24, 24)).AddComponent<Image>();
            swatch.Roundness = 0.3f;
            var text = MenuUi.Text(engine, box, "Round" + i, new Vector2(0.5f, 1f), new Vector2(x + 410, y), new Vector2(740, 34), "", 24, align: Alignment.Left);
            card.round_rows.Add((swatch, text));
        }
        MenuUi.Text(engine, box, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 36),
            "S or STATS closes  ·  a bank-shot kill bounced off a wall first", 26, MenuUi.Muted);
        panel.SetActive(false);
        return card;
    }
}
