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
[NotInSnapshot]
public sealed class SnapshotStream
{
    private byte[] _bytes = new byte[4096];
    private int _length;
    private int _at;
    // The objects a save reached, each with its kind (so a walk never looks its type up twice), and apart from them
    // the strings: a string holds nothing to walk and never changes, so it takes a place of its own each time it
    // is met, unlooked-up, and a reference to it is written as a negative place (−2 for the first).
    private Entry[] _objects = new Entry[256];
    private int[] _starts = new int[256];
    private int _count;
    private Held[] _strings = new Held[256];
    private int _stringCount;
    // Where each object stands in the table: open addressing by identity hash, a slot per power of two, each slot
    // one struct (the object, its place and the save it belongs to), so a probe touches one cache line. A slot
    // belongs to this save only when its stamp is this save's, so a new save clears nothing. Nodes and components
    // keep their own place instead (see Reach) and never go in.
    private Slot[] _slots = new Slot[1024];
    private int _stamp;
    private int _used;
    // What this stream knows of each type it met: its walks and how it is reached, found by the type's method
    // table pointer (one multiply and a probe in a small array, in place of a type lookup per object).
    private Kind[] _kinds = new Kind[64];
    private int _kindCount;
    private KindSlot[] _kindSlots = new KindSlot[256];
    private int _kindShift = 64 - 8;
    private int _kindsVersion = -1;
    private HashSet<Type>? _gaps;

    private struct Entry
    {
        public object Object;
        public int Kind;
    }

    /// <summary>A reference in a struct, so that storing one into an array needs no covariance check.</summary>
    private struct Held
    {
        public object Object;
    }

    private struct Slot
    {
        public object? Key;
        public int Place;
        public int Stamp;
    }

    private struct KindSlot
    {
        public nint Table;
        public int Index;
    }

    /// <summary>How an object is found in the table: by the identity hash, or as a string, a node or a component.</summary>
    private enum Reached : byte { ByIdentity, String, Node, Component, ByKind }

    /// <summary>
    /// What a field's declared type already says of how whatever it holds is reached, so that a string is written
    /// without touching it and a node or component goes straight to its hint; any other type looks at the object.
    /// </summary>
    private static class Declared<T>
    {
        public static readonly Reached How =
            typeof(T) == typeof(string) ? Reached.String
            : typeof(T) == typeof(Node) ? Reached.Node
            : typeof(Component).IsAssignableFrom(typeof(T)) ? Reached.Component
            : Reached.ByKind;
    }

    private struct Kind
    {
        public Type Type;
        public SnapshotWalk[] Chain;
        public Reached Reached;
        public bool Delegate;
        /// <summary>1 when the chain's first walk (a node's or a component's own) is called straight.</summary>
        public byte Straight;
    }

    internal SnapshotStream() { }

    /// <summary>True while a load reads the buffer back into the objects; false while a save writes it.</summary>
    public bool Loading { get; private set; }

    /// <summary>Bytes of field data the last save wrote.</summary>
    public int Length => _length;

    /// <summary>Objects the last save reached (strings apart).</summary>
    public int Objects => _count;

