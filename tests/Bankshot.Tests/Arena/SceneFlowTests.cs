/*
 * Exercises the arena's scene changes in a TestWorld: random level draws, level swaps behind the
 * loading panel, the fade between scenes and the boot forward. Scenes are registered and one is
 * opened before a loader or fader is created, because both work by scene name. After that a test
 * acts on the component and lets time run through Frames, Seconds or Until, then reads the open
 * scenes and the panel. The static scene_manager.manager is shared state that points at the loader
 * just made.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Arena;

public class SceneFlowTests
{
    /// <summary>An arena loader made in the open scene, with a loading panel to watch.</summary>
    private static (scene_manager loader, Node panel) Loader(TestWorld w, Action<scene_manager>? setup = null)
    {
        var panel = w.Engine.CreateNode("panel");
        var image = panel.AddComponent<Image>();
        // The tests read load_scene_name as soon as this returns, so the first level is drawn
        // while the component is being added. Panel and level_count therefore go in through the
        // callback; set afterwards, they would miss that draw.
        var loader = w.Engine.CreateNode("loader").AddComponent<scene_manager>(m =>
        {
            m.loading_panel = image;
            setup?.Invoke(m);
        });
        return (loader, panel);
    }

    /// <summary>An empty room to hold a loader (the boot scene would forward to the menu).</summary>
    private static void OpenRoom(TestWorld w)
    {
        // Registered first so that the loader has levels to open; the room itself builds nothing.
        GameContent.RegisterScenes();
        SceneManager.Register("ArenaTestRoom", _ => { });
        w.Engine.Scenes.LoadNow("ArenaTestRoom");
    }

    /// <summary>
    /// Gathers the distinct names from 2000 draws; the open scene decides between the one-player
    /// and two-player sets. If ten levels were equally likely, the chance of missing a given one
    /// would be 0.9 to the power 2000, practically nil, so a missing name means it cannot be drawn.
    /// </summary>
    private static HashSet<string> Draws(TestWorld w, string scene)
    {
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow(scene);
        var (loader, _) = Loader(w);
        var seen = new HashSet<string>();
        for (int i = 0; i < 2000; i++)
        {
            loader.get_random();
            seen.Add(loader.load_scene_name);
        }
        return seen;
    }

    [Fact]
    public void Two_players_draw_every_built_in_level_and_one_player_never_draws_level_4_6_or_8()
    {
        using (var w = new TestWorld(seed: 3))
            Assert.Equal(BuiltInLevels.Drawn(onePlayer: false).ToHashSet(), Draws(w, "2Player"));
        using (var w = new TestWorld(seed: 3))
        {
            var drawn = Draws(w, "1Player");
            Assert.Equal(BuiltInLevels.Drawn(onePlayer: true).ToHashSet(), drawn);
            // Named outright, because the comparison above would still pass if BuiltInLevels.Drawn
            // listed these levels too.
            Assert.Empty(drawn.Intersect(new[] { "Level4", "Level6", "Level8" }));
        }
    }

    [Fact]
    public void The_loading_panel_covers_the_start_and_each_swap_until_the_new_level_is_in()
    {
        using var w = new TestWorld(seed: 8);
        OpenRoom(w);
        var (loader, panel) = Loader(w);

        Assert.Same(loader, scene_manager.manager);
        Assert.True(panel.ActiveSelf);
        string first = loader.load_scene_name;
        Assert.True(w.Until(() => !panel.ActiveSelf, 1f));
        Assert.True(loader.AO!.IsDone);
        Assert.NotNull(w.Engine.Scenes.GetScene(first));

        // Between rounds: unload, then draw and load the next one; the panel is up until it arrives.
        loader.clear_scene();
        loader.get_scene();
        Assert.True(panel.ActiveSelf);
        string second = loader.load_scene_name;
        w.Frames(1);
        // The load may finish within this one frame, so the panel may be down already; what must
        // not happen is a lowered panel while the load still runs.
        Assert.True(panel.ActiveSelf || loader.AO!.IsDone);
        Assert.True(w.Until(() => !panel.ActiveSelf, 1f));
        // The test room stays open beside the level, hence the filter by name. Comparing the whole
        // list also catches a first level that was not unloaded.
        var open = w.Engine.Scenes.OpenScenes.Where(s => s.Name.StartsWith("Level")).Select(s => s.Name).ToList();
        Assert.Equal(new[] { second }, open);
    }

    [Fact]
    public void The_loader_never_swaps_the_level_on_its_own()
    {
        using var w = new TestWorld(seed: 2);
        OpenRoom(w);
        var (loader, panel) = Loader(w);
        string level = loader.load_scene_name;
        w.Seconds(20f);
        Assert.Equal(level, loader.load_scene_name);
        Assert.Single(w.Engine.Scenes.OpenScenes, s => s.Name.StartsWith("Level"));
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData(11, true)]
    [InlineData(2, true)]
    [InlineData(40, true)]
    public void A_level_count_beyond_the_built_levels_draws_only_levels_that_exist(int count, bool loads)
    {
        using var w = new TestWorld(seed: 4, rethrow: false);
        OpenRoom(w);
        // With 40, nearly every number drawn has no map: the draw passes over them.
        var (loader, panel) = Loader(w, m => m.level_count = count);
        // Only the count of 40 draws again, up to 50 times. The loop stops at the first name
        // without a registered scene, which the checks below then catch.
        for (int i = 0; i < 50 && count > 11 && SceneManager.IsRegistered(loader.load_scene_name); i++)
            loader.get_scene();
        w.Frames(5);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(loads, w.Engine.Scenes.GetScene(loader.load_scene_name) != null);
        // The number follows the five letters of "Level", so "Level7" gives 7. A count of 2 leaves
        // the range 2 to 2, that is Level2 alone.
        Assert.InRange(int.Parse(loader.load_scene_name[5..]), 2, Math.Max(2, count));
    }

    [Theory]
    [InlineData("MainMenu", "MobilMenu")]
    [InlineData("2Player", "2Player")]
    public void Redirect_fades_out_then_opens_the_scene_with_the_loading_label_shown(string asked, string opened)
    {
        using var w = new TestWorld();
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("Boot");
        w.Engine.Scenes.Load("MobilMenu"); // the boot scene forwards there anyway; start from a settled menu
        w.Frames(2);
        var changer = ArenaContent.AddFade(w.Engine);
        var redirect = w.Engine.CreateNode("buttons").AddComponent<redirect_scence>(r => r.load = changer);
        w.Frames(40); // the fade-in is over
        Assert.False(changer.loading!.Node.ActiveSelf);

        redirect.redirect(asked);
        Assert.Equal(opened, changer.level_name);
        // The call only notes the target and starts the fade; the old scene stays active until the
        // screen is covered.
        Assert.Equal("MobilMenu", w.Engine.Scenes.ActiveSceneName);
        bool labelShown = false;
        Assert.True(w.Until(() =>
        {
            labelShown |= !changer.IsDestroyed && changer.loading.Node.ActiveSelf;
            // For "MainMenu" the target is the scene already open, so its name matches from the
            // start. Only the destruction of the old fader shows that the scene was really opened
            // again.
            return w.Engine.Scenes.ActiveSceneName == opened && changer.IsDestroyed;
        }, 3f));
        Assert.True(labelShown);
    }

    [Fact]
    public void A_fade_to_an_unknown_scene_is_refused_and_the_screen_stays_clear()
    {
        using var w = new TestWorld(rethrow: false);
        OpenRoom(w);
        var changer = ArenaContent.AddFade(w.Engine);
        w.Frames(40);
        changer.FadeToLevel("Level99");
        // Long enough for a fade-out to show if the unknown name had been accepted.
        w.Frames(60);
        Assert.False(changer.animator!.IsInState("FadeOut"));
        Assert.Equal("", changer.level_name);
    }

    [Fact]
    public void The_boot_scene_forwards_to_the_menu_at_once()
    {
        using var w = new TestWorld();
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("Boot");
        w.Frames(2);
        Assert.Equal("MobilMenu", w.Engine.Scenes.ActiveSceneName);
    }
}
