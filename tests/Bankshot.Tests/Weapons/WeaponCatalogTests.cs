using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Tests.Weapons;

/// <summary>
/// The weapon list: one entry per kind, power-ups drawn by its weights, each kind showing its own barrel. The
/// tests go over the catalog, so a new kind is tested as it is added.
/// </summary>
public class WeaponCatalogTests
{
    /// <summary>Every weapon kind the catalog holds, for the tests that go over all of them.</summary>
    public static IEnumerable<object[]> Kinds() => WeaponCatalog.All.Select(w => new object[] { w.Kind });

    /// <summary>The kinds a shot of which is a shell launched from a fire point.</summary>
    public static IEnumerable<object[]> ShellKinds() => WeaponCatalog.All.Where(w => w.Delivery == Delivery.Shell).Select(w => new object[] { w.Kind });

    /// <summary>The kinds power-ups carry.</summary>
    public static IEnumerable<object[]> PowerupKinds() => InPowerups().Select(w => new object[] { w.Kind });

    /// <summary>The kinds marked beside a player's score while held, with the mark's picture.</summary>
    public static IEnumerable<object[]> MarkedKinds() =>
        WeaponCatalog.All.Where(w => w.HeldMark != null).Select(w => new object[] { w.Kind, w.HeldMark!.Value.sprite });

    private static WeaponEntry[] InPowerups() => WeaponCatalog.All.Where(w => w.PowerupWeight > 0).ToArray();

    [Fact]
    public void Every_kind_has_one_entry_and_power_ups_carry_the_special_kinds_by_their_weights()
    {
        Assert.All(Enum.GetValues<Kind>(), k => Assert.Equal(k, WeaponCatalog.Of(k)!.Kind));
        Assert.Equal(WeaponCatalog.All.Count, WeaponCatalog.All.Select(w => w.Kind).Distinct().Count());
        var special = InPowerups();
        Assert.NotEmpty(special);
        Assert.Equal(0, WeaponCatalog.Of(Kind.Normal)!.PowerupWeight);
        int total = special.Sum(w => w.PowerupWeight);
        var random = new RandomSource(5);
        var counts = new Dictionary<Kind, int>();
        const int draws = 8000;
        for (int i = 0; i < draws; i++)
        {
            var k = WeaponCatalog.DrawPowerup(random);
            counts[k] = counts.GetValueOrDefault(k) + 1;
        }
        Assert.Equal(special.Select(w => w.Kind).Order(), counts.Keys.Order());
        foreach (var w in special)
        {
            double p = (double)w.PowerupWeight / total, mean = draws * p, sd = Math.Sqrt(draws * p * (1 - p));
            Assert.InRange(counts[w.Kind], mean - 4.4 * sd, mean + 4.4 * sd);
        }
    }

    [Fact]
    public void With_even_weights_the_draw_is_one_even_draw_over_the_special_kinds()
    {
        // Seeds keep the matches they had: with even weights the catalog draws what an even draw over the
        // special kinds, in the catalog's order, drew.
        var special = InPowerups();
        if (special.Any(w => w.PowerupWeight != 1)) return;
        var a = new RandomSource(11);
        var b = new RandomSource(11);
        for (int i = 0; i < 200; i++) Assert.Equal(special[b.Range(0, special.Length)].Kind, WeaponCatalog.DrawPowerup(a));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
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
