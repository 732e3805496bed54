using System.Globalization;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// `relay HOST_PORT ROUND_TRIP_MS [LOSS_PERCENT] [SECONDS]`: the bad line of the net table between two real
/// windows on this machine. Start `bankshot host --port HOST_PORT`, then this, then
/// `bankshot join 127.0.0.1:PORT CODE` with the port it prints: everything between the joiner and the host then
/// crosses a relay on 127.0.0.1 that holds each datagram for half the round trip and drops the share asked for.
/// It stops after SECONDS (600 unless told; at most an hour) or when its input closes (Enter or Ctrl-D).
/// </summary>
public static class RelayCommand
{
    public static int Run(string[] args)
    {
        if (args.Length < 3
            || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hostPort) || hostPort is < 1 or > 65535
            || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int roundTrip) || roundTrip is < 0 or > 2000)
        {
            Console.Error.WriteLine("usage: relay HOST_PORT ROUND_TRIP_MS [LOSS_PERCENT] [SECONDS]  (a port 1 to 65535, a round trip 0 to 2000 ms, a loss 0 to 50 %, 1 to 3600 s)");
            return 2;
        }
        double loss = 0;
        if (args.Length > 3 && !(double.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out loss) && loss is >= 0 and <= 50))
        {
            Console.Error.WriteLine($"relay: the loss is a percent from 0 to 50, not '{args[3]}'");
            return 2;
        }
        int seconds = 600;
        if (args.Length > 4 && !(int.TryParse(args[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds) && seconds is >= 1 and <= 3600))
        {
            Console.Error.WriteLine($"relay: the time to run is 1 to 3600 seconds, not '{args[4]}'");
            return 2;
        }
        using var relay = new LinkSimulator(hostPort, roundTrip, loss / 100, seed: roundTrip + 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"relay: join 127.0.0.1:{relay.Port} to reach the host on 127.0.0.1:{hostPort} over a {roundTrip} ms round trip with {loss} % lost each way; stopping in {seconds} s or at Enter"));
        var input = Task.Run(() => Console.In.ReadLine());
        input.Wait(TimeSpan.FromSeconds(seconds));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"relay: {relay.Passed} datagrams passed, {relay.Dropped} dropped"));
        return 0;
    }
}
