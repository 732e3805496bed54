using Bankshot.Platform;

namespace Bankshot.Tests.Online;

/// <summary>
/// Two ends of an in-memory line that is slow and loses packets, stepped by the test: what is sent arrives
/// <see cref="Steps"/> steps later (a step is one turn of both sides), unreliable messages are lost at the
/// given share (seeded), reliable ones never and in order. <see cref="Hold"/> keeps everything one way back
/// until it is lifted, to make a side play on guesses as long as a test wants.
/// </summary>
internal sealed class SlowPipe
{
    public sealed class End(SlowPipe line, PeerRole role) : ISessionTransport
    {
        private readonly Queue<(long due, byte[] data)> _inbox = new();
        private readonly PacketReader _reader = new();
        private bool _told;
        public End? Other;
        /// <summary>Nothing this end sends is let through while true; it all comes at once when lifted.</summary>
        public bool Hold;
        private readonly List<byte[]> _held = new();

        public void Poll(ISessionTransportListener listener)
        {
            if (!_told)
            {
                _told = true;
                listener.OnPeerConnected(0, role, 0x0072B2);
            }
            while (_inbox.Count > 0 && _inbox.Peek().due <= line.Now)
                if (_reader.TryRead(_inbox.Dequeue().data, out var m)) listener.OnMessage(0, m);
        }

        public void Send(int peer, ReadOnlySpan<byte> message, bool reliable)
        {
            if (!reliable && line._random.NextDouble() < line._loss) return;
            if (Hold) { _held.Add(message.ToArray()); return; }
            foreach (var h in _held) Other!._inbox.Enqueue((line.Now + line.Steps, h));
            _held.Clear();
            Other!._inbox.Enqueue((line.Now + line.Steps, message.ToArray()));
        }

        public void Flush()
        {
            if (Hold || _held.Count == 0) return;
            foreach (var h in _held) Other!._inbox.Enqueue((line.Now + line.Steps, h));
            _held.Clear();
        }

        public void Disconnect(int peer, LeaveReason reason) { }
        public int RoundTripMilliseconds(int peer) => (line.Steps * 2 + 1) * 1000 / 60; // a frame of waiting besides
        public long BytesSent => 0;
        public long BytesReceived => 0;
        public int Backlog(int peer) => 0;
        public long MalformedPackets => _reader.Dropped;
        public void Dispose() { }
    }

    private readonly Random _random;
    private readonly double _loss;

    public SlowPipe(int steps, double loss, int seed = 1)
    {
        Steps = steps;
        _loss = loss;
        _random = new Random(seed);
        HostEnd = new End(this, PeerRole.Player);
        GuestEnd = new End(this, PeerRole.Player);
        HostEnd.Other = GuestEnd;
        GuestEnd.Other = HostEnd;
    }

    public int Steps { get; }
    public long Now { get; private set; }
    public End HostEnd { get; }
    public End GuestEnd { get; }

    public void Step() => Now++;
}
