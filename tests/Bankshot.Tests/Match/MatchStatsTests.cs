/*
 * Follows a match's statistics from single events to the text on the stats card. The first test
 * stages three rounds by firing guns and dealing damage with a chosen ShotCause, then checks the
 * player totals, the round records and the lines StatsCard makes of them. The second plays a match
 * to its end and checks the card on the winner screen.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Tests.Match;

public class MatchStatsTests
{
    [Fact]
    public void The_card_counts_shots_hits_bank_kills_self_kills_and_power_ups_and_pictures_each_round()
    {
        using var m = new MatchWorld();
        var stats = m.Gm.GetComponent<MatchStats>()!;
        var gun0 = m.Gm.m_Tanks[0].m_Shooting!;
        var gun1 = m.Gm.m_Tanks[1].m_Shooting!;

        // Round 1: player 1 shoots twice (one a laser from a power-up) and wins with a two-bounce bank shot.
        m.UntilPlay();
        gun0.Fire();
        m.World.Seconds(1.1f);
        // Stands in for driving over a power-up: the event counts it as taken, and setting
        // bullet_type makes the next Fire count as a power-up shot.
        bonus_manager.mngr!.RaisePickedUp(gun0, Kind.Laser);
        gun0.bullet_type = Kind.Laser;
        gun0.Fire();
        // The damage is dealt directly, so the outcome does not hang on aim. The cause names the
        // shooter, the shell kind and the bounces; 2 bounces make this a bank kill.
        m.Health(1).TakeDamage(100f, new ShotCause(gun0, Kind.Normal, 2));
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);

        // Round 2: player 1 dies by their own big shell; player 2 takes the round.
        m.UntilPlay();
        m.Health(0).TakeDamage(100f, new ShotCause(gun0, Kind.Big, 1));
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);

        // Round 3: both at once, the last of them by a straight shot of player 2's: a draw.
        m.UntilPlay();
        m.Health(0).TakeDamage(100f, new ShotCause(gun1, Kind.Normal, 0));
        // Player 2 falls to their own shell in the same frame as player 1, so nobody is left to
        // win, and this later kill is the one the round record keeps.
        m.Health(1).TakeDamage(100f, new ShotCause(gun1, Kind.Normal, 0));
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);

        var p1 = stats.players[0];
        var p2 = stats.players[1];
        // Player 1's only hit is from round 1: the shell that killed them in round 2 counts as a
        // self kill, neither a hit nor a bank kill despite its bounce. Player 2 has 0 shots
        // because Fire was never called for that gun, yet 1 hit from round 3.
        Assert.Equal((2, 1, 1, 1, 1, 1), (p1.Shots, p1.Hits, p1.BankKills, p1.SelfKills, p1.PowerupsTaken, p1.PowerupsFired));
        Assert.Equal((0, 1, 0, 1, 0, 0), (p2.Shots, p2.Hits, p2.BankKills, p2.SelfKills, p2.PowerupsTaken, p2.PowerupsFired));
        // Each record holds the round number, the winner's index (null for a draw), the index of
        // the last kill's shooter, the shell kind and the bounces.
        Assert.Equal(new[]
        {
            new RoundFigures(1, 0, 0, Kind.Normal, 2),
            new RoundFigures(2, 1, 0, Kind.Big, 1),
            new RoundFigures(3, null, 1, Kind.Normal, 0),
        }, stats.rounds);
        Assert.Equal("R1  PLAYER 1  shell, 2 bounces", StatsCard.RoundText(m.Gm, stats.rounds[0]));
        // The shooter is named only when they are not the winner, and a shot without bounces
        // leaves that part out.
        Assert.Equal("R2  PLAYER 2  big shell by PLAYER 1, 1 bounce", StatsCard.RoundText(m.Gm, stats.rounds[1]));
        Assert.Equal("R3  DRAW  shell by PLAYER 2", StatsCard.RoundText(m.Gm, stats.rounds[2]));
        Assert.Equal(0, m.Engine.Failures);
    }

    [Fact]
    public void The_winner_screen_opens_the_card_filled_with_the_match_and_S_closes_it()
    {
        using var m = new MatchWorld();
        for (int i = 0; i < 5; i++) m.WinRound(1);
        Assert.True(m.World.Until(() => m.Gm.win_first, 15f), "no winner screen");
        var card = m.Engine.FindFirst<StatsCard>()!;
        Assert.False(card.panel!.ActiveSelf);
        card.oc();
        Assert.True(card.panel.ActiveSelf);
        Assert.Equal("PLAYER 2", card.player_rows[1].name.Text);
        // The card has rows for more seats and rounds than this match used; the spare ones are
        // hidden.
        Assert.False(card.player_rows[2].name.Node.ActiveSelf);
        Assert.Equal("R5  PLAYER 2", card.round_rows[4].text.Text);
        Assert.False(card.round_rows[5].text.Node.ActiveSelf);
        var keys = new HeldKeys();
        m.Engine.InputSource = keys;
        keys.Tap(m.World, Key.S);
        Assert.False(card.open);
        Assert.False(card.panel.ActiveSelf);
    }
}
