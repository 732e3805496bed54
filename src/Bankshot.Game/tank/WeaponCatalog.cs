using System.Numerics;
using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>How a kind's shot reaches the arena.</summary>
public enum Delivery
{
    /// <summary>A projectile template instantiated at a fire point and launched.</summary>
    Shell,
    /// <summary>The tank's missile launcher is switched on and fires.</summary>
    Launcher,
    /// <summary>The tank's laser beam is switched on for the cooldown.</summary>
    Beam,
}

/// <summary>Builds a kind's barrel model under the tank's barrel mount.</summary>
public delegate Node BarrelBuilder(Engine engine, Node barrels, Material metal);

/// <summary>One weapon kind, everything about it in one entry.</summary>
public sealed record WeaponEntry(
    Kind Kind,
    Delivery Delivery,
    /// <summary>Shot from the big fire point (further out) rather than the normal one.</summary>
    bool FromBigFirePoint,
    /// <summary>Takes a shell out of the magazine of five (the normal shell only).</summary>
    bool UsesMagazine,
    /// <summary>The shell carries the tank's colour and comes back to its magazine (normal and big shells).</summary>
    bool OwnsShell,
    /// <summary>The sound of the shot, one of the weapon's clips.</summary>
    Func<TankShooting, AudioClip?> Clip,
    /// <summary>The barrel flashes as the shot goes (after it, for a special kind).</summary>
    bool Flash,
    /// <summary>The projectile a tank is given for this kind (Shell delivery).</summary>
    Func<Template?>? Projectile,
    BarrelBuilder Barrel,
    /// <summary>Share of power-ups that carry this kind (0: never in a power-up).</summary>
    int PowerupWeight,
    /// <summary>The model floating in a power-up of this kind.</summary>
    Func<Template?>? PowerupModel,
    /// <summary>The kind's icon and colour (over its power-up, by the tank holding it, beside the score) and the
    /// name the tank shows when it takes one.</summary>
    (string sprite, Color colour, string name)? HeldMark);

/// <summary>
/// The weapon kinds: the tank's barrels, projectiles, fire points and sounds, the power-ups' models and
/// odds, and the held-weapon marks all come from this list. A new kind is a value of
/// <see cref="TankShooting.bullet_types"/>, an entry here and the files of its own projectile and models.
/// </summary>
public static class WeaponCatalog
{
    // Looked up every frame (the held-weapon marks) and at every shot: walked by index, since a foreach through
    // the read-only list interface makes an enumerator object each time.
    private static readonly WeaponEntry[] Entries =
    {
        new WeaponEntry(Kind.Normal, Delivery.Shell, FromBigFirePoint: false, UsesMagazine: true, OwnsShell: true,
            s => s.m_FireClip, Flash: true, () => ShellContent.NormalShell, TankModel.NormalBarrel,
            PowerupWeight: 0, PowerupModel: null, HeldMark: null),
        new WeaponEntry(Kind.Shrapnel, Delivery.Shell, FromBigFirePoint: true, UsesMagazine: false, OwnsShell: false,
            s => s.m_bigclip, Flash: true, () => PowerupContent.ShrapnelShell ?? ShellContent.BigShell, TankModel.ShrapnelBarrel,
            PowerupWeight: 1, () => PowerupModels.ShrapnelModel, ("shrapnel", HeldWeaponMarks.ShrapnelColor, "SHRAPNEL")),
        new WeaponEntry(Kind.Guided, Delivery.Launcher, FromBigFirePoint: false, UsesMagazine: false, OwnsShell: false,
            s => s.m_misilleclip, Flash: false, null, TankModel.GuidedBarrel,
            PowerupWeight: 1, () => PowerupModels.GuidedModel, ("missile", HeldWeaponMarks.GuidedColor, "MISSILE")),
        new WeaponEntry(Kind.Laser, Delivery.Beam, FromBigFirePoint: false, UsesMagazine: false, OwnsShell: false,
            s => s.m_laserclip, Flash: false, null, TankModel.LaserBarrel,
            PowerupWeight: 1, () => PowerupModels.LaserModel, ("laser", HeldWeaponMarks.LaserColor, "LASER")),
        new WeaponEntry(Kind.Big, Delivery.Shell, FromBigFirePoint: true, UsesMagazine: false, OwnsShell: true,
            s => s.m_bigclip, Flash: true, () => ShellContent.BigShell, TankModel.BigBarrel,
            PowerupWeight: 1, () => PowerupModels.BigModel, ("big", HeldWeaponMarks.BigColor, "BIG SHELL")),
    };

    public static readonly IReadOnlyList<WeaponEntry> All = Entries;

    /// <summary>The entry of a kind; null for a value with none (such a shot does nothing).</summary>
    public static WeaponEntry? Of(Kind kind)
    {
        for (int i = 0; i < Entries.Length; i++)
            if (Entries[i].Kind == kind) return Entries[i];
        return null;
    }

    private static readonly int TotalPowerupWeight = Entries.Sum(w => w.PowerupWeight);

    /// <summary>
    /// The kind a new power-up carries: each kind by its weight, drawn with one integer draw (with the weights
    /// all 1 this is the even draw over the special kinds).
    /// </summary>
    public static Kind DrawPowerup(RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        int r = random.Range(0, TotalPowerupWeight);
        foreach (var w in Entries)
        {
            if (r < w.PowerupWeight) return w.Kind;
            r -= w.PowerupWeight;
        }
        return Kind.Normal;
    }
}

/// <summary>
/// One item per weapon kind, the way the weapon's records hold them (<c>normal</c>, <c>Shrapnel</c>,
/// <c>Guided</c>, <c>Laser</c>, <c>Big</c>), and any further kind's item by its value.
/// </summary>
public sealed class KindItems<T> where T : class
{
    private readonly List<T?> _more = new();

    // Generic, so the build writes no snapshot walk for it: one by hand.
    static KindItems() => SnapshotKinds.Register(typeof(KindItems<T>), static (o, s) => s.Items(((KindItems<T>)o)._more));

    public T? Get(int kind) => kind - 5 >= 0 && kind - 5 < _more.Count ? _more[kind - 5] : null;

    public void Set(int kind, T? item)
    {
        int i = kind - 5;
        if (i < 0) return;
        while (_more.Count <= i) _more.Add(null);
        _more[i] = item;
    }
}
