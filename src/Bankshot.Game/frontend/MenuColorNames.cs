/*
 * Compares the picker's counts with those last shown, each frame, and rewrites a label only when
 * its count has changed.
 */
using System.Globalization;
using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Writes the name of each player's colour between the arrows.</summary>
public sealed class MenuColorNames : Behaviour
{
    public select_color? picker;
    public Label? p1, p2;
    /// <summary>
    /// No valid index is -1, so a valid count is written on the first frame with a picker and
    /// label.
    /// </summary>
    private int _shown1 = -1, _shown2 = -1;

    protected override void EveryFrame()
    {
        if (picker == null) return;
        if (p1 != null && _shown1 != picker.p1_count) { _shown1 = picker.p1_count; p1.Text = Name(_shown1); p1.Color = Colour(_shown1); }
        if (p2 != null && _shown2 != picker.p2_count) { _shown2 = picker.p2_count; p2.Text = Name(_shown2); p2.Color = Colour(_shown2); }
    }

    private string Name(int i) => i >= 0 && i < Palette.TankColorNames.Length ? Palette.TankColorNames[i].ToUpper(CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Checked against the picker's own list, separately from the names' bounds.
    /// </summary>
    private Color Colour(int i) => picker != null && i >= 0 && i < picker.colors.Count ? picker.colors[i] : MenuUi.Ink;
}
