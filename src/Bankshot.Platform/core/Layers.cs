/*
 * Numbers the game's layers and packs sets of them into an int, one bit per layer. GetMask
 * resolves names through the dictionary, while Of and Contains take indexes directly. A new layer
 * needs both a constant and a dictionary entry, or lookups by name miss it.
 */
namespace Bankshot.Platform;

/// <summary>The named layers of the game. Index = bit in a <see cref="LayerMask"/>.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Players = 8;
    public const int Wall = 9;
    public const int BallLimit = 10;
    public const int Shells = 11;
    public const int Bonus = 12;
    public const int Ground = 13;
    public const int Effects = 14;

    /// <summary>
    /// Keys match exactly, case included: "ball_limit" gives 10, "BallLimit" gives -1.
    /// </summary>
    private static readonly Dictionary<string, int> ByName = new()
    {
        ["Default"] = Default,
        ["UI"] = UI,
        ["Players"] = Players,
        ["Wall"] = Wall,
        ["ball_limit"] = BallLimit,
        ["Shells"] = Shells,
        ["Bonus"] = Bonus,
        ["Ground"] = Ground,
        ["Effects"] = Effects,
    };

    /// <summary>Layer index by name, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var i) ? i : -1;

    public static string LayerToName(int layer)
    {
        foreach (var kv in ByName)
            if (kv.Value == layer) return kv.Key;
        return "";
    }
}

/// <summary>A set of layers.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask All = new(~0);
    public static readonly LayerMask None = new(0);

    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names)
        {
            int i = Layers.NameToLayer(n);
            // Stops -1 from reaching the shift, where it would count as 31 and set the top bit.
            if (i < 0) throw new ArgumentException($"Unknown layer '{n}'. Known layers are listed in Layers.", nameof(names));
            v |= 1 << i;
        }
        return new LayerMask(v);
    }

    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        // Layers 8 and 9 give 256 | 512 = 768.
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    /// <summary>
    /// Expects 0 to 31: the shift uses only the count's low five bits, so 32 would test bit 0.
    /// </summary>
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
}
