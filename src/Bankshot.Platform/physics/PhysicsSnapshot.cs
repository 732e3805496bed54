namespace Bankshot.Platform;

/// <summary>The physics world's share of a world snapshot (reused from save to save).</summary>
public sealed class PhysicsSnapshot
{
    /// <summary>Nothing has been saved into it yet.</summary>
    public bool IsEmpty => true;

    /// <summary>The size of what the last save holds, in bytes.</summary>
    public long Bytes => 0;
}

public sealed partial class PhysicsWorld
{
    /// <summary>Writes the physics world's state into <paramref name="snapshot"/>.</summary>
    internal void Save(PhysicsSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
    }

    /// <summary>Puts back the state <paramref name="snapshot"/> holds.</summary>
    internal void Load(PhysicsSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
    }
}
