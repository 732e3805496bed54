/*
 * Follows a shrapnel shell through its reddening glow, its burst into a ring of eight fragments,
 * and the fragments' own flight and end. Launch places a shell in a two-tank world, and Burst
 * looks for the ring under GameManager.bullet_parent, giving null until the shell has burst. Tests
 * therefore step time or poll Burst before they read the fragments.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Projectiles;

public sealed class ShrapnelTests
{
    /// <summary>
    /// Player 1's heading differs from the shell's 180 degrees by default, so a ring turned by the
    /// wrong one would show. The caller must dispose the world.
    /// </summary>
    private static (PowerupWorld w, Node shell) Launch(float life = 2f, float player1Heading = 90f)
    {
        var w = new PowerupWorld(points: 0);
        var p1 = w.Tank("Tank1", new(0, 0, -10));
        p1.Node.Rotation = Rotations.Yaw(player1Heading);
        w.Tank("Tank2", new(0, 0, 10), player: 2);
        // Player 2 fires it; the ring still turns with player 1's tank.
        var shell = w.Engine.Instantiate(ShrapnelWeapon.Shell, new Vector3(3, 0.85f, 2), Rotations.Yaw(180));
        shell.GetComponent<ball_bullet>()!.m_MaxLifeTime = life;
        shell.SetParent(GameManager.bullet_parent, keepWorld: false);
        return (w, shell);
    }

    private static sharapnel_position? Burst(PowerupWorld w) =>
        GameManager.bullet_parent!.GetComponentsInChildren<sharapnel_position>().FirstOrDefault();

    [Fact]
    public void The_shell_glows_to_pure_red_in_0_6_seconds_bursts_at_1_8_and_is_gone_at_2()
    {
        var (w, shell) = Launch();
        using var _ = w;
        var glow = shell.GetComponent<sharapnel_out>()!;
        w.World.Frames(1);
        Assert.Equal(new Color(1f, 0.6f, 0.6f, 1f), glow.orginal);
        // Green and blue fall together by one unit a second: from 0.6 to about 0.28 after 0.3 s
        // and one frame, and to zero after 0.6 s. Red stays at 1 throughout.
        Assert.InRange(glow.mesh_mat!.Color.G, 0.55f, 0.6f);
        Assert.Equal(glow.mesh_mat.Color.G, glow.mesh_mat.Color.B);

        w.World.Seconds(0.3f);
        Assert.InRange(glow.mesh_mat.Color.G, 0.25f, 0.32f);
        w.World.Seconds(0.32f);
        Assert.True(glow.mesh_mat.Color.G <= 0.001f);
        // The last step may overshoot zero by up to one frame's worth, about 0.017 at 60 frames a
        // second, so a slightly negative value is accepted.
        Assert.True(glow.mesh_mat.Color.G > -0.02f);
        Assert.Equal(1f, glow.mesh_mat.Color.R);

        w.World.Seconds(1.1f); // 1.73 s
        Assert.Null(Burst(w));
        w.World.Seconds(0.1f); // 1.83 s
        var ring = Burst(w);
        Assert.NotNull(ring);
        Assert.True(Vector3.Distance(shell.Position, ring!.Node.Position) < 1e-4f);
        Assert.Equal(1, ring.source!.PlayCount);
        Assert.False(shell.IsDestroyed);
        w.World.Seconds(0.2f);
        Assert.True(shell.IsDestroyed);
        Assert.False(ring.Node.IsDestroyed); // the round's end clears it with the other projectiles
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void Eight_fragments_leave_around_the_circle_turned_by_player_one_heading(float heading)
    {
        var (w, _) = Launch(player1Heading: heading);
        using var __ = w;
        Assert.True(w.World.Until(() => Burst(w) != null, 2f));
        var ring = Burst(w)!;
        Assert.Equal(8, ring.fragments.Count);
        var centre = ring.Node.Position;
        for (int i = 0; i < 8; i++)
        {
            var f = ring.fragments[i];
            // Fragment i points 45 degrees further round than the one before, starting from player
            // 1's heading. At heading 225, fragment 3 comes to 360 and flies along +z.
            var expected = Vector3.Transform(Vector3.UnitZ, Rotations.Yaw(heading + 45f * i));
            Assert.True(Vector3.Distance(expected, f.Forward) < 1e-3f, $"fragment {i} points along {f.Forward}");
            var outward = Vector3.Normalize(f.Position - centre);
            Assert.True(Vector3.Distance(expected, outward) < 1e-3f);
            // Fragments hang beside the ring and not under it, and they have no owner, so they
            // have no magazine to return a place to.
            Assert.Same(GameManager.bullet_parent, f.Parent);
            Assert.Null(f.GetComponent<ball_bullet>()!.shoting);
            Assert.Equal(sharapnel_position.FragmentLife, f.GetComponent<ball_bullet>()!.m_MaxLifeTime);
        }
    }

    /// <summary>
    /// The fragment's clock starts at the burst and not at the shell's launch, so the waits of 4.9
    /// s and 5.05 s are counted from the moment Until returns.
    /// </summary>
    [Fact]
    public void A_fragment_lives_five_seconds()
    {
        var (w, _) = Launch();
        using var __ = w;
        Assert.True(w.World.Until(() => Burst(w) != null, 2f));
        var fragment = Burst(w)!.fragments[0];
        w.World.Seconds(4.9f);
        Assert.False(fragment.IsDestroyed);
        Assert.True(fragment.GetComponent<ball_bullet>()!.IsActiveAndEnabled);
        w.World.Seconds(0.15f);
        Assert.True(fragment.IsDestroyed);
    }

    /// <summary>
    /// The wait runs to 3 s, well past the 1.8 s burst time, so a burst still pending after the
    /// shell's removal would be seen.
    /// </summary>
    [Fact]
    public void A_shell_removed_before_its_burst_launches_nothing()
    {
        var (w, shell) = Launch();
        using var _ = w;
        w.World.Seconds(1f);
        shell.Destroy();
        w.World.Seconds(2f);
        Assert.Null(Burst(w));
    }

    [Fact]
    public void Fragments_fly_out_at_seventeen_units_a_second()
    {
        var (w, _) = Launch();
        using var __ = w;
        Assert.True(w.World.Until(() => Burst(w) != null, 2f));
        // Speeds are compared to two decimals, right after the burst.
        foreach (var f in Burst(w)!.fragments)
            Assert.Equal(17f, f.GetComponent<Rigidbody>()!.Velocity.Length(), 2);
    }
}
