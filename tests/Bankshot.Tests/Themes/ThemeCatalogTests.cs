/*
 * Compares ThemeCatalog with the theme enum and the menu's pictures, and pins how a ThemeSet
 * answers for a value. The pick tests fill a set of plain strings, so no engine is started.
 * TrailNames exists only to close the generic set over strings.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;
using static Bankshot.Game.scence_type;

namespace Bankshot.Tests.Themes;

/// <summary>The theme list: one entry per theme value, and the records' one pick rule.</summary>
public class ThemeCatalogTests
{
    [Fact]
    public void Every_theme_value_has_one_entry_and_the_menu_shows_each()
    {
        Assert.All(Enum.GetValues<types>(), t => Assert.Equal(t, ThemeCatalog.Of(t)!.Type));
        Assert.Equal(ThemeCatalog.All.Count, ThemeCatalog.All.Select(t => t.Type).Distinct().Count());
        // The sequences are compared in order, so the menu's pictures must follow the catalog's
        // order too.
        Assert.Equal(ThemeCatalog.All.Select(t => t.Picture), MenuScenery.Pictures);
        foreach (var t in ThemeCatalog.All) Assert.Same(t, ThemeCatalog.Pick(t.Type));
    }

    [Theory]
    [InlineData(0, "ice")]
    [InlineData(1, "dust")]
    [InlineData(2, "forest")]
    [InlineData(7, "forest")] // a value with no item of its own reads as Forest
    public void A_record_picks_dust_for_1_ice_for_0_and_forest_otherwise(int value, string expected)
    {
        var set = new TrailNames { ice = "ice", dust = "dust", forest = "forest" };
        Assert.Equal(expected, set.Pick((types)value));
    }

    [Fact]
    public void A_further_theme_keeps_an_item_of_its_own_beside_the_three()
    {
        var set = new TrailNames { ice = "ice", dust = "dust", forest = "forest" };
        set.Set((types)4, "lava");
        Assert.Equal("lava", set.Pick((types)4));
        Assert.Equal("forest", set.Pick((types)3));
        // Value 3 was never set, so it stays as a null gap and lava lands at index 4. Dust is
        // listed before ice even though ice has value 0.
        Assert.Equal(new[] { "dust", "ice", "forest", null, "lava" }, set.Items());
    }

    private sealed class TrailNames : ThemeSet<string?> { }
}
