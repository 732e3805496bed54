using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bankshot.Platform;

/// <summary>
/// A bad network on this machine, for tests and `simulate --net`: a relay on 127.0.0.1 between one joiner and
/// a host that holds every datagram for half the round trip and drops a share of them at random. The joiner
/// connects to <see cref="Port"/> instead of the host. It stands outside the game's own network code, which
/// sees nothing but slow and lossy UDP, as it would across the internet. (LiteNetLib's own latency and loss
/// simulation is compiled only into its debug builds, not into the package the game uses.)
/// </summary>
public sealed class LinkSimulator : IDisposable
{
    private readonly struct Held(long due, byte[] data, int length, bool toHost)
    {
        public readonly long Due = due;
        public readonly byte[] Data = data;
        public readonly int Length = length;
        public readonly bool ToHost = toHost;
    }

    /// <summary>Datagrams in flight at once; a flood beyond this is dropped, as a router's queue would.</summary>
    public const int MaxHeld = 4096;

    private readonly Socket _front, _back;
    private readonly IPEndPoint _host;
    private readonly long _holdTicks;
    private readonly double _loss;
    private readonly Random _random;
    private readonly Queue<Held> _held = new();
    private readonly Thread _thread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _stop;
    private EndPoint? _joiner;

    /// <param name="hostPort">The host's port on 127.0.0.1.</param>
    /// <param name="roundTripMilliseconds">Added round trip, half each way.</param>
    /// <param name="loss">Share of datagrams dropped in each direction, 0 to 1.</param>
    public LinkSimulator(int hostPort, int roundTripMilliseconds, double loss, int seed = 1)
    {
        if (roundTripMilliseconds < 0 || roundTripMilliseconds > 10_000) throw new ArgumentOutOfRangeException(nameof(roundTripMilliseconds), "A round trip from 0 to 10000 ms.");
        if (!(loss >= 0 && loss < 1)) throw new ArgumentOutOfRangeException(nameof(loss), "A loss share from 0 up to (not including) 1.");
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _holdTicks = (long)(roundTripMilliseconds / 2.0 * Stopwatch.Frequency / 1000.0);
        _loss = loss;
        _random = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "link simulator" };
        _thread.Start();
    }

    /// <summary>Where the joiner connects.</summary>
    public int Port { get; }
    public IPEndPoint Address => new(IPAddress.Loopback, Port);
    public long Dropped { get; private set; }
    public long Passed { get; private set; }

    private void Run()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop)
        {
            try
            {
                bool any = false;
                while (_front.Available > 0)
                {
                    int n = _front.ReceiveFrom(buffer, ref from);
                    _joiner ??= from;
                    if (!from.Equals(_joiner)) continue; // one joiner per relay: nobody else gets through
                    Hold(buffer, n, toHost: true);
                    any = true;
                }
                while (_back.Available > 0)
                {
                    int n = _back.ReceiveFrom(buffer, ref from);
                    if (!from.Equals(_host)) continue;
                    Hold(buffer, n, toHost: false);
                    any = true;
                }
                long now = _clock.ElapsedTicks;
                while (_held.Count > 0 && _held.Peek().Due <= now)
                {
                    var h = _held.Dequeue();
                    if (h.ToHost) _back.SendTo(h.Data, 0, h.Length, SocketFlags.None, _host);
                    else if (_joiner != null) _front.SendTo(h.Data, 0, h.Length, SocketFlags.None, _joiner);
                    Passed++;
                }
                if (!any) Socket.Select(new List<Socket> { _front, _back }, null, null, 1000); // at most 1 ms asleep
            }
            catch (SocketException)
            {
                // A port that went away (the host stopped) answers with an error; the relay carries on.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Sends <paramref name="datagram"/> to the host from the address the host knows the joiner by: what an
    /// attacker who forges the joiner's source address can make the host receive.
    /// </summary>
    public void ForgeFromJoiner(ReadOnlySpan<byte> datagram)
    {
        try { _back.SendTo(datagram, SocketFlags.None, _host); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private void Hold(byte[] buffer, int length, bool toHost)
    {
        if (_random.NextDouble() < _loss || _held.Count >= MaxHeld)
        {
            Dropped++;
            return;
        }
        _held.Enqueue(new Held(_clock.ElapsedTicks + _holdTicks, buffer.AsSpan(0, length).ToArray(), length, toHost));
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(1000);
        _front.Dispose();
        _back.Dispose();
    }
}
