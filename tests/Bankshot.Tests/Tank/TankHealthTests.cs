/*
 * Covers a tank's health and its colours on content tanks built by TankRig. Damage lowers the
 * health, and a lethal hit hides the tank, releases an explosion prepared beforehand and readies
 * another one. Enabling the tank again restores full health. The colour tests write to the
 * engine's store before the tank is created or set up, because the paint and the prepared
 * explosion take their colour from there.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Tank;

public class TankHealthTests
{
    [Fact]
    public void A_full_hit_kills_with_an_explosion_in_the_owners_colour_one_unit_up_gone_two_seconds_later()
    {
        using var rig = new TankRig();
        rig.Engine.Store.SetString("p2_color", "009E73");
        var tank = rig.ContentTank(player: 2, at: new Vector3(3, 0, 4));
        var health = tank.GetComponent<TankHealth>()!;
        var explosion = health.destroying_particle!;
        Assert.False(explosion.ActiveSelf); // prepared and hidden
        var colour = HtmlColor.Parse("#009E73");
        // The particles carry the stored colour before any hit, so nothing has to be painted at
        // the moment of death.
        Assert.All(explosion.GetComponent<explention>()!.poof, p => Assert.Equal(colour, p.StartColor));

        health.TakeDamage(100f);

        Assert.Equal(0f, health.m_CurrentHealth);
        Assert.True(health.m_Dead);
        Assert.False(tank.ActiveSelf);
        Assert.True(explosion.ActiveSelf);
        Assert.Equal(new Vector3(3, 1, 4), explosion.Position);
        Assert.Equal(1, explosion.GetComponent<AudioSource>()!.PlayCount);
        Assert.NotSame(explosion, health.destroying_particle); // the next one is ready for a later round

        // Kept to show that the second lethal hit neither uses up nor replaces the explosion
        // waiting for the next round.
        var next = health.destroying_particle!;
        health.TakeDamage(100f); // a second lethal hit on a dead tank does nothing
        Assert.Same(next, health.destroying_particle);
        Assert.False(next.ActiveSelf);

        // 1.9 and then 2.1 seconds after the hit bracket the two-second life of the explosion.
        rig.World.Seconds(1.9f);
        Assert.False(explosion.IsDestroyed);
        rig.World.Seconds(0.2f);
        Assert.True(explosion.IsDestroyed);
    }

    [Fact]
    public void A_partial_hit_leaves_the_rest_and_enabling_restores_full_health()
    {
        using var rig = new TankRig();
        var tank = rig.ContentTank();
        var health = tank.GetComponent<TankHealth>()!;
        health.TakeDamage(40f);
        Assert.Equal(60f, health.m_CurrentHealth);
        Assert.True(tank.ActiveSelf);
        Assert.Equal(100f, health.m_Slider!.Value); // the bar shows what the template shows

        // Going inactive and active again runs the enabling code, which brings the health from 60
        // back to 100 and leaves the dead flag off.
        tank.SetActive(false);
        tank.SetActive(true);
        Assert.Equal(100f, health.m_CurrentHealth);
        Assert.False(health.m_Dead);
    }

    [Fact]
    public void Setup_paints_every_mesh_of_the_tank_in_the_players_stored_colour()
    {
        using var rig = new TankRig();
        rig.Engine.Store.SetString("p1_color", "CC79A7");
        var tank = rig.Engine.Instantiate(TankContent.Player1);
        var record = new TankManager { m_Instance = tank, m_PlayerNumber = 1 };
        record.Setup();
        var colour = HtmlColor.Parse("#CC79A7");
        Assert.Equal(colour, record.m_PlayerColor);
        // Checked before a frame has run, while the tracks still wear the full colour; inactive
        // parts are included so that hidden meshes are covered too.
        var meshes = tank.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(meshes);
        Assert.All(meshes, r => Assert.Equal(colour, r.Color));

        rig.World.Frames(1); // then the tracks settle on a darker shade of the same colour
        var track = tank.FindDeep("TrackLeft")!.GetComponent<MeshRenderer>()!.Color;
        // The tracks keep 0.45 of the colour: red CC is 204 / 255 = 0.8, so the track's red is
        // 0.36.
        Assert.Equal(colour.R * 0.45f, track.R, 3);
        Assert.Equal(colour, tank.FindDeep("Hull")!.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void Without_stored_colours_the_two_players_still_get_different_colours()
    {
        using var rig = new TankRig();
        Assert.NotEqual(PlayerColors.ForPlayer(rig.Engine.Store, 1), PlayerColors.ForPlayer(rig.Engine.Store, 2));
        // Text that is no colour falls back to the palette entry for player 2, at index 1 because
        // the palette counts from zero.
        rig.Engine.Store.SetString("p2_color", "not a colour");
        Assert.Equal(Palette.TankColors[1], PlayerColors.ForPlayer(rig.Engine.Store, 2));
    }
}
