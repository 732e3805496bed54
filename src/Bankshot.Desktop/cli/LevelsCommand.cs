using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

public enum LevelsAction { List, Check, Preview, Generate }

/// <summary>What `bankshot levels` was asked to do.</summary>
public sealed record LevelsOptions
{
    public LevelsAction Action { get; init; }
    public string? File { get; init; }
    public string? Screenshot { get; init; }
    public string? DataFolder { get; init; }
    /// <summary>`levels generate`: the maze's seed, size and style (the file to write is <see cref="File"/>, or none to print it).</summary>
    public int Seed { get; init; } = 1;
    public MazeSize Size { get; init; } = MazeSize.Large;
    public MazeStyle Style { get; init; } = MazeStyle.Mixed;
}

/// <summary>
/// `bankshot levels`: every map with its check result; `levels check FILE` one map (exit 0, or 1 with the
/// problems); `levels preview FILE` the map drawn from above (with --screenshot: saved, then exit);
/// `levels generate` a generated arena, printed or written to a file.
/// </summary>
public static class LevelsCommand
{
    public const int Failed = 1;

    public static int Run(LevelsOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        switch (options.Action)
        {
            case LevelsAction.Check:
            {
                var result = MapCheck.CheckFile(options.File!);
                if (result.Ok)
                {
                    output.WriteLine($"{options.File}: ok ({Describe(result)})");
                    return 0;
                }
                foreach (var p in result.Problems) error.WriteLine(p);
                return Failed;
            }
            case LevelsAction.Generate:
                return Generate(options, output, error);
            case LevelsAction.Preview:
            {
                if (!System.IO.File.Exists(options.File))
                {
                    error.WriteLine($"bankshot: no map file '{options.File}'");
                    return CommandLine.UsageError;
                }
                var check = MapCheck.CheckFile(options.File!);
                foreach (var p in check.Problems) error.WriteLine(p);
                if (Display.Problem() is { } problem)
                {
                    error.WriteLine("bankshot: " + problem);
                    return CommandLine.NoDisplay;
                }
                var scene = LevelPreview.Register(options.File!, watch: options.Screenshot == null);
                int rc = WindowHost.Run(new LaunchOptions { Scene = scene, Screenshot = options.Screenshot, Frames = options.Screenshot != null ? 3 : null, Mute = true });
                return rc != 0 ? rc : check.Ok ? 0 : Failed;
            }
            default:
            {
                var folder = PlayerLevels.Folder(options.DataFolder);
                var catalog = LevelCatalog.Load(LevelCatalog.BuiltInFolder, folder);
                output.WriteLine($"built-in maps: {LevelCatalog.BuiltInFolder}");
                output.WriteLine($"your maps:     {folder}{(Directory.Exists(folder) ? "" : " (no such folder yet)")}");
                foreach (var e in catalog.Entries)
                {
                    string who = e.Source == LevelSource.BuiltIn ? "built-in" : "yours   ";
                    string modes = e.Survival ? "1P 2P" : "2P";
                    string verdict = e.Playable ? "ok" : e.Check.Summary;
                    output.WriteLine($"{who}  {e.SceneName,-24} {modes,-6} {Describe(e.Check),-40} {verdict}");
                }
                int bad = catalog.Entries.Count(e => !e.Playable);
                output.WriteLine($"{catalog.Entries.Count} maps, {bad} left out");
                return 0;
            }
        }
    }

    /// <summary>
    /// Writes the maze of the seed, size and style: to the file (atomically, through a temporary file beside
    /// it) with one line of figures on standard output, or printed, with the figures on standard error so the
    /// map can be piped into a file as it is.
    /// </summary>
    private static int Generate(LevelsOptions options, TextWriter output, TextWriter error)
    {
        GeneratedMaze maze;
        try { maze = MazeGenerator.Generate(options.Seed, options.Size, options.Style); }
        catch (InvalidOperationException e)
        {
            error.WriteLine("bankshot: " + e.Message);
            return Failed;
        }
        var r = maze.Report;
        string figures = $"{maze.Name}: {maze.Redraws} redraw(s); spawn path gap {r.SpawnPathGap}, power-up gap {r.PowerupGap}, "
            + $"largest pocket {r.LargestPocket} cell(s), {r.Lanes} long lanes";
        if (options.File == null)
        {
            output.Write(maze.Text);
            error.WriteLine(figures);
            return 0;
        }
        var temp = options.File + ".tmp";
        try
        {
            System.IO.File.WriteAllText(temp, maze.Text);
            System.IO.File.Move(temp, options.File, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { System.IO.File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            // The map goes in beside its name first, then takes the name: a folder that takes no new file
            // (a system folder, one that is read-only) is said as such, not as a missing temporary file.
            string folder = Path.GetDirectoryName(Path.GetFullPath(options.File)) ?? ".";
            string why = e switch
            {
                UnauthorizedAccessException => $"you have no permission to write in '{folder}'",
                FileNotFoundException or DirectoryNotFoundException => $"the folder '{folder}' does not take new files",
                _ => e.Message,
            };
            error.WriteLine($"bankshot: could not write '{options.File}': {why}");
            return Failed;
        }
        output.WriteLine($"{options.File}: {figures}");
        return 0;
    }

    private static string Describe(MapCheckResult r)
    {
        var size = r.Map != null ? $", {r.Map.Width} x {r.Map.Height}" : "";
        return r.Header.Title + (r.Header.Author.Length > 0 ? " by " + r.Header.Author : "") + size;
    }
}

/// <summary>The player's maps at start-up: read, checked, the bad ones said once each and left out.</summary>
public static class PlayerLevels
{
    /// <summary>The folder of the player's own maps: levels/ in the data folder.</summary>
    public static string Folder(string? dataFolder) => Path.Combine(DataFolder.Resolve(dataFolder), "levels");

    /// <summary>Loads the game's maps and those in <paramref name="levelsFolder"/>, each map left out said on <paramref name="error"/>.</summary>
    public static LevelCatalog Read(string? levelsFolder, TextWriter error)
    {
        var catalog = LevelCatalog.Load(LevelCatalog.BuiltInFolder, levelsFolder);
        foreach (var w in catalog.Warnings)
        {
            // A missing folder of your own is the usual case, not news.
            if (levelsFolder != null && w.StartsWith("your levels: no folder", StringComparison.Ordinal)) continue;
            error.WriteLine("bankshot: " + w);
        }
        return catalog;
    }
}
