using System.Diagnostics;

namespace Bankshot.Bench;

/// <summary>
/// The drawn game's figures, from fps-bench.sh: frames per second, draw calls and bytes a warm frame allocates,
/// for the menu and a match the bots play (and the 200-box yardstick), under Xvfb's software OpenGL. Skipped,
/// with a line on stderr, where there is no xvfb-run.
/// </summary>
public static class WindowFigures
{
    public static IEnumerable<(string Name, double Value, string Unit)> Measure(int frames = 900)
    {
        var script = FindScript();
        if (script == null || !OnPath("xvfb-run"))
        {
            Console.Error.WriteLine("bench: window figures skipped (needs xvfb-run and the repository's fps-bench.sh)");
            yield break;
        }
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        start.ArgumentList.Add("--names");
        start.ArgumentList.Add(frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) lines.Add(line);
        p.WaitForExit();
        foreach (var l in lines)
        {
            var parts = l.Split(' ');
            if (parts.Length == 3 && double.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                yield return (parts[0], v, parts[2]);
        }
    }

    private static string? FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Bankshot.Desktop", "fps-bench.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
}
