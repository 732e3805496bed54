/*
 * Covers the ordinary shell from launch to removal: its timed end, the magazine place it gives
 * back, how it is drawn, and what its hits do to tanks. The lifetime tests create shells directly
 * and set their owner by hand, so the shooter's magazine can be followed without firing. The look
 * and hit tests mostly fire a real gun and take the shell from GameManager.bullet_parent. Damage
 * rules are also checked by calling the explosion code or the touch handler directly.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Projectiles;

public class ShellTests
{
    /// <summary>
    /// The caller takes ownership of the rig and must dispose it. The tank stands at z = -10, well
    /// clear of the shells that the tests place at z = 5.
    /// </summary>
    private static (TankRig rig, TankShooting gun) Rig()
    {
        var rig = new TankRig();
        var gun = rig.ContentTank(at: new Vector3(0, 0, -10)).GetComponent<TankShooting>()!;
        return (rig, gun);
    }

    /// <summary>
    /// The owner is set before any frame runs. It decides whose magazine gets a place back, and
    /// null means nobody's.
    /// </summary>
    private static ball_bullet Shell(TankRig rig, TankShooting? owner, Vector3 at)
    {
        var node = rig.Engine.Instantiate(ShellContent.NormalShell, at, Quaternion.Identity);
        var shell = node.GetComponent<ball_bullet>()!;
        shell.shoting = owner;
        return shell;
    }

    [Fact]
    public void A_shell_sounds_and_gives_its_place_back_at_one_and_a_half_seconds_shows_its_end_at_one_point_eight_and_is_gone_at_two()
    {
        var (rig, gun) = Rig();
        using var _ = rig;
        // One below the full five, so that a returned place is visible as 4 turning into 5.
        gun.Magazine = 4;
        var shell = Shell(rig, gun, new Vector3(0, 1, 5));
        rig.World.Frames(1);

        rig.World.Seconds(1.4f);
        Assert.Equal(4, gun.Magazine);
        // Elapsed time is now about 1.55 s, past the 1.5 s mark but short of 1.8 s. The place and
        // the sound have come, while the end effect must still be missing.
        rig.World.Seconds(0.15f);
        Assert.Equal(5, gun.Magazine);
        Assert.Equal(1, shell.m_ExplosionAudio!.OneShotCount);
        Assert.DoesNotContain(shell.GetComponentsInChildren<ParticleEffect>(), p => p.Node.Name == "ShellEnd");

        rig.World.Seconds(0.3f); // 1.85 s
        // The effect is found among the shell's own children and sits at its position, so it has
        // to be seen before the shell is destroyed at 2 s.
        var end = shell.GetComponentsInChildren<ParticleEffect>().Single(p => p.Node.Name == "ShellEnd");
        Assert.True(end.IsPlaying);
        Assert.Equal(shell.Node.Position, end.Node.Position);

        rig.World.Seconds(0.2f);
        Assert.True(shell.Node.IsDestroyed);
        Assert.Equal(5, gun.Magazine); // never above five
    }

    /// <summary>
    /// Both shells start at y = -0.5, already below the ground. Two frames are far less than the
    /// normal lifetime, so a shell that is gone by then was removed by the ground rule.
    /// </summary>
    [Theory]
    [InlineData(3, 4, true)]    // room in the magazine: the place comes back and the shell goes at once
    [InlineData(5, 5, false)]   // a full magazine: nothing changes and the shell lives on
    public void A_shell_that_falls_below_the_ground_returns_its_place_when_there_is_room(int magazine, int after, bool goneAtOnce)
    {
        var (rig, gun) = Rig();
        using var _ = rig;
        gun.Magazine = magazine;
        var shell = Shell(rig, gun, new Vector3(0, -0.5f, 5));
        rig.World.Frames(2);
        Assert.Equal(after, gun.Magazine);
        Assert.Equal(goneAtOnce, shell.Node.IsDestroyed);
    }

    /// <summary>
    /// With no owner there is no magazine to refill, so the early removal does not apply. The shell
    /// is still there at 1 s and goes at the usual 2 s.
    /// </summary>
    [Fact]
    public void A_shell_without_an_owner_below_the_ground_is_left_to_its_normal_end()
    {
        using var rig = new TankRig();
        var shell = Shell(rig, null, new Vector3(0, -0.5f, 5));
        rig.World.Seconds(1f);
        Assert.False(shell.Node.IsDestroyed);
        rig.World.Seconds(1.1f);
        Assert.True(shell.Node.IsDestroyed);
    }

    [Fact]
    public void A_shell_whose_tank_is_gone_skips_the_return()
    {
        var (rig, gun) = Rig();
        using var _ = rig;
        gun.Magazine = 2;
        var shell = Shell(rig, gun, new Vector3(0, 1, 5));
        // The tank goes before the 1.5 s mark, so the shell passes the moment of return with an
        // owner that no longer exists. It must still run through to its own end.
        rig.Engine.Destroy(gun.Node);
        rig.World.Seconds(2.1f);
        Assert.True(shell.Node.IsDestroyed);
    }

    /// <summary>
    /// Damage is flat over distance. With radius 5 and full damage 100, a linear falloff would give
    /// 2 at a distance of 4.9 and -40 at 7; the rule gives 100 for both.
    /// </summary>
    [Theory]
    [InlineData(4.9f)]
    [InlineData(0.1f)]
    [InlineData(0f)]
    [InlineData(7f)] // outside the radius the rule still never gives less than the full damage
    public void Every_tank_in_reach_takes_the_full_damage(float distance)
    {
        Assert.Equal(100f, ball_bullet.CalculateDamage(Vector3.Zero, new Vector3(distance, 0, 0), 5f, 100f));
    }
}

public class ShellLookTests
{
    /// <summary>
    /// Takes the largest X or Z scale among the shell's mesh renderers, which is its width as seen
    /// from above. Height, parent scales and particle effects are left out, so glow and trail do
    /// not count towards the size.
    /// </summary>
    private static float DrawnSize(Node shell) =>
        shell.GetComponentsInChildren<MeshRenderer>().Max(r => MathF.Max(r.Node.LocalScale.X, r.Node.LocalScale.Z));

    [Fact]
    public void A_shell_reads_at_a_glance_a_bright_core_a_rim_in_the_shooters_colour_a_dark_edge_and_a_short_trail()
    {
        using var rig = new TankRig();
        var gun = rig.ContentTank(player: 2, at: new Vector3(0, 0, -10)).GetComponent<TankShooting>()!;
        var tankColour = PlayerColors.ForPlayer(rig.Engine.Store, 2);
        gun.Fire();
        var shell = GameManager.bullet_parent!.GetChild(0);
        // A few frames let the look take on the shooter's colour and the effects start playing.
        rig.World.Frames(3);

        var look = shell.GetComponent<ShellLook>()!;
        Assert.Equal(tankColour, look.rim!.Color);
        Assert.True(look.core!.Material!.Unlit && look.rim.Material!.Unlit, "lit the way the sun falls, a shell in a wall's shade goes dark");
        var core = look.core.Color;
        // The weights give perceived brightness, with green counting most. White scores 1 and pure
        // yellow about 0.93, while pure green at 0.715 would fail.
        Assert.True(0.2126f * core.R + 0.7152f * core.G + 0.0722f * core.B > 0.75f, $"core {core} is not bright");
        var edge = shell.GetComponentsInChildren<MeshRenderer>().Single(r => r.Node.Name == "Edge").Color;
        // The three channels together stay under 0.5, so a grey of 0.16 per channel passes and one
        // of 0.17 does not.
        Assert.True(edge.R + edge.G + edge.B < 0.5f);
        Assert.True(shell.GetComponentsInChildren<ParticleEffect>().Single(p => p.Node.Name == "Trail").IsPlaying);
        Assert.True(look.glow!.IsPlaying && look.glow.Additive);
        // Drawn well over its touch size: a shell must be more than a dot of a few pixels at match distance.
        Assert.True(DrawnSize(shell) >= 0.5f);
    }

    /// <summary>
    /// No frame is run, so the sizes compared are those the content is built with. If the normal
    /// shell measures 0.5, the big one must exceed 1.1.
    /// </summary>
    [Fact]
    public void The_big_shell_is_drawn_well_over_twice_the_size_of_a_normal_one()
    {
        using var w = new TestWorld();
        var normal = w.Engine.Instantiate(ShellContent.NormalShell, Vector3.Zero, Quaternion.Identity);
        var big = w.Engine.Instantiate(ShellContent.BigShell, Vector3.Zero, Quaternion.Identity);
        Assert.True(DrawnSize(big) > 2.2f * DrawnSize(normal), $"big {DrawnSize(big)} against normal {DrawnSize(normal)}");
    }
}

public class ShellHitTests
{
    [Fact]
    public void A_shell_that_reaches_a_tank_kills_it_spares_the_shooter_and_flies_on()
    {
        using var rig = new TankRig();
        var shooter = rig.ContentTank(player: 1, at: new Vector3(0, 0, -4));
        var target = rig.ContentTank(player: 2, at: new Vector3(0, 0, 4));
        var gun = shooter.GetComponent<TankShooting>()!;
        gun.Fire();
        var shell = GameManager.bullet_parent!.GetChild(0);

        // A killed tank's node is switched off, so ActiveSelf turning false serves as the sign of
        // death here and in the next test.
        Assert.True(rig.World.Until(() => !target.ActiveSelf, 2f));
        Assert.True(shooter.ActiveSelf);
        Assert.False(shell.IsDestroyed);
        // The hit does not use the shell up: it keeps more than 10 units a second of its forward
        // speed and can go on to hit something else.
        Assert.True(shell.GetComponent<Rigidbody>()!.Velocity.Z > 10f);
    }

    /// <summary>
    /// The target is so near that the hit comes right in front of the barrel, where a blast that
    /// did not spare its shooter would catch both tanks.
    /// </summary>
    [Fact]
    public void A_point_blank_shot_does_not_catch_the_shooter()
    {
        using var rig = new TankRig();
        var shooter = rig.ContentTank(player: 1, at: new Vector3(0, 0, 0));
        var target = rig.ContentTank(player: 2, at: new Vector3(0, 0, 2.9f)); // nose to nose
        shooter.GetComponent<TankShooting>()!.Fire();
        Assert.True(rig.World.Until(() => !target.ActiveSelf, 1f));
        Assert.True(shooter.ActiveSelf);
    }

    [Fact]
    public void A_blast_pushes_away_and_damages_every_tank_in_its_reach()
    {
        // The blast goes off midway between the tanks, so the push must send them in opposite
        // directions along x. Raised health keeps them active, and 1000 less the full 100 leaves
        // 900 for both.
        using var rig = new TankRig();
        var left = rig.ContentTank(player: 1, at: new Vector3(-1.1f, 0, 0));
        var right = rig.ContentTank(player: 2, at: new Vector3(1.1f, 0, 0));
        foreach (var t in new[] { left, right }) t.GetComponent<TankHealth>()!.m_CurrentHealth = 1000f; // live through it
        ball_bullet.Explode(rig.Engine, new Vector3(0, 0.5f, 0), 2f, 400f, 100f, LayerMask.GetMask("Players"), new List<Collider>());
        rig.World.Frames(1);
        Assert.Equal(900f, left.GetComponent<TankHealth>()!.m_CurrentHealth);
        Assert.Equal(900f, right.GetComponent<TankHealth>()!.m_CurrentHealth);
        Assert.True(left.GetComponent<Rigidbody>()!.Velocity.X < -0.1f && right.GetComponent<Rigidbody>()!.Velocity.X > 0.1f, "the blast pushes both tanks away");
    }

    [Fact]
    public void A_one_time_shell_explodes_on_its_first_touch_and_is_gone()
    {
        using var rig = new TankRig();
        var target = rig.ContentTank(player: 2, at: new Vector3(0, 0, 3));
        target.GetComponent<TankHealth>()!.m_CurrentHealth = 1000f;
        var node = rig.Engine.CreateNode("one-time shell");
        node.Position = new Vector3(0, 0.5f, 1.5f);
        // A lifetime of 5 s keeps the timer from ending the shell during the test, so its removal
        // can be put down to the touch.
        var shell = node.AddComponent<ShellExplosion>(s => { s.m_ExplosionRadius = 2f; s.m_MaxLifeTime = 5f; });
        rig.World.Frames(1);
        ((Component)shell).OnTriggerEntry(target.GetComponent<Collider>()!);
        ((Component)shell).OnTriggerEntry(target.GetComponent<Collider>()!); // a second touch in the same step: once only
        rig.World.Frames(1);
        Assert.True(node.IsDestroyed);
        // A second explosion would have left 800, so 900 shows that the repeated touch was ignored
        // even though the node still existed at that point.
        Assert.Equal(900f, target.GetComponent<TankHealth>()!.m_CurrentHealth);
    }
}
