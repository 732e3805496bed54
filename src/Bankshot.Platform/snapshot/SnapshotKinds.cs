using System.Collections.Concurrent;
using System.ComponentModel;

namespace Bankshot.Platform;

/// <summary>Writes or reads the fields one type declares itself (its base types have walks of their own).</summary>
public delegate void SnapshotWalk(object target, SnapshotStream stream);

/// <summary>Writes or reads the fields of a struct that holds references.</summary>
public delegate void SnapshotStructWalk<T>(ref T value, SnapshotStream stream);

/// <summary>
/// What a snapshot knows of each type without looking into it at run time: the build writes, for every class and
/// struct of an assembly that sees the engine, how to walk the fields it declares (Bankshot.Platform.Generator),
/// and for every list, dictionary, set, stack, queue and array type those fields name, how to walk its items.
/// A type with no walk is kept by reference: strings, delegates, the engine's services, shared content.
/// </summary>
public static class SnapshotKinds
{
    private static readonly ConcurrentDictionary<Type, SnapshotWalk> Declared = new();
    private static readonly ConcurrentDictionary<Type, bool> Kept = new();
    private static readonly ConcurrentDictionary<string, bool> Walking = new();
    private static readonly ConcurrentDictionary<Type, SnapshotWalk[]> Chains = new();
    private static readonly SnapshotWalk[] None = Array.Empty<SnapshotWalk>();

    /// <summary>Generated code: the fields <paramref name="type"/> declares itself.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, SnapshotWalk walk)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(walk);
        Declared.TryAdd(type, walk);
        var name = type.Assembly.GetName().Name;
        if (name != null) Walking.TryAdd(name, true);
    }

    /// <summary>Generated code: a type that declares no field a save writes (its base types may).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterEmpty(Type type) => Register(type, Nothing);

    private static readonly SnapshotWalk Nothing = static (_, _) => { };

    /// <summary>Generated code: a struct that holds references, walked field by field wherever it stands.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterStruct<T>(SnapshotStructWalk<T> walk) where T : struct => StructWalk<T>.Walk ??= walk;

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterList<T>() => Declared.TryAdd(typeof(List<T>), static (o, s) => s.Items((List<T>)o));

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterArray<T>() => Declared.TryAdd(typeof(T[]), static (o, s) => s.Items((T[])o));

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterDictionary<TKey, TValue>() where TKey : notnull =>
        Declared.TryAdd(typeof(Dictionary<TKey, TValue>), static (o, s) => s.Items((Dictionary<TKey, TValue>)o));

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterSet<T>() => Declared.TryAdd(typeof(HashSet<T>), static (o, s) => s.Items((HashSet<T>)o));

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterStack<T>() => Declared.TryAdd(typeof(Stack<T>), static (o, s) => s.Items((Stack<T>)o));

    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterQueue<T>() => Declared.TryAdd(typeof(Queue<T>), static (o, s) => s.Items((Queue<T>)o));

    /// <summary>A type a snapshot keeps by reference only, though the build wrote a walk for it (state some other part saves).</summary>
    public static void KeepByReference(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        Kept[type] = true;
        Chains.Clear();
        Interlocked.Increment(ref _version);
    }

    private static int _version;

    /// <summary>Changes whenever the walks of a type already met may have changed (a stream then learns its kinds again).</summary>
    internal static int Version => Volatile.Read(ref _version);

    /// <summary>The walks of a type and its base types, base first; empty for a type kept by reference.</summary>
    internal static SnapshotWalk[] ChainOf(Type type)
    {
        if (Chains.TryGetValue(type, out var chain)) return chain;
        return Chains.GetOrAdd(type, static t => Build(t));
    }

    /// <summary>The walk of the fields <paramref name="type"/> declares itself, or null.</summary>
    internal static SnapshotWalk? DeclaredWalk(Type type) => Declared.TryGetValue(type, out var walk) ? walk : null;

    /// <summary>Whether objects of this type come from an assembly with walks but have none themselves (a gap).</summary>
    internal static bool IsGap(Type type)
    {
        if (Kept.ContainsKey(type) || Declared.ContainsKey(type)) return false;
        if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(string)) return false;
        if (type.IsGenericType && type.Namespace == "System.Collections.Generic") return true;
        // An array reached with no walk keeps whatever its items were: each array type a field names is registered.
        if (type.IsSZArray) return true;
        var name = type.Assembly.GetName().Name;
        return name != null && Walking.ContainsKey(name) && !type.IsValueType;
    }

    private static SnapshotWalk[] Build(Type type)
    {
        if (Kept.ContainsKey(type)) return None;
        var walks = new List<SnapshotWalk>();
        bool known = false;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (Kept.ContainsKey(t)) return None;
            if (!Declared.TryGetValue(t, out var w)) continue;
            known = true;
            if (w != Nothing) walks.Add(w);
        }
        if (!known) return None;
        walks.Reverse();
        // Walked but with nothing to write: still known (no gap), still reached.
        return walks.Count == 0 ? [Nothing] : walks.ToArray();
    }

    internal static class StructWalk<T>
    {
        public static SnapshotStructWalk<T>? Walk;
    }
}
