using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bankshot.Platform;

/// <summary>
/// The two halves of a snapshot and the walk that fills or reads them: a table of every object the world reached
/// when it was saved (kept as the objects themselves, so a load puts each back where it was and anything that points
/// at one, a handler or a closure, stays valid) and a byte buffer of their fields. Plain values go into the buffer
/// as their bits; a reference goes in as its place in the table. Saving walks each object once, in the order it was
/// first reached; loading walks the same objects in the same order and reads back what saving wrote.
/// Both reuse their storage: after the first save of a world of that size, neither allocates.
/// </summary>
public sealed class SnapshotStream
{
    private byte[] _bytes = new byte[4096];
    private int _length;
    private int _at;
    private object?[] _objects = new object?[256];
    private int[] _starts = new int[256];
    private int _count;
    // Where each object stands in the table: open addressing by identity hash, a slot per power of two. A slot
    // belongs to this save only when its stamp is this save's, so a new save clears nothing.
    private object?[] _keys = new object?[1024];
    private int[] _places = new int[1024];
    private int[] _stamps = new int[1024];
    private int _stamp;
    private int _used;
    private readonly Dictionary<Type, SnapshotWalk[]> _chains = new();
    private HashSet<Type>? _gaps;
    private Type? _lastType;
    private SnapshotWalk[]? _lastChain;

    internal SnapshotStream() { }

    /// <summary>True while a load reads the buffer back into the objects; false while a save writes it.</summary>
    public bool Loading { get; private set; }

    /// <summary>Bytes of field data the last save wrote.</summary>
    public int Length => _length;

    /// <summary>Objects the last save reached.</summary>
    public int Objects => _count;

    /// <summary>A kind of object whose fields a save leaves out (to show that the checks notice a gap).</summary>
    internal Type? Omit { get; set; }

    /// <summary>When set, the types met that come from the game's own assemblies or the collections yet have no walk.</summary>
    internal HashSet<Type>? Gaps
    {
        get => _gaps;
        set => _gaps = value;
    }

    internal void BeginSave()
    {
        Loading = false;
        Array.Clear(_objects, 0, _count);
        _count = 0;
        _used = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        _at = 0;
        _length = 0;
    }

    internal void EndSave() => _length = _at;

    internal void BeginLoad()
    {
        Loading = true;
        _at = 0;
    }

    internal void EndLoad()
    {
        if (_at != _length) throw new InvalidOperationException($"A snapshot load read {_at} bytes of the {_length} its save wrote: a walk reads what it did not write.");
        Loading = false;
    }

