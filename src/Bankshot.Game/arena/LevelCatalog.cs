using System.Globalization;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Where an arena map came from.</summary>
public enum LevelSource
{
    /// <summary>One of the game's own maps, shipped in the levels folder beside the executable.</summary>
    BuiltIn,
    /// <summary>A map the player put in their data folder.</summary>
    Player,
}

/// <summary>One arena map file and what the map check made of it.</summary>
public sealed class LevelEntry
{
    public LevelEntry(string sceneName, string path, LevelSource source, MapCheckResult check)
    {
        SceneName = sceneName;
        Path = path;
        Source = source;
        Check = check;
    }

    /// <summary>The scene the arena loader opens: "Level3" for a built-in map, "Level:name.txt" for a player's.</summary>
    public string SceneName { get; }
    public string Path { get; }
    public LevelSource Source { get; }
    public MapCheckResult Check { get; }
    /// <summary>Passed every rule: it may be drawn. A map that failed never reaches a match.</summary>
    public bool Playable => Check.Ok;
    public string Title => Check.Header.Title;
    /// <summary>Marked for the one-player survival draw too (a "; survival" line in its header), built-in or the player's.</summary>
    public bool Survival => Check.Header.Survival;
    public LevelMap? Map => Check.Map;
}

/// <summary>
/// Every arena map the game knows: the built-in ones from the levels folder beside the executable and the
/// player's own from their data folder, each checked once when the catalog is read. The scene list, the
/// draw and `bankshot levels` all read it, so a new level is a new file and nothing else.
/// </summary>
public sealed partial class LevelCatalog
{
    /// <summary>Scene names of players' maps start with this; `--scene Level:FILE` opens one by path.</summary>
    public const string PlayerScenePrefix = ReplayFile.MapScenePrefix;

    /// <summary>Read the first time a game asks, once for the whole run, and never changed after.</summary>
    private static readonly Lazy<LevelCatalog> BuiltInOnly = new(() => Load(BuiltInFolder, null), LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly List<LevelEntry> _entries;
    private readonly List<string> _warnings;
    private readonly List<LevelEntry> _mine2P = new(), _mine1P = new();

    private LevelCatalog(List<LevelEntry> entries, List<string> warnings)
    {
        _entries = entries;
        _warnings = warnings;
        foreach (var e in entries)
        {
            if (e.Source != LevelSource.Player || !e.Playable) continue;
            _mine2P.Add(e);
            if (e.Survival) _mine1P.Add(e);
        }
        foreach (var e in entries)
            if (e.Source == LevelSource.BuiltIn && e.Playable && TryBuiltInNumber(e.SceneName, out int n))
                LastBuiltIn = Math.Max(LastBuiltIn, n);
    }

    /// <summary>The built-in maps' folder: "levels" beside the game's executable.</summary>
    public static string BuiltInFolder => System.IO.Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// The catalog a new game plays with until it is given one of its own (<see cref="Use"/>): the built-in maps
    /// alone. A run that reads the player's maps hands that catalog to each game it makes; this one never changes.
    /// </summary>
    public static LevelCatalog Startup => BuiltInOnly.Value;

    /// <summary>The catalog of the game at work on this thread (see <see cref="For"/>); the start-up one with none.</summary>
    public static LevelCatalog Current => Engine.Current is { } engine ? For(engine) : Startup;

    /// <summary>The catalog <paramref name="engine"/> plays with: its own once given one (the run's, a replay's), else the built-in one.</summary>
    public static LevelCatalog For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var inPlay = engine.Owned<InPlay>();
        return inPlay.Catalog ??= Startup;
    }

