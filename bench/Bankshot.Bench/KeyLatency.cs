using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Bench;

/// <summary>
/// `keylatency [TRIALS] [ROUND_TRIP_MS ...] [--lockstep] [--rounds N] [--out DIR]`: how long from a key going down to the
/// first drawn motion of that player's own tank, read off the screen. Run it under an X server of its own
/// (`xvfb-run -a -s "-screen 0 1280x720x24" …`): it opens a local two-player match on that display and then,
/// for each round trip (0, 120 and 250 ms unless told), a joiner's window on it, playing a host whose window is
/// on a second X server of its own, through the relay that adds the round trip on 127.0.0.1. In each window it
/// finds player 2's tank (the key presses it made move, in player 2's colour), then over and over: waits until
/// the tank and everything round it stands still, presses the arrow key (left and right by turns, so the tank
/// turns about and stays where it is), and reads a small rectangle round the tank every millisecond or so until
/// its pixels change. Each window is opened once a round (3 rounds unless told, 60 trials in all), so the
/// machine's changing load falls on all of them alike. One line per window: the median, least, 90th percentile
/// and most of its trials, in milliseconds, and the load it saw. `--lockstep` measures a joiner of the
/// delay-based way too, at each round trip. The first trials of each window, and any quicker than 25 ms, leave
/// their pictures in the output folder: before the key, the first changed picture, a little later.
/// </summary>
public static class KeyLatency
{
    private const uint RightKey = 0xff53, LeftKey = 0xff51; // X keysyms: player 2's arrow keys
    /// <summary>Longest a window may take to show a match its key presses move.</summary>
    private const double StartSeconds = 45;
    /// <summary>A key that moved nothing this long after going down is a miss (the match stood still).</summary>
    private const double GiveUpMilliseconds = 1000;
    /// <summary>How long each press is held: long enough to turn the tank about, short enough to keep it near where it was.</summary>
    private const int HoldMilliseconds = 180;
    /// <summary>The tank's rectangle stands unchanged this long before a key goes down.</summary>
    private const int StillMilliseconds = 250;
    private const int PicturesKept = 3;
    /// <summary>Sooner than this, a trial's pictures are kept whatever its number: it may have seen something other than its key.</summary>
    private const double SuspectMilliseconds = 25;

