namespace Bankshot.Platform;

/// <summary>Saving the whole physics world into a reusable snapshot and putting it back.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Saves the physics world as it stands between steps: the library's world and every record of this adapter.
    /// </summary>
    internal void Save(PhysicsSnapshot into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_world.IsLocked) throw new InvalidOperationException("The physics world cannot be saved in the middle of its step.");
        into.Owner = this;
        into.Library.Save(_world);
        Copy(_active, into.Active);
        Copy(_statics, into.Statics);
        Copy(_homeless, into.Homeless);
        into.Contacts.Clear();
        for (int i = 0; i < _contacts.Count; i++) into.Contacts.Add(_contacts[i]);

        into.BodyCount = 0;
        into.ColliderCount = 0;
        into.ColliderOrder.Clear();
        SaveRecords(_active, into);
        SaveRecords(_statics, into);
        PhysicsSnapshot.Grow(ref into.Colliders, into.ColliderCount + _homeless.Count);
        for (int i = 0; i < _homeless.Count; i++) SaveCollider(_homeless[i], into);

        into.Order = _order;
        into.WallsMoving = _wallsMoving;
        into.StaticSlice = _staticSlice;
        into.BlockerVersion = BlockerVersion;
    }

    /// <summary>
    /// Puts a snapshot of this world back. Bodies and colliders made since are dropped, those removed since
    /// come back, and stepping on from here goes exactly as it went from the moment of the save.
    /// </summary>
    internal void Load(PhysicsSnapshot from)
    {
        ArgumentNullException.ThrowIfNull(from);
        if (from.Owner == null) throw new InvalidOperationException("Nothing has been saved into this physics snapshot yet.");
        if (from.Owner != this) throw new InvalidOperationException("A physics snapshot goes back only into the world it was saved from.");
        if (_world.IsLocked) throw new InvalidOperationException("The physics world cannot be loaded in the middle of its step.");

        // What is in the world now lets go of its components; what the save holds takes them back below.
        Release(_active);
        Release(_statics);
        for (int i = 0; i < _homeless.Count; i++) Release(_homeless[i]);

        from.Library.Load();
        _world = from.Library.World!;
        Copy(from.Active, _active);
        Copy(from.Statics, _statics);
        Copy(from.Homeless, _homeless);
        _contacts.Clear();
        for (int i = 0; i < from.Contacts.Count; i++) _contacts.Add(from.Contacts[i]);

        _staticByNode.Clear();
        for (int i = 0; i < from.BodyCount; i++)
        {
            ref var s = ref from.Bodies[i];
            var rec = s.Record;
            rec.Walk(ref s, saving: false);
            rec.Colliders.Clear();
            for (int k = 0; k < s.ColliderCount; k++) rec.Colliders.Add(from.ColliderOrder[s.ColliderStart + k]);
            if (rec.Rigidbody is { } rb)
            {
                rb.Impl = rec;
                rb.WaitingVelocity = null; // a body in the world has its velocity there
            }
            else _staticByNode.Add(rec.Node, rec);
        }
        for (int i = 0; i < from.ColliderCount; i++)
        {
            ref var s = ref from.Colliders[i];
            s.Record.Walk(ref s, saving: false);
            if (s.Registered) s.Record.Collider.Impl = s.Record;
        }

        _order = from.Order;
        _wallsMoving = from.WallsMoving;
        _staticSlice = from.StaticSlice;
        BlockerVersion = from.BlockerVersion;
    }

    private static void SaveRecords(List<BodyRecord> records, PhysicsSnapshot into)
    {
        PhysicsSnapshot.Grow(ref into.Bodies, into.BodyCount + records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            ref var s = ref into.Bodies[into.BodyCount++];
            s.Record = rec;
            rec.Walk(ref s, saving: true);
            s.ColliderStart = into.ColliderOrder.Count;
            s.ColliderCount = rec.Colliders.Count;
            PhysicsSnapshot.Grow(ref into.Colliders, into.ColliderCount + rec.Colliders.Count);
            for (int k = 0; k < rec.Colliders.Count; k++)
            {
                var cr = rec.Colliders[k];
                into.ColliderOrder.Add(cr);
                SaveCollider(cr, into);
            }
        }
    }

    private static void SaveCollider(ColliderRecord cr, PhysicsSnapshot into)
    {
        ref var s = ref into.Colliders[into.ColliderCount++];
        s.Record = cr;
        cr.Walk(ref s, saving: true);
    }

    private static void Release(List<BodyRecord> records)
    {
        for (int i = 0; i < records.Count; i++)
        {
            var rec = records[i];
            if (rec.Rigidbody is { } rb && rb.Impl == rec) rb.Impl = null;
            for (int k = 0; k < rec.Colliders.Count; k++) Release(rec.Colliders[k]);
        }
    }

    private static void Release(ColliderRecord cr)
    {
        if (cr.Collider.Impl == cr) cr.Collider.Impl = null;
    }

    private static void Copy<T>(List<T> from, List<T> to)
    {
        to.Clear();
        for (int i = 0; i < from.Count; i++) to.Add(from[i]);
    }
}
