using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Match;

public class RoundLoopTests
{
    [Fact]
    public void A_round_starts_frozen_under_its_banner_and_control_comes_at_three_seconds()
    {
        using var m = new MatchWorld();
        var gm = m.Gm;
        Assert.Equal(1, gm.m_RoundNumber);
        Assert.Equal("ROUND 1", gm.win_m_MessageText!.Text);
        Assert.True(gm.round_canvas!.ActiveSelf);
        Assert.False(gm.m_Tanks[0].m_Movement!.Enabled);
        Assert.False(gm.m_Tanks[1].m_Shooting!.Enabled);
        Assert.Equal(60f, Camera.Main(m.Engine)!.FieldOfView);

        m.World.Seconds(2.65f);
        Assert.True(gm.round_canvas.ActiveSelf);
        m.World.Seconds(0.1f); // 2.75 s: the banner goes 0.3 s before control is given
        Assert.False(gm.round_canvas.ActiveSelf);
        Assert.False(gm.m_Tanks[0].m_Movement!.Enabled);

        m.World.Seconds(0.3f); // past 3 s
        Assert.True(gm.m_Tanks[0].m_Movement!.Enabled);
        Assert.True(gm.m_Tanks[1].m_Shooting!.Enabled);
        Assert.True(mobile_controller.mc!.control_panel!.ActiveSelf);
        Assert.False(gm.win_m_MessageText.Node.ActiveSelf);
        Assert.False(gm.m_Tanks[0].m_CanvasNode!.ActiveSelf); // the tank canvas stays hidden
    }

