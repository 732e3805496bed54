/*
 * Plays whole scenes in a TestWorld and checks power-ups from their appearance to the weapon they
 * give. Scenes are registered first, then one is loaded by name, and only after that are the
 * static handles such as GameManager.manager, bonus_manager.mngr and GameManager.p1 read. The
 * first test lets the spawner run on its own clock and then ends the round; the second forces a
 * kind and follows it to the marks on screen; the showcase test records what both tanks fire.
 * Fixed seeds make the random draws repeatable, and the world is stepped by hand through Frames,
 * Seconds or Until.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Powerups;

/// <summary>The power-ups in the real two-player scene, on the arenas it loads.</summary>
public sealed class PowerupMatchTests
{
    [Fact]
    public void Power_ups_appear_on_the_arena_points_in_play_and_the_round_end_clears_them()
    {
        using var w = new TestWorld(seed: 5);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("2Player");
        var gm = GameManager.manager!;
        var spawner = bonus_manager.mngr!;
        Assert.Same(gm.Node, spawner.Node);
        Assert.Equal("GameManager", spawner.Node.Name);

        // The spawner draws its own waiting time, so the test polls for up to 40 s instead of
        // stepping a fixed time. The parent node is tested for null first, as it may not exist
        // yet.
        Assert.True(w.Until(() => spawner.parent != null && spawner.parent.ChildCount > 0, 40f), "no power-up in 40 s of play");
        var points = bonus_spawn.spawn!;
        Assert.NotEmpty(points.positions);
        // One more frame lets the new power-up settle on its point before its index and position
        // are compared.
        w.Frames(1);
        var b = spawner.parent!.GetComponentsInChildren<bonus>()[0];
        Assert.InRange(b.point_index, 0, points.positions.Count - 1);
        Assert.Equal(points.positions[b.point_index].Position.X, b.Node.Position.X, 3);
        Assert.Equal(1, b.Node.ChildCount - b.Node.Children.Count(c => c.Name is "Frame" or "Sparkle" or "Sign")); // the kind model alone besides the box's own parts
        Assert.Equal("Bonus Parent", spawner.parent.Name);

        // End the round by hand, as a lethal hit would.
        GameManager.p2!.Node.SetActive(false);
        Assert.True(w.Until(() => gm.ending, 5f));
        // The boxes and the list of used points are polled separately: boxes left behind would
        // litter the next round, and indices left in the list would block their points in it.
        Assert.True(w.Until(() => spawner.parent!.ChildCount == 0, 1f));
        Assert.True(w.Until(() => bonus_spawn.spawn!.spawned_count.Count == 0, 1f));
        Assert.Equal(0, w.Engine.Failures);
    }

    [Theory]
    [InlineData(TankShooting.bullet_types.Shrapnel, "SHRAPNEL")]
    [InlineData(TankShooting.bullet_types.Guided, "MISSILE")]
    [InlineData(TankShooting.bullet_types.Laser, "LASER")]
    [InlineData(TankShooting.bullet_types.Big, "BIG SHELL")]
    public void A_pickup_names_its_kind_by_the_tank_and_the_kind_has_one_icon_over_the_box_by_the_tank_and_by_the_score(TankShooting.bullet_types kind, string name)
    {
        using var w = new TestWorld(seed: 5);
        GameContent.RegisterScenes();
        w.Engine.Scenes.LoadNow("2Player");
        var gm = GameManager.manager!;
        // Tanks, an enabled weapon and a filled point list do not have to be ready together, so
        // the test waits for the three at once; the pickup below needs each of them.
        Assert.True(w.Until(() => gm.m_Tanks.Count > 0 && gm.m_Tanks[0].m_Shooting is { Enabled: true } && bonus_spawn.spawn is { positions.Count: > 0 }, 10f));
        var spawner = bonus_manager.mngr!;
        spawner.random_bonus();
        // The scene's own spawner may have dropped a box during the wait, so the last one is taken
        // as the one just made.
        var b = spawner.parent!.GetComponentsInChildren<bonus>().Last();
        // The kind is replaced before any frame runs, so the icon built over the box follows the
        // forced kind and not the random draw.
        b.type = kind;
        w.Frames(1);
        // A box already taken or removed would make the icon checks below meaningless, so this
        // fails first.
        Assert.False(b.taken || b.Node.IsDestroyed);
        var over = Assert.IsType<Image>(b.Node.Find("Sign")?.Find("Icon")?.GetComponent<Image>());
        var look = HeldWeaponMarks.Look(kind)!.Value;
        Assert.Equal(look.sprite, over.Sprite);
        Assert.Equal(look.colour, over.Color);

        PowerupWorld.Enter(b.Node, gm.m_Tanks[0].m_Instance!);
        w.Frames(2);
        var marks = w.Engine.FindFirst<HeldWeaponMarks>()!;
        Assert.True(marks.ShowsName(0));
        Assert.False(marks.ShowsName(1));
        var mark = Assert.IsType<Node>(FindDeep(w.Engine, "HeldWeapon0"));
        Assert.Equal(name, mark.Find("Name")?.GetComponent<Label>()?.Text);
        Assert.Equal(look.sprite, mark.Find("Icon")?.GetComponent<Image>()?.Sprite);
        Assert.Equal(look.sprite, FindDeep(w.Engine, "P1HeldWeapon")?.Find("Icon")?.GetComponent<Image>()?.Sprite);

        w.Seconds(HeldWeaponMarks.NameSeconds + 0.1f);
        Assert.False(marks.ShowsName(0)); // the name goes; the icon stays while the shot is unspent
        Assert.True(mark.ActiveSelf);
    }

    private static Node? FindDeep(Engine e, string name)
    {
        Node? found = null;
        // The visit has no early exit, so the null test is what keeps the first match and stops
        // later nodes of the same name from replacing it.
        e.VisitNodes(n => { if (found == null && n.Name == name) found = n; });
        return found;
    }

    [Fact]
    public void The_showcase_fires_every_special_kind_from_the_real_tank_template()
    {
        using var w = new TestWorld(seed: 4);
        PowerupShowcase.Register();
        w.Engine.Scenes.LoadNow(PowerupShowcase.SceneName);
        w.Frames(1);
        var fired = new List<TankShooting.bullet_types>();
        // Both tanks add to one list, so the final comparison checks the order of shots across the
        // pair, not per tank.
        GameManager.p1!.Fired += (_, k) => fired.Add(k);
        GameManager.p2!.Fired += (_, k) => fired.Add(k);
        int bursts = 0, missiles = 0;
        bool laserSeen = false;
        // 420 single frames, sampled one by one because a burst, a missile or the beam may exist
        // only briefly between larger steps.
        for (int i = 0; i < 60 * 7; i++)
        {
            w.Frames(1);
            bursts = Math.Max(bursts, GameManager.bullet_parent!.GetComponentsInChildren<sharapnel_position>().Count);
            missiles = Math.Max(missiles, GameManager.bullet_parent.GetComponentsInChildren<Improved_Tracer>().Count);
            laserSeen |= GameManager.p1.type.Laser!.IsActiveAndEnabled;
        }
        Assert.Equal(new[] { TankShooting.bullet_types.Shrapnel, TankShooting.bullet_types.Guided, TankShooting.bullet_types.Laser, TankShooting.bullet_types.Big }, fired);
        // The peaks must be exactly 1: 0 means the projectile was not seen in any frame, 2 means
        // two were alive together.
        Assert.Equal(1, bursts);
        Assert.Equal(1, missiles);
        Assert.True(laserSeen);
        Assert.Equal(4, w.Engine.Find("Bonus Parent")!.GetComponentsInChildren<bonus>().Count);
        Assert.Equal(0, w.Engine.Failures);
    }
}