    public static int Run(string[] args)
    {
        int trials = 60, rounds = 3;
        var roundTrips = new List<int>();
        bool lockstep = false;
        string? outDir = null;
        var numbers = new List<int>();
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--lockstep") lockstep = true;
            else if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r is >= 1 and <= 20)
            {
                rounds = r;
                i++;
            }
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= 2000) numbers.Add(n);
            else
            {
                Console.Error.WriteLine($"keylatency: '{args[i]}' is not a count of trials, a round trip in ms (0 to 2000), --lockstep, --rounds N (1 to 20) or --out DIR");
                return 2;
            }
        }
        if (numbers.Count > 0)
        {
            trials = Math.Clamp(numbers[0], 1, 500);
            rounds = Math.Min(rounds, trials);
            roundTrips.AddRange(numbers.Skip(1));
        }
        if (roundTrips.Count == 0) roundTrips.AddRange([0, 120, 250]);
        outDir ??= Path.Combine(Path.GetTempPath(), "bankshot-keylatency-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(outDir);

        using var screen = XScreen.Open(out var problem);
        if (screen == null)
        {
            Console.Error.WriteLine("keylatency: " + problem);
            return 2;
        }
        string game = Path.Combine(AppContext.BaseDirectory, "bankshot");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"keylatency: the game is not built beside the bench ({game})");
            return 2;
        }
        // Player 2 wears bluish green, a colour no theme's ground, walls or score plate wears (the ice arenas'
        // walls are sky blue, player 2's colour on a fresh settings folder).
        var colour = Palette.TankColors[2];
        var watcher = new TankWatcher(screen, ((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255)));
        Console.WriteLine($"key-down to first motion of player 2's tank, {trials} trials a window in {rounds} rounds, screen {screen.Width}x{screen.Height}; pictures in {outDir}");
        Console.WriteLine("| window | input delay (ticks) | trials | median | least | 90 % within | most | missed | load |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        var runs = new List<(string name, Func<string, Windows> open)> { ("local two-player match", c => Windows.Local(game, c)) };
        foreach (int ms in roundTrips)
        {
            runs.Add(($"joiner, {ms} ms round trip, playing ahead", c => Windows.Online(game, ms, lockstep: false, c)));
            if (lockstep) runs.Add(($"joiner, {ms} ms round trip, lockstep", c => Windows.Online(game, ms, lockstep: true, c)));
        }
        // The machine's other work comes and goes, so no window is measured all at once: each round opens every
        // window in turn (the order reversed every other round) for its share of the trials.
        var figures = runs.ToDictionary(r => r.name, _ => new Figures());
        for (int round = 0; round < rounds; round++)
        {
            var order = round % 2 == 0 ? runs : Enumerable.Reverse(runs).ToList();
            int share = trials / rounds + (round < trials % rounds ? 1 : 0);
            foreach (var (name, open) in order)
            {
                using var windows = open(HtmlColor.ToRGB(colour));
                var f = figures[name];
                f.NoteLoad();
                watcher.Measure(windows, share, Path.Combine(outDir, Slug(name)), round, f);
                f.NoteLoad();
                f.Delay = windows.Delay;
            }
        }
        foreach (var (name, _) in runs) Console.WriteLine(figures[name].Line(name));
        Console.WriteLine();
        Console.WriteLine("every trial, in order of length (ms):");
        foreach (var (name, _) in runs) Console.WriteLine($"{name}: " + string.Join(" ", figures[name].Times.Order().Select(t => t.ToString("0", CultureInfo.InvariantCulture))));
        int failures = figures.Values.Count(f => f.Times.Count == 0);
        return failures == 0 ? 0 : 1;
    }

    private static string Slug(string name) => new(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray());

    /// <summary>What one window measured: each trial's milliseconds, and the keys that moved nothing.</summary>
    public sealed class Figures
    {
        public List<double> Times { get; } = new();
        public int Missed { get; set; }
        public string Delay { get; set; } = "";
        private double _leastLoad = double.MaxValue, _mostLoad;

        /// <summary>The machine's load over the last minute (Linux), kept as the range this window saw.</summary>
        public void NoteLoad()
        {
            try
            {
                var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                double load = double.Parse(first, CultureInfo.InvariantCulture);
                _leastLoad = Math.Min(_leastLoad, load);
                _mostLoad = Math.Max(_mostLoad, load);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        private string Load => _mostLoad > 0 ? string.Create(CultureInfo.InvariantCulture, $"{_leastLoad:0}–{_mostLoad:0}") : "?";

        public string Line(string name)
        {
            if (Times.Count == 0) return $"| {name} | {Delay} | 0 | – | – | – | – | {Missed} | {Load} |";
            var sorted = Times.Order().ToArray();
            double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
            return string.Create(CultureInfo.InvariantCulture, $"| {name} | {Delay} | {sorted.Length} | {median:0.0} ms | {sorted[0]:0.0} ms | {sorted[(int)Math.Ceiling(0.9 * sorted.Length) - 1]:0.0} ms | {sorted[^1]:0.0} ms | {Missed} | {Load} |");
        }
    }

    /// <summary>
    /// Finds player 2's tank on the screen and times the keys: the tank is found by its colour near what a long
    /// press changed (the score plate wears the colour too, but stands still), and found again before every
    /// trial near where it last was.
    /// </summary>
    private sealed class TankWatcher(XScreen screen, (byte r, byte g, byte b) colour)
    {
        private const int Cell = 16;
        private readonly double _hue = Hue(colour.r, colour.g, colour.b);
        private readonly Picture _before = new(), _now = new(), _full = new(), _fullAfter = new(), _later = new();

        /// <summary>
        /// Adds <paramref name="trials"/> trials of <paramref name="windows"/> to <paramref name="figures"/>; the first
        /// round's first trials, and any suspiciously quick ones, leave their pictures in <paramref name="pictures"/>.
        /// </summary>
        public void Measure(Windows windows, int trials, string pictures, int round, Figures figures)
        {
            Directory.CreateDirectory(pictures);
            var found = FindByPressing(windows);
            if (found == null)
            {
                Console.Error.WriteLine("keylatency: no tank moved on the screen: " + windows.Story());
                return;
            }
            var (area, right) = found.Value;
            int suspects = 0;
            _fullAfter.WritePng(Path.Combine(pictures, $"screen-round{round}.png"));
            for (int trial = 0; trial < trials && !windows.Gone; trial++)
            {
                if (Refind(area) is { } again) area = again;
                if (!WaitStill(area)) continue;
                uint key = right ? RightKey : LeftKey;
                right = !right;
                long pressed = Stopwatch.GetTimestamp();
                screen.Key(key, down: true);
                long after = Stopwatch.GetTimestamp();
                double? ms = null;
                while (Stopwatch.GetElapsedTime(pressed).TotalMilliseconds < GiveUpMilliseconds)
                {
                    long asked = Stopwatch.GetTimestamp();
                    if (!screen.Capture(area, _now)) break;
                    long answered = Stopwatch.GetTimestamp();
                    if (Moved(_before, _now))
                    {
                        // The pixels were read somewhere within this one request, so its middle stands for it; the
                        // key counts from the moment the server had it.
                        double at = (asked + answered) / 2.0;
                        ms = (at - (pressed + after) / 2.0) * 1000.0 / Stopwatch.Frequency;
                        break;
                    }
                    Thread.Sleep(0);
                }
                if (ms is double m) figures.Times.Add(m);
                else figures.Missed++;
                // The first trials, and any that came sooner than a frame drawn on a busy machine could, are kept to be looked at.
                bool suspect = ms < SuspectMilliseconds;
                if (round == 0 && trial < PicturesKept || suspect && suspects++ < PicturesKept)
                {
                    Thread.Sleep(40);
                    screen.Capture(area, _later);
                    string name = (suspect ? "quick" : "trial") + $"-round{round}-{trial}";
                    _before.WritePng(Path.Combine(pictures, $"{name}-a-before.png"));
                    _now.WritePng(Path.Combine(pictures, $"{name}-b-first-change.png"));
                    _later.WritePng(Path.Combine(pictures, $"{name}-c-40ms-later.png"));
                }
                int held = HoldMilliseconds - (int)Stopwatch.GetElapsedTime(pressed).TotalMilliseconds;
                if (held > 0) Thread.Sleep(held);
                screen.Key(key, down: false);
                Thread.Sleep(200);
            }
        }

        /// <summary>
        /// More than a few pixels of the tank's colour came or went: the turn of a tank this size changes dozens in
        /// its first tick. Only its colour counts: the exhaust's grey puffs rise from a tank standing still.
        /// </summary>
        private bool Moved(Picture before, Picture now) => TankChanges(before, now) >= 8;

        private int TankChanges(Picture before, Picture now)
        {
            int n = 0;
            for (int y = 0; y < now.Height; y++)
                for (int x = 0; x < now.Width; x++)
                    if (now.Differs(before, x, y) && (Tinted(now.At(x, y)) || Tinted(before.At(x, y)))) n++;
            return n;
        }

        /// <summary>Waits until <paramref name="area"/> stays unchanged for a while, leaving its picture in the "before" one.</summary>
        private bool WaitStill(Area area)
        {
            var began = Stopwatch.StartNew();
            while (began.Elapsed.TotalSeconds < 3)
            {
                if (!screen.Capture(area, _before)) return false;
                var still = Stopwatch.StartNew();
                bool moved = false;
                while (still.ElapsedMilliseconds < StillMilliseconds)
                {
                    Thread.Sleep(5);
                    screen.Capture(area, _now);
                    if (TankChanges(_before, _now) > 2)
                    {
                        moved = true;
                        break;
                    }
                }
                if (!moved) return true;
            }
            return false;
        }

        /// <summary>
        /// The window comes up, then the match: until a long press of the right arrow moves something that wears
        /// player 2's colour, keep pressing. The rectangle is that colour's patch, with room round it for the turn.
        /// </summary>
        /// <returns>The rectangle, and whether the next press is the right arrow (the one that turns the tank back).</returns>
        private (Area area, bool right)? FindByPressing(Windows windows)
        {
            var began = Stopwatch.StartNew();
            var whole = new Area(0, 0, screen.Width, screen.Height);
            bool right = true, confirmed = false;
            while (began.Elapsed.TotalSeconds < StartSeconds && !windows.Gone)
            {
                Thread.Sleep(1000);
                screen.Capture(whole, _full);
                // Left and right by turns: a tank already facing a wall it stands against would not move.
                uint key = right ? RightKey : LeftKey;
                right = !right;
                screen.Key(key, down: true);
                Thread.Sleep(350);
                screen.Key(key, down: false);
                Thread.Sleep(700);
                screen.Capture(whole, _fullAfter);
                if (Patch(_fullAfter, _full, whole) is not { } area) continue;
                // Found once, it may still be the round's start, when the tanks stand frozen and only the YOU over
                // the joiner's tank (in its colour) goes away: found again after the start is surely over, it moved.
                if (confirmed) return (area, right);
                confirmed = true;
                Thread.Sleep(4000);
            }
            return null;
        }

        /// <summary>Player 2's colour near where the tank last stood, without a key: it may have slid a little.</summary>
        private Area? Refind(Area last)
        {
            var near = last.Grown(60, screen.Width, screen.Height);
            if (!screen.Capture(near, _fullAfter)) return null;
            return Patch(_fullAfter, null, near);
        }

        /// <summary>
        /// The biggest patch of 16-pixel cells in the tank's colour (in <paramref name="after"/>, a picture of
        /// <paramref name="at"/>) that, when <paramref name="before"/> is given, touches a cell that changed
        /// between the two; its colour's extent, with a margin.
        /// </summary>
        private Area? Patch(Picture after, Picture? before, Area at)
        {
            int cw = (after.Width + Cell - 1) / Cell, ch = (after.Height + Cell - 1) / Cell;
            var tinted = new int[cw * ch];
            var changed = new bool[cw * ch];
            var changes = new int[cw * ch];
            int differing = 0;
            for (int y = 0; y < after.Height; y++)
                for (int x = 0; x < after.Width; x++)
                {
                    int c = y / Cell * cw + x / Cell;
                    bool mine = Tinted(after.At(x, y));
                    if (mine) tinted[c]++;
                    if (before == null || !after.Differs(before, x, y)) continue;
                    differing++;
                    if (mine || Tinted(before.At(x, y))) changes[c]++;
                }
            // The round's banner coming or going, or the camera flying in as a round starts, changes much of the
            // screen at once: a press's change is its tank's, a few cells.
            if (differing > after.Width * after.Height / 25) return null;
            for (int c = 0; c < changes.Length; c++) changed[c] = changes[c] >= 6;
            var group = new int[cw * ch];
            Array.Fill(group, -1);
            int best = -1, bestSize = 0, groups = 0;
            var stack = new Stack<int>();
            for (int c0 = 0; c0 < tinted.Length; c0++)
            {
                if (tinted[c0] < 4 || group[c0] >= 0) continue;
                int id = groups++, size = 0;
                bool touches = before == null;
                group[c0] = id;
                stack.Push(c0);
                while (stack.Count > 0)
                {
                    int c = stack.Pop();
                    size += tinted[c];
                    int cx = c % cw, cy = c / cw;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = cx + dx, ny = cy + dy;
                            if (nx < 0 || ny < 0 || nx >= cw || ny >= ch) continue;
                            int n = ny * cw + nx;
                            if (changed[n]) touches = true;
                            if (tinted[n] >= 4 && group[n] < 0)
                            {
                                group[n] = id;
                                stack.Push(n);
                            }
                        }
                }
                if (touches && size > bestSize)
                {
                    best = id;
                    bestSize = size;
                }
            }
            if (best < 0 || bestSize < 40) return null;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < after.Height; y++)
                for (int x = 0; x < after.Width; x++)
                {
                    if (group[y / Cell * cw + x / Cell] != best) continue;
                    if (!Tinted(after.At(x, y))) continue;
                    x0 = Math.Min(x0, x);
                    y0 = Math.Min(y0, y);
                    x1 = Math.Max(x1, x);
                    y1 = Math.Max(y1, y);
                }
            // A tank is some 50 pixels across at 1280 x 720; a patch far bigger is not one tank.
            if (x1 - x0 > 200 || y1 - y0 > 200) return null;
            return new Area(at.X + x0, at.Y + y0, x1 - x0 + 1, y1 - y0 + 1).Grown(16, screen.Width, screen.Height);
        }

        /// <summary>A lit or shaded pixel of the tank's colour: its hue, well saturated, not too dark.</summary>
        private bool Tinted((byte r, byte g, byte b) pixel)
        {
            var (r, g, b) = pixel;
            int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
            if (max < 60 || max - min < 40) return false;
            double d = Math.Abs(Hue(r, g, b) - _hue);
            return Math.Min(d, 360 - d) < 16;
        }

        private static double Hue(byte r, byte g, byte b)
        {
            int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
            if (max == min) return 0;
            double d = max - min;
            double h = max == r ? (g - b) / d : max == g ? 2 + (b - r) / d : 4 + (r - g) / d;
            return (h * 60 + 360) % 360;
        }
    }

    /// <summary>
    /// The game's windows of one measurement and what they said: a local match on this display, or a joiner on
    /// this display, a host on an X server of its own and the relay between them. Every process runs under
    /// `timeout`, so none outlives a run that breaks off; disposing ends them all.
    /// </summary>
    private sealed class Windows : IDisposable
    {
        /// <summary>No window of a measurement lives longer than this, whatever becomes of this program.</summary>
        private const int BoundSeconds = 600;
        private readonly List<Process> _processes = new();
        private readonly List<string> _said = new();
        private readonly List<string> _folders = new();
        private LinkSimulator? _relay;
        private Process? _watched;

        public bool Gone => _watched is { HasExited: true };

        /// <summary>The joiner's input delay as it said at the start, or the local match's none.</summary>
        public string Delay { get; private set; } = "0 (local)";

        public static Windows Local(string game, string colour)
        {
            var w = new Windows();
            w._watched = w.Start(game, ["--scene", "2Player", "--mute", "--config", w.Folder(("p2_color", colour))], null);
            return w;
        }

        public static Windows Online(string game, int roundTripMs, bool lockstep, string colour)
        {
            var w = new Windows();
            int port = FreeUdpPort();
            var host = new List<string> { "-a", "-s", "-screen 0 1280x720x24", game, "host", "--port", port.ToString(CultureInfo.InvariantCulture), "--mute", "--config", w.Folder() };
            if (lockstep) host.Add("--lockstep");
            string? code = null;
            var heard = new ManualResetEventSlim();
            w.Start("xvfb-run", host, line =>
            {
                const string mark = "join code ";
                int at = line.IndexOf(mark, StringComparison.Ordinal);
                if (at < 0) return;
                code = line[(at + mark.Length)..].Trim();
                heard.Set();
            });
            if (!heard.Wait(TimeSpan.FromSeconds(30)) || code == null)
            {
                Console.Error.WriteLine("keylatency: the host never said its join code: " + w.Story());
                return w;
            }
            w._relay = new LinkSimulator(port, roundTripMs, 0, seed: roundTripMs + 1);
            var join = new List<string> { "join", $"127.0.0.1:{w._relay.Port}", code, "--mute", "--config", w.Folder(("p1_color", colour)) };
            if (lockstep) join.Add("--lockstep");
            w._watched = w.Start(game, join, line =>
            {
                const string mark = "your input ";
                int at = line.IndexOf(mark, StringComparison.Ordinal);
                if (at >= 0) w.Delay = line[(at + mark.Length)..].Split(' ')[0] + (lockstep ? " (lockstep)" : "");
            });
            return w;
        }

        /// <summary>A fresh settings folder; a colour given is the one that player picked on the menu.</summary>
        private string Folder((string key, string colour)? picked = null)
        {
            var dir = Directory.CreateTempSubdirectory("bankshot-keylatency-").FullName;
            _folders.Add(dir);
            if (picked is var (key, colour)) new SettingsStore(dir).SetString(key, colour);
            return dir;
        }

        private Process Start(string program, IEnumerable<string> args, Action<string>? onLine)
        {
            var info = new ProcessStartInfo("timeout") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-k", "5", BoundSeconds.ToString(CultureInfo.InvariantCulture), program }.Concat(args)) info.ArgumentList.Add(a);
            var p = Process.Start(info) ?? throw new InvalidOperationException("timeout(1) would not start");
            _processes.Add(p);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (_said) _said.Add(e.Data);
                onLine?.Invoke(e.Data);
            };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            return p;
        }

        /// <summary>What the windows printed, for a run that went wrong.</summary>
        public string Story()
        {
            lock (_said) return string.Join(" / ", _said.TakeLast(12));
        }

        private static int FreeUdpPort()
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        private const int SigTerm = 15, SigKill = 9;

        /// <summary>
        /// Ends every process of the measurement: `timeout` leads a process group of its own, so the group named by
        /// its id holds the window, and for a host the X server xvfb-run started. Asked first (xvfb-run then takes
        /// its X server and files away), then made to.
        /// </summary>
        public void Dispose()
        {
            foreach (var p in _processes) kill(-p.Id, SigTerm);
            foreach (var p in _processes) p.WaitForExit(3000);
            foreach (var p in _processes)
            {
                kill(-p.Id, SigKill);
                try
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            _relay?.Dispose();
            foreach (var dir in _folders)
            {
                try { Directory.Delete(dir, recursive: true); }
                catch (IOException) { }
            }
        }
    }
}
