/*
 * Checks the bytes that peers exchange: game messages, the connection request and the seal around
 * a message. Valid supplies well-formed packets, which one test reads back field by field and the
 * fuzz test passes through Mutate before reading. Malformed supplies packets that each break a
 * rule of the format. The reader's Accepted and Dropped counters tie these together, since a
 * packet given to TryRead must raise one of them. The last two tests cover joining, where a code
 * and a nonce decide who is let in and which messages open.
 */
using Bankshot.Platform;

namespace Bankshot.Tests.Online;

public class PacketReaderTests
{
    /// <summary>
    /// Neighbouring inputs differ, so none of them merge into a run. The stick at (-90, 90) has a
    /// length of about 127.3, a little over 127, and must still be accepted, so the reader's circle
    /// cannot be cut at exactly 127.
    /// </summary>
    private static readonly WireInput[] Batch =
    [
        new(0, 0, WireButtons.None), new(127, 0, WireButtons.Fire), new(-90, 90, WireButtons.Pause | WireButtons.Fire),
        new(0, -127, WireButtons.Space),
    ];

    /// <summary>One packet of every kind, as the game writes them.</summary>
    private static List<byte[]> Valid()
    {
        // The order matters: the round-trip test picks packets by index, so a new one belongs at
        // the end.
        var w = new PacketWriter();
        return
        [
            w.Inputs(120, 117, Batch).ToArray(),
            w.Merged(60, Batch).ToArray(),
            w.Hash(7, 0xDEADBEEFCAFEF00D).ToArray(),
            w.Delay(4).ToArray(),
            w.Start(99, 0xE69F00, 0x56B4E9, 3, 2).ToArray(),
            w.Desync(12).ToArray(),
            w.Bye(LeaveReason.Left).ToArray(),
            w.Inputs(0, 0, Enumerable.Repeat(new WireInput(5, -5, WireButtons.Fire), 200).ToArray()).ToArray(), // cut to the batch limit
            w.Seen(300).ToArray(),
            w.Inputs(9, 3, [.. Enumerable.Repeat(Batch[1], 7), Batch[2], .. Enumerable.Repeat(Batch[1], 5)]).ToArray(),
        ];
    }

    [Fact]
    public void What_the_writer_writes_reads_back_the_same()
    {
        var r = new PacketReader();
        var p = Valid();
        Assert.True(r.TryRead(p[0], out var inputs));
        Assert.Equal((NetMessageKind.Inputs, 120u, 117u), (inputs.Kind, inputs.Tick, inputs.Ack));
        Assert.Equal(Batch, inputs.Inputs.ToArray());
        Assert.True(r.TryRead(p[1], out var merged));
        Assert.Equal(Batch, merged.Inputs.ToArray());
        Assert.True(r.TryRead(p[2], out var hash));
        Assert.Equal((7u, 0xDEADBEEFCAFEF00DUL), (hash.Tick, hash.Hash));
        Assert.True(r.TryRead(p[4], out var start));
        Assert.Equal((99u, 0xE69F00, 0x56B4E9, (byte)3, (byte)2), (start.Seed, start.Colour1, start.Colour2, start.Delay, start.YourPlayer));
        Assert.True(r.TryRead(p[6], out var bye));
        Assert.Equal(LeaveReason.Left, bye.Reason);
        Assert.True(r.TryRead(p[7], out var full));
        Assert.Equal(NetProtocol.MaxBatchTicks, full.Inputs.Length);
        // The 200 equal inputs are cut to the batch limit before they are packed, so the size is
        // the head plus a single run.
        Assert.Equal(PacketReader.InputsHead + NetProtocol.RunBytes, p[7].Length); // a held key is one run
        Assert.True(r.TryRead(p[8], out var seen));
        Assert.Equal((NetMessageKind.Seen, 300u), (seen.Kind, seen.Tick));
        Assert.True(r.TryRead(p[9], out var runs));
        Assert.Equal([.. Enumerable.Repeat(Batch[1], 7), Batch[2], .. Enumerable.Repeat(Batch[1], 5)], runs.Inputs.ToArray());
        // 7 + 1 + 5 ticks make three runs, not two: equal inputs share a run only when they are
        // adjacent.
        Assert.Equal(PacketReader.InputsHead + 3 * NetProtocol.RunBytes, p[9].Length);
        // The highest tick the writer allows must survive the trip, together with an
        // acknowledgement five ticks behind it.
        Assert.True(r.TryRead(new PacketWriter().Inputs(PacketWriter.MaxInputTick, PacketWriter.MaxInputTick - 5, Batch), out var late));
        Assert.Equal((PacketWriter.MaxInputTick, PacketWriter.MaxInputTick - 5), (late.Tick, late.Ack));
        // One reader took all the packets above, so a single refusal anywhere would show here.
        Assert.Equal(0, r.Dropped);
    }

