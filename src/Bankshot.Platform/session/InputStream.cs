using System.IO.Compression;

namespace Bankshot.Platform;

/// <summary>
/// Writes a run of <see cref="TickInput"/>s, one per tick, storing only what changed. Inputs change rarely
/// (a key goes down and stays down for a second), so a tick that repeats the last one costs nothing: each
/// entry is the count of repeated ticks before it, a byte saying which parts changed, and those parts.
/// <see cref="ToCompressed"/> then deflates the lot; five minutes of play come to a few kilobytes.
/// </summary>
public sealed class InputStreamWriter
{
    private readonly ByteWriter _out = new();
    private TickInput _last;
    private long _repeats;

    /// <summary>Ticks written so far.</summary>
    public long Count { get; private set; }

    /// <summary>The input of the last tick written (default before the first).</summary>
    public TickInput Last => _last;

    /// <summary>How far the stream has been written: enough to come back to it with <see cref="Back"/>.</summary>
    internal (int Bytes, TickInput Last, long Repeats, long Count) Place => (_out.Length, _last, _repeats, Count);

    /// <summary>Forgets every tick written since <paramref name="place"/> was taken.</summary>
    internal void Back((int Bytes, TickInput Last, long Repeats, long Count) place)
    {
        _out.Cut(place.Bytes);
        (_last, _repeats, Count) = (place.Last, place.Repeats, place.Count);
    }

    public void Clear()
    {
        _out.Clear();
        _last = default;
        _repeats = 0;
        Count = 0;
    }

    public void Append(in TickInput tick)
    {
        Count++;
        int mask = InputStreamFormat.Changes(_last, tick);
        if (mask == 0)
        {
            _repeats++;
            return;
        }
        _out.VarUInt((ulong)_repeats);
        _repeats = 0;
        _out.Byte((byte)mask);
        InputStreamFormat.WriteParts(_out, mask, tick);
        _last = tick;
    }

    /// <summary>The stream as written: its entries, then the closing run of repeats and the end mark.</summary>
    public byte[] ToRaw()
    {
        var end = new ByteWriter();
        end.Bytes(_out.Written);
        end.VarUInt((ulong)_repeats);
        end.Byte(InputStreamFormat.EndMark);
        return end.ToArray();
    }

    public byte[] ToCompressed() => InputStreamFormat.Compress(ToRaw());
}

/// <summary>Reads back what <see cref="InputStreamWriter"/> wrote, one tick at a time.</summary>
public sealed class InputStreamReader
{
    private readonly byte[] _raw;
    private int _position;
    private TickInput _current;
    private long _repeats;
    private bool _pendingChange;
    private bool _ended;

    /// <param name="raw">An uncompressed stream (see <see cref="InputStreamFormat.Decompress"/>).</param>
    public InputStreamReader(byte[] raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        _raw = raw;
        ReadEntryHead();
    }

    /// <summary>Ticks read so far.</summary>
    public long Position { get; private set; }

    /// <summary>Where the reader stands, to come back to (a replay's checkpoint).</summary>
    public readonly record struct Mark(int At, TickInput Current, long Repeats, bool PendingChange, bool Ended, long Position);

    public Mark Here() => new(_position, _current, _repeats, _pendingChange, _ended, Position);

    /// <summary>Goes back (or on) to a mark this reader gave.</summary>
    public void Rewind(Mark mark)
    {
        if (mark.At < 0 || mark.At > _raw.Length || mark.Position < 0) throw new ArgumentOutOfRangeException(nameof(mark), "That mark is not of this stream.");
        _position = mark.At;
        _current = mark.Current;
        _repeats = mark.Repeats;
        _pendingChange = mark.PendingChange;
        _ended = mark.Ended;
        Position = mark.Position;
    }

    /// <summary>
    /// Where this reader stands once it has read as many ticks as a writer had written at <paramref name="written"/>
    /// (the writer's place then, this reader being over what the writer went on to write): found without reading
    /// the ticks before it. The entry that follows the place tells how many more repeats of its input there were.
    /// </summary>
    internal Mark MarkAt((int Bytes, TickInput Last, long Repeats, long Count) written)
    {
        if (written.Bytes < 0 || written.Bytes >= _raw.Length || written.Repeats < 0 || written.Count < 0)
            throw new ArgumentOutOfRangeException(nameof(written), "That place is not of this stream.");
        var reader = new ByteReader(_raw, "input stream") { Position = written.Bytes };
        ulong repeats = reader.VarUInt();
        if (repeats > int.MaxValue || (long)repeats < written.Repeats) throw new ArgumentOutOfRangeException(nameof(written), "That place is not of this stream.");
        return new Mark(reader.Position, written.Last, (long)repeats - written.Repeats, PendingChange: true, Ended: false, written.Count);
    }

