/*
 * Checks the weapon list against the enum, the seeded power-up draw, and the barrels of a built
 * tank. The draw tests need only RandomSource: one counts outcomes, the other steps two equally
 * seeded sources side by side. The barrel test needs a TestWorld, because it builds a tank,
 * switches its gun to a kind and reads which muzzle nodes are active.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Tests.Tank;

/// <summary>The weapon list: one entry per kind, power-ups drawn by its weights, each kind showing its own barrel.</summary>
public class WeaponCatalogTests
{
    [Fact]
    public void Every_kind_has_one_entry_and_power_ups_carry_the_four_special_kinds_evenly()
    {
        // Enum.GetValues sorts by numeric value, so this pins the catalog's order as well as its
        // contents.
        Assert.Equal(Enum.GetValues<Kind>(), WeaponCatalog.All.Select(w => w.Kind));
        var random = new RandomSource(5);
        var counts = new Dictionary<Kind, int>();
        for (int i = 0; i < 8000; i++)
        {
            var k = WeaponCatalog.DrawPowerup(random);
            counts[k] = counts.GetValueOrDefault(k) + 1;
        }
        Assert.False(counts.ContainsKey(Kind.Normal));
        Assert.Equal(4, counts.Count);
        // Four even kinds in 8000 draws average 2000 each with a standard deviation near 39, so
        // the band allows about five deviations either way.
        Assert.All(counts.Values, n => Assert.InRange(n, 1800, 2200));
    }

    [Fact]
    public void The_same_draw_as_an_even_draw_over_the_special_kinds()
    {
        // Seeds keep the matches they had: with even weights the catalog draws what Range(1, 5) drew.
        var a = new RandomSource(11);
        var b = new RandomSource(11);
        // Range leaves out its upper bound, so the cast yields 1 to 4. The sources stay level only
        // while DrawPowerup uses up its source just as one Range call does.
        for (int i = 0; i < 200; i++) Assert.Equal((Kind)b.Range(1, 5), WeaponCatalog.DrawPowerup(a));
    }

    [Theory]
    [InlineData(Kind.Normal)]
    [InlineData(Kind.Shrapnel)]
    [InlineData(Kind.Guided)]
    [InlineData(Kind.Laser)]
    [InlineData(Kind.Big)]
    public void A_tank_shows_exactly_the_barrel_of_the_kind_it_holds(Kind kind)
    {
        using var w = new TestWorld();
        var tank = TankContent.BuildTank(w.Engine, "t", humanDriven: true);
        var gun = tank.GetComponent<TankShooting>()!;
        gun.chance_muzzle(kind);
        foreach (var entry in WeaponCatalog.All)
            Assert.Equal(entry.Kind == kind, gun.muzzle.Of(entry.Kind)!.ActiveSelf);
        if (WeaponCatalog.Of(kind)!.Delivery == Delivery.Shell) Assert.NotNull(gun.type.ShellOf(kind));
    }
}
