using System.Numerics;

namespace Bankshot.Platform;

/// <summary>
/// A 64-bit FNV-1a hash built up field by field. Floats go in by their bits, so two runs agree only when
/// every value is identical to the last bit: the point of a determinism check. Reused, it allocates nothing.
/// </summary>
public sealed class StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public ulong Value { get; private set; } = Offset;

    public StateHash Reset()
    {
        Value = Offset;
        return this;
    }

    public StateHash Add(byte b)
    {
        Value = (Value ^ b) * Prime;
        return this;
    }

    public StateHash Add(ulong v)
    {
        ulong h = Value;
        for (int i = 0; i < 8; i++)
        {
            h = (h ^ (byte)v) * Prime;
            v >>= 8;
        }
        Value = h;
        return this;
    }

    public StateHash Add(long v) => Add((ulong)v);
    public StateHash Add(int v) => Add((ulong)(uint)v);
    public StateHash Add(bool v) => Add(v ? (byte)1 : (byte)0);
    public StateHash Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public StateHash Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
    public StateHash Add(Vector2 v) => Add(v.X).Add(v.Y);
    public StateHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);
    public StateHash Add(Quaternion q) => Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);

    public StateHash Add(ReadOnlySpan<byte> bytes)
    {
        ulong h = Value;
        foreach (byte b in bytes) h = (h ^ b) * Prime;
        Value = h;
        return this;
    }

    public StateHash Add(string? s)
    {
        if (s == null) return Add(-1);
        Add(s.Length);
        foreach (char c in s) Add((ulong)c);
        return this;
    }

    /// <summary>The hash of a byte run on its own (file checksums).</summary>
    public static ulong Of(ReadOnlySpan<byte> bytes) => new StateHash().Add(bytes).Value;

    /// <summary>
    /// The engine's own share of a state hash: the time scale, the random generator's position and every physics
    /// body (position, angle, velocities). The game adds its own records (health, weapons, the round) on top.
    /// The clock stays out: a step moves it on before it reads its input, so a hash taken there and one taken
    /// between two steps would differ in it alone; two runs at the same tick share it anyway.
    /// </summary>
    public StateHash AddEngine(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Add(engine.Time.Scale);
        Add(engine.Random.State);
        engine.Physics.HashInto(this);
        return this;
    }
}
