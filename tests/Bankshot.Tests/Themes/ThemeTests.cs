/*
 * Runs the theme selector on a small hand-built scene and checks the looks and sounds that the
 * themes supply. Fixture builds the nodes and fills the selector's records from the catalog; a
 * test then sets type, calls theme_up and reads back materials, active groups, trail colour and
 * the selected clip. The draw test calls random_theme instead and counts the types it leaves
 * behind. The colour and sound tests need no world, and read ArenaThemes directly through the
 * Luminance helper or the clip samples.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;
using static Bankshot.Game.scence_type;

namespace Bankshot.Tests.Themes;

/// <summary>
/// selected_clip is static on the selector, so its value outlives a single world. A test must call
/// theme_up itself before reading it.
/// </summary>
public class ThemeTests
{
    /// <summary>A selector over one wall (with a nested trim), one ground tile, one border piece and a bare child.</summary>
    private static (scence_type theme, Node wall, Node trim, Node tile, Node border) Fixture(TestWorld w)
    {
        var e = w.Engine;
        var lab = e.CreateNode("labrinth");
        var wall = e.CreateNode("wall", lab);
        wall.AddComponent<MeshRenderer>();
        var trim = e.CreateNode("trim", wall);
        // The trim gets a material of its own so that a repaint reaching below the wall would show
        // up as a changed reference.
        var trimMaterial = new Material("trim", Color.Red);
        trim.AddComponent<MeshRenderer>(r => r.Material = trimMaterial);
        // A direct child without a MeshRenderer, so painting has to pass over such nodes without
        // failing.
        e.CreateNode("no renderer", lab);
        var ground = e.CreateNode("Ground");
        var tile = e.CreateNode("tile", ground);
        tile.AddComponent<MeshRenderer>();
        var outs = e.CreateNode("out_transform");
        var border = e.CreateNode("border", outs);
        border.AddComponent<MeshRenderer>();
        var theme = e.CreateNode("theme").AddComponent<scence_type>(t =>
        {
            // Filling from the catalog gives a newly added theme its materials, clip, colour and
            // group here without a change to the fixture.
            foreach (var entry in ThemeCatalog.All)
            {
                var k = entry.Type;
                t.wall_material.Set(k, ArenaThemes.WallMaterial(k));
                t.ground_material.Set(k, ArenaThemes.GroundMaterial(k));
                t.outss.Set(k, ArenaThemes.BorderMaterial(k));
                t.clip.Set(k, ArenaThemes.ShellClip(k));
                t.trail_color.Set(k, entry.Look.Trail);
                // Each theme gets a separate node as its group, which lets the tests tell from
                // ActiveSelf which one is shown.
                t.obje.Set(k, e.CreateNode(entry.Picture));
            }
            t.labrinth = lab;
            t.Ground = ground;
            t.out_transform = outs;
            t.trail_material = new Material("trail", Color.White);
        });
        return (theme, wall, trim, tile, border);
    }

    [Fact]
    public void Dust_shows_only_the_dust_group_and_paints_direct_children_only()
    {
        using var w = new TestWorld();
        var (theme, wall, trim, tile, border) = Fixture(w);
        // Taken before theme_up runs; reading it afterwards would compare the material with
        // itself.
        var trimMaterial = trim.GetComponent<MeshRenderer>()!.Material;

        // The type has to be set first, since theme_up applies whichever theme is selected at the
        // time of the call.
        theme.type = types.Dust;
        theme.theme_up();

        Assert.True(theme.obje.dust!.ActiveSelf);
        Assert.False(theme.obje.ice!.ActiveSelf);
        Assert.False(theme.obje.forest!.ActiveSelf);
        Assert.Same(theme.wall_material.dust, wall.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.ground_material.dust, tile.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.outss.dust, border.GetComponent<MeshRenderer>()!.Material);
        // The trim is a child of the wall and not of the labrinth node, so it must keep the
        // material it started with.
        Assert.Same(trimMaterial, trim.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.clip.dust, selected_clip);
        Assert.Equal(DustTheme.Look.Trail, theme.trail_material!.Color);
    }

    /// <summary>Every theme the catalog holds, for the tests that go over all of them.</summary>
    public static IEnumerable<object[]> Themes() => ThemeCatalog.All.Select(t => new object[] { t.Type });

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_takes_its_own_clip_colour_and_group(types t)
    {
        using var w = new TestWorld();
        var (theme, wall, _, tile, border) = Fixture(w);
        theme.type = t;
        theme.theme_up();
        Assert.Same(theme.clip.Pick(t), selected_clip);
        Assert.Equal(ThemeCatalog.Pick(t).Look.Trail, theme.current_trail_color());
        // Comparing against the equality covers both sides: the chosen group must be on and the
        // others off.
        foreach (var other in ThemeCatalog.All)
            Assert.Equal(other.Type == t, theme.obje.Pick(other.Type)!.ActiveSelf);
        Assert.Same(theme.wall_material.Pick(t), wall.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.ground_material.Pick(t), tile.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.outss.Pick(t), border.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Random_draws_choose_each_theme_about_equally_often()
    {
        using var w = new TestWorld(seed: 5);
        var (theme, _, _, _, _) = Fixture(w);
        int themes = ThemeCatalog.All.Count;
        var counts = new int[themes];
        const int draws = 3000;
        for (int i = 0; i < draws; i++)
        {
            theme.random_theme();
            // The theme value is used as an index, so the values must run from 0 to one less than
            // the catalog's count.
            counts[(int)theme.type]++;
        }
        // Mean and deviation of a binomial count. With three themes, p is 1/3, the mean 1000 and
        // the deviation about 25.8, so the band below runs from roughly 886 to 1114.
        double p = 1.0 / themes, mean = draws * p, sd = Math.Sqrt(draws * p * (1 - p));
        Assert.All(counts, c => Assert.InRange(c, mean - 4.4 * sd, mean + 4.4 * sd));
    }

    [Fact]
    public void Grounds_stand_apart_from_every_tank_colour_and_the_themes_materials_all_differ()
    {
        foreach (var t in ThemeCatalog.All.Select(e => e.Type))
        {
            var look = ArenaThemes.Of(t);
            double g = Luminance(look.Ground);
            foreach (var tank in Palette.TankColors)
            {
                double k = Luminance(tank);
                // Contrast ratio of two relative luminances, lighter over darker, so 1 means
                // equal. The 0.05 keeps the divisor above zero for black. Luminances 0.50 and 0.45
                // give 0.55 / 0.50 = 1.1, right at the limit.
                double contrast = (Math.Max(g, k) + 0.05) / (Math.Min(g, k) + 0.05);
                Assert.True(contrast >= 1.1, $"{t} ground against tank {tank}: contrast {contrast:0.00}");
            }
            // Every ground is lighter than all tanks or darker than all of them.
            bool lighter = Palette.TankColors.All(c => g > Luminance(c));
            bool darker = Palette.TankColors.All(c => g < Luminance(c));
            Assert.True(lighter || darker, $"{t} ground sits among the tank colours");
        }
        var colours = ThemeCatalog.All.Select(e => e.Type).SelectMany(t => new[] { ArenaThemes.Of(t).Ground, ArenaThemes.Of(t).Wall, ArenaThemes.Of(t).Border }).ToList();
        // Ground, wall and border of all themes go into one list, so a colour shared between two
        // themes fails as surely as one used twice within a theme.
        Assert.Equal(colours.Count, colours.Distinct().Count());
        // Walls read against their ground.
        foreach (var t in ThemeCatalog.All.Select(e => e.Type))
            Assert.True(Math.Abs(Luminance(ArenaThemes.Of(t).Wall) - Luminance(ArenaThemes.Of(t).Ground)) > 0.15, $"{t} walls melt into the ground");
    }

    [Fact]
    public void The_theme_sounds_are_distinct_short_clips()
    {
        var clips = ThemeCatalog.All.Select(e => e.Type).Select(ArenaThemes.ShellClip).ToList();
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        Assert.All(clips, c =>
        {
            Assert.InRange(c.Length, 0.2f, 1f);
            // At least one sample must rise clear of zero, or a silent clip would pass the length
            // and range checks.
            Assert.Contains(c.Samples, s => Math.Abs(s) > 0.05f);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
        });
    }

    /// <summary>
    /// Relative luminance of an sRGB colour, from 0 for black to 1 for white. The weights add up to
    /// 1, with green counting most.
    /// </summary>
    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve, which is a straight line near black and a power above it; the
        // weights are only valid on linear values.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
