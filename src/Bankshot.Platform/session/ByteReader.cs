/*
 * Turns byte runs into numbers and back for the input stream, with a reader and a writer that
 * mirror each other. Reads go through Take, which checks bounds and advances Position; writes go
 * through Room, which grows the buffer and advances Length. No types or field names are stored, so
 * values must be read in the order and widths they were written.
 */
using System.Buffers.Binary;

namespace Bankshot.Platform;

/// <summary>Reads little-endian values from a byte run; running past its end is a <see cref="ReplayFormatException"/>.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;
    /// <summary>
    /// Callers set this to resume mid-stream. A by-value copy of the struct advances its own
    /// Position, so helpers take the reader by ref.
    /// </summary>
    public int Position;

    public ByteReader(ReadOnlySpan<byte> data, string what)
    {
        _data = data;
        _what = what;
        Position = 0;
    }

    public readonly int Remaining => _data.Length - Position;
    public readonly bool AtEnd => Position >= _data.Length;

    public ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids overflow in Position + count, and a failed read leaves
        // Position unmoved.
        if (count < 0 || count > Remaining) throw new ReplayFormatException($"truncated {_what}");
        var s = _data.Slice(Position, count);
        Position += count;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    /// <summary>
    /// Keeps the exact bit pattern, so NaN and infinities pass through; ReadParts rejects them.
    /// </summary>
    public float F32() => BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4)));

    public ulong VarUInt()
    {
        // Seven bits per byte, lowest first, with the top bit meaning more follow: AC 02 gives
        // 0x2C + (2 << 7) = 300. A tenth byte that still continues is refused.
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return v;
        }
        throw new ReplayFormatException($"garbled number in {_what}");
    }

    public int VarInt()
    {
        ulong z = VarUInt();
        // Undoes the zigzag of the writer's VarInt: 3 gives 1 ^ -1 = -2, and 4 gives 2.
        long v = (long)(z >> 1) ^ -(long)(z & 1);
        if (v < int.MinValue || v > int.MaxValue) throw new ReplayFormatException($"garbled number in {_what}");
        return (int)v;
    }

    /// <summary>A count that can be at most <paramref name="max"/>.</summary>
    public int Count(long max)
    {
        ulong v = VarUInt();
        if (v > (ulong)Math.Max(0, max)) throw new ReplayFormatException($"impossible length in {_what}");
        return (int)v;
    }
}

/// <summary>Writes little-endian values into a growing buffer that is reused between recordings.</summary>
internal sealed class ByteWriter
{
    private byte[] _buffer = new byte[256];
    public int Length { get; private set; }

    public void Clear() => Length = 0;

    /// <summary>Forgets what was written after the first <paramref name="length"/> bytes.</summary>
    public void Cut(int length) => Length = Math.Clamp(length, 0, Length);

    private Span<byte> Room(int count)
    {
        // Resizing replaces the array, so a span taken earlier from Written no longer follows
        // later writes.
        if (Length + count > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + count));
        var s = _buffer.AsSpan(Length, count);
        Length += count;
        return s;
    }

    public void Byte(byte b) => Room(1)[0] = b;
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
    public void F32(float v) => BinaryPrimitives.WriteInt32LittleEndian(Room(4), BitConverter.SingleToInt32Bits(v));
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Room(b.Length));

    public void VarUInt(ulong v)
    {
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    public void VarInt(int v) => VarUInt((ulong)((long)v << 1 ^ (long)v >> 63));

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);
    public byte[] ToArray() => Written.ToArray();
}