    [Theory]
    [InlineData(2, "Both tanks down: nobody scores")]
    [InlineData(3, "All tanks down: nobody scores")]
    [InlineData(4, "All tanks down: nobody scores")]
    public void A_draw_says_how_many_went_down(int seats, string line)
    {
        using var m = new MatchWorld(settings: s => Seats.Write(s, seats));
        Assert.Equal(seats, m.Gm.m_Tanks.Count);
        m.UntilPlay();
        m.Kill(Enumerable.Range(0, seats).ToArray());
        m.World.Frames(2);
        Assert.Null(m.Gm.m_RoundWinner);
        Assert.True(m.Gm.draw_text!.ActiveSelf);
        Assert.Equal(line, m.Gm.draw_text.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Both_tanks_down_in_one_frame_is_a_draw_and_the_next_round_brings_them_back()
    {
        using var m = new MatchWorld();
        m.UntilPlay();
        m.Kill(0, 1);
        m.World.Frames(2);

        var gm = m.Gm;
        Assert.True(gm.ending);
        Assert.Null(gm.m_RoundWinner);
        Assert.Equal("DRAW!", gm.win_m_MessageText!.Text);
        Assert.True(gm.win_m_MessageText.Node.ActiveSelf);
        Assert.True(gm.draw_text!.ActiveSelf);
        Assert.Equal(new[] { 0, 0 }, new[] { gm.m_Tanks[0].m_Wins, gm.m_Tanks[1].m_Wins });
        Assert.False(mobile_controller.mc!.control_panel!.ActiveSelf);
        // 45 at the round's end, then the camera's round-end effect widens it by 10 per second.
        Assert.InRange(Camera.Main(m.Engine)!.FieldOfView, 45f, 46f);

        m.World.Seconds(3.1f);
        Assert.Equal(2, gm.m_RoundNumber);
        Assert.Equal("ROUND 2", gm.win_m_MessageText.Text);
        Assert.False(gm.draw_text.ActiveSelf);
        // Back on a spawn point of their own half, alive, but frozen until the play phase.
        Assert.True(m.Tank(0).ActiveSelf && m.Tank(1).ActiveSelf);
        Assert.True(m.Tank(0).Position.Z <= 0 && m.Tank(1).Position.Z > 0);
        Assert.Equal(100f, m.Health(1).m_CurrentHealth);
        Assert.False(gm.m_Tanks[1].m_Movement!.Enabled);
    }

    [Fact]
    public void A_won_round_scores_and_clears_the_shells_in_flight()
    {
        using var m = new MatchWorld();
        m.UntilPlay();
        var gm = m.Gm;
        var shell = m.Engine.CreateNode("stray shell", GameManager.bullet_parent);
        m.Kill(1);
        m.World.Frames(2);

        Assert.Same(gm.m_Tanks[0], gm.m_RoundWinner);
        Assert.Equal(1, gm.m_Tanks[0].m_Wins);
        Assert.True(gm.score_p1);
        Assert.False(gm.score_p2);
        Assert.Equal("", gm.win_m_MessageText!.Text);
        Assert.True(gm.win_m_MessageText.Node.ActiveSelf); // empty but shown
        Assert.True(shell.IsDestroyed);
        Assert.False(gm.startt);
    }

    [Fact]
    public void The_fifth_win_ends_the_match_with_no_further_round()
    {
        using var m = new MatchWorld();
        var gm = m.Gm;
        for (int r = 0; r < 4; r++) m.WinRound(winner: 1);
        Assert.Null(gm.m_GameWinner);
        Assert.Equal(5, gm.m_RoundNumber);

        m.WinRound(winner: 1);
        Assert.Same(gm.m_Tanks[1], gm.m_GameWinner);
        Assert.Equal(5, gm.m_Tanks[1].m_Wins);
        Assert.True(gm.end_game);
        Assert.Equal("PLAYER 2", gm.winner_canvas_text!.Text);
        Assert.Equal(gm.m_Tanks[1].m_PlayerColor, gm.winner_canvas_text.Color);

        m.World.Seconds(8f);
        Assert.Equal(5, gm.m_RoundNumber);
        Assert.False(gm.m_Tanks[0].m_Movement!.Enabled);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("  TRUE ", true)]
    [InlineData("False", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_stored_difficulty_selects_hard_only_for_true(string? stored, bool hard)
    {
        using var w = new TestWorld();
        if (stored != null) w.Engine.Store.SetString("dif", stored);
        var gm = w.Engine.CreateNode("GameManager").AddComponent<GameManager>(g => g.AI = true);
        Assert.Equal(hard, gm.hard);
    }

    [Fact]
    public void Spawn_points_split_by_their_world_z_and_the_first_arena_moves_nobody()
    {
        using var m = new MatchWorld();
        var before = m.Tank(0).Position;
        var arena = m.Engine.CreateNode("arena");
        foreach (var z in new[] { -3f, 0f, 5f }) random_spawn.AddPoint(m.Engine, arena, new System.Numerics.Vector3(1, 0, z), 0);
        var spawn = arena.AddComponent<random_spawn>();
        m.World.Frames(2);

        Assert.Equal(new[] { -3f, 0f }, spawn.p1_spawn_position.Select(p => p.Position.Z));
        Assert.Equal(new[] { 5f }, spawn.p2_spawn_position.Select(p => p.Position.Z));
        Assert.Same(spawn.p1_spawn_position, m.Gm.p1_spawn_position);
        Assert.Same(spawn.p2_spawn_position, m.Gm.p2_spawn_position);
        Assert.Equal(before, m.Tank(0).Position); // the match has not had a round end yet
    }

    [Fact]
    public void After_the_end_wait_the_circling_rig_is_set_back_to_its_first_angles()
    {
        using var m = new MatchWorld();
        var gm = m.Gm;
        var rig = gm.m_CameraControl!.Node;
        m.UntilPlay();
        m.Kill(1);
        m.World.Seconds(2f);
        Assert.NotEqual(gm.camera_rot_y, rig.EulerAngles.Y, 1); // circling the winner
        // The frame in which the wait ends and the next round begins: the rig is already back.
        Assert.True(m.World.Until(() => !gm.ending, 3f));
        Assert.Equal(gm.camera_rot_x, rig.EulerAngles.X, 2);
        Assert.Equal(gm.camera_rot_y, rig.EulerAngles.Y, 2);
    }
}

/// <summary>What a round leaves behind: nothing of it may hurt a tank in its end phase, the next start phase or the next round.</summary>
public class RoundCarryOverTests
{
    /// <summary>A shrapnel shell resting just ahead of player 1's tank: its burst sends a fragment straight back at it.</summary>
    private static Node ShellAhead(MatchWorld m)
    {
        var tank = m.Tank(0);
        var shell = m.Engine.Instantiate(ShrapnelWeapon.Shell, tank.Position + tank.Forward * 2.5f + new System.Numerics.Vector3(0, 0.85f, 0), tank.Rotation);
        shell.SetParent(GameManager.bullet_parent, keepWorld: false);
        return shell;
    }

    private static bool Burst() => GameManager.bullet_parent!.GetComponentsInChildren<sharapnel_position>().Count > 0;

    [Fact]
    public void A_burst_due_in_the_frame_the_round_ends_launches_nothing_and_the_winner_lives_on()
    {
        // How many frames after it is laid the shell bursts, when nothing ends the round.
        int due = 0;
        using (var dry = new MatchWorld())
        {
            dry.UntilPlay();
            ShellAhead(dry);
            while (!Burst() && due < 300) { dry.World.Frames(1); due++; }
            Assert.True(Burst());
        }

        using var m = new MatchWorld();
        m.UntilPlay();
        ShellAhead(m);
        m.World.Frames(due - 1);
        // Player 2 is gone just before the frame the burst is due: that frame ends the round and clears its shells.
        m.Tank(1).SetActive(false);
        m.World.Frames(1);
        Assert.True(m.Gm.ending);
        Assert.Same(m.Gm.m_Tanks[0], m.Gm.m_RoundWinner);

        // Through the end phase, the next start phase and into the next round's play, player 1 stands unhurt.
        bool hurt = false;
        Assert.True(m.World.Until(() =>
        {
            hurt |= !m.Tank(0).ActiveSelf || m.Health(0).m_CurrentHealth < 100f;
            return m.Gm.m_RoundNumber == 2 && m.Gm.m_Tanks[0].m_Shooting!.Enabled;
        }, 10f), $"round {m.Gm.m_RoundNumber}, player 1 {(hurt ? "hurt" : "unhurt")}");
        m.World.Seconds(1f);
        hurt |= !m.Tank(0).ActiveSelf || m.Health(0).m_CurrentHealth < 100f;
        Assert.False(hurt, "a fragment of round 1 hit player 1 after the round was over");
        Assert.Empty(GameManager.bullet_parent!.GetComponentsInChildren<ball_bullet>());
        Assert.Equal(new[] { 1, 0 }, new[] { m.Gm.m_Tanks[0].m_Wins, m.Gm.m_Tanks[1].m_Wins });
    }
}
