namespace Bankshot.Platform;

/// <summary>
/// The host's side of watching: the merged stream of both players' inputs (player 1, player 2 per tick) as
/// played, and for each spectator how far it has the stream. Each is sent the stream unreliable, no further
/// than <see cref="Window"/> ticks beyond what it has acknowledged; what it has not acknowledged goes again
/// after a while, less often the longer it stays silent. A spectator that never answers costs the host a
/// window every two seconds, nothing more.
/// </summary>
internal sealed class SpectatorFeed
{
    /// <summary>Longest match history kept for spectators (two hours); past it, new spectators are not fed.</summary>
    public const int MaxHistoryTicks = 2 * 60 * 60 * 60;
    /// <summary>
    /// Ticks a spectator is sent beyond what it has acknowledged: four full batches, enough to catch up on a
    /// long match at a round trip's pace, and all that one that never answers ever gets again.
    /// </summary>
    private const int Window = 4 * NetProtocol.MaxBatchTicks;
    /// <summary>
    /// Real seconds without an acknowledgement before the window goes again, doubling up to
    /// <see cref="MaxPatience"/> while none comes (real ones: an unpaced run's clock runs far ahead of the line).
    /// A spectator says how much it has this often too, when nothing changed.
    /// </summary>
    public const double Patience = 0.25, MaxPatience = 2.0;

    /// <summary>How far one spectator has the merged stream, and what the host has sent it beyond that.</summary>
    internal sealed class Feed
    {
        public int Acked, Sent;
        public double ProgressAt, Patience = SpectatorFeed.Patience;
    }

    private readonly List<WireInput> _history = new();
    private readonly Dictionary<int, Feed> _spectators = new();
    private readonly List<int> _idScratch = new();

    public int Count => _spectators.Count;

    /// <summary>The spectators' peers, in the order they are told things as they happen.</summary>
    public Dictionary<int, Feed>.KeyCollection Peers => _spectators.Keys;

    /// <summary>The spectators' peers by number, for sending each its share of the stream.</summary>
    public List<int> PeersInOrder()
    {
        _idScratch.Clear();
        foreach (var k in _spectators.Keys) _idScratch.Add(k);
        _idScratch.Sort();
        return _idScratch;
    }

    public void Add(int peer) => _spectators[peer] = new Feed { ProgressAt = RealClock.Now };

    public bool Remove(int peer) => _spectators.Remove(peer);

    /// <summary>One tick as played: both players' inputs join the stream.</summary>
    public void Record(WireInput player1, WireInput player2)
    {
        if (_history.Count / 2 >= MaxHistoryTicks) return;
        _history.Add(player1);
        _history.Add(player2);
    }

    /// <summary>A spectator says it has the stream's first <paramref name="ticks"/> (never believed beyond what it was sent).</summary>
    public void Seen(int peer, uint ticks)
    {
        if (!_spectators.TryGetValue(peer, out var feed)) return;
        int seen = (int)Math.Min(ticks, (uint)feed.Sent);
        if (seen <= feed.Acked) return;
        feed.Acked = seen;
        feed.ProgressAt = RealClock.Now;
        feed.Patience = Patience;
    }

    /// <summary>Sends each spectator what its window allows of the stream.</summary>
    public void Send(ISessionTransport transport, PacketWriter writer)
    {
        if (_spectators.Count == 0) return;
        int have = _history.Count / 2;
        Span<WireInput> pairs = stackalloc WireInput[NetProtocol.MaxBatchTicks * 2];
        foreach (var peer in PeersInOrder())
        {
            var feed = _spectators[peer];
            if (feed.Sent > feed.Acked && RealClock.Now - feed.ProgressAt > feed.Patience)
            {
                feed.Sent = feed.Acked; // the window again
                feed.ProgressAt = RealClock.Now;
                feed.Patience = Math.Min(feed.Patience * 2, MaxPatience);
            }
            int until = Math.Min(have, feed.Acked + Window);
            while (feed.Sent < until)
            {
                int n = Math.Min(until - feed.Sent, NetProtocol.MaxBatchTicks);
                for (int i = 0; i < 2 * n; i++) pairs[i] = _history[2 * feed.Sent + i];
                transport.Send(peer, writer.Merged((uint)feed.Sent, pairs[..(2 * n)]), reliable: false);
                feed.Sent += n;
            }
        }
    }
}
