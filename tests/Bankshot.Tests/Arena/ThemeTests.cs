/*
 * Checks that the theme selector dresses an arena correctly and that the theme colours and sounds
 * are usable. The selector tests build a tiny arena with Fixture, then either set type and call
 * theme_up or draw with random_theme, and read back materials, active groups, trail colour and the
 * clip. That clip, selected_clip, is static on scence_type and so outlives a single selector. The
 * last two tests need no world: they measure the values in ArenaThemes directly.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;
using static Bankshot.Game.scence_type;

namespace Bankshot.Tests.Arena;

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
        var trimMaterial = new Material("trim", Color.Red);
        // The trim gets a material of its own, so that a selector painting deeper than direct
        // children would visibly replace it.
        trim.AddComponent<MeshRenderer>(r => r.Material = trimMaterial);
        // A child without a MeshRenderer: painting the walls has to pass over it without failing.
        e.CreateNode("no renderer", lab);
        var ground = e.CreateNode("Ground");
        var tile = e.CreateNode("tile", ground);
        tile.AddComponent<MeshRenderer>();
        var outs = e.CreateNode("out_transform");
        var border = e.CreateNode("border", outs);
        border.AddComponent<MeshRenderer>();
        // One group per theme, in the order ice, dust, forest that the obje assignments below rely
        // on.
        var groups = new[] { e.CreateNode("ice"), e.CreateNode("dust"), e.CreateNode("forest") };
        var theme = e.CreateNode("theme").AddComponent<scence_type>(t =>
        {
            foreach (var k in Enum.GetValues<types>())
            {
                var material = k switch { types.Ice => t.wall_material.ice = ArenaThemes.WallMaterial(k), types.Dust => t.wall_material.dust = ArenaThemes.WallMaterial(k), _ => t.wall_material.forest = ArenaThemes.WallMaterial(k) };
            }
            t.ground_material.ice = ArenaThemes.GroundMaterial(types.Ice);
            t.ground_material.dust = ArenaThemes.GroundMaterial(types.Dust);
            t.ground_material.forest = ArenaThemes.GroundMaterial(types.Forest);
            t.outss.ice = ArenaThemes.BorderMaterial(types.Ice);
            t.outss.dust = ArenaThemes.BorderMaterial(types.Dust);
            t.outss.forest = ArenaThemes.BorderMaterial(types.Forest);
            t.clip.ice = ArenaThemes.ShellClip(types.Ice);
            t.clip.dust = ArenaThemes.ShellClip(types.Dust);
            t.clip.forest = ArenaThemes.ShellClip(types.Forest);
            t.trail_color.ice = ArenaThemes.Ice.Trail;
            t.trail_color.dust = ArenaThemes.Dust.Trail;
            t.trail_color.forest = ArenaThemes.Forest.Trail;
            t.obje.ice = groups[0];
            t.obje.dust = groups[1];
            t.obje.forest = groups[2];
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
        // Kept from before theme_up, so the later check can tell by reference that the nested trim
        // was left alone.
        var trimMaterial = trim.GetComponent<MeshRenderer>()!.Material;

        // theme_up applies whatever type holds, so type has to be set first.
        theme.type = types.Dust;
        theme.theme_up();

        Assert.True(theme.obje.dust!.ActiveSelf);
        Assert.False(theme.obje.ice!.ActiveSelf);
        Assert.False(theme.obje.forest!.ActiveSelf);
        Assert.Same(theme.wall_material.dust, wall.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.ground_material.dust, tile.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.outss.dust, border.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(trimMaterial, trim.GetComponent<MeshRenderer>()!.Material);
        Assert.Same(theme.clip.dust, selected_clip);
        Assert.Equal(ArenaThemes.Dust.Trail, theme.trail_material!.Color);
    }

    /// <summary>
    /// Dust has its own test above, so two cases remain and one flag picks the expected side. For
    /// Forest the flag is false: the forest clip, colour and wall material are expected, with the
    /// ice group off and the forest group on.
    /// </summary>
    [Theory]
    [InlineData(types.Ice)]
    [InlineData(types.Forest)]
    public void Each_theme_takes_its_own_clip_colour_and_group(types t)
    {
        using var w = new TestWorld();
        var (theme, wall, _, _, _) = Fixture(w);
        theme.type = t;
        theme.theme_up();
        bool ice = t == types.Ice;
        Assert.Same(ice ? theme.clip.ice : theme.clip.forest, selected_clip);
        Assert.Equal(ice ? ArenaThemes.Ice.Trail : ArenaThemes.Forest.Trail, theme.current_trail_color());
        Assert.Equal(ice, theme.obje.ice!.ActiveSelf);
        Assert.Equal(!ice, theme.obje.forest!.ActiveSelf);
        Assert.Same(ice ? theme.wall_material.ice : theme.wall_material.forest, wall.GetComponent<MeshRenderer>()!.Material);
    }

    [Fact]
    public void Random_draws_choose_each_theme_about_a_third_of_the_time()
    {
        using var w = new TestWorld(seed: 5);
        var (theme, _, _, _, _) = Fixture(w);
        var counts = new int[3];
        for (int i = 0; i < 3000; i++)
        {
            theme.random_theme();
            // The theme's number is the index, so the three themes must be numbered 0 to 2.
            counts[(int)theme.type]++;
        }
        // The expected count is 1000 with a standard deviation of about 26 (the root of 3000 × 1/3
        // × 2/3), so 100 either way is nearly four deviations. The fixed seed makes the result
        // repeatable.
        Assert.All(counts, c => Assert.InRange(c, 900, 1100));
    }

    [Fact]
    public void Grounds_stand_apart_from_every_tank_colour_and_the_nine_materials_differ()
    {
        foreach (var t in Enum.GetValues<types>())
        {
            var look = ArenaThemes.Of(t);
            double g = Luminance(look.Ground);
            foreach (var tank in Palette.TankColors)
            {
                double k = Luminance(tank);
                // Contrast ratio of the lighter to the darker luminance, 1 for equal colours.
                // Luminances 0.5 and 0.4 give 0.55 / 0.45 = 1.22 and pass; 0.10 and 0.09 give 0.15
                // / 0.14 = 1.07 and fail.
                double contrast = (Math.Max(g, k) + 0.05) / (Math.Min(g, k) + 0.05);
                Assert.True(contrast >= 1.1, $"{t} ground against tank {tank}: contrast {contrast:0.00}");
            }
            // Every ground is lighter than all tanks or darker than all of them.
            bool lighter = Palette.TankColors.All(c => g > Luminance(c));
            bool darker = Palette.TankColors.All(c => g < Luminance(c));
            Assert.True(lighter || darker, $"{t} ground sits among the tank colours");
        }
        // Three themes with three colours each make nine, so a colour used twice anywhere, even
        // across themes, lowers the distinct count.
        var colours = Enum.GetValues<types>().SelectMany(t => new[] { ArenaThemes.Of(t).Ground, ArenaThemes.Of(t).Wall, ArenaThemes.Of(t).Border }).ToList();
        Assert.Equal(9, colours.Distinct().Count());
        // Walls read against their ground.
        foreach (var t in Enum.GetValues<types>())
            Assert.True(Math.Abs(Luminance(ArenaThemes.Of(t).Wall) - Luminance(ArenaThemes.Of(t).Ground)) > 0.15, $"{t} walls melt into the ground");
    }

    [Fact]
    public void The_theme_sounds_are_distinct_short_clips()
    {
        var clips = Enum.GetValues<types>().Select(ArenaThemes.ShellClip).ToList();
        Assert.Equal(3, clips.Select(c => c.Name).Distinct().Count());
        Assert.All(clips, c =>
        {
            Assert.InRange(c.Length, 0.2f, 1f);
            // One sample above 0.05 is enough to show that the clip is not silent; the next check
            // keeps the samples within full scale.
            Assert.Contains(c.Samples, s => Math.Abs(s) > 0.05f);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
        });
    }

    /// <summary>
    /// Relative luminance of an sRGB colour with channels from 0 to 1. Each channel is first turned
    /// back into linear light, with a straight segment near black and a power curve above it, then
    /// weighted by how bright the eye finds it. The weights add up to 1, so black gives 0, white
    /// gives 1 and a grey of 0.5 gives about 0.21.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