    /// <summary>The object whose fields the byte at <paramref name="offset"/> belongs to, and where they start (to name a difference).</summary>
    internal (object? Owner, int Start) OwnerOf(int offset)
    {
        int lo = 0, hi = _count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_starts[mid] <= offset) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        // Objects that write nothing share their start with the next one: the last of them owns the bytes.
        return found < 0 ? (null, 0) : (_objects[found], _starts[found]);
    }

    /// <summary>The bytes the last save wrote (to compare two worlds bit for bit).</summary>
    internal ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _length);

    // ================================================================ fields

    /// <summary>One field: its bits when it is a plain value, its place in the table when it is a reference.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Field<T>(ref T field)
    {
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            int size = Unsafe.SizeOf<T>();
            if (Loading)
            {
                if (_at + size > _length) Overrun();
                field = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _at));
            }
            else
            {
                if (_at + size > _bytes.Length) Grow(size);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _at), field);
            }
            _at += size;
        }
        else if (typeof(T).IsValueType)
        {
            var walk = SnapshotKinds.StructWalk<T>.Walk
                       ?? throw new InvalidOperationException($"No snapshot walk for the struct {typeof(T)}: it holds references the build did not see.");
            walk(ref field, this);
        }
        else if (Loading)
        {
            object? o = ReadReference();
            field = Unsafe.As<object?, T>(ref o);
        }
        else
        {
            WriteReference(Unsafe.As<T, object?>(ref field));
        }
    }

    private void WriteReference(object? o)
    {
        int place = o == null ? -1 : Reach(o);
        if (_at + 4 > _bytes.Length) Grow(4);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _at), place);
        _at += 4;
    }

    private static void Overrun() =>
        throw new InvalidOperationException("A snapshot load read past what its save wrote: a walk reads what it did not write.");

    private object? ReadReference()
    {
        if (_at + 4 > _length) Overrun();
        int i = Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _at));
        _at += 4;
        return i < 0 ? null : _objects[i];
    }

    /// <summary>The object's place in the table, adding it (to be walked in its turn) when the save first meets it.</summary>
    internal int Reach(object o)
    {
        // A string holds nothing to walk and never changes: it takes a place of its own each time, unlooked-up.
        if (o is string) return Add(o);
        int mask = _keys.Length - 1;
        int slot = RuntimeHelpers.GetHashCode(o) & mask;
        while (_stamps[slot] == _stamp)
        {
            if (ReferenceEquals(_keys[slot], o)) return _places[slot];
            slot = (slot + 1) & mask;
        }
        int i = Add(o);
        _keys[slot] = o;
        _places[slot] = i;
        _stamps[slot] = _stamp;
        if (++_used * 2 > _keys.Length) Rehash();
        return i;
    }

    /// <summary>
    /// Room for a world of <paramref name="bytes"/> bytes and <paramref name="objects"/> objects without growing:
    /// storage that grows in the middle of play is a large allocation the collector must clear away later.
    /// </summary>
    internal void Reserve(int bytes, int objects)
    {
        if (_bytes.Length < bytes) Array.Resize(ref _bytes, (int)BitOperations.RoundUpToPowerOf2((uint)bytes));
        if (_objects.Length < objects)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)objects);
            Array.Resize(ref _objects, size);
            Array.Resize(ref _starts, size);
        }
        // The table stays at most half full.
        while (_keys.Length < 2 * objects) Rehash();
    }

    /// <summary>Twice the slots, once the table is half full: every object of this save goes in again.</summary>
    private void Rehash()
    {
        var keys = _keys;
        var places = _places;
        var stamps = _stamps;
        int size = keys.Length * 2;
        _keys = new object?[size];
        _places = new int[size];
        _stamps = new int[size];
        int mask = size - 1;
        for (int k = 0; k < keys.Length; k++)
        {
            if (stamps[k] != _stamp) continue;
            int slot = RuntimeHelpers.GetHashCode(keys[k]!) & mask;
            while (_stamps[slot] == _stamp) slot = (slot + 1) & mask;
            _keys[slot] = keys[k];
            _places[slot] = places[k];
            _stamps[slot] = _stamp;
        }
    }

    private int Add(object o)
    {
        int i = _count;
        if (i == _objects.Length) Array.Resize(ref _objects, i * 2);
        _objects[i] = o;
        _count = i + 1;
        return i;
    }

    /// <summary>
    /// A field that keeps the object it was made with (read-only): nothing to write back, but what it points at is
    /// part of the world all the same.
    /// </summary>
    public void Fixed(object? o)
    {
        if (!Loading && o != null) Reach(o);
    }

    /// <summary>A read-only field's own collection: its items, walked in place (the collection itself is never replaced).</summary>
    public void Inline<T>(List<T>? list)
    {
        if (list != null) Items(list);
    }

    public void Inline<T>(T[]? array)
    {
        if (array != null) Items(array);
    }

    public void Inline<TKey, TValue>(Dictionary<TKey, TValue>? dictionary) where TKey : notnull
    {
        if (dictionary != null) Items(dictionary);
    }

    public void Inline<T>(HashSet<T>? set)
    {
        if (set != null) Items(set);
    }

    public void Inline<T>(Stack<T>? stack)
    {
        if (stack != null) Items(stack);
    }

    public void Inline<T>(Queue<T>? queue)
    {
        if (queue != null) Items(queue);
    }

    private void Grow(int more)
    {
        int size = _bytes.Length * 2;
        while (size < _at + more) size *= 2;
        Array.Resize(ref _bytes, size);
    }

    // ================================================================ the walk

    /// <summary>Walks every object in the table from <paramref name="from"/> on, those a walk reaches included.</summary>
    internal void WalkFrom(int from)
    {
        for (int i = from; i < _count; i++)
        {
            if (i >= _starts.Length) Array.Resize(ref _starts, _objects.Length);
            _starts[i] = _at;
            Walk(_objects[i]!);
        }
    }

    private void Walk(object o)
    {
        if (o is string) return;
        var type = o.GetType();
        SnapshotWalk[]? chain;
        if (ReferenceEquals(type, _lastType)) chain = _lastChain!;
        else
        {
            if (!_chains.TryGetValue(type, out chain))
            {
                chain = SnapshotKinds.ChainOf(type);
                _chains.Add(type, chain);
            }
            _lastType = type;
            _lastChain = chain;
        }
        if (chain.Length == 0)
        {
            // A delegate's targets are part of the world when nothing else reaches them (a handler's owner).
            if (!Loading && o is Delegate d) ReachTargets(d);
            else if (_gaps != null && SnapshotKinds.IsGap(type)) _gaps.Add(type);
            return;
        }
        if (Omit != null && Omit.IsAssignableFrom(type)) return;
        for (int k = 0; k < chain.Length; k++) chain[k](o, this);
    }

    private void ReachTargets(Delegate d)
    {
        if (d.HasSingleTarget)
        {
            if (d.Target != null) Reach(d.Target);
            return;
        }
        foreach (var one in Delegate.EnumerateInvocationList(d))
            if (one.Target != null) Reach(one.Target);
    }

    // ================================================================ collections: count, then the items

    private int Count(int count)
    {
        Field(ref count);
        return count;
    }

    public void Items<T>(List<T> list)
    {
        if (Omit != null && Omit.IsInstanceOfType(list)) return;
        int n = Count(list.Count);
        if (Loading) CollectionsMarshal.SetCount(list, n);
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++) Field(ref span[i]);
    }

    public void Items<T>(T[] array)
    {
        if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            var bytes = MemoryMarshal.CreateSpan(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(array)), array.Length * Unsafe.SizeOf<T>());
            if (Loading)
            {
                _bytes.AsSpan(_at, bytes.Length).CopyTo(bytes);
            }
            else
            {
                if (_at + bytes.Length > _bytes.Length) Grow(bytes.Length);
                bytes.CopyTo(_bytes.AsSpan(_at));
            }
            _at += bytes.Length;
            return;
        }
        for (int i = 0; i < array.Length; i++) Field(ref array[i]);
    }

    public void Items<TKey, TValue>(Dictionary<TKey, TValue> dictionary) where TKey : notnull
    {
        if (Loading)
        {
            int n = Count(0);
            dictionary.Clear();
            for (int i = 0; i < n; i++)
            {
                TKey key = default!;
                TValue value = default!;
                Field(ref key);
                Field(ref value);
                dictionary.Add(key, value);
            }
            return;
        }
        Count(dictionary.Count);
        foreach (var pair in dictionary)
        {
            TKey key = pair.Key;
            TValue value = pair.Value;
            Field(ref key);
            Field(ref value);
        }
    }

    public void Items<T>(HashSet<T> set)
    {
        if (Loading)
        {
            int n = Count(0);
            set.Clear();
            for (int i = 0; i < n; i++)
            {
                T item = default!;
                Field(ref item);
                set.Add(item);
            }
            return;
        }
        Count(set.Count);
        foreach (var one in set)
        {
            T item = one;
            Field(ref item);
        }
    }

    public void Items<T>(Queue<T> queue)
    {
        if (Loading)
        {
            int n = Count(0);
            queue.Clear();
            for (int i = 0; i < n; i++)
            {
                T item = default!;
                Field(ref item);
                queue.Enqueue(item);
            }
            return;
        }
        Count(queue.Count);
        foreach (var one in queue)
        {
            T item = one;
            Field(ref item);
        }
    }

    /// <summary>A stack goes in top first, as it enumerates; a load pushes its items back bottom first.</summary>
    public void Items<T>(Stack<T> stack)
    {
        if (Loading)
        {
            int n = Count(0);
            stack.Clear();
            if (n == 0) return;
            // Every item of a stack of references or plain values takes the same bytes: read from the bottom up.
            if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() && typeof(T).IsValueType)
                throw new NotSupportedException($"A stack of {typeof(T)} cannot be put back: its items have no fixed size.");
            int start = _at;
            T item = default!;
            Field(ref item);
            int each = _at - start;
            for (int i = n - 1; i >= 0; i--)
            {
                _at = start + i * each;
                Field(ref item);
                stack.Push(item);
            }
            _at = start + n * each;
            return;
        }
        Count(stack.Count);
        foreach (var one in stack)
        {
            T item = one;
            Field(ref item);
        }
    }
}
