namespace Bankshot.Platform;

/// <summary>
/// Materials handed out by look (colour, pattern, emission, lighting), one instance per look, so that the
/// hundreds of decoration pieces of an arena share a few materials and the renderer can draw them together.
/// A shared material must never be changed after it is handed out: anything that recolours at run time
/// (tank paint, the themed walls) keeps a material of its own; a shell's trail is particles, tinted as the shell
/// is made, and holds no material at all.
/// </summary>
public static class SharedMaterials
{
    private readonly record struct Look(Color Color, string Pattern, float Emission, bool Unlit);

    private static readonly Dictionary<Look, Material> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The material of this look; <paramref name="name"/> names it the first time it is made.</summary>
    public static Material Get(string name, Color color, string pattern = "", float emission = 0f, bool unlit = false)
    {
        var look = new Look(color, pattern ?? "", emission, unlit);
        lock (Gate)
        {
            if (!Cache.TryGetValue(look, out var m))
            {
                m = new Material(name, color) { Pattern = look.Pattern, Emission = emission, Unlit = unlit };
                Cache.Add(look, m);
            }
            return m;
        }
    }

    /// <summary>How many looks have been made (for tests and the benchmark).</summary>
    public static int Count
    {
        get { lock (Gate) return Cache.Count; }
    }
}
