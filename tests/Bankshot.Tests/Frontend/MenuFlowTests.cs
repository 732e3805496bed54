/*
 * Walks from the menu into a match and back round through a restart, using the registered scenes
 * and their own buttons. Clicks act at once on the store, but scene changes come after a fade, so
 * the tests step frames with Until and then look at ActiveSceneName or at GameManager.manager. The
 * store carries the choices (p1_color, p2_color, dif, sounds_close) from the menu to the match
 * and, with a settings folder, to the next engine.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Frontend;

/// <summary>The newcomer's path through the real scenes: the menu's buttons, the fades, the match, the restart with its advert.</summary>
public class MenuFlowTests
{
    /// <summary>
    /// Runs once, before the first test of the class; LoadNow finds scenes by name, so they have to
    /// be registered by then.
    /// </summary>
    static MenuFlowTests() => GameContent.RegisterScenes();

    /// <summary>
    /// Takes the first active node of that name that has a Button; nodes without one are passed
    /// over. Names may repeat, as "Left" does for both players' arrows, so visiting order decides
    /// which is clicked.
    /// </summary>
    private static Button ButtonNamed(Engine e, string name)
    {
        Button? found = null;
        e.VisitNodes(n => { if (found == null && n.Name == name && n.ActiveInHierarchy) found = n.GetComponent<Button>(); });
        return found ?? throw new Xunit.Sdk.XunitException("no active button " + name);
    }

    [Fact]
    public void Two_players_pick_colours_and_the_button_fades_into_the_two_player_match()
    {
        var w = new TestWorld();
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        ButtonNamed(w.Engine, "Left").Click(); // player 1's left arrow comes first: orange wraps to grey
        ButtonNamed(w.Engine, "TwoPlayers").Click();
        Assert.Equal(1, w.Engine.Log.Count("Aynı renk")); // both grey now: refused
        Assert.Equal("MobilMenu", w.Engine.Scenes.ActiveSceneName);

        // Player 2 steps from the last palette colour to the one before it. The colours now
        // differ, so the same button is accepted, and the store ends with the last and second-last
        // colours.
        w.Engine.FindFirst<select_color>()!.p2_left();
        ButtonNamed(w.Engine, "TwoPlayers").Click();
        Assert.True(w.Until(() => w.Engine.Scenes.ActiveSceneName == "2Player", 3f));
        Assert.Equal(HtmlColor.ToRGB(Palette.TankColors[^1]), w.Engine.Store.GetString("p1_color"));
        Assert.Equal(HtmlColor.ToRGB(Palette.TankColors[^2]), w.Engine.Store.GetString("p2_color"));
    }

    [Theory]
    [InlineData("Normal", "False")]
    [InlineData("Hard", "True")]
    public void One_player_opens_the_difficulty_choice_and_either_choice_starts_the_survival_match(string button, string dif)
    {
        var w = new TestWorld();
        w.Engine.Scenes.LoadNow("MobilMenu");
        w.Frames(2);
        ButtonNamed(w.Engine, "OnePlayer").Click();
        Assert.True(w.Engine.FindFirst<select_AI_difficulty>()!.select_panel!.ActiveSelf);
        ButtonNamed(w.Engine, button).Click();
        // The choice is stored as text by the click itself, before the fade has brought in the
        // match that follows.
        Assert.Equal(dif, w.Engine.Store.GetString("dif"));
        Assert.True(w.Until(() => w.Engine.Scenes.ActiveSceneName == "1Player", 3f));
        // No colour was picked on this path, yet the stored pair must differ.
        Assert.NotEqual(w.Engine.Store.GetString("p1_color"), w.Engine.Store.GetString("p2_color"));
    }

    [Fact]
    public void A_restart_from_the_winner_screen_shows_the_advert_then_the_match_starts_again_behind_it()
    {
        var w = new TestWorld();
        // The menu is skipped here, so the test stores the two different colours that it would
        // have left behind.
        w.Engine.Store.SetString("p1_color", "E69F00");
        w.Engine.Store.SetString("p2_color", "56B4E9");
        w.Engine.Scenes.LoadNow("2Player");
        w.Seconds(2f); // the advert has loaded by now
        var house = (HouseAdvertService)w.Engine.Adverts;
        // Keeping the old manager gives the test something to compare with: the scene's name is
        // the same after a restart, but the static manager then holds another object.
        var first = GameManager.manager!;

        first.restart_bt();
        Assert.True(house.IsShowing);
        Assert.True(w.Until(() => GameManager.manager != first, 3f));
        w.Frames(2);
        Assert.True(house.IsShowing); // still up over the new match, which waits
        Assert.Equal(0f, w.Engine.Time.Scale);

        house.CloseShowing();
        Assert.Equal(1f, w.Engine.Time.Scale);
        // Closing the advert sets the scale back to 1 without a frame. Game time must then really
        // advance over ten frames, and the advert object must have outlived the scene change.
        double t = w.Engine.Time.NowPrecise;
        w.Frames(10);
        Assert.True(w.Engine.Time.NowPrecise > t);
        Assert.False(AdmobAds.Instance!.AdsObject!.IsDestroyed);
    }

    [Fact]
    public void The_sound_choice_and_the_colours_are_there_at_the_next_start()
    {
        var first = new TestWorld(withSettingsFolder: true);
        first.Engine.Scenes.LoadNow("MobilMenu");
        first.Frames(2);
        ButtonNamed(first.Engine, "Sound").Click();
        Assert.Equal(1, first.Engine.Store.GetInt("sounds_close"));

        // A second engine on the same folder plays the part of the next start: it shares only the
        // saved files with the first.
        var next = new Engine(new EngineOptions { ConfigFolder = first.Folder, LogToStderr = false });
        next.Scenes.LoadNow("MobilMenu");
        next.StepFrames(2);
        var sounds = next.FindFirst<sounds_controller>()!;
        Assert.False(sounds.open);
        Assert.All(sounds.sounds_image, i => Assert.Equal("sound_off", i.Sprite));
        Assert.Equal(HtmlColor.ToRGB(Palette.TankColors[0]), next.Store.GetString("p1_color"));
        // Disposed last, because the second engine still works on this world's folder.
        first.Dispose();
    }
}
