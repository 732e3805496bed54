using System.Globalization;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Writes the best one-player kill counts, normal and hard, into two pairs of labels when the menu opens.</summary>
public class best_write : Behaviour
{
    public Label? normal, hard, normal1, hard1;

    protected override void BeforeFirstFrame()
    {
        // A kill count is never below 0: a negative stored best is a damaged value and shows as no best yet.
        string n = "NORMAL : " + Math.Max(0, Engine.Store.GetInt("normal_max_score")).ToString(CultureInfo.InvariantCulture);
        string h = "HARD : " + Math.Max(0, Engine.Store.GetInt("hard_max_score")).ToString(CultureInfo.InvariantCulture);
        if (normal != null) normal.Text = n;
        if (normal1 != null) normal1.Text = n;
        if (hard != null) hard.Text = h;
        if (hard1 != null) hard1.Text = h;
    }
}