    /// <summary>Reads the next tick's input; false once the stream has ended.</summary>
    public bool TryRead(out TickInput tick)
    {
        while (true)
        {
            if (_repeats > 0)
            {
                _repeats--;
                Position++;
                tick = _current;
                return true;
            }
            if (_ended)
            {
                tick = _current;
                return false;
            }
            if (_pendingChange)
            {
                var reader = new ByteReader(_raw, "input stream") { Position = _position };
                int mask = reader.Byte();
                if (mask == InputStreamFormat.EndMark)
                {
                    _ended = true;
                    if (!reader.AtEnd) throw new ReplayFormatException("input stream has bytes after its end");
                    continue;
                }
                if ((mask & ~InputStreamFormat.AllParts) != 0) throw new ReplayFormatException("garbled input stream (unknown entry)");
                InputStreamFormat.ReadParts(ref reader, mask, ref _current);
                _position = reader.Position;
                _pendingChange = false;
                Position++;
                tick = _current;
                ReadEntryHead();
                return true;
            }
            tick = _current;
            return false;
        }
    }

    /// <summary>Reads every tick to the end: a check that the whole stream is sound, and its length.</summary>
    public static long CountTicks(byte[] raw) => CountTicks(raw, long.MaxValue);

    /// <summary>
    /// Checks the whole stream and counts its ticks, an entry at a time: a run of repeated ticks costs one
    /// addition however long it claims to be, so the cost follows the stream's size, never the length it
    /// claims. A stream holding more than <paramref name="limit"/> ticks is refused as soon as that shows.
    /// </summary>
    public static long CountTicks(byte[] raw, long limit)
    {
        ArgumentNullException.ThrowIfNull(raw);
        var counter = new TickCounter(limit);
        return counter.Finish(raw);
    }

    /// <summary>
    /// Inflates a stream of <paramref name="rawLength"/> bytes and counts its ticks (as <see cref="CountTicks(byte[], long)"/>)
    /// while it inflates: a stream that holds more than <paramref name="limit"/> ticks is refused once that
    /// many are read, so a small file that inflates to a great deal of nothing costs what its header's tick
    /// count can need, not what it claims to inflate to.
    /// </summary>
    public static byte[] InflateCounted(ReadOnlySpan<byte> compressed, long rawLength, long limit, out long ticks)
    {
        InputStreamFormat.CheckInflatable(compressed.Length, rawLength);
        var raw = new byte[(int)Math.Min(rawLength, 64 << 10)];
        var counter = new TickCounter(limit);
        int got = 0;
        try
        {
            using var z = new DeflateStream(new MemoryStream(compressed.ToArray(), writable: false), CompressionMode.Decompress);
            while (got < rawLength)
            {
                if (got == raw.Length) Array.Resize(ref raw, (int)Math.Min(rawLength, raw.Length * 2L));
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new ReplayFormatException("truncated input stream");
                got += n;
                // Entries that begin this far before the end are whole, wherever the inflater stopped.
                counter.Advance(raw.AsSpan(0, got), got - InputStreamFormat.MaxEntryBytes);
            }
            if (z.ReadByte() >= 0) throw new ReplayFormatException("input stream is longer than it declares");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("garbled input stream (it does not inflate)");
        }
        ticks = counter.Finish(raw);
        return raw;
    }

    /// <summary>Counts a stream's ticks an entry at a time, checking every part on the way.</summary>
    private struct TickCounter
    {
        private readonly long _limit;
        private TickInput _scratch;
        private int _position;
        private long _count;
        private bool _ended;

        public TickCounter(long limit) => _limit = limit;

        /// <summary>Reads the entries that begin before <paramref name="before"/>.</summary>
        public void Advance(ReadOnlySpan<byte> raw, int before)
        {
            while (!_ended && _position < before) Entry(raw);
        }

        /// <summary>Reads the rest; the stream must end with its end mark and nothing after it.</summary>
        public long Finish(ReadOnlySpan<byte> raw)
        {
            while (!_ended) Entry(raw);
            if (_position != raw.Length) throw new ReplayFormatException("input stream has bytes after its end");
            return _count;
        }

