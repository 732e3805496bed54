namespace Bankshot.Platform;

/// <summary>
/// A spectator's side of watching: the merged stream as received from the host, played a second behind the
/// players so that a late packet never stops it, and the spectator's word to the host of how much it has.
/// </summary>
internal sealed class WatchedStream
{
    private readonly List<WireInput> _watched = new();
    private int _seenSent = -1;
    private double _seenAt;

    /// <summary>Ticks of the stream received so far, without a gap.</summary>
    public int Ticks => _watched.Count / 2;

    public WireInput Player1(int tick) => _watched[2 * tick];
    public WireInput Player2(int tick) => _watched[2 * tick + 1];

    /// <summary>Unreliable and sent again: takes the part of a batch that extends what this side has.</summary>
    public void Take(uint first, ReadOnlySpan<WireInput> pairs)
    {
        // A first tick past all there can be (read as a negative number, it would splice other ticks' inputs in).
        if (first > SpectatorFeed.MaxHistoryTicks) return;
        int have = Ticks, from = (int)first, ticks = pairs.Length / 2;
        if (from > have || from + ticks <= have || have >= SpectatorFeed.MaxHistoryTicks) return;
        for (int i = 2 * (have - from); i < pairs.Length; i++) _watched.Add(pairs[i]);
    }

    /// <summary>Tells the host how much of the stream this side has, when that grows and now and then besides.</summary>
    public void SendSeen(ISessionTransport transport, PacketWriter writer, int host)
    {
        int have = Ticks;
        if (have == _seenSent && RealClock.Now - _seenAt < SpectatorFeed.Patience) return;
        _seenSent = have;
        _seenAt = RealClock.Now;
        transport.Send(host, writer.Seen((uint)have), reliable: false);
    }
}
