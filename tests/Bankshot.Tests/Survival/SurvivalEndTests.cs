using Bankshot.Platform;
using Bankshot.Game;
using Complete;
using Xunit;

namespace Bankshot.Tests.Survival;

public class SurvivalEndTests
{
    [Theory]
    [InlineData(null, 7, "hard_max_score", "7 KILLS", "NEW BEST ON HARD!", 7)]        // hard: first best
    [InlineData(6, 7, "normal_max_score", "7 KILLS", "NEW BEST ON NORMAL!", 7)]       // beaten: stored
    [InlineData(7, 7, "normal_max_score", "7 KILLS", "BEST ON NORMAL: 7", 7)]          // equalled: not a new best
    [InlineData(null, 1, "normal_max_score", "1 KILL", "NEW BEST ON NORMAL!", 1)]     // one kill is singular
    [InlineData("50", 10, "normal_max_score", "10 KILLS", "BEST ON NORMAL: 50", 50)]   // a best kept as text by hand is still a best
    [InlineData(int.MinValue, 0, "normal_max_score", "0 KILLS", "BEST ON NORMAL: 0", int.MinValue)] // a damaged negative best is no best: 0 kills beat nothing
    public void A_lost_survival_match_shows_the_kills_and_keeps_the_best_per_difficulty(object? stored, int kills, string key, string text, string detail, int kept)
    {
        using var m = new MatchWorld(onePlayer: true, settings: s =>
        {
            if (key == "hard_max_score") s.SetString("dif", "True");
            if (stored is int best) s.SetInt(key, best);
            if (stored is string bestText) s.SetString(key, bestText);
        });
        var gm = m.Gm;
        Assert.Equal(key == "hard_max_score", gm.hard);
        m.UntilPlay();
        var rc = round_controller.rc!;
        rc.kills = kills;
        rc.health = -1; // no hearts left: the next hit is lethal
        m.Health(0).TakeDamage(100f);
        m.World.Frames(2);

        Assert.NotNull(gm.m_GameWinner);
        Assert.NotEqual(1, gm.m_GameWinner!.m_PlayerNumber);
        Assert.Equal(gm.m_NumRoundsToWin + 1, gm.m_GameWinner.m_Wins);
        Assert.Same(gm.m_GameWinner.m_Instance!.GetComponent<TankShooting>(), GameManager.p2);
        Assert.Equal(text, gm.winner_canvas_text!.Text);
        Assert.Equal(gm.m_Tanks[0].m_PlayerColor, gm.winner_canvas_text.Color); // player 1's colour even so
        Assert.Equal(kept, m.Engine.Store.GetInt(key));

        // The GAME OVER card: this run's kills once, then the new best or the best as it stands.
        m.World.Seconds(4f);
        Assert.True(gm.winner_canvas!.ActiveSelf);
        var card = gm.winner_canvas.GetComponent<WinnerCard>()!;
        Assert.Equal("GAME OVER", card.title!.Text);
        Assert.Equal(detail, card.detail!.Text);
    }

    [Fact]
    public void A_lost_survival_match_says_game_over_over_the_circling_camera_and_the_ai_dies_in_its_own_colour()
    {
        // Player 2's stored vermilion is too close to player 1's orange, so the AI wears a colour of its own.
        using var m = new MatchWorld(onePlayer: true, settings: s => s.SetString("p2_color", "D55E00"));
        var gm = m.Gm;
        m.UntilPlay();
        var ai = gm.m_Tanks[1];
        Assert.NotEqual("D55E00", HtmlColor.ToRGB(ai.m_PlayerColor));
        Assert.Equal(ai.m_PlayerColor, m.Health(1).particle_color);

        round_controller.rc!.health = -1;
        m.Kill(0);
        m.World.Seconds(1.0f);
        Assert.True(gm.victory_canvas!.ActiveSelf);
        Assert.Equal("GAME OVER", gm.victory_canvas.GetComponentInChildren<Label>()!.Text);
        Assert.True(gm.m_CameraControl!.ending); // the round-end circling plays on
    }

    [Fact]
    public void A_won_survival_round_reads_its_kill_count_and_the_next_round_brings_one_more_ai_tank()
    {
        using var m = new MatchWorld(onePlayer: true);
        var gm = m.Gm;
        m.UntilPlay();
        m.Kill(1);
        m.World.Frames(2);
        Assert.Equal(1, gm.m_Tanks[0].m_Wins);
        Assert.Equal("1 KILL", gm.win_m_MessageText!.Text); // one kill is singular
        Assert.Null(gm.m_GameWinner);

        m.UntilPlay();
        Assert.Equal(2, gm.m_RoundNumber);
        Assert.Equal(3, gm.m_Tanks.Count);
    }

    [Fact]
    public void Player_one_and_the_last_ai_tank_falling_together_is_a_draw_that_says_so()
    {
        using var m = new MatchWorld(onePlayer: true);
        var gm = m.Gm;
        m.UntilPlay();
        round_controller.rc!.health = -1;
        m.Kill(0, 1);
        m.World.Frames(2);
        Assert.Null(gm.m_RoundWinner);
        Assert.True(gm.draw_text!.ActiveSelf);
        Assert.Null(gm.m_GameWinner);
        Assert.Equal(0, gm.m_Tanks[0].m_Wins);
    }

    [Fact]
    public void When_player_one_falls_among_several_ai_tanks_the_first_of_them_in_the_list_wins_and_takes_the_second_slot()
    {
        using var m = new MatchWorld(onePlayer: true);
        var gm = m.Gm;
        m.UntilPlay();
        m.Kill(1);
        m.World.Frames(2);
        m.UntilPlay(); // round 2: two AI tanks
        Assert.Equal(3, gm.m_Tanks.Count);
        Assert.True(m.Tank(1).ActiveSelf && m.Tank(2).ActiveSelf);
        round_controller.rc!.health = -1;
        m.Kill(0);
        m.World.Frames(2);
        Assert.Same(gm.m_Tanks[1], gm.m_GameWinner);
        Assert.Same(m.Tank(1).GetComponent<TankShooting>(), GameManager.p2);
    }
}
