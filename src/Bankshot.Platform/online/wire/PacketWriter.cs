using System.Buffers.Binary;

namespace Bankshot.Platform;

/// <summary>
/// Builds one message at a time into its own buffer; each method returns the finished packet, valid until
/// the next call. Nothing allocates.
/// </summary>
public sealed class PacketWriter
{
    private readonly byte[] _buffer = new byte[NetProtocol.MaxPacketBytes];
    /// <summary>The last tick an input message can name: 77 hours of play, far past the longest match history kept.</summary>
    public const uint MaxInputTick = (1 << 24) - 1;

    /// <summary>
    /// One player's ticks from <paramref name="first"/>, as runs of equal inputs (a player holds a key for many
    /// ticks, so a batch of a round trip's worth is mostly one or two runs); at most a batch of ticks.
    /// </summary>
    public ReadOnlySpan<byte> Inputs(uint first, uint ack, ReadOnlySpan<WireInput> inputs)
    {
        int count = Math.Min(inputs.Length, NetProtocol.MaxBatchTicks);
        if (count < 1) throw new ArgumentException("An input message carries at least one tick.", nameof(inputs));
        if (first > MaxInputTick) throw new ArgumentOutOfRangeException(nameof(first), "A tick fits in 24 bits.");
        long offset = (long)ack - first;
        if (offset < short.MinValue || offset > short.MaxValue) throw new ArgumentOutOfRangeException(nameof(ack), "The acknowledgement is within 32767 ticks of the first tick sent.");
        _buffer[0] = (byte)NetMessageKind.Inputs;
        _buffer[1] = (byte)first;
        _buffer[2] = (byte)(first >> 8);
        _buffer[3] = (byte)(first >> 16);
        BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(4), (short)offset);
        int runs = 0, at = PacketReader.InputsHead;
        for (int i = 0; i < count;)
        {
            int length = 1;
            while (i + length < count && inputs[i + length] == inputs[i]) length++;
            _buffer[at] = (byte)length;
            Encode(inputs.Slice(i, 1), at + 1);
            at += NetProtocol.RunBytes;
            runs++;
            i += length;
        }
        _buffer[PacketReader.InputsHead - 1] = (byte)runs;
        return _buffer.AsSpan(0, at);
    }

    /// <summary>Both players' inputs, two per tick with player 1 first; at most <see cref="NetProtocol.MaxBatchTicks"/> ticks.</summary>
    public ReadOnlySpan<byte> Merged(uint first, ReadOnlySpan<WireInput> pairs)
    {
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
        _buffer[1] = (byte)Math.Clamp(delay, LockstepLimits.MinDelay, LockstepLimits.MaxDelay);
        return _buffer.AsSpan(0, 2);
    }

    public ReadOnlySpan<byte> Start(uint seed, int colour1, int colour2, int delay, int yourPlayer)
    {
        _buffer[0] = (byte)NetMessageKind.Start;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), seed);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(5), colour1 & 0xFFFFFF);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(9), colour2 & 0xFFFFFF);
        _buffer[13] = (byte)Math.Clamp(delay, LockstepLimits.MinDelay, LockstepLimits.MaxDelay);
        _buffer[14] = (byte)Math.Clamp(yourPlayer, 0, 2);
        return _buffer.AsSpan(0, 15);
    }

    public ReadOnlySpan<byte> Desync(uint second)
    {
        _buffer[0] = (byte)NetMessageKind.Desync;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), second);
        return _buffer.AsSpan(0, 5);
    }

    public ReadOnlySpan<byte> Seen(uint ticks)
    {
        _buffer[0] = (byte)NetMessageKind.Seen;
        BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(1), ticks);
        return _buffer.AsSpan(0, 5);
    }

    public ReadOnlySpan<byte> Bye(LeaveReason reason)
    {
        _buffer[0] = (byte)NetMessageKind.Bye;
        _buffer[1] = (byte)reason;
        return _buffer.AsSpan(0, 2);
    }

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
