namespace Bankshot.Platform;

/// <summary>
/// The whole world of one engine at one moment, reusable from save to save: every object the world reached (nodes,
/// components, running sequences, navigation agents, particles and sounds in flight, the random generator, the
/// clock, the input and the interface play reads, the engine's queues and tick lists) with their fields, plus the
/// physics world's own share. <see cref="Engine.Load"/> puts that engine's objects back in place, so anything
/// that points at one stays valid; objects made after the save drop out of every list, objects destroyed since come
/// back.
/// </summary>
public sealed class WorldSnapshot
{
    public WorldSnapshot()
    {
        Stream = new SnapshotStream();
        Physics = new PhysicsSnapshot();
    }

    internal SnapshotStream Stream { get; }
    /// <summary>The physics world's share (its bodies, contacts and their solver state).</summary>
    public PhysicsSnapshot Physics { get; }
    /// <summary>The engine whose world this holds (null before the first save).</summary>
    public Engine? Engine { get; internal set; }
    /// <summary>The engine's frame count when the save was taken.</summary>
    public long Frame { get; internal set; } = -1;
    /// <summary>Bytes of field data the last save wrote.</summary>
    public int Bytes => Stream.Length;
    /// <summary>Objects the last save reached (strings apart).</summary>
    public int Objects => Stream.Objects;
    /// <summary>References to strings the last save wrote.</summary>
    public int Strings => Stream.Strings;

    /// <summary>
    /// Makes room for a world <paramref name="times"/> the size of the last save, so that saving a world that has
    /// grown since (more shells, sparks, a bigger arena) writes into storage already there instead of growing it.
    /// </summary>
    public void Reserve(double times)
    {
        if (times < 1) throw new ArgumentOutOfRangeException(nameof(times), times, "Reserve at least the room the last save took.");
        Stream.Reserve((int)Math.Ceiling(Stream.Length * times), (int)Math.Ceiling(Stream.Objects * times),
            (int)Math.Ceiling(Stream.Strings * times));
    }
}
