using System.Globalization;
using BenchmarkDotNet.Running;

namespace Bankshot.Bench;

public static class Program
{
    /// <summary>
    /// `quick` (or `--quick`): one `name value unit` line per figure in <see cref="QuickMeasurements.All"/>, then
    /// the whole-match figures of <see cref="MatchFigures"/> and <see cref="ReplayFigures"/>, then the drawn game's
    /// (<see cref="WindowFigures"/>: `window` alone), in well under a minute. `arena`: the figures of play
    /// in the real arenas (<see cref="ArenaFigures"/>). `mazes [COUNT] [FIRST_SEED] [four]`: the generated-arena sweep (`four`: the four-way arenas of three or four players) (<see cref="MazeSweep"/>). `motion`: how often a flying shell is drawn standing still (<see cref="MotionFigures"/>). `snapshot`: saving and loading the physics world (<see cref="SnapshotFigures"/>). `best-shot`: opening BEST SHOT after a five-minute match, and what following the match costs (<see cref="BestShotFigures"/>). `keylatency`: key-down to first drawn motion, read off the screen, in a local match and a joiner's window (<see cref="KeyLatency"/>). `relay HOST_PORT MS [LOSS]`: a slow, lossy line between two real windows (<see cref="RelayCommand"/>). Anything else goes to BenchmarkDotNet (for example `--filter *Physics*`).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && (args[0] == "quick" || args[0] == "--quick"))
        {
            foreach (var m in QuickMeasurements.All) Print(m.Name, m.Measure(), m.Unit);
            foreach (var f in MatchFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in SnapshotFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in ReplayFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in SpectatorFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in BestShotFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in NetFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in WindowFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "speed")
        {
            // `speed N` measures N times over (a longer run for a profiler).
            int times = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 1;
            for (int i = 0; i < times; i++)
            {
                var f = MatchFigures.Speed();
                Print(f.Name, f.Value, f.Unit);
            }
            return 0;
        }
        if (args.Length > 0 && args[0] == "snapshot-save")
        {
            // `snapshot-save N`: N seconds of saving the two-player world over and over (a longer run for a profiler).
            double seconds = args.Length > 1 && double.TryParse(args[1], CultureInfo.InvariantCulture, out double s) && s > 0 ? s : 10;
            Print("snapshot_save_2player_loop", SnapshotFigures.SaveFor(seconds), "us");
            return 0;
        }
        if (args.Length > 0 && args[0] == "snapshot")
        {
            foreach (var f in SnapshotFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "net")
        {
            foreach (var f in NetFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "rollback")
        {
            foreach (var f in NetFigures.Rollback()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "net-table") return NetTable.Run(args);
        if (args.Length > 0 && args[0] == "keylatency") return KeyLatency.Run(args);
        if (args.Length > 0 && args[0] == "relay") return RelayCommand.Run(args);
        if (args.Length > 0 && args[0] == "attacks") return AttackFigures.Run(args);
        if (args.Length > 0 && args[0] == "banners") return BannerShots.Run(args);
        if (args.Length > 0 && args[0] == "window")
        {
            foreach (var f in WindowFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "replay")
        {
            foreach (var f in ReplayFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            foreach (var f in SpectatorFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "best-shot")
        {
            foreach (var f in BestShotFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "mazes") return MazeSweep.Run(args);
        if (args.Length > 0 && args[0] == "motion")
        {
            foreach (var f in MotionFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length > 0 && args[0] == "arena")
        {
            foreach (var f in ArenaFigures.Measure()) Print(f.Name, f.Value, f.Unit);
            return 0;
        }
        if (args.Length == 0)
        {
            Console.WriteLine("usage: Bankshot.Bench quick | arena | mazes [COUNT] [FIRST_SEED] [four] | <BenchmarkDotNet arguments, e.g. --filter *Physics*>");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.####} {unit}"));
}
