namespace Bankshot.Platform;

/// <summary>
/// Sends this side's inputs unreliable and redundant: every packet carries every scheduled tick the other side
/// has not acknowledged yet, oldest first, up to a batch. A lost packet is made good by the next one, a frame
/// later, and the receiver never sees a gap, so nothing ever waits for a resend.
/// </summary>
internal sealed class InputSender
{
    /// <summary>The other side has this side's ticks 0 to this one less.</summary>
    public int Acknowledged { get; private set; }
    /// <summary>Ticks 0 to this one less have gone out at least once.</summary>
    public int SentNext { get; private set; }

    /// <summary>
    /// Sends what <paramref name="peer"/> lacks, noting when each tick first went (for the round trip).
    /// False when the match has run longer than a message can count, and nothing goes.
    /// </summary>
    public bool Send(ISessionTransport transport, PacketWriter writer, int peer, InputSchedule schedule, RoundTripMeter roundTrip, double clock)
    {
        for (int t = SentNext; t < schedule.LocalNext; t++) roundTrip.Sent(t, clock);
        SentNext = Math.Max(SentNext, schedule.LocalNext);
        int from = Acknowledged;
        int count = Math.Min(schedule.LocalNext - from, NetProtocol.MaxBatchTicks);
        if (count <= 0) return true;
        if (from > PacketWriter.MaxInputTick - NetProtocol.MaxBatchTicks) return false;
        Span<WireInput> batch = stackalloc WireInput[NetProtocol.MaxBatchTicks];
        for (int i = 0; i < count; i++) batch[i] = schedule.Local(from + i);
        transport.Send(peer, writer.Inputs((uint)from, (uint)schedule.RemoteNext, batch[..count]), reliable: false);
        return true;
    }

    /// <summary>
    /// The other side says it has every tick before <paramref name="ack"/> (never believed beyond what was
    /// sent). When that is news, the newest tick it acknowledges is one round trip sample (real time only).
    /// </summary>
    public void TakeAcknowledgement(uint ack, InputSchedule schedule, RoundTripMeter roundTrip, bool paced, double clock)
    {
        int upTo = (int)Math.Min(ack, (uint)Math.Min(schedule.LocalNext, SentNext));
        if (upTo <= Acknowledged) return;
        if (paced && upTo - 1 >= SentNext - InputSchedule.Ring / 2) roundTrip.Acknowledged(upTo - 1, clock);
        Acknowledged = upTo;
    }
}
