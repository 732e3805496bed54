/*
 * Plays matches to their end and reads the result from the labels on show, then follows the menu
 * button to the next scene. Labels and buttons are looked up by node name, so renaming those nodes
 * breaks the tests even when the screen looks the same.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Match;

/// <summary>The winner screen: the headline, the final score or the survival best, and a way back to the menu.</summary>
public class WinnerScreenTests
{
    /// <summary>
    /// Runs once before the first test here, so that the menu scene can be loaded by its name.
    /// </summary>
    static WinnerScreenTests() => GameContent.RegisterScenes();

    /// <summary>
    /// Takes the first node of that name that is active in the hierarchy and has a label, so a
    /// hidden panel with the same name is passed over. Finding nothing fails the test with the name
    /// instead of returning null.
    /// </summary>
    private static Label Text(Engine e, string name)
    {
        Label? found = null;
        e.VisitNodes(n => { if (found == null && n.Name == name && n.ActiveInHierarchy) found = n.GetComponent<Label>(); });
        return found ?? throw new Xunit.Sdk.XunitException("no shown label " + name);
    }

    private static Button ButtonNamed(Engine e, string name)
    {
        Button? found = null;
        e.VisitNodes(n => { if (found == null && n.Name == name && n.ActiveInHierarchy) found = n.GetComponent<Button>(); });
        return found ?? throw new Xunit.Sdk.XunitException("no shown button " + name);
    }

    [Fact]
    public void A_two_player_match_ends_on_the_final_score_and_the_menu_button_goes_back_to_the_menu()
    {
        using var m = new MatchWorld();
        var gm = m.Gm;
        m.WinRound(winner: 0);
        m.WinRound(winner: 0);
        // Five wins in a row take player 2 to the limit before player 1 gets a third, hence 2 : 5.
        for (int r = 0; r < 5; r++) m.WinRound(winner: 1);
        Assert.True(m.World.Until(() => gm.winner_canvas!.ActiveSelf, 10f));

        Assert.Equal("WINNER", Text(m.Engine, "Title").Text);
        Assert.Equal("PLAYER 2", gm.winner_canvas_text!.Text);
        Assert.Equal("2 : 5", Text(m.Engine, "FinalScore").Text);

        ButtonNamed(m.Engine, "MenuButton").Click();
        Assert.True(m.World.Until(() => m.Engine.Scenes.ActiveSceneName == "MobilMenu", 5f));
    }

    /// <summary>
    /// One kill against a best of 0 is a new record and uses the singular; no kills against 9
    /// leaves the old best on show.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1, "1 KILL", "NEW BEST ON NORMAL!")]
    [InlineData(true, 9, 0, "0 KILLS", "BEST ON HARD: 9")]
    public void A_lost_survival_match_says_game_over_with_the_kills_and_the_best_of_its_difficulty(bool hard, int best, int kills, string text, string detail)
    {
        using var m = new MatchWorld(onePlayer: true, settings: s =>
        {
            s.SetString("dif", hard ? "True" : "False");
            // Only the chosen difficulty's best is stored, so reading the other key would give a
            // different detail line.
            s.SetInt(hard ? "hard_max_score" : "normal_max_score", best);
        });
        var gm = m.Gm;
        m.UntilPlay();
        var rc = round_controller.rc!;
        // The count is written directly instead of being earned, and has to be in place before the
        // damage that ends the match.
        rc.kills = kills;
        rc.health = -1;
        m.Health(0).TakeDamage(100f);
        Assert.True(m.World.Until(() => gm.winner_canvas!.ActiveSelf, 10f));

        Assert.Equal("GAME OVER", Text(m.Engine, "Title").Text);
        Assert.Equal(text, gm.winner_canvas_text!.Text);
        Assert.Equal(detail, Text(m.Engine, "FinalScore").Text);
    }
}
