using System.Globalization;
using Bankshot.Desktop;

namespace Bankshot.Bench;

/// <summary>
/// `net-table [ROUND_TRIP_MS LOSS_PERCENT]`: the bad-network table. Host and joiner in this process over UDP on
/// 127.0.0.1 through the relay, paced at 60 ticks a second as in the window, bots on both sides, two rounds to
/// win. One line per cell: delay, the share of ticks each side waited, bytes a second each way (LiteNetLib's
/// headers and acknowledgements and our seals included, UDP/IP headers not), hashes compared and matched.
/// With no cell named it runs the whole table, the cells one after another.
/// </summary>
public static class NetTable
{
    private static readonly int[] RoundTrips = [0, 60, 120, 250, 300];
    private static readonly double[] Losses = [0, 5, 20];

    public static int Run(string[] args)
    {
        var cells = args.Length >= 3
            ? [(int.Parse(args[1], CultureInfo.InvariantCulture), double.Parse(args[2], CultureInfo.InvariantCulture))]
            : RoundTrips.SelectMany(r => Losses.Select(l => (r, l))).ToArray();
        Console.WriteLine("| round trip | loss | delay | waited, host | waited, joiner | B/s host→joiner | B/s joiner→host | hashes matched |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var (rtt, loss) in cells)
        {
            using var run = new NetMatchRunner(new NetRunOptions { Seed = 4, LatencyMilliseconds = rtt, Loss = loss / 100, RoundsToWin = 2, Paced = true, MaxWallSeconds = 240 });
            run.Run();
            double seconds = Math.Max(run.WallSeconds, 1e-3);
            var (h, g) = (run.Host.Session, run.Guest.Session);
            bool matched = h.DesyncSecond == null && g.DesyncSecond == null;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {rtt} ms | {loss} % | {h.Delay} | {100 * h.WaitShare:0.00} % | {100 * g.WaitShare:0.00} % | {run.HostToGuestBytes / seconds:0} | {g.MatchBytesSent / seconds:0} | {Math.Min(h.HashesCompared, g.HashesCompared)}, {(matched ? "all" : "NOT all")} |"));
        }
        return 0;
    }
}