        private void Entry(ReadOnlySpan<byte> raw)
        {
            var reader = new ByteReader(raw, "input stream") { Position = _position };
            if (reader.AtEnd) throw new ReplayFormatException("truncated input stream");
            ulong repeats = reader.VarUInt();
            if (repeats > int.MaxValue) throw new ReplayFormatException("garbled input stream (impossible repeat)");
            _count += (long)repeats;
            if (_count > _limit) throw TooLong(_limit);
            int mask = reader.Byte();
            if (mask == InputStreamFormat.EndMark)
            {
                _ended = true;
                _position = reader.Position;
                return;
            }
            if ((mask & ~InputStreamFormat.AllParts) != 0) throw new ReplayFormatException("garbled input stream (unknown entry)");
            InputStreamFormat.ReadParts(ref reader, mask, ref _scratch);
            if (++_count > _limit) throw TooLong(_limit);
            _position = reader.Position;
        }
    }

    private static ReplayFormatException TooLong(long limit) =>
        new($"input stream holds more than the {limit} inputs its header allows");

    private void ReadEntryHead()
    {
        var reader = new ByteReader(_raw, "input stream") { Position = _position };
        if (reader.AtEnd) throw new ReplayFormatException("truncated input stream");
        ulong repeats = reader.VarUInt();
        if (repeats > int.MaxValue) throw new ReplayFormatException("garbled input stream (impossible repeat)");
        _repeats = (long)repeats;
        _position = reader.Position;
        _pendingChange = true;
    }
}

/// <summary>The input stream's byte layout, shared by the writer and the reader.</summary>
public static class InputStreamFormat
{
    public const int Player1Part = 1, Player2Part = 2, KeysPart = 4, MousePart = 8, ScreenPart = 16, PointersPart = 32;
    /// <summary>Seats 3 and 4 together, written only when one of them changes: a two-player stream never has it,
    /// so it reads and writes byte for byte as before, and the part mask never reaches the end mark.</summary>
    public const int MorePlayersPart = 64;
    public const int AllParts = 127;
    public const byte EndMark = 0xFF;

    /// <summary>Largest uncompressed stream a reader accepts, whatever a file declares (a day of play fits).</summary>
    public const int MaxRawBytes = 64 << 20;

    /// <summary>
    /// The most bytes one tick can add to a stream: a repeat count, the mask and every part at its longest
    /// (both sticks, both key words, the mouse, the window, a full set of pointers). A stream of n ticks is
    /// never longer than n + 1 of these, so a file's declared length is checked against its tick count.
    /// </summary>
    public const int MaxEntryBytes = 5 + 1 + 2 * 9 + 2 * 10 + 8 + 10 + 1 + PointerSet.Capacity * (5 + 8 + 1);

    /// <summary>The longest stream <paramref name="ticks"/> ticks (and the one before the match) can make.</summary>
    public static long MaxRawBytesFor(long ticks) => Math.Min(MaxRawBytes, (Math.Max(0, ticks) + 1) * MaxEntryBytes + 16);

    internal static int Changes(in TickInput a, in TickInput b)
    {
        int mask = 0;
        if (a.Player1 != b.Player1) mask |= Player1Part;
        if (a.Player2 != b.Player2) mask |= Player2Part;
        if (a.Player3 != b.Player3 || a.Player4 != b.Player4) mask |= MorePlayersPart;
        if (a.Keys != b.Keys) mask |= KeysPart;
        if (!Bits.Same(a.Mouse, b.Mouse)) mask |= MousePart;
        if (!Bits.Same(a.Screen, b.Screen) || a.FitWidth != b.FitWidth || a.Pads != b.Pads) mask |= ScreenPart;
        if (!a.Pointers.Equals(b.Pointers)) mask |= PointersPart;
        return mask;
    }

