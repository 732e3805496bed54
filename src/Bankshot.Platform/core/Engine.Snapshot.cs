namespace Bankshot.Platform;

/// <summary>Saving the whole world into a <see cref="WorldSnapshot"/> and putting it back.</summary>
[NotInSnapshot]
public sealed partial class Engine
{
    static Engine()
    {
        // State other parts keep, or that is no part of the world: a snapshot holds a reference to it only.
        SnapshotKinds.KeepByReference(typeof(Engine));
        SnapshotKinds.KeepByReference(typeof(PhysicsWorld));
        SnapshotKinds.KeepByReference(typeof(BodyRecord));
        SnapshotKinds.KeepByReference(typeof(ColliderRecord));
        // The state the engine keeps for the game (see Owned) sits in an array of objects: walked item by item.
        SnapshotKinds.RegisterArray<object?>();
        SnapshotKinds.RegisterStruct<(Node node, double due)>(static (ref (Node node, double due) v, SnapshotStream s) =>
        {
            s.Field(ref v.node);
            s.Field(ref v.due);
        });
    }

    /// <summary>
    /// Writes this engine's whole world into <paramref name="snapshot"/> (between steps). Reusing one snapshot, a save
    /// allocates nothing once the world has been saved at that size.
    /// </summary>
    public void Save(WorldSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (InStep) throw new InvalidOperationException("Save the world between two steps, not inside one.");
        var s = snapshot.Stream;
        s.BeginSave();
        WalkOwn(s);
        s.WalkFrom(0);
        s.EndSave();
        Physics.Save(snapshot.Physics);
        snapshot.Engine = this;
        snapshot.Frame = Time.FrameCount;
    }

    /// <summary>
    /// Puts back the world <paramref name="snapshot"/> holds (saved from this engine, between steps): every object
    /// the save reached takes back its fields; what was made since drops out of every list, with no destroyed calls
    /// and nothing played; what was destroyed since is back.
    /// </summary>
    public void Load(WorldSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Engine == null) throw new InvalidOperationException("The snapshot holds no world yet: save one first.");
        if (snapshot.Engine != this) throw new InvalidOperationException("A snapshot puts back the engine it was saved from only.");
        if (InStep) throw new InvalidOperationException("Load a world between two steps, not inside one.");
        var s = snapshot.Stream;
        s.BeginLoad();
        WalkOwn(s);
        s.WalkFrom(0);
        s.EndLoad();
        Physics.Load(snapshot.Physics);
    }

    /// <summary>The engine's own fields; the objects they reach are walked after it, in the order they were met.</summary>
    private void WalkOwn(SnapshotStream s)
    {
        s.Field(ref _nextId);
        s.Field(ref _buildDepth);
        s.Field(ref _accumulator);
        s.Field(ref _liveNodes);
        s.Field(ref _particleSeeds);
        s.Field(ref _inTemplate);
        s.Field(ref _buildingScene);
        s.Items(_awaitingCreation);
        _frame.Walk(s);
        _afterFrame.Walk(s);
        _physics.Walk(s);
        s.Items(_startQueue);
        s.Items(_destroyQueue);
        s.Items(_delayedDestroys);
        s.Items(_slots);
        s.Field(ref _owned);
        // The services play reads are the engine's for good: each is reached and walked, never set back.
        s.Fixed(Time);
        s.Fixed(Input);
        s.Fixed(Random);
        s.Fixed(Sequences);
        s.Fixed(Scenes);
        s.Fixed(Navigation);
        s.Fixed(Ui);
        s.Fixed(Drawables);
        // The silent output's voice count is the sounds in flight headless; a device's own output is left alone
        // (it is no part of the world, and it is only reached, never set back in its place).
        s.Fixed(Audio);
    }
}
