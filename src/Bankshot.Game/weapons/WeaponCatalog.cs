using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>
/// The weapon kinds: the tank's barrels, projectiles, fire points and sounds, the power-ups' models and odds,
/// the held-weapon marks and what the AI does with each all come from this list. A new kind is a file of its
/// own in this folder (an entry like <see cref="BigShellWeapon.Entry"/>, with a kind value no other entry has)
/// and its line here.
/// </summary>
public static class WeaponCatalog
{
    // Looked up every frame (the held-weapon marks) and at every shot: walked by index, since a foreach through
    // the read-only list interface makes an enumerator object each time. The order is the power-up draw's.
    private static readonly WeaponEntry[] Entries =
    {
        NormalShellWeapon.Entry,
        ShrapnelWeapon.Entry,
        GuidedWeapon.Entry,
        LaserWeapon.Entry,
        BigShellWeapon.Entry,
    };

    public static readonly IReadOnlyList<WeaponEntry> All = Entries;

    /// <summary>The entries by their kind's value; a gap (a value no entry has) is null.</summary>
    private static readonly WeaponEntry?[] ByKind = ValueTable.Build(Entries, w => (int)w.Kind, w => w.Key, "weapon");

    /// <summary>One more than the largest kind value: how long a table by kind is.</summary>
    public static int KindCount => ByKind.Length;

    /// <summary>The entry of a kind; null for a value with none (such a shot does nothing).</summary>
    public static WeaponEntry? Of(Kind kind) => (uint)kind < (uint)ByKind.Length ? ByKind[(int)kind] : null;

    /// <summary>The kind's name in transcripts and logs ("Big"); a value with no entry is its number.</summary>
    public static string KeyOf(Kind kind) => Of(kind)?.Key ?? kind.ToString();

    private static readonly int TotalPowerupWeight = SumOfWeights();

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

    private static int SumOfWeights()
    {
        int total = 0;
        foreach (var w in Entries) total += w.PowerupWeight;
        return total;
    }
}

/// <summary>
/// One item per weapon kind, by the kind's value, as the weapon's records hold them (the records name the
/// five kinds' items as views onto this table). A value past the table's end has no item.
/// </summary>
public sealed class KindItems<T> where T : class
{
    private T?[] _items = new T?[WeaponCatalog.KindCount];

    // Generic, so the build writes no snapshot walk for it: one by hand.
    static KindItems()
    {
        SnapshotKinds.RegisterArray<T?>();
        SnapshotKinds.Register(typeof(KindItems<T>), static (o, s) => s.Field(ref ((KindItems<T>)o)._items));
    }

    public T? this[Kind kind]
    {
        get => (uint)kind < (uint)_items.Length ? _items[(int)kind] : null;
        set
        {
            if ((int)kind < 0) return;
            if ((int)kind >= _items.Length) Array.Resize(ref _items, (int)kind + 1);
            _items[(int)kind] = value;
        }
    }
}
