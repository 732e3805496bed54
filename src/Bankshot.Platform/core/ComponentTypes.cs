using System.ComponentModel;

namespace Bankshot.Platform;

/// <summary>
/// What the engine knows about each component type without looking into it at run time: which lifecycle calls
/// the type overrides (only those are ticked), and how to clear every class-wide slot. The build writes the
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
    private static readonly List<Action> SlotClearers = new();
    private static readonly List<(int count, Func<object?[], int, int> save, Func<object?[], int, int> load)> SlotSwaps = new();

    /// <summary>Called by generated code: the lifecycle calls <paramref name="type"/> overrides.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Type type, TickFlags ticks)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (Gate) Ticks[type] = ticks;
    }

    /// <summary>Called by generated code: sets every class-wide slot of one assembly back to empty.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterSlotClearing(Action clear)
    {
        ArgumentNullException.ThrowIfNull(clear);
        lock (Gate) SlotClearers.Add(clear);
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

    /// <summary>Called by generated code: how to keep aside and put back every class-wide slot of one assembly.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void RegisterSlotSwap(int count, Func<object?[], int, int> save, Func<object?[], int, int> load)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(load);
        lock (Gate) SlotSwaps.Add((count, save, load));
    }

    /// <summary>Class-wide slots there are in all loaded assemblies: the size of a <see cref="SaveSlots"/> array.</summary>
    public static int SlotCount
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                foreach (var s in SlotSwaps) n += s.count;
                return n;
            }
        }
    }

    /// <summary>
    /// Copies every class-wide slot into <paramref name="into"/> (at least <see cref="SlotCount"/> long). With
    /// <see cref="LoadSlots"/>, two engines can live in one process and take turns: each one's slots are put
    /// back before it steps and kept aside after.
    /// </summary>
    public static void SaveSlots(object?[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (Gate)
        {
            int at = 0;
            foreach (var s in SlotSwaps)
            {
                if (at + s.count > into.Length) throw new ArgumentException("The array is shorter than SlotCount.", nameof(into));
                at = s.save(into, at);
            }
        }
    }

    /// <summary>Puts back what <see cref="SaveSlots"/> kept.</summary>
    public static void LoadSlots(object?[] from)
    {
        ArgumentNullException.ThrowIfNull(from);
        lock (Gate)
        {
            int at = 0;
            foreach (var s in SlotSwaps)
            {
                if (at + s.count > from.Length) throw new ArgumentException("The array is shorter than SlotCount.", nameof(from));
                at = s.load(from, at);
            }
        }
    }

    internal static void ClearSlots()
    {
        Action[] clearers;
        lock (Gate) clearers = SlotClearers.ToArray();
        foreach (var clear in clearers) clear();
    }
}
