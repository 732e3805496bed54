namespace Bankshot.Platform;

/// <summary>
/// A saved physics world, to be put back into the world it came from (rollback, checkpoints). Reused: saving
/// again overwrites it, and once its buffers have grown to the world's size neither saving nor loading allocates.
///
/// How: the library's own state is saved field by field, in place. Its bodies, fixtures and contacts are
/// the same objects before and after (the records of this adapter point at them, as the engine's nodes point
/// at their components), so a save holds on to every one of them, including any removed since, and a load
/// writes their fields back: positions, velocities, sleep and mass, the contacts with the impulses the next
/// step warm-starts from, the contacts waiting in the library's free list, the moved proxies, and the
/// broad-phase tree node for node with its free slots. Rebuilding a world from the bodies alone would not
/// step the same: the tree's shape, its free-slot order and the free contacts decide the order in which new
/// contacts are found, and the warm-start impulses decide how hard every touching pair pushes in its first
/// step after the load. Nothing of the library's source is carried here; the fields are reached by name
/// (and fail loudly if a newer library renames one).
/// </summary>
public sealed class PhysicsSnapshot
{
    internal PhysicsWorld? Owner;
    internal readonly LibraryState Library = new();
    internal readonly List<BodyRecord> Active = new();
    internal readonly List<BodyRecord> Statics = new();
    internal readonly List<ColliderRecord> Homeless = new();
    internal readonly List<ColliderRecord> ColliderOrder = new();
    internal readonly List<PendingContact> Contacts = new();
    internal BodyRecord.State[] Bodies = new BodyRecord.State[16];
    internal int BodyCount;
    internal ColliderRecord.State[] Colliders = new ColliderRecord.State[16];
    internal int ColliderCount;
    internal long Order;
    internal bool WallsMoving;
    internal int StaticSlice;
    internal int BlockerVersion;

    /// <summary>Nothing has been saved into it yet.</summary>
    public bool IsEmpty => Owner == null;

    /// <summary>The size of what the last save holds, in bytes (for the figures).</summary>
    public long Bytes =>
        Library.Bytes
        + (long)BodyCount * System.Runtime.CompilerServices.Unsafe.SizeOf<BodyRecord.State>()
        + (long)ColliderCount * System.Runtime.CompilerServices.Unsafe.SizeOf<ColliderRecord.State>()
        + (long)(Active.Count + Statics.Count + Homeless.Count + ColliderOrder.Count) * IntPtr.Size
        + (long)Contacts.Count * System.Runtime.CompilerServices.Unsafe.SizeOf<PendingContact>();

    /// <summary>Copies a field one way or the other: into the save, or back onto the object it belongs to.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Move<T>(ref T live, ref T kept, bool saving)
    {
        if (saving) kept = live;
        else live = kept;
    }

    internal static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length >= n) return;
        Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }
}
