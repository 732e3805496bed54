using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Bankshot.Platform;

/// <summary>
/// What used to be process-wide belongs to an engine: the class-wide slots the game's behaviours publish
/// ("the latest one wins", within this engine), and any other state the game keeps per game (<see cref="Owned{T}"/>).
/// Several engines can step at once on different threads; each sees only its own.
/// </summary>
public sealed partial class Engine
{
    // The engine at work on this thread: the one stepping, building or being set up. Slots read and write it.
    [ThreadStatic] private static Engine? t_current;

    private object?[] _slots = new object?[ComponentTypes.SlotCount];
    private object?[] _owned = Array.Empty<object?>();
    private int _entered;

    /// <summary>
    /// The engine at work on this thread: the one inside <see cref="Step"/> or a scene build now, or else the one
    /// that last began one here (or was made here). Null on a thread no engine ever ran on.
    /// </summary>
    public static Engine? Current => t_current;

    /// <summary>
    /// Makes this engine the one at work on this thread until the scope ends (a host reading one of several
    /// engines' matches between steps). Inside another engine's step, that engine is at work again afterwards;
    /// otherwise this one stays at work.
    /// </summary>
    public EngineScope Enter()
    {
        var before = t_current;
        t_current = this;
        _entered++;
        return new EngineScope(this, before);
    }

    /// <summary>The end of an <see cref="Enter"/>.</summary>
    public readonly struct EngineScope : IDisposable
    {
        private readonly Engine _engine;
        private readonly Engine? _before;

        internal EngineScope(Engine engine, Engine? before)
        {
            _engine = engine;
            _before = before;
        }

        public void Dispose()
        {
            if (_engine == null) return;
            _engine._entered--;
            // An engine still inside its own call further up this thread's stack gets its world back.
            if (_before != null && _before != _engine && _before._entered > 0) t_current = _before;
        }
    }

    /// <summary>Generated code: a class-wide slot's value in the engine at work (empty with none).</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ReadSlot(int index)
    {
        var e = t_current;
        if (e == null) return null;
        var slots = e._slots;
        return (uint)index < (uint)slots.Length ? slots[index] : null;
    }

    /// <summary>Generated code: sets a class-wide slot in the engine at work.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void WriteSlot(int index, object? value)
    {
        var e = t_current ?? throw new InvalidOperationException("A class-wide slot was set with no engine at work on this thread: make or step an engine first.");
        if ((uint)index >= (uint)e._slots.Length) Array.Resize(ref e._slots, Math.Max(index + 1, ComponentTypes.SlotCount));
        e._slots[index] = value;
    }

    /// <summary>A new scene replaces every open one: the slots pointed at the old scenes' behaviours.</summary>
    internal void ClearSlots() => Array.Clear(_slots);

    /// <summary>
    /// State of type <typeparamref name="T"/> that this engine keeps for the game (made on first use): what would
    /// otherwise be a process-wide static, such as the arena list in play or a cache of generated mazes.
    /// </summary>
    public T Owned<T>() where T : class, new()
    {
        int i = OwnedIndex<T>.Value;
        if (i >= _owned.Length) Array.Resize(ref _owned, Math.Max(i + 1, _owned.Length * 2));
        return (T)(_owned[i] ??= new T());
    }

    private static class OwnedIndex<T>
    {
        public static readonly int Value = Interlocked.Increment(ref _ownedKinds) - 1;
    }

    private static int _ownedKinds;

    private uint _particleSeeds;

    /// <summary>A new particle effect's seed (never 0): effects draw in the order they first emit.</summary>
    internal uint NextParticleSeed()
    {
        _particleSeeds++;
        return _particleSeeds * 2654435761u | 1u;
    }
}
