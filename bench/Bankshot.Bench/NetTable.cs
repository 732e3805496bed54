using System.Globalization;
using Bankshot.Desktop;

namespace Bankshot.Bench;

/// <summary>
/// `net-table [ROUND_TRIP_MS LOSS_PERCENT]`: the bad-network table. Host and joiner in this process over UDP on
/// 127.0.0.1 through the relay, paced at 60 ticks a second as in the window, bots on both sides, two rounds to
/// win. One line per cell: delay, the share of ticks each side waited, bytes a second each way (LiteNetLib's
/// headers and acknowledgements and our seals included, UDP/IP headers not), hashes compared and matched.
/// With no cell named it runs the whole table, the cells one after another. With `--rollback` both sides play
/// ahead on guesses: the line then gives the rollbacks a second on each side, their mean and longest length in
/// ticks, and what a frame going back and playing forward again cost: on the wall clock (both copies share the
/// process, so each frame of one waits on nothing but itself) and in the game thread's processor time, which a
/// busy machine does not stretch.
/// </summary>
public static class NetTable
{
    private static readonly int[] RoundTrips = [0, 60, 120, 250, 300];
    private static readonly double[] Losses = [0, 5, 20];

    public static int Run(string[] args)
    {
        bool rollback = args.Contains("--rollback");
        var numbers = args.Skip(1).Where(a => a != "--rollback").ToArray();
        var cells = numbers.Length >= 2
            ? [(int.Parse(numbers[0], CultureInfo.InvariantCulture), double.Parse(numbers[1], CultureInfo.InvariantCulture))]
            : RoundTrips.SelectMany(r => Losses.Select(l => (r, l))).ToArray();
        if (rollback)
        {
            Console.WriteLine("| round trip | loss | delay | rollbacks a second, host / joiner | mean ticks | longest ticks | a frame going back, wall: median, 99 %, worst | the same in the game thread's processor time (worst with no collection in it) | waited, host | waited, joiner | hashes matched |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        }
        else
        {
            Console.WriteLine("| round trip | loss | delay | waited, host | waited, joiner | B/s host→joiner | B/s joiner→host | hashes matched |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
        }
        foreach (var (rtt, loss) in cells)
        {
            using var run = new NetMatchRunner(new NetRunOptions { Seed = 4, LatencyMilliseconds = rtt, Loss = loss / 100, RoundsToWin = 2, Paced = true, MaxWallSeconds = 240, Rollback = rollback });
            run.Run();
            double seconds = Math.Max(run.WallSeconds, 1e-3);
            var (h, g) = (run.Host.Session, run.Guest.Session);
            bool matched = h.DesyncSecond == null && g.DesyncSecond == null;
            string hashes = $"{Math.Min(h.HashesCompared, g.HashesCompared)}, {(matched ? "all" : "NOT all")}";
            if (rollback)
            {
                double play = Math.Max(run.PlaySeconds, 1e-3);
                long count = h.Rollbacks.Rollbacks + g.Rollbacks.Rollbacks;
                double mean = count > 0 ? (double)(h.Rollbacks.TicksPlayedAgain + g.Rollbacks.TicksPlayedAgain) / count : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {rtt} ms | {loss} % | {h.Delay} / {g.Delay} | {h.Rollbacks.Rollbacks / play:0.0} / {g.Rollbacks.Rollbacks / play:0.0} | {mean:0.0} | {Math.Max(h.Rollbacks.Longest, g.Rollbacks.Longest)} | {Math.Max(h.Rollbacks.FrameMillisecondsWithin(0.5), g.Rollbacks.FrameMillisecondsWithin(0.5)):0.00}, {Math.Max(h.Rollbacks.FrameMillisecondsWithin(0.99), g.Rollbacks.FrameMillisecondsWithin(0.99)):0.00}, {Math.Max(h.Rollbacks.WorstFrameMilliseconds, g.Rollbacks.WorstFrameMilliseconds):0.00} ms | {Math.Max(h.Rollbacks.FrameCpuMillisecondsWithin(0.5), g.Rollbacks.FrameCpuMillisecondsWithin(0.5)):0.00}, {Math.Max(h.Rollbacks.FrameCpuMillisecondsWithin(0.99), g.Rollbacks.FrameCpuMillisecondsWithin(0.99)):0.00}, {Math.Max(h.Rollbacks.WorstFrameCpuMilliseconds, g.Rollbacks.WorstFrameCpuMilliseconds):0.00} ({Math.Max(h.Rollbacks.WorstFrameCpuMillisecondsWithoutCollection, g.Rollbacks.WorstFrameCpuMillisecondsWithoutCollection):0.00}) ms | {100 * h.WaitShare:0.00} % | {100 * g.WaitShare:0.00} % | {hashes} |"));
            }
            else
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {rtt} ms | {loss} % | {h.Delay} | {100 * h.WaitShare:0.00} % | {100 * g.WaitShare:0.00} % | {run.HostToGuestBytes / seconds:0} | {g.MatchBytesSent / seconds:0} | {hashes} |"));
        }
        return 0;
    }
}
