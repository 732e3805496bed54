using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Tank colours players can tell apart even with colour-blindness (the Okabe–Ito set plus a light grey).
/// Arena grounds are kept darker or lighter than all of these so a tank always stands out.
/// </summary>
public static class Palette
{
    public static readonly Color[] TankColors =
    {
        HtmlColor.Parse("#E69F00"), // orange
        HtmlColor.Parse("#56B4E9"), // sky blue
        HtmlColor.Parse("#009E73"), // bluish green
        HtmlColor.Parse("#F0E442"), // yellow
        HtmlColor.Parse("#0072B2"), // blue
        HtmlColor.Parse("#D55E00"), // vermilion
        HtmlColor.Parse("#CC79A7"), // reddish purple
        HtmlColor.Parse("#C8C8C8"), // light grey
    };

    public static readonly string[] TankColorNames =
        { "Orange", "Sky blue", "Green", "Yellow", "Blue", "Vermilion", "Purple", "Grey" };
}
