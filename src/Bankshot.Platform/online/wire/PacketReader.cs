using System.Buffers.Binary;

namespace Bankshot.Platform;

/// <summary>
/// Reads one packet as one message. Anything that is not exactly a message of ours — wrong length, unknown
/// kind, a stick value or button outside its range, a batch longer than the limit — is dropped and counted,
/// never thrown. The reader owns one fixed buffer for decoded inputs, so reading allocates nothing and a
/// flood of packets cannot make it grow.
/// </summary>
public sealed class PacketReader
{
    private readonly WireInput[] _inputs = new WireInput[NetProtocol.MaxBatchTicks * 2];
    /// <summary>Kind, first tick (3 bytes), acknowledgement offset (2), run count.</summary>
    internal const int InputsHead = 7;

    public long Accepted { get; private set; }
    public long Dropped { get; private set; }

    public bool TryRead(ReadOnlySpan<byte> packet, out NetMessage message)
    {
        if (Parse(packet, out message))
        {
            Accepted++;
            return true;
        }
        message = default;
        Dropped++;
        return false;
    }

    private bool Parse(ReadOnlySpan<byte> p, out NetMessage m)
    {
        m = default;
        if (p.Length < 2 || p.Length > NetProtocol.MaxPacketBytes) return false;
        var kind = (NetMessageKind)p[0];
        switch (kind)
        {
            case NetMessageKind.Inputs:
            {
                // The first tick (24 bits: 77 hours of play), the acknowledgement as a signed offset from it, then
                // runs of equal ticks: a length (1 to the batch limit) and the input; the lengths add up to the batch.
                if (p.Length < InputsHead) return false;
                int runs = p[InputsHead - 1];
                if (runs < 1 || runs > NetProtocol.MaxBatchTicks || p.Length != InputsHead + runs * NetProtocol.RunBytes) return false;
                int count = 0;
                for (int r = 0; r < runs; r++)
                {
                    var run = p.Slice(InputsHead + r * NetProtocol.RunBytes, NetProtocol.RunBytes);
                    int length = run[0];
                    if (length < 1 || count + length > NetProtocol.MaxBatchTicks || !Decode(run[1..], 1, count)) return false;
                    for (int i = 1; i < length; i++) _inputs[count + i] = _inputs[count];
                    count += length;
                }
                int first = p[1] | p[2] << 8 | p[3] << 16;
                int ack = first + BinaryPrimitives.ReadInt16LittleEndian(p[4..]);
                if (ack < 0) return false;
                m = new NetMessage { Kind = kind, Tick = (uint)first, Ack = (uint)ack, Inputs = _inputs.AsSpan(0, count) };
                return true;
            }
            case NetMessageKind.Merged:
            {
                if (p.Length < 6) return false;
                int count = p[5];
                if (count < 1 || count > NetProtocol.MaxBatchTicks || p.Length != 6 + count * 2 * NetProtocol.InputBytes) return false;
                if (!Decode(p[6..], count * 2, 0)) return false;
                m = new NetMessage { Kind = kind, Tick = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]), Inputs = _inputs.AsSpan(0, count * 2) };
                return m.Tick <= int.MaxValue;
            }
            case NetMessageKind.Hash:
                if (p.Length != 13) return false;
                m = new NetMessage { Kind = kind, Tick = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]), Hash = BinaryPrimitives.ReadUInt64LittleEndian(p[5..]) };
                return m.Tick <= int.MaxValue;
            case NetMessageKind.Delay:
                if (p.Length != 2 || !ValidDelay(p[1])) return false;
                m = new NetMessage { Kind = kind, Delay = p[1] };
                return true;
            case NetMessageKind.Start:
            {
                if (p.Length != 15) return false;
                int c1 = BinaryPrimitives.ReadInt32LittleEndian(p[5..]), c2 = BinaryPrimitives.ReadInt32LittleEndian(p[9..]);
                if (!ValidDelay(p[13]) || p[14] > 2 || !ValidColour(c1) || !ValidColour(c2)) return false;
                m = new NetMessage { Kind = kind, Seed = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]), Colour1 = c1, Colour2 = c2, Delay = p[13], YourPlayer = p[14] };
                return true;
            }
            case NetMessageKind.Desync:
                if (p.Length != 5) return false;
                m = new NetMessage { Kind = kind, Tick = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]) };
                return m.Tick <= int.MaxValue;
            case NetMessageKind.Seen:
                if (p.Length != 5) return false;
                m = new NetMessage { Kind = kind, Tick = BinaryPrimitives.ReadUInt32LittleEndian(p[1..]) };
                return m.Tick <= int.MaxValue;
            case NetMessageKind.Bye:
                if (p.Length != 2 || !Enum.IsDefined((LeaveReason)p[1])) return false;
                m = new NetMessage { Kind = kind, Reason = (LeaveReason)p[1] };
                return true;
            default:
                return false;
        }
    }

    private bool Decode(ReadOnlySpan<byte> bytes, int count, int into)
    {
        for (int i = 0; i < count; i++)
        {
            var b = bytes.Slice(i * NetProtocol.InputBytes, NetProtocol.InputBytes);
            sbyte x = (sbyte)b[0], y = (sbyte)b[1];
            // -128 has no mirror image, and a stick outside the circle is not one a player can hold.
            if (x == sbyte.MinValue || y == sbyte.MinValue || (b[2] & ~(int)WireButtons.All) != 0) return false;
            if (x * x + y * y > 127 * 127 + 254) return false;
            _inputs[into + i] = new WireInput(x, y, (WireButtons)b[2]);
        }
        return true;
    }

    internal static bool ValidDelay(int d) => d >= LockstepLimits.MinDelay && d <= LockstepLimits.MaxDelay;
    private static bool ValidColour(int c) => c >= 0 && c <= 0xFFFFFF;
}