    /// <summary>Plays <paramref name="engine"/>'s game with <paramref name="catalog"/> from now on.</summary>
    public static void Use(Engine engine, LevelCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalog);
        engine.Owned<InPlay>().Catalog = catalog;
    }

    private sealed class InPlay
    {
        public LevelCatalog? Catalog;
    }

    /// <summary>Every map file found, good and bad, built-in ones first, each group in file-name order.</summary>
    public IReadOnlyList<LevelEntry> Entries => _entries;
    /// <summary>One line per map left out (file, line, column, reason), and per folder that could not be read.</summary>
    public IReadOnlyList<string> Warnings => _warnings;
    /// <summary>Highest built-in level number that passed the check (11 with the shipped maps; 0 with none).</summary>
    public int LastBuiltIn { get; }

    /// <summary>The player's maps that may be drawn: all that passed for two players, the survival-marked ones for one.</summary>
    public IReadOnlyList<LevelEntry> PlayerMaps(bool onePlayer) => onePlayer ? _mine1P : _mine2P;

    public LevelEntry? Find(string sceneName)
    {
        foreach (var e in _entries)
            if (e.SceneName == sceneName) return e;
        return null;
    }

    /// <summary>Whether the scene is a map that passed the check (a built-in level left out is never drawn).</summary>
    public bool IsPlayable(string sceneName) => Find(sceneName)?.Playable == true;

    /// <summary>Whether the mode may draw the scene: a map that passed the check, and for one player one marked for survival.</summary>
    public bool Plays(string sceneName, bool onePlayer) => Find(sceneName) is { Playable: true } e && (!onePlayer || e.Survival);

    /// <summary>Reads and checks the built-in maps ("Level{n}.txt") and, when a folder is given, the player's (*.txt).</summary>
    public static LevelCatalog Load(string builtInFolder, string? playerFolder)
    {
        var entries = new List<LevelEntry>();
        var warnings = new List<string>();
        foreach (var path in MapFiles(builtInFolder, warnings, "built-in levels"))
        {
            var stem = System.IO.Path.GetFileNameWithoutExtension(path);
            if (!TryBuiltInNumber(stem, out _)) continue;
            Add(stem, path, LevelSource.BuiltIn);
        }
        if (playerFolder != null && Directory.Exists(playerFolder))
            foreach (var path in MapFiles(playerFolder, warnings, "your levels"))
                Add(PlayerScenePrefix + System.IO.Path.GetFileName(path), path, LevelSource.Player);
        return new LevelCatalog(entries, warnings);

        void Add(string scene, string path, LevelSource source)
        {
            var check = MapCheck.CheckFile(path);
            entries.Add(new LevelEntry(scene, path, source, check));
            if (!check.Ok) warnings.Add("map left out: " + (source == LevelSource.Player ? path : check.File) + ": " + TrimFile(check));
        }
    }

    /// <summary>A catalog of given entries (tests, and a generator's own maps).</summary>
    public static LevelCatalog Of(IEnumerable<LevelEntry> entries)
    {
        var list = entries.ToList();
        var warnings = list.Where(e => !e.Playable).Select(e => "map left out: " + e.Path + ": " + TrimFile(e.Check)).ToList();
        return new LevelCatalog(list, warnings);
    }

    /// <summary>
    /// A map a replay names but does not carry: the match it recorded never played it, so it only holds its
    /// place in the draw (and in the survival draw when <paramref name="survival"/>) and is never built.
    /// </summary>
    public static LevelEntry Listed(string sceneName, bool survival) =>
        new(sceneName, sceneName, LevelSource.Player, new MapCheckResult(sceneName, null, new List<MapProblem>(), new MapHeader("", "", "", survival)));

    /// <summary>An entry for map text held in memory (tests and generated maps).</summary>
    public static LevelEntry FromText(string sceneName, string fileName, string text, LevelSource source) =>
        new(sceneName, fileName, source, MapCheck.Check(text, fileName));

    // "file:3:4: reason" less the file name, which the warning already names with its folder.
    private static string TrimFile(MapCheckResult check)
    {
        var s = check.Summary;
        return s.StartsWith(check.File + ":", StringComparison.Ordinal) ? "line " + Rest(s[(check.File.Length + 1)..]) : s;

        static string Rest(string lineColReason)
        {
            var parts = lineColReason.Split(':', 3);
            return parts.Length == 3 ? $"{parts[0]}, column {parts[1]}: {parts[2].TrimStart()}" : lineColReason;
        }
    }

    private static IEnumerable<string> MapFiles(string folder, List<string> warnings, string what)
    {
        string[] files;
        try
        {
            if (!Directory.Exists(folder))
            {
                warnings.Add($"{what}: no folder {folder}");
                return Array.Empty<string>();
            }
            files = Directory.GetFiles(folder, "*.txt");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            warnings.Add($"{what}: the folder {folder} cannot be read ({e.Message})");
            return Array.Empty<string>();
        }
        // Ordinal order, so the draw sees the same list on every machine.
        Array.Sort(files, (a, b) => NaturalCompare(System.IO.Path.GetFileName(a), System.IO.Path.GetFileName(b)));
        return files;
    }

    /// <summary>Level2 before Level10: numbers inside names compare by value, the rest ordinally.</summary>
    private static int NaturalCompare(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            if (char.IsAsciiDigit(a[i]) && char.IsAsciiDigit(b[j]))
            {
                int si = i, sj = j;
                while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
                while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
                var na = a[si..i].TrimStart('0'); var nb = b[sj..j].TrimStart('0');
                int c = na.Length != nb.Length ? na.Length.CompareTo(nb.Length) : string.CompareOrdinal(na, nb);
                if (c != 0) return c;
                continue;
            }
            if (a[i] != b[j]) return a[i].CompareTo(b[j]);
            i++; j++;
        }
        return (a.Length - i).CompareTo(b.Length - j);
    }

    /// <summary>"Level7" → 7; level numbers start at 2 (level 1 is never drawn).</summary>
    public static bool TryBuiltInNumber(string sceneName, out int number)
    {
        number = 0;
        return sceneName.StartsWith("Level", StringComparison.Ordinal) && sceneName.Length > 5 && sceneName[5] != '0'
            && int.TryParse(sceneName.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 2;
    }
}
