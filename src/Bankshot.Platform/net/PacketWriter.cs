/*
 * Turns session messages into bytes for the wire. Each public method puts a kind byte first, then
 * its fields at fixed offsets, integers little-endian, and returns a span cut to the bytes it
 * wrote. The two input messages trim their ticks and share one encoder. All write over the same
 * buffer, so a packet must be sent or copied before another is built.
 */
using System.Buffers.Binary;

namespace Bankshot.Platform;

/// <summary>
/// Builds one message at a time into its own buffer; each method returns the finished packet, valid until
/// the next call. Nothing allocates.
/// </summary>
public sealed class PacketWriter
{
    private readonly byte[] _buffer = new byte[NetProtocol.MaxPacketBytes];

    public ReadOnlySpan<byte> Inputs(uint first, uint ack, ReadOnlySpan<WireInput> inputs)
    {
        // Inputs past the limit are left out from the end, and the count byte tells how many went
        // in, so the rest need a later message starting at first + count.
        int count = Math.Min(inputs.Length, NetProtocol.MaxBatchTicks);
        if (count < 1) throw new ArgumentException("An input message carries at least one tick.", nameof(inputs));
        _buffer[0] = (byte)NetMessageKind.Inputs;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), first);
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(5), ack);
        _buffer[9] = (byte)count;
        Encode(inputs[..count], 10);
        return _buffer.AsSpan(0, 10 + count * NetProtocol.InputBytes);
    }

    /// <summary>Both players' inputs, two per tick with player 1 first; at most <see cref="NetProtocol.MaxBatchTicks"/> ticks.</summary>
    public ReadOnlySpan<byte> Merged(uint first, ReadOnlySpan<WireInput> pairs)
    {
        // Halving rounds down, so an unpaired last input is left out: five inputs make two ticks.
        int ticks = Math.Min(pairs.Length / 2, NetProtocol.MaxBatchTicks);
        if (ticks < 1) throw new ArgumentException("A merged message carries at least one tick.", nameof(pairs));
        _buffer[0] = (byte)NetMessageKind.Merged;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), first);
        _buffer[5] = (byte)ticks;
        Encode(pairs[..(ticks * 2)], 6);
        return _buffer.AsSpan(0, 6 + ticks * 2 * NetProtocol.InputBytes);
    }

    public ReadOnlySpan<byte> Hash(uint second, ulong hash)
    {
        _buffer[0] = (byte)NetMessageKind.Hash;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), second);
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.AsSpan(5), hash);
        return _buffer.AsSpan(0, 13);
    }

    public ReadOnlySpan<byte> Delay(int delay)
    {
        _buffer[0] = (byte)NetMessageKind.Delay;
        // A delay out of range goes out as the nearest limit instead of failing.
        _buffer[1] = (byte)Math.Clamp(delay, LockstepLimits.MinDelay, LockstepLimits.MaxDelay);
        return _buffer.AsSpan(0, 2);
    }

    public ReadOnlySpan<byte> Start(uint seed, int colour1, int colour2, int delay, int yourPlayer)
    {
        _buffer[0] = (byte)NetMessageKind.Start;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), seed);
        // The mask keeps 24 bits, so a colour is never negative on the wire: -1 goes out as
        // 0xFFFFFF.
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(5), colour1 & 0xFFFFFF);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(9), colour2 & 0xFFFFFF);
        _buffer[13] = (byte)Math.Clamp(delay, LockstepLimits.MinDelay, LockstepLimits.MaxDelay);
        // Seat 2 is the guest and 0 a spectator, as Handshake.ForSeat checks them.
        _buffer[14] = (byte)Math.Clamp(yourPlayer, 0, 2);
        return _buffer.AsSpan(0, 15);
    }

    public ReadOnlySpan<byte> Desync(uint second)
    {
        _buffer[0] = (byte)NetMessageKind.Desync;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), second);
        return _buffer.AsSpan(0, 5);
    }

    public ReadOnlySpan<byte> Bye(LeaveReason reason)
    {
        _buffer[0] = (byte)NetMessageKind.Bye;
        _buffer[1] = (byte)reason;
        return _buffer.AsSpan(0, 2);
    }

    /// <summary>
    /// Writes three bytes per input; NetProtocol.InputBytes must match, since callers compute the
    /// packet's length from it.
    /// </summary>
    private void Encode(ReadOnlySpan<WireInput> inputs, int at)
    {
        foreach (var i in inputs)
        {
            _buffer[at++] = (byte)i.X;
            _buffer[at++] = (byte)i.Y;
            _buffer[at++] = (byte)i.Buttons;
        }
    }
}