    /// <summary>
    /// The input rows share one layout: kind, three bytes of tick, two bytes of signed
    /// acknowledgement offset, run count, then four bytes a run (length, x, y, buttons), low byte
    /// first. In the row with the acknowledgement before tick 0, the tick is 5 and the offset
    /// 0xFFF0 is -16, which gives -11. The row of runs past the limit holds 64 + 1 = 65 ticks,
    /// although neither run is too long by itself. A row should break one rule only, or it no
    /// longer shows which check refused it.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed() => new()
    {
        { "empty", [] },
        { "kind only", [(byte)NetMessageKind.Inputs] },
        { "unknown kind", [200, 1, 2, 3] },
        { "run count says more than is there", [1, 0, 0, 0, 0, 0, 5, 1, 0, 0, 0] },
        { "no runs", [1, 0, 0, 0, 0, 0, 0] },
        { "a run of no ticks", [1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0] },
        { "runs adding up past the limit", [1, 0, 0, 0, 0, 0, 2, 64, 0, 0, 0, 1, 0, 0, 0] },
        { "one run over the limit", [1, 0, 0, 0, 0, 0, 1, 65, 0, 0, 0] },
        { "stick at -128", [1, 0, 0, 0, 0, 0, 1, 1, 0x80, 0, 0] },
        { "stick outside the circle", [1, 0, 0, 0, 0, 0, 1, 1, 127, 127, 0] },
        { "unknown button", [1, 0, 0, 0, 0, 0, 1, 1, 0, 0, 0x10] },
        { "acknowledgement before tick 0", [1, 5, 0, 0, 0xF0, 0xFF, 1, 1, 0, 0, 0] },
        { "delay 0", [4, 0] },
        { "delay 15", [4, 15] },
        { "seen one byte short", [8, 0, 0, 0] },
        { "hash one byte short", [3, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7] },
        { "start for player 3", [5, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 3] },
        { "start with a colour beyond 24 bits", [5, 1, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 2] },
        { "bye for no reason", [7, 0] },
        { "longer than any message", [1, .. new byte[NetProtocol.MaxPacketBytes]] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_packet_is_dropped_and_counted(string what, byte[] packet)
    {
        // A fresh reader for each row makes the count of exactly 1 meaningful.
        var r = new PacketReader();
        Assert.False(r.TryRead(packet, out var m), what);
        Assert.Equal(NetMessageKind.None, m.Kind);
        Assert.Equal(1, r.Dropped);
    }

    /// <summary>
    /// Random packets and mutations of real ones (flipped bits, cut short, grown, bytes swapped): none throws,
    /// every one is either read or counted as dropped, and reading allocates nothing, so a flood cannot grow it.
    /// </summary>
    [Theory]
    [InlineData(1, 20_000)]
    [InlineData(2, 20_000)]
    public void Random_and_mutated_packets_never_throw_or_grow(int seed, int count)
    {
        // A longer run by hand: BANKSHOT_NET_FUZZ=50000000 dotnet test --filter Random_and_mutated
        if (int.TryParse(Environment.GetEnvironmentVariable("BANKSHOT_NET_FUZZ"), out int longer) && longer > count) count = longer;
        var random = new Random(seed);
        var valid = Valid();
        var r = new PacketReader();
        // The 16 spare bytes let mutations exceed the packet limit. One buffer serves the whole
        // run, so the test itself adds nothing to the allocation figure.
        var buffer = new byte[NetProtocol.MaxPacketBytes + 16];
        // Warm up once so first calls' one-time costs (the runtime's, not the reader's) are not counted as growth.
        for (int i = 0; i < 200; i++) r.TryRead(buffer.AsSpan(0, Mutate(random, valid[i % valid.Count], buffer)), out _);
        // The warm-up packets are in the counters too, so their number is added to the expected
        // total later.
        long warm = r.Accepted + r.Dropped;
        long Pass()
        {
            // Counted for this thread only, so tests running in parallel do not disturb the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < count; i++)
            {
                int length = Mutate(random, valid[random.Next(valid.Count)], buffer);
                r.TryRead(buffer.AsSpan(0, length), out _);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long allocated = Pass();
        // This must stay ahead of the possible second pass, which would add another count packets
        // to the totals.
        Assert.Equal(count + warm, r.Accepted + r.Dropped);
        // Shows that the mutations really damage packets; with 20,000 of them, more than 5,000
        // must be refused.
        Assert.True(r.Dropped > count / 4, $"only {r.Dropped} of {count} mutations were refused");
        // A path the warm-up missed can cost the runtime a few bytes once (more likely beside the parallel
        // tests); growth would show in the second pass as well.
        if (allocated != 0) allocated = Pass();
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Writes a variant of source into the start of into and returns its length. Bytes beyond that
    /// length are left from earlier calls, so the caller must slice. The buffer has to be longer
    /// than source, or there is no room to grow it.
    /// </summary>
    private static int Mutate(Random random, byte[] source, byte[] into)
    {
        switch (random.Next(6))
        {
            case 0: // pure noise of any length
            {
                // The length runs from 0 to one less than the buffer, so empty and oversized
                // packets both occur.
                int n = random.Next(into.Length);
                random.NextBytes(into.AsSpan(0, n));
                return n;
            }
            case 1: // one to three bits flipped
            {
                source.CopyTo(into, 0);
                // Two flips may hit the same bit and cancel out, so the result can equal the
                // source.
                for (int k = random.Next(1, 4); k > 0; k--) into[random.Next(source.Length)] ^= (byte)(1 << random.Next(8));
                return source.Length;
            }
            case 2: // cut short
                source.CopyTo(into, 0);
                // The bound is exclusive, so at least one byte is lost and sometimes all of them.
                return random.Next(source.Length);
            case 3: // grown by junk
            {
                source.CopyTo(into, 0);
                int extra = random.Next(1, into.Length - source.Length);
                random.NextBytes(into.AsSpan(source.Length, extra));
                return source.Length + extra;
            }
            case 4: // a byte set to an edge value
                source.CopyTo(into, 0);
                // As signed bytes these are -1 and -128, the second being a stick value the reader
                // refuses.
                into[random.Next(source.Length)] = (byte)(random.Next(2) == 0 ? 0xFF : 0x80);
                return source.Length;
            default: // untouched: the valid ones must still read among the noise
                source.CopyTo(into, 0);
                return source.Length;
        }
    }

    [Fact]
    public void A_connection_key_names_the_game_and_its_version_and_proves_the_code()
    {
        // The deciding side works from a key derived from the code, while Encode takes the code as
        // typed.
        var codeKey = JoinCode.Key("K7QM4P");
        var key = ConnectRequest.Encode("1.2.0", PeerRole.Player, 0x56B4E9, "K7QM4P", out var nonce);
        Assert.True(ConnectRequest.TryDecode(key, "1.2.0", codeKey, out var asked, out _));
        Assert.Equal((PeerRole.Player, 0x56B4E9), (asked.Role, asked.Colour));
        Assert.Equal(nonce, asked.Nonce);
        Assert.Equal("1.2.0", ConnectRequest.ReadVersion(key));
        // The key does not carry the code itself.
        Assert.DoesNotContain("K7QM4P", System.Text.Encoding.ASCII.GetString(key));

        // Each refusal below has one thing wrong, so the reason reported can be tied to it: the
        // version, then one character of the code, then bytes that are no request at all.
        Assert.False(ConnectRequest.TryDecode(key, "1.3.0", codeKey, out _, out var refusal));
        Assert.Equal(LeaveReason.VersionMismatch, refusal);
        Assert.False(ConnectRequest.TryDecode(key, "1.2.0", JoinCode.Key("K7QM4Q"), out _, out refusal));
        Assert.Equal(LeaveReason.WrongCode, refusal);
        Assert.False(ConnectRequest.TryDecode("hello"u8, "1.2.0", codeKey, out _, out refusal));
        Assert.Equal(LeaveReason.NotBankshot, refusal);
        // Any one byte changed (the role, the colour, the nonce) and the proof no longer holds.
        for (int at = key.Length - 40; at < key.Length; at++)
        {
            // A new copy each time keeps the change to a single byte. The reason is not checked,
            // only that the request is refused.
            var bent = (byte[])key.Clone();
            bent[at] ^= 0x01;
            Assert.False(ConnectRequest.TryDecode(bent, "1.2.0", codeKey, out _, out _));
        }

        var (reason, version) = ConnectRequest.ReadRefusal(ConnectRequest.Refusal(LeaveReason.VersionMismatch, "1.3.0"));
        Assert.Equal((LeaveReason.VersionMismatch, "1.3.0"), (reason, version));
        // A refusal with an unknown reason, here 99, is read as Left with no version instead of
        // throwing.
        Assert.Equal((LeaveReason.Left, ""), ConnectRequest.ReadRefusal([99, 3, 65]));
        Assert.Equal(2, ConnectRequest.Refusal(LeaveReason.WrongCode, "1.3.0").Length); // the version goes along only when it is the reason
    }

    [Fact]
    public void A_sealed_message_opens_only_with_its_own_connection_and_direction()
    {
        var codeKey = JoinCode.Key("K7QM4P");
        byte[] nonce = new byte[ConnectRequest.NonceBytes], other = new byte[ConnectRequest.NonceBytes];
        // The nonces differ in one byte, which is enough to make this another connection.
        other[0] = 1;
        var host = MessageSeal.ForHost(codeKey, nonce);
        // The joiner starts from the code and the host from its key; with the same nonce they must
        // still understand each other.
        var joiner = MessageSeal.ForJoiner("K7QM4P", nonce);
        var stranger = MessageSeal.ForJoiner("K7QM4P", other);
        var packet = new byte[64];
        // Only the first n bytes of the buffer are the sealed message, hence the slices below.
        int n = joiner.Seal([7, 1], packet);
        Assert.True(host.TryOpen(packet.AsSpan(0, n), out var opened));
        Assert.Equal(new byte[] { 7, 1 }, opened.ToArray());
        Assert.False(joiner.TryOpen(packet.AsSpan(0, n), out _)); // sent back to its sender
        Assert.False(MessageSeal.ForHost(codeKey, other).TryOpen(packet.AsSpan(0, n), out _)); // another connection
        // The same message and code under the other nonce overwrite the packet, so only the
        // connection differs.
        n = stranger.Seal([7, 1], packet);
        Assert.False(host.TryOpen(packet.AsSpan(0, n), out _));
        // A bare message that was never sealed is refused as well.
        Assert.False(host.TryOpen([7, 1], out _));
    }
}
