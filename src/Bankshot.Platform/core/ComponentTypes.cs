using System.ComponentModel;

namespace Bankshot.Platform;

/// <summary>
/// What the engine knows about each component type without looking into it at run time: which lifecycle calls
/// the type overrides (only those are ticked), and how many class-wide slots each engine keeps. The build writes the
/// registrations (one module initializer per assembly, made by Bankshot.Platform.Generator), so a trimmed or
/// natively compiled game behaves exactly as the JIT build does.
/// </summary>
public static class ComponentTypes
{
    /// <summary>What a type nobody registered gets: every call, which is always correct, only slower.</summary>
    internal const TickFlags Unknown = TickFlags.Frame | TickFlags.AfterFrame | TickFlags.Physics | TickFlags.Start |
                                       TickFlags.Collision | TickFlags.Trigger;

    private static readonly object Gate = new();
    private static readonly Dictionary<Type, TickFlags> Ticks = new();
    private static int _slotCount;

    /// <summary>Called by generated code: the lifecycle calls <paramref name="type"/> overrides.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, TickFlags ticks)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate) Ticks[type] = ticks;
    }

    /// <summary>The lifecycle calls a component of this type needs; see <see cref="Unknown"/> for unregistered types.</summary>
    public static TickFlags For(Type type)
    {
        lock (Gate) return Ticks.TryGetValue(type, out var t) ? t : Unknown;
    }

    /// <summary>Whether the build registered this type (types nested privately or generic are not).</summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate) return Ticks.ContainsKey(type);
    }

    /// <summary>
    /// Called by generated code: makes room for <paramref name="count"/> class-wide slots of one assembly in every
    /// engine's slot table, and returns where they start.
    /// </summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static int ReserveSlots(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        lock (Gate)
        {
            int at = _slotCount;
            _slotCount += count;
            return at;
        }
    }

    /// <summary>Class-wide slots there are in all loaded assemblies (an engine's slot table grows to more if one loads later).</summary>
    public static int SlotCount
    {
        get { lock (Gate) return _slotCount; }
    }
}
