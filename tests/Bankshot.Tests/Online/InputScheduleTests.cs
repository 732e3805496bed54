using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Online;

/// <summary>
/// What a peer that holds the join code may still send wrong: inputs again, with a gap, too far ahead, or an
/// acknowledgement of ticks it was never sent. None of it may leave a hole in either side's stream.
/// </summary>
public class InputScheduleTests
{
    private static WireInput Input(int tick) => new((sbyte)(tick % 100), 0, WireButtons.None);

    private static WireInput[] Batch(int first, int count)
    {
        var batch = new WireInput[count];
        for (int i = 0; i < count; i++) batch[i] = Input(first + i);
        return batch;
    }

    [Theory]
    // first tick and length of a second batch after ticks 0-9 are here, playing tick 0 -> ticks known after it
    [InlineData(10, 5, 15)]   // the next ticks: taken
    [InlineData(4, 10, 14)]   // half a repeat: only the new part is taken
    [InlineData(0, 10, 10)]   // all a repeat
    [InlineData(11, 5, 10)]   // a gap before it: none of it
    [InlineData(10, 64, 10 + 64)]
    public void Only_the_ticks_that_extend_the_stream_without_a_gap_are_taken(int first, int count, int knownAfter)
    {
        var schedule = new InputSchedule();
        schedule.Take(0, Batch(0, 10), playing: 0);
        schedule.Take(first, Batch(first, count), playing: 0);
        Assert.Equal(knownAfter, schedule.RemoteNext);
        for (int t = 0; t < knownAfter; t++) Assert.Equal(Input(t), schedule.Remote(t));
    }

    [Fact]
    public void Ticks_further_ahead_of_play_than_any_delay_are_left_for_later()
    {
        var schedule = new InputSchedule();
        for (int first = 0; first < 4 * NetProtocol.MaxBatchTicks; first += NetProtocol.MaxBatchTicks)
            schedule.Take(first, Batch(first, NetProtocol.MaxBatchTicks), playing: 0);
        Assert.Equal(LockstepLimits.MaxAheadTicks, schedule.RemoteNext);
        // Once play has moved on, the same ticks sent again are taken.
        schedule.Take(LockstepLimits.MaxAheadTicks, Batch(LockstepLimits.MaxAheadTicks, 8), playing: 8);
        Assert.Equal(LockstepLimits.MaxAheadTicks + 8, schedule.RemoteNext);
    }

    /// <summary>Records the first tick of every input message sent.</summary>
    private sealed class Outbox : ISessionTransport
    {
        private readonly PacketReader _reader = new();
        public readonly List<uint> FirstTicks = new();
        public void Send(int peer, ReadOnlySpan<byte> message, bool reliable)
        {
            if (_reader.TryRead(message, out var m) && m.Kind == NetMessageKind.Inputs) FirstTicks.Add(m.Tick);
        }
        public void Poll(ISessionTransportListener listener) { }
        public void Flush() { }
        public void Disconnect(int peer, LeaveReason reason) { }
        public int RoundTripMilliseconds(int peer) => 0;
        public long BytesSent => 0;
        public long BytesReceived => 0;
        public int Backlog(int peer) => 0;
        public long MalformedPackets => 0;
        public void Dispose() { }
    }

    [Theory]
    [InlineData(0u, 0)]
    [InlineData(6u, 6)]
    [InlineData(10u, 10)]
    [InlineData(11u, 10)]            // one past what was sent
    [InlineData(uint.MaxValue, 10)]  // far past it
    public void An_acknowledgement_is_believed_only_as_far_as_ticks_were_sent(uint ack, int resendFrom)
    {
        var schedule = new InputSchedule();
        var sender = new InputSender();
        var roundTrip = new RoundTripMeter();
        var outbox = new Outbox();
        schedule.Schedule(Input(0), tick: 0, delay: 9);
        Assert.True(sender.Send(outbox, new PacketWriter(), 0, schedule, roundTrip, clock: 0));
        sender.TakeAcknowledgement(ack, schedule, roundTrip, paced: true, clock: 0.05);
        Assert.Equal(resendFrom, sender.Acknowledged);
        schedule.Schedule(Input(0), tick: 5, delay: 9);
        Assert.True(sender.Send(outbox, new PacketWriter(), 0, schedule, roundTrip, clock: 0.1));
        // Everything not acknowledged goes again, from the first tick the other side lacks.
        Assert.Equal([0u, (uint)resendFrom], outbox.FirstTicks);
    }
}
