/*
 * Plays whole matches in simulated time and checks what is seen and heard after a round or match
 * ends: the blinking score, the victory panel, the winner screen and the ways to restart. Each
 * test builds a MatchWorld, reaches a round end through WinRound or Kill, then advances World by
 * frames or seconds and asserts at chosen moments. The waits add up from the round's end, so an
 * inserted or lengthened wait moves all the checks after it in that test.
 */
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Match;

public class PresentationTests
{
    [Fact]
    public void A_won_round_shows_the_new_count_after_the_end_delay_then_blinks_for_a_second_then_blips()
    {
        using var m = new MatchWorld();
        var gm = m.Gm;
        m.WinRound(winner: 0);
        m.WinRound(winner: 0);
        m.WinRound(winner: 1);
        // 2 : 1 now; player 2 wins round 4.
        m.UntilPlay();
        m.Kill(0);
        m.World.Frames(1);
        // Read after the kill and before the score changes, so blips of the first three rounds
        // drop out and the last check can ask for exactly one more.
        int blipsBefore = gm.score_source!.OneShotCount;

        // Just short of the end delay the old 2 : 1 must still stand; together with the next wait
        // this pins the change to between 2.9 and 3.15 s.
        m.World.Seconds(2.9f);
        Assert.Equal("2", gm.p1_score!.Text);
        Assert.Equal("1", gm.p2_score!.Text);

        m.World.Seconds(0.25f); // about 3.15 s after the round's end
        Assert.Equal("2", gm.p2_score.Text);
        var seen = new HashSet<float>();
        // Fifty frames stay within the second of blinking, so both alphas can turn up. The set
        // records which values occurred, not their order or rhythm.
        for (int i = 0; i < 50; i++)
        {
            m.World.Frames(1);
            seen.Add(gm.p2_score.Color.A);
            Assert.Equal(1f, gm.p1_score.Color.A); // only the winner's count blinks
        }
        Assert.Contains(0.2f, seen);
        Assert.Contains(1f, seen);
        m.World.Seconds(0.3f);
        Assert.False(gm.score_p2);
        Assert.Equal(gm.p2_orginal_color, gm.p2_score.Color);
        Assert.Equal(blipsBefore + 1, gm.score_source.OneShotCount);
    }

    [Fact]
    public void After_the_deciding_round_the_panel_stands_over_the_winner_the_tank_spins_and_the_winner_screen_restarts()
    {
        using var m = new MatchWorld(settings: s => s.SetInt("sounds_close", 0));
        var gm = m.Gm;
        // Four wins leave player 1 one short of the match. The fifth comes through Kill, so the
        // times below count from a known frame.
        for (int r = 0; r < 4; r++) m.WinRound(winner: 0);
        m.UntilPlay();
        m.Kill(1);
        m.World.Frames(1);
        int blips = gm.score_source!.OneShotCount;

        m.World.Seconds(0.6f);
        Assert.False(gm.victory_canvas!.ActiveSelf);
        m.World.Seconds(0.4f); // 1.0 s
        Assert.True(gm.victory_canvas.ActiveSelf);
        Assert.Equal("VICTORY!", gm.victory_canvas.GetComponentInChildren<Label>()!.Text);
        var p = m.Tank(0).Position;
        // The tank's position is read at the same moment as the panel's, because the tank is
        // lifted later and the fixed offset of (-4, +4, 0) would no longer match.
        Assert.Equal(new System.Numerics.Vector3(p.X - 4, p.Y + 4, p.Z), gm.victory_canvas.Position);
        Assert.Equal(1, gm.source!.OneShotCount);

        m.World.Seconds(1.0f); // 2.0 s: spinning and lifted
        Assert.False(gm.victory_canvas.ActiveSelf);
        Assert.True(m.Tank(0).Position.Y > 0.5f);
        Assert.False(gm.winner_canvas!.ActiveSelf);
        Assert.False(m.Engine.Scenes.ActiveScene == null);

        m.Engine.Input.SetKey(Key.Space, true); // too early: nothing happens
        m.World.Frames(2);
        Assert.Same(gm, GameManager.manager);
        // The key is let go so that pressing it on the winner screen is a new press and not one
        // held since the spin.
        m.Engine.Input.SetKey(Key.Space, false);

        m.World.Seconds(1.7f); // 3.7 s: the winner screen with its music
        Assert.True(gm.winner_canvas.ActiveSelf);
        Assert.Equal(1, gm.winner_canvas.GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(blips, gm.score_source.OneShotCount); // no score blip after the deciding round
        Assert.InRange(m.Tank(0).Position.Y, 0.05f, 0.2f);

        m.Engine.Input.SetKey(Key.Space, true);
        m.World.Frames(3);
        // A restart replaces the manager object, so a different instance in round 1 proves the
        // reload; the old gm only serves for comparison.
        Assert.NotSame(gm, GameManager.manager);
        Assert.Equal(1, GameManager.manager!.m_RoundNumber);
    }

    [Fact]
    public void With_the_sound_switched_off_the_winner_screen_comes_without_music()
    {
        using var m = new MatchWorld(settings: s => s.SetInt("sounds_close", 1));
        var gm = m.Gm;
        // Set before the win, so that this single round already decides the match.
        gm.m_NumRoundsToWin = 1;
        m.WinRound(winner: 1);
        m.World.Seconds(4f);
        Assert.True(gm.winner_canvas!.ActiveSelf);
        var music = gm.winner_canvas.GetComponent<AudioSource>()!;
        Assert.Equal(0, music.PlayCount);
        Assert.True(music.WasStopped);
    }

    [Fact]
    public void The_restart_button_reloads_the_match_scene()
    {
        using var m = new MatchWorld();
        var gm = m.Gm;
        gm.m_NumRoundsToWin = 1;
        m.WinRound(winner: 0);
        m.World.Seconds(4f);
        var button = gm.winner_canvas!.GetComponentInChildren<Button>()!;
        button.Click();
        // The click is followed by two frames before the check, since the new scene's manager is
        // not expected within the click itself.
        m.World.Frames(2);
        Assert.NotSame(gm, GameManager.manager);
        Assert.Equal(MatchWorld.TwoPlayer, m.Engine.Scenes.ActiveSceneName);
    }
}
