using System.Globalization;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The winner screen's headline and the line under the result, filled in when the screen comes up: a
/// two-player match reads "WINNER" with the final score ("5 : 3"); a survival match, which always ends with the
/// player beaten, reads "GAME OVER" with this run's kills and, under them, "NEW BEST ON …!" when they beat the
/// difficulty's best, or that best.
/// </summary>
public sealed class WinnerCard : Behaviour
{
    public static readonly Color NewBestGold = new(1f, 0.85f, 0.3f);

    public GameManager? manager;
    public Label? title;
    public Label? detail;

    protected override void WhenEnabled() => Fill();

    public void Fill()
    {
        var gm = manager;
        if (gm == null || gm.IsDestroyed) return;
        if (gm.AI)
        {
            if (title != null) title.Text = "GAME OVER";
            int best = Engine.Store.GetInt(gm.hard ? "hard_max_score" : "normal_max_score");
            if (detail != null)
            {
                detail.Text = gm.new_best
                    ? (gm.hard ? "NEW BEST ON HARD!" : "NEW BEST ON NORMAL!")
                    : (gm.hard ? "BEST ON HARD: " : "BEST ON NORMAL: ") + Math.Max(0, best).ToString(CultureInfo.InvariantCulture);
                detail.Color = gm.new_best ? NewBestGold : MenuUi.Ink;
            }
            return;
        }
        if (title != null) title.Text = "WINNER";
        if (detail != null) detail.Color = MenuUi.Ink;
        if (detail != null && gm.m_Tanks.Count >= 2)
        {
            // Every seat's count, in seat order: "5 : 3", "2 : 5 : 1 : 0".
            var text = gm.m_Tanks[0].m_Wins.ToString(CultureInfo.InvariantCulture);
            for (int i = 1; i < gm.m_Tanks.Count; i++) text += " : " + gm.m_Tanks[i].m_Wins.ToString(CultureInfo.InvariantCulture);
            detail.Text = text;
        }
    }
}