    internal static void WriteParts(ByteWriter w, int mask, in TickInput t)
    {
        if ((mask & Player1Part) != 0) WritePlayer(w, t.Player1);
        if ((mask & Player2Part) != 0) WritePlayer(w, t.Player2);
        if ((mask & KeysPart) != 0)
        {
            w.VarUInt(t.Keys.Low);
            w.VarUInt(t.Keys.High);
        }
        if ((mask & MousePart) != 0)
        {
            w.F32(t.Mouse.X);
            w.F32(t.Mouse.Y);
        }
        if ((mask & ScreenPart) != 0)
        {
            w.F32(t.Screen.X);
            w.F32(t.Screen.Y);
            w.Byte(t.FitWidth ? (byte)1 : (byte)0);
            w.Byte((byte)t.Pads);
        }
        if ((mask & PointersPart) != 0)
        {
            w.Byte((byte)t.Pointers.Count);
            for (int i = 0; i < t.Pointers.Count; i++)
            {
                var p = t.Pointers[i];
                w.VarInt(p.Id);
                w.F32(p.Position.X);
                w.F32(p.Position.Y);
                w.Byte(p.Down ? (byte)1 : (byte)0);
            }
        }
        if ((mask & MorePlayersPart) != 0)
        {
            WritePlayer(w, t.Player3);
            WritePlayer(w, t.Player4);
        }
    }

    private static void WritePlayer(ByteWriter w, PlayerInput p)
    {
        w.F32(p.X);
        w.F32(p.Y);
        w.Byte(p.Fire ? (byte)1 : (byte)0);
    }

    internal static void ReadParts(ref ByteReader r, int mask, ref TickInput t)
    {
        if ((mask & Player1Part) != 0) t.Player1 = ReadPlayer(ref r);
        if ((mask & Player2Part) != 0) t.Player2 = ReadPlayer(ref r);
        if ((mask & KeysPart) != 0)
        {
            t.Keys.Low = r.VarUInt();
            t.Keys.High = r.VarUInt();
        }
        if ((mask & MousePart) != 0) t.Mouse = new System.Numerics.Vector2(Finite(r.F32()), Finite(r.F32()));
        if ((mask & ScreenPart) != 0)
        {
            t.Screen = new System.Numerics.Vector2(Finite(r.F32()), Finite(r.F32()));
            t.FitWidth = Flag(r.Byte());
            t.Pads = r.Byte();
        }
        if ((mask & PointersPart) != 0)
        {
            int n = r.Byte();
            if (n > PointerSet.Capacity) throw new ReplayFormatException("garbled input stream (too many pointers)");
            t.Pointers.Clear();
            for (int i = 0; i < n; i++)
            {
                var p = new PointerState { Id = r.VarInt() };
                p.Position = new System.Numerics.Vector2(Finite(r.F32()), Finite(r.F32()));
                p.Down = Flag(r.Byte());
                t.Pointers.Add(p);
            }
        }
        if ((mask & MorePlayersPart) != 0)
        {
            t.Player3 = ReadPlayer(ref r);
            t.Player4 = ReadPlayer(ref r);
        }
    }

    private static PlayerInput ReadPlayer(ref ByteReader r)
    {
        float x = r.F32(), y = r.F32();
        if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 1.001f || MathF.Abs(y) > 1.001f)
            throw new ReplayFormatException("garbled input stream (a stick beyond its travel)");
        return new PlayerInput(x, y, Flag(r.Byte()));
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : throw new ReplayFormatException("garbled input stream (not a number)");

    private static bool Flag(byte b) => b switch
    {
        0 => false,
        1 => true,
        _ => throw new ReplayFormatException("garbled input stream (a flag that is neither on nor off)"),
    };

    public static byte[] Compress(byte[] raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        using var ms = new MemoryStream();
        using (var z = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    internal static void CheckInflatable(int compressedLength, long rawLength)
    {
        // Deflate makes at most about 1032 bytes of each compressed byte.
        if (rawLength < 0 || rawLength > MaxRawBytes || rawLength > compressedLength * 1032L + 64)
            throw new ReplayFormatException($"input stream declares {rawLength} bytes, more than its {compressedLength} compressed bytes can hold");
    }

    /// <summary>
    /// Inflates exactly <paramref name="rawLength"/> bytes. The length comes from the file, so it is checked
    /// against what deflate can possibly make of the compressed size before anything is allocated.
    /// </summary>
    public static byte[] Decompress(ReadOnlySpan<byte> compressed, long rawLength)
    {
        CheckInflatable(compressed.Length, rawLength);
        var raw = new byte[rawLength];
        try
        {
            using var z = new DeflateStream(new MemoryStream(compressed.ToArray(), writable: false), CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new ReplayFormatException("truncated input stream");
                got += n;
            }
            if (z.ReadByte() >= 0) throw new ReplayFormatException("input stream is longer than it declares");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("garbled input stream (it does not inflate)");
        }
        return raw;
    }
}
