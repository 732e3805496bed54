/*
 * Prints a Markdown table with one row per requested name, measured on a fresh match. Run checks
 * the name and calls Measure, which builds the match, has Prepare hang two callbacks on an Attack,
 * and then drives the match. From the third second the match's Meddle hook calls Step, and the
 * closures in Prepare keep their sockets and counters between those calls. Done must run after the
 * match and before the row is formatted, because it fills in the texts the row prints as well as
 * releasing the sockets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bankshot.Desktop;
using Bankshot.Platform;
using LiteNetLib;

namespace Bankshot.Bench;

/// <summary>
/// `attacks [NAME]`: the attacks a stranger on the same network could try, re-run on 127.0.0.1 against a
/// match in play (host and joiner in this process, paced at 60 ticks a second, bots on both sides), each
/// bounded in datagrams and in time: 20 s of match, the attack from the third second. One line per attack
/// beside a quiet control run: the share of ticks each side waited, the process's peak working set and
/// managed heap (the host's and the joiner's copies together; the control run shows what the match alone
/// takes), whether the match went on with matching hashes, and what the attack got back. Run one attack a
/// process (`attacks flood`) for memory figures of its own; with no name, every one in turn.
/// </summary>
public static class AttackFigures
{
    private const double Seconds = 20, From = 3;
    private static readonly string[] Names = ["control", "no-code", "forged", "flood", "fragments", "silent-spectator"];

    public static int Run(string[] args)
    {
        // The first argument is taken to be the command's own name, so attack names start at the
        // second.
        var names = args.Length >= 2 ? args[1..] : Names;
        Console.WriteLine("| attack | what was sent | waited, host | waited, joiner | peak working set | managed heap | match | what it got back |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var name in names)
        {
            // Names are checked as their turn comes, so a bad second name still leaves the first
            // one's row printed before the exit code 2.
            if (!Names.Contains(name))
            {
                Console.Error.WriteLine($"attacks: no attack '{name}' (there are {string.Join(", ", Names)})");
                return 2;
            }
            Console.WriteLine(Measure(name));
        }
        return 0;
    }

    private sealed class Attack : IDisposable
    {
        /// <summary>
        /// These defaults are what the control row shows, since Prepare has no case for it and
        /// leaves both callbacks null.
        /// </summary>
        public string Sent = "nothing", Got = "";
        /// <summary>
        /// The number passed in is seconds since the attack began, not since the match did: 0 here
        /// is second 3 of the clock.
        /// </summary>
        public Action<NetMatchRunner, double>? Step;
        public Action? Done;
        /// <summary>
        /// Matters when the run throws: Measure clears Done after calling it, so on the normal path
        /// this does nothing.
        /// </summary>
        public void Dispose() => Done?.Invoke();
    }

    private static string Measure(string name)
    {
        using var attack = new Attack();
        var clock = Stopwatch.StartNew();
        long peak = 0;
        using var run = new NetMatchRunner(new NetRunOptions
        {
            Seed = 4, RoundsToWin = 20, Paced = true, MaxWallSeconds = Seconds + 10,
            Meddle = r =>
            {
                // Wall time, counted from before the runner was built, so setting up the match
                // uses some of the three quiet seconds.
                double t = clock.Elapsed.TotalSeconds;
                if (t >= From) attack.Step?.Invoke(r, t - From);
                // The peak is the highest of the samples taken here, in the quiet seconds too, not
                // a figure kept by the system.
                peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
            },
            Until = _ => clock.Elapsed.TotalSeconds >= Seconds,
        });
        // Comes after the runner exists because the Done closures read its host, and before Run
        // because the hook looks up attack.Step at the time of each call.
        Prepare(name, attack, run);
        run.Run();
        // Called by hand while the match's objects are still undisposed, then cleared so that
        // Dispose does not close the sockets and rewrite the texts a second time.
        attack.Done?.Invoke();
        attack.Done = null;
        var (h, g) = (run.Host.Session, run.Guest.Session);
        // An end message wins over the hash result, the host's before the joiner's. Otherwise both
        // sides must be free of a desync, and the smaller count is given, as that many were
        // compared on both.
        string match = h.EndMessage ?? g.EndMessage ?? (h.DesyncSecond == null && g.DesyncSecond == null ? $"went on, {Math.Min(h.HashesCompared, g.HashesCompared)} hashes matched" : "hashes parted");
        // The invariant culture keeps a decimal point in the figures whatever the machine's
        // locale. The heap is read without forcing a collection, so it includes garbage not yet
        // collected.
        return string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {attack.Sent} | {100 * h.WaitShare:0.00} % | {100 * g.WaitShare:0.00} % | {peak / 1e6:0} MB | {GC.GetTotalMemory(false) / 1e6:0} MB | {match} | {attack.Got} |");
    }

    private static IPEndPoint HostAt(NetMatchRunner r) => new(IPAddress.Loopback, r.Host.Transport.Port);

    private static void Prepare(string name, Attack attack, NetMatchRunner run)
    {
        switch (name)
        {
            case "no-code":
            {
                // A stranger asking for the seat, then to watch, twice a second, with codes of its own.
                var tries = new List<(LiteNetTransport t, Recorder l)>();
                attack.Step = (r, t) =>
                {
                    // The cast cuts t to whole seconds, so the allowance grows in steps: 1 join in
                    // second 0, 3 by second 1, 23 by second 11, and the cap of 24 in second 12.
                    // One join at most is opened per call, and even-numbered tries ask for the
                    // player's seat.
                    if (tries.Count < 2 * (int)t + 1 && tries.Count < 24)
                        tries.Add((LiteNetTransport.Join(HostAt(r), tries.Count % 2 == 0 ? PeerRole.Player : PeerRole.Spectator, 0,
                            new TransportOptions { BindAddress = IPAddress.Loopback, JoinCode = JoinCode.New() }), new Recorder()));
                    // Earlier tries are polled along with the new one, since a refusal reaches its
                    // Recorder through Poll.
                    foreach (var (tr, l) in tries) tr.Poll(l);
                };
                attack.Done = () =>
                {
                    attack.Sent = $"{tries.Count} joins with a wrong code, player and spectator by turns";
                    attack.Got = $"{tries.Count(x => x.l.Refused == LeaveReason.WrongCode)} refused for the code, {tries.Count(x => x.l.Connected)} let in";
                    foreach (var (tr, _) in tries) tr.Dispose();
                };
                break;
            }
            case "forged":
            {
                int sent = 0, bursts = 0;
                byte[]? request = null;
                attack.Step = (r, t) =>
                {
                    // Burst number n, counted from 0, waits for n half seconds, so the twelve go
                    // out from 0 s to 5.5 s. After a stall the overdue ones follow one per call.
                    if (t < 0.5 * bursts || bursts >= 12) return;
                    bursts++;
                    // Built once with the host's real join code and sent again unchanged at the
                    // head of each burst.
                    request ??= Forgeries.CaughtRequest(r.Host.Transport.JoinCode);
                    r.GuestLine!.ForgeFromJoiner(request);
                    sent++;
                    // The host's current tick is passed in anew for each burst.
                    foreach (var d in Forgeries.Burst(r.Host.Session.Tick))
                    {
                        r.GuestLine.ForgeFromJoiner(d);
                        sent++;
                    }
                };
                attack.Done = () =>
                {
                    attack.Sent = $"{sent} datagrams from the joiner's address: every 2-byte one, rubbish, input batches, goodbyes, a reconnection request";
                    attack.Got = $"{run.Host.Transport.ForgedPackets} dropped unread, {run.Host.Transport.MalformedPackets} held against the joiner";
                };
                break;
            }
            case "flood":
            {
                // 60,000 connection requests over 6 s with a wrong code, from 256 source ports.
                var sockets = new List<Socket>();
                for (int i = 0; i < 256; i++)
                {
                    // Non-blocking, so a full send buffer raises an exception instead of stalling
                    // the match, which runs on this same call path. Binding to port 0 below lets
                    // the system pick a free port for each socket.
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
                    s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                    sockets.Add(s);
                }
                byte[]? request = null;
                int sent = 0;
                long back = 0, replies = 0;
                var buffer = new byte[2048];
                attack.Step = (r, t) =>
                {
                    request ??= Forgeries.CaughtRequest("ZZZZZZ");
                    // The total owed by now, at 10,000 a second: 15,000 at 1.5 s, and 60,000 from
                    // 6 s on. A late call sends the whole shortfall at once.
                    int due = (int)Math.Min(60_000, t / 6 * 60_000);
                    // A send that throws is still counted, so the figure is of attempts. The
                    // remainder spreads them over the sockets in turn.
                    for (; sent < due; sent++)
                        try { sockets[sent % sockets.Count].SendTo(request, HostAt(r)); } catch (SocketException) { }
                    foreach (var s in sockets)
                        while (s.Available > 0)
                        {
                            // An error on one socket ends its reading for this call and moves on
                            // to the next socket.
                            try { back += s.Receive(buffer); replies++; } catch (SocketException) { break; }
                        }
                };
                attack.Done = () =>
                {
                    attack.Sent = $"{sent} connection requests of {request?.Length} bytes with a wrong code in 6 s from 256 ports";
                    // The long cast keeps the product from overflowing, and the floor of 1 avoids
                    // dividing by zero when nothing was sent.
                    attack.Got = string.Create(CultureInfo.InvariantCulture, $"{replies} replies, {back} bytes ({(double)back / Math.Max(1, (long)sent * (request?.Length ?? 1)):0.00} bytes back a byte sent); {run.Host.Transport.RequestsTurnedAway} turned away unread");
                    foreach (var s in sockets) s.Dispose();
                };
                break;
            }
            case "fragments":
            {
                // A spectator seat, taken with the code, sending big reliable messages: 66 fragments each.
                NetManager? net = null;
                NetPeer? peer = null;
                int messages = 0;
                var big = new byte[64_000];
                attack.Step = (r, t) =>
                {
                    if (net == null)
                    {
                        var layer = new SealLayer(joiner: true);
                        net = new NetManager(new EventBasedNetListener(), layer) { IPv6Enabled = false };
                        net.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
                        var key = ConnectRequest.Encode(r.Host.Transport.JoinCode.Length > 0 ? GameVersion.Text : "", PeerRole.Spectator, 0, r.Host.Transport.JoinCode, out var nonce);
                        // The seal depends on the nonce that Encode has just made, and is
                        // registered for the host's address before Connect sends anything there.
                        layer.Add(HostAt(r), MessageSeal.ForJoiner(r.Host.Transport.JoinCode, nonce));
                        peer = net.Connect(HostAt(r), key);
                    }
                    net.PollEvents();
                    // Sends at most one message per call, and holds back while 64 or more packets
                    // wait in the ordered reliable queue. This keeps the sender's own backlog,
                    // which counts in the same process's memory, from growing without limit.
                    if (peer?.ConnectionState == ConnectionState.Connected && messages < 3000 && peer.GetPacketsCountInReliableQueue(0, true) < 64)
                    {
                        peer.Send(big, DeliveryMethod.ReliableOrdered);
                        messages++;
                    }
                };
                attack.Done = () =>
                {
                    attack.Sent = $"{messages} reliable messages of 64 kB from a spectator seat ({messages * 66} fragments)";
                    // The seat's state has to be read before Stop, which drops the connection.
                    attack.Got = $"seat {(peer?.ConnectionState == ConnectionState.Connected ? "kept" : "lost")}, {run.Host.Transport.MalformedPackets} messages read";
                    net?.Stop();
                };
                break;
            }
            case "silent-spectator":
            {
                LiteNetTransport? silent = null;
                var heard = new Recorder();
                double joined = 0;
                attack.Step = (r, t) =>
                {
                    if (silent == null)
                    {
                        silent = LiteNetTransport.Join(HostAt(r), PeerRole.Spectator, 0, new TransportOptions { BindAddress = IPAddress.Loopback, JoinCode = r.Host.Transport.JoinCode, GameVersion = GameVersion.Text });
                        joined = t;
                    }
                    silent.Poll(heard);
                    // Rewritten on each call, so the row shows the average over the whole stay.
                    // The floor of 1 ms covers the joining call, where t equals joined.
                    attack.Got = string.Create(CultureInfo.InvariantCulture, $"{silent.BytesReceived / Math.Max(1e-3, t - joined):0} bytes a second to it");
                };
                attack.Done = () =>
                {
                    // The 17 s is Seconds less From written out as text, so it has to be changed
                    // along with them.
                    attack.Sent = "a spectator that never acknowledges the stream, for 17 s";
                    silent?.Dispose();
                };
                break;
            }
        }
    }

    private sealed class Recorder : ISessionTransportListener
    {
        public bool Connected;
        public LeaveReason? Refused;
        public void OnPeerConnected(int peer, PeerRole role, int colour) => Connected = true;
        /// <summary>
        /// Keeps the first reason, so a later disconnect cannot hide why the join was refused.
        /// </summary>
        public void OnPeerDisconnected(int peer, LeaveReason reason, string detail) => Refused ??= reason;
        /// <summary>
        /// Messages are dropped without an answer, which is what makes the silent spectator silent.
        /// </summary>
        public void OnMessage(int peer, in NetMessage message) { }
    }
}