    /// <summary>References to strings the last save wrote (each takes a place of its own).</summary>
    public int Strings => _stringCount;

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
        Array.Clear(_strings, 0, _stringCount);
        _count = 0;
        _stringCount = 0;
        _used = 0;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slots);
            _stamp = 1;
        }
        // A type newly kept by reference changes the walks: learn the kinds again (a load uses its save's).
        if (_kindsVersion != SnapshotKinds.Version) ForgetKinds();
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
        return found < 0 ? (null, 0) : (_objects[found].Object, _starts[found]);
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
            // Most references are as they were: leaving those alone spares the store and its write barrier.
            object? o = ReadReference();
            if (!ReferenceEquals(Unsafe.As<T, object?>(ref field), o)) field = Unsafe.As<object?, T>(ref o);
        }
        else
        {
            WriteReference(Unsafe.As<T, object?>(ref field), Declared<T>.How);
        }
    }

    private void WriteReference(object? o, Reached how)
    {
        int place = o == null ? -1 : Reach(o, how);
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
        if (i >= 0) return _objects[i].Object;
        return i == -1 ? null : _strings[-2 - i].Object;
    }

    /// <summary>
    /// The object's place in the table, adding it (to be walked in its turn) when the save first meets it; a
    /// string's place is negative (see <see cref="_strings"/>).
    /// </summary>
    internal int Reach(object o) => Reach(o, Reached.ByKind);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Reach(object o, Reached how)
    {
        int kind = -1;
        if (how == Reached.ByKind)
        {
            kind = KindOf(o);
            how = _kinds[kind].Reached;
        }
        switch (how)
        {
            case Reached.String:
                return AddString(o);
            case Reached.Node:
                return ReachNode(Unsafe.As<Node>(o), kind);
            case Reached.Component:
                return ReachComponent(Unsafe.As<Component>(o), kind);
            default:
                return ReachByIdentity(o, kind);
        }
    }

    // A node or a component keeps the place the last save gave it. It is only a hint: the table says whether the
    // object at that place is this one, so a place left by another save (of another snapshot, or one a while ago)
    // is simply given again, and no save ever needs to clear it.
    private int ReachNode(Node node, int kind)
    {
        int place = node.SnapshotPlace;
        if ((uint)place < (uint)_count && ReferenceEquals(_objects[place].Object, node)) return place;
        return node.SnapshotPlace = Add(node, kind);
    }

    private int ReachComponent(Component component, int kind)
    {
        int place = component.SnapshotPlace;
        if ((uint)place < (uint)_count && ReferenceEquals(_objects[place].Object, component)) return place;
        return component.SnapshotPlace = Add(component, kind);
    }

    private int ReachByIdentity(object o, int kind)
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        int slot = RuntimeHelpers.GetHashCode(o) & mask;
        while (slots[slot].Stamp == _stamp)
        {
            if (ReferenceEquals(slots[slot].Key, o)) return slots[slot].Place;
            slot = (slot + 1) & mask;
        }
        int i = Add(o, kind);
        ref var s = ref slots[slot];
        s.Key = o;
        s.Place = i;
        s.Stamp = _stamp;
        if (++_used * 2 > slots.Length) Rehash();
        return i;
    }

    /// <summary>
    /// Room for a world of <paramref name="bytes"/> bytes, <paramref name="objects"/> objects and
    /// <paramref name="strings"/> string references without growing: storage that grows in the middle of play is a
    /// large allocation the collector must clear away later.
    /// </summary>
    internal void Reserve(int bytes, int objects, int strings)
    {
        if (_bytes.Length < bytes) Array.Resize(ref _bytes, (int)BitOperations.RoundUpToPowerOf2((uint)bytes));
        if (_objects.Length < objects)
        {
            int size = (int)BitOperations.RoundUpToPowerOf2((uint)objects);
            Array.Resize(ref _objects, size);
            Array.Resize(ref _starts, size);
        }
        if (_strings.Length < strings) Array.Resize(ref _strings, (int)BitOperations.RoundUpToPowerOf2((uint)strings));
        // The table stays at most half full (nodes and components never go in, so this is room to spare).
        while (_slots.Length < 2 * objects) Rehash();
    }

    /// <summary>Twice the slots, once the table is half full: every object of this save goes in again.</summary>
    private void Rehash()
    {
        var old = _slots;
        var slots = new Slot[old.Length * 2];
        int mask = slots.Length - 1;
        for (int k = 0; k < old.Length; k++)
        {
            if (old[k].Stamp != _stamp) continue;
            int slot = RuntimeHelpers.GetHashCode(old[k].Key!) & mask;
            while (slots[slot].Stamp == _stamp) slot = (slot + 1) & mask;
            slots[slot] = old[k];
        }
        _slots = slots;
    }

    private int Add(object o, int kind)
    {
        int i = _count;
        if (i == _objects.Length) Array.Resize(ref _objects, i * 2);
        ref var e = ref _objects[i];
        e.Object = o;
        e.Kind = kind;
        _count = i + 1;
        return i;
    }

    private int AddString(object o)
    {
        int i = _stringCount;
        if (i == _strings.Length) Array.Resize(ref _strings, i * 2);
        _strings[i].Object = o;
        _stringCount = i + 1;
        return -2 - i;
    }

    // ================================================================ kinds

    /// <summary>The type's method table pointer, the word an object starts with (what GetType reads too).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint TableOf(object o) =>
        Unsafe.Add(ref Unsafe.As<byte, nint>(ref Unsafe.As<RawData>(o).Data), -1);

    private sealed class RawData
    {
        public byte Data;
    }

    /// <summary>The index of what this stream knows of the object's type, learning it the first time it is met.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int KindOf(object o)
    {
        nint table = TableOf(o);
        var slots = _kindSlots;
        int mask = slots.Length - 1;
        int slot = (int)((ulong)table * 0x9E3779B97F4A7C15UL >> _kindShift);
        while (true)
        {
            ref var s = ref slots[slot];
            if (s.Table == table) return s.Index;
            if (s.Table == 0) return Learn(o, table);
            slot = (slot + 1) & mask;
        }
    }

    private int Learn(object o, nint table)
    {
        var type = o.GetType();
        var chain = SnapshotKinds.ChainOf(type);
        var reached = o is string ? Reached.String : o is Node ? Reached.Node : o is Component ? Reached.Component : Reached.ByIdentity;
        if (_kindCount == _kinds.Length) Array.Resize(ref _kinds, _kindCount * 2);
        int index = _kindCount++;
        // The walks every node and every component begin with are called straight, not through their delegates:
        // the two most common kinds of object, whose calls would otherwise jump wherever the last object's did.
        byte first = 0;
        if (chain.Length > 0 && reached == Reached.Node && ReferenceEquals(chain[0], SnapshotKinds.DeclaredWalk(typeof(Node)))) first = 1;
        if (chain.Length > 0 && reached == Reached.Component && ReferenceEquals(chain[0], SnapshotKinds.DeclaredWalk(typeof(Component)))) first = 1;
        _kinds[index] = new Kind { Type = type, Chain = chain, Reached = reached, Delegate = o is Delegate, Straight = first };
        if (_kindCount * 2 > _kindSlots.Length)
        {
            var old = _kindSlots;
            _kindSlots = new KindSlot[old.Length * 2];
            _kindShift--;
            foreach (var k in old)
                if (k.Table != 0) Place(k.Table, k.Index);
        }
        Place(table, index);
        return index;
    }

    private void Place(nint table, int index)
    {
        var slots = _kindSlots;
        int mask = slots.Length - 1;
        int slot = (int)((ulong)table * 0x9E3779B97F4A7C15UL >> _kindShift);
        while (slots[slot].Table != 0) slot = (slot + 1) & mask;
        slots[slot] = new KindSlot { Table = table, Index = index };
    }

    private void ForgetKinds()
    {
        Array.Clear(_kinds, 0, _kindCount);
        _kindCount = 0;
        Array.Clear(_kindSlots);
        _kindsVersion = SnapshotKinds.Version;
    }

    /// <summary>
    /// A field that keeps the object it was made with (read-only): nothing to write back, but what it points at is
    /// part of the world all the same.
    /// </summary>
    public void Fixed(object? o)
    {
        // A string has nothing to walk: keeping it would only fill a place no field reads.
        // A string has nothing to walk: keeping it would only fill a place no field reads.
        if (!Loading && o != null && o is not string) Reach(o);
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
            ref var e = ref _objects[i];
            // An object reached through a field of its own declared kind was not looked at then: it is now.
            if (e.Kind < 0) e.Kind = KindOf(e.Object);
            Walk(e.Object, ref _kinds[e.Kind]);
        }
    }

    private void Walk(object o, ref Kind kind)
    {
        var chain = kind.Chain;
        if (chain.Length == 0)
        {
            // A delegate's targets are part of the world when nothing else reaches them (a handler's owner).
            if (kind.Delegate)
            {
                if (!Loading) ReachTargets(Unsafe.As<Delegate>(o));
            }
            else if (_gaps != null && SnapshotKinds.IsGap(kind.Type)) _gaps.Add(kind.Type);
            return;
        }
        if (Omit != null && Omit.IsAssignableFrom(kind.Type)) return;
        int k = kind.Straight;
        if (k != 0)
        {
            if (kind.Reached == Reached.Node) Generated.Snapshots.Snapshot_Bankshot_Platform_Node.Walk(o, this);
            else Generated.Snapshots.Snapshot_Bankshot_Platform_Component.Walk(o, this);
        }
        for (; k < chain.Length; k++) chain[k](o, this);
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
        if (!typeof(T).IsValueType)
        {
            References(span);
            return;
        }
        for (int i = 0; i < span.Length; i++) Field(ref span[i]);
    }

    /// <summary>A run of references: their places, with the room checked once and the item kind looked up once.</summary>
    private void References<T>(Span<T> span)
    {
        int bytes = span.Length * 4;
        if (Loading)
        {
            if (_at + bytes > _length) Overrun();
            ref byte from = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _at);
            for (int k = 0; k < span.Length; k++)
            {
                int i = Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref from, k * 4));
                object? o = i >= 0 ? _objects[i].Object : i == -1 ? null : _strings[-2 - i].Object;
                if (!ReferenceEquals(Unsafe.As<T, object?>(ref span[k]), o)) span[k] = Unsafe.As<object?, T>(ref o);
            }
        }
        else
        {
            if (_at + bytes > _bytes.Length) Grow(bytes);
            var how = Declared<T>.How;
            // Reaching an object adds to the table only, never to the buffer: the place to write stays put.
            ref byte to = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_bytes), _at);
            for (int k = 0; k < span.Length; k++)
            {
                object? o = Unsafe.As<T, object?>(ref span[k]);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, k * 4), o == null ? -1 : Reach(o, how));
            }
        }
        _at += bytes;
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
        if (!typeof(T).IsValueType)
        {
            // Not AsSpan: an array held as an array of a base type would refuse it.
            References(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(array), array.Length));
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
