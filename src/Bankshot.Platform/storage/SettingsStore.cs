using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Bankshot.Platform;

/// <summary>
/// The persisted key-value store: integers and texts by key, kept in settings.json in the config folder.
/// Every write reaches the disk at once and atomically (a temporary file of its own, then a rename), so a
/// crash or a power cut leaves either the old file or the new one, never half of one, and two copies of the
/// game sharing one folder never write into each other's temporary file.
///
/// A file that cannot be read, or not all of it, never stops the game and never loses what it held: the store
/// keeps every entry it could read, moves the file as it was aside to settings.json.bad (or .bad.2 … beside
/// earlier ones; a rename: the bytes
/// stay exactly as they were, and no read permission is needed) and says so in one log line. Only then is a
/// new settings.json written. When the file cannot be moved aside, nothing is written this run, so the
/// damaged file is never replaced. A write that fails is said once; the values stay in memory and every later
/// write tries again.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Files larger than this are not settings any more; they are read no further, and the store never writes one.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Longest text a setting holds; anything longer is not a setting of this game.</summary>
    public const int MaxTextLength = 4096;
    /// <summary>Damaged files kept aside at most (settings.json.bad, .bad.2 … .bad.20).</summary>
    private const int BadCopies = 20;
    /// <summary>
    /// A temporary file this old was left by a write that was cut off (the game was killed between writing and
    /// renaming); a younger one may belong to another copy of the game writing right now.
    /// </summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    /// <summary>What this copy of the game changed since its last write: only these go over what the file holds.</summary>
    private readonly SortedDictionary<string, object> _changed = new(StringComparer.Ordinal);
    /// <summary>Keys whose stored value only ever rises (the best scores): a write never puts a lower one over a higher.</summary>
    private static readonly HashSet<string> Rising = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _saidCannotSave;

    /// <summary>A store kept only in memory (tests, or when no folder is given).</summary>
    public SettingsStore(Log? log = null)
    {
        _log = log;
    }

    /// <summary>A store backed by settings.json in <paramref name="folder"/>; the folder is made if missing.</summary>
    public SettingsStore(string folder, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = log;
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string? Folder { get; }
    public string? FilePath { get; }
    /// <summary>Where a file that could not be read fully is kept, exactly as it was (with .2, .3 … added while earlier ones are there).</summary>
    public string? BadFilePath => FilePath == null ? null : FilePath + ".bad";
    /// <summary>False while writes fail: the values are kept in memory, and the next write tries again.</summary>
    public bool CanSave { get; private set; } = true;
    /// <summary>
    /// True when the file on disk could not be read fully and could not be moved aside either: nothing is
    /// written for the rest of the run, so that file is never replaced.
    /// </summary>
    public bool SavingStopped { get; private set; }

    /// <summary>The usual per-user config folder: XDG_CONFIG_HOME/bankshot, else ~/.config/bankshot (and the platform's equivalents).</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Bankshot");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Bankshot");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "bankshot");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "bankshot");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The stored integer, or 0 when the key is absent or holds a text that is not a whole number. A whole
    /// number kept as text (a hand-edited "50") reads as that number, so a stored best is never taken for 0.
    /// </summary>
    public int GetInt(string key)
    {
        if (!_values.TryGetValue(key, out var v)) return 0;
        if (v is int i) return i;
        return v is string s && int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>The stored text, or the empty text when the key is absent or holds an integer.</summary>
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values[key] = value;
        _changed[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxTextLength) throw new ArgumentException($"Setting '{key}' is too long ({value.Length} characters; at most {MaxTextLength}).", nameof(value));
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values[key] = value;
        _changed[key] = value;
        Save();
    }

    /// <summary>
    /// Marks a whole-number key as one that only rises, such as a best score: when another copy of the game
    /// sharing the folder stored a higher value, a write keeps that one.
    /// </summary>
    public static void NeverLower(string key)
    {
        CheckKey(key);
        lock (Rising) Rising.Add(key);
    }

    private static bool IsRising(string key)
    {
        lock (Rising) return Rising.Contains(key);
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A setting needs a non-empty key.", nameof(key));
    }

    /// <summary>
    /// Why the store would refuse this entry (a few words for a one-line message), or null when it takes it.
    /// Files from elsewhere (a replay's settings) are checked with it before anything reaches a store.
    /// </summary>
    public static string? EntryProblem(string key, object? value)
    {
        if (string.IsNullOrEmpty(key)) return "a setting with an empty key";
        return value switch
        {
            int => null,
            string s when s.Length > MaxTextLength => $"setting '{Shown(key)}' is {s.Length} characters long, more than the {MaxTextLength} a setting holds",
            string => null,
            _ => $"setting '{Shown(key)}' is neither a whole number nor a text",
        };
    }

    private void Load()
    {
        ClearStaleTemporaries();
        // True for a link too, even one that leads nowhere: that is a damaged file, kept aside like any other.
        if (FilePath == null || !File.Exists(FilePath)) return;
        string? problem;
        string? cannotRead = null;
        try
        {
            var bytes = SmallFile.Read(FilePath, MaxFileBytes, out problem);
            if (bytes != null) problem = Parse(bytes, _values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = null;
            cannotRead = e.Message;
        }
        if (problem == null && cannotRead == null) return;

        string what = cannotRead != null ? $"cannot be read ({cannotRead})" : $"could not be read fully ({problem})";
        string aside = AsideName();
        try
        {
            File.Move(FilePath, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SavingStopped = true;
            CanSave = false;
            _log?.Warn($"settings: {FilePath} {what} and could not be moved aside to {aside} ({e.Message}); "
                + $"{(_values.Count == 0 ? "the game starts with the default settings" : $"kept {Entries(_values.Count)} in play")}, "
                + "but settings will not be saved this run, so the file stays as it is");
            return;
        }
        string kept = _values.Count == 0 ? "the game starts with the default settings" : $"kept {Entries(_values.Count)} in play";
        _log?.Warn($"settings: {FilePath} {what}; {kept}, and the file as it was is now {aside}");
        // What could be read goes straight back into a good file, so it is not lost if the game stops before its next write.
        if (_values.Count > 0) Save();
    }

    /// <summary>
    /// Where a damaged file goes: settings.json.bad, or settings.json.bad.2, .3 … while earlier ones are still
    /// there, since each may hold scores the game could not read. Once all are taken the last name is reused.
    /// </summary>
    private string AsideName()
    {
        for (int n = 1; n < BadCopies; n++)
        {
            string name = n == 1 ? BadFilePath! : BadFilePath + "." + n.ToString(CultureInfo.InvariantCulture);
            // File.Exists is true for a link too, even one that leads nowhere.
            if (!File.Exists(name) && !Directory.Exists(name)) return name;
        }
        return BadFilePath + "." + BadCopies.ToString(CultureInfo.InvariantCulture);
    }

    private static string Entries(int n) => n == 1 ? "1 readable entry" : $"{n} readable entries";

    /// <summary>Reads what it can; returns null when the whole file was good, else what was wrong.</summary>
    private static string? Parse(byte[] bytes, SortedDictionary<string, object> into)
    {
        var memory = new ReadOnlyMemory<byte>(bytes);
        // A byte-order mark from a text editor is not damage.
        if (memory.Span.StartsWith("\uFEFF"u8)) memory = memory[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(memory, new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            return SalvageLines(memory.Span, into) + "it is not valid JSON";
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "it does not hold an object of settings";
            string? problem = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // The whole document is read here, inside the guard: a key or a text that is not valid UTF-8 or holds
            // half of a surrogate pair throws only when it is decoded, and then only that entry is lost.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string key;
                try { key = p.Name; }
                catch (InvalidOperationException) { problem = "a key is not valid text"; continue; }
                if (key.Length == 0) { problem = "an entry has an empty key"; continue; }
                // The later of two entries with one key wins, as in every JSON reader that allows them.
                if (!seen.Add(key)) problem = $"entry '{Shown(key)}' appears more than once; the last one is kept";
                var v = p.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String:
                        string? s;
                        try { s = v.GetString(); }
                        catch (InvalidOperationException) { problem = $"entry '{Shown(key)}' is not valid text"; continue; }
                        if (s == null || s.Length > MaxTextLength) { problem = $"entry '{Shown(key)}' is too long"; continue; }
                        into[key] = s;
                        break;
                    case JsonValueKind.Number:
                        if (v.TryGetInt32(out int i)) into[key] = i;
                        else if (v.TryGetInt64(out long l)) { into[key] = (int)Math.Clamp(l, int.MinValue, int.MaxValue); problem = $"entry '{Shown(key)}' is out of range"; }
                        else if (v.TryGetDouble(out double d) && double.IsFinite(d)) { into[key] = (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue); problem = $"entry '{Shown(key)}' is not a whole number"; }
                        else problem = $"entry '{Shown(key)}' is not a number or a text";
                        break;
                    default:
                        problem = $"entry '{Shown(key)}' is not a number or a text";
                        break;
                }
            }
            return problem;
        }
    }

    /// <summary>A key as it may appear in a one-line message: control characters shown as '?', long keys cut.</summary>
    internal static string Shown(string key)
    {
        var sb = new StringBuilder(Math.Min(key.Length, 41));
        foreach (char c in key)
        {
            if (sb.Length == 40) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// For a damaged file (cut short, say, or with a stray byte), picks out entries of the form "key": value that
    /// still read cleanly. Returns a prefix for the problem text.
    /// </summary>
    private static string SalvageLines(ReadOnlySpan<byte> bytes, SortedDictionary<string, object> into)
    {
        // Bytes that are not UTF-8 become U+FFFD, so the rest of the file can still be searched; a text that
        // holds one is left out.
        string text = new UTF8Encoding(false, false).GetString(bytes);
        int found = 0;
        // "key": "text" or "key": 123, each followed by a separator, so an entry cut off mid-way is left out.
        foreach (System.Text.RegularExpressions.Match m in SalvagePattern.Matches(text))
        {
            string key = m.Groups[1].Value;
            if (m.Groups[2].Success)
            {
                if (m.Groups[2].Value.Contains('\uFFFD')) continue;
                try
                {
                    using var one = JsonDocument.Parse("\"" + m.Groups[2].Value + "\"");
                    var s = one.RootElement.GetString();
                    if (s != null && s.Length <= MaxTextLength) { into[key] = s; found++; }
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException) { }
            }
            else if (int.TryParse(m.Groups[3].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
            {
                into[key] = i;
                found++;
            }
        }
        return found > 0 ? $"recovered {found} entries; " : "";
    }

    private static readonly System.Text.RegularExpressions.Regex SalvagePattern = new(
        "\"([A-Za-z0-9_]{1,64})\"\\s*:\\s*(?:\"((?:[^\"\\\\]|\\\\.){0,4096})\"|(-?\\d{1,10}))(?=\\s*[,}\\r\\n])",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The file's bytes: compact, texts as plain UTF-8 with only what JSON demands escaped. So a file the store
    /// read is never written back larger than it was (only a number written as 1e9 grows), and what the store
    /// writes it reads back.
    /// </summary>
    private byte[] Serialize()
    {
        var sb = new StringBuilder(64 + _values.Count * 32);
        sb.Append('{');
        bool first = true;
        foreach (var (k, v) in _values)
        {
            if (!first) sb.Append(',');
            first = false;
            AppendText(sb, k);
            sb.Append(':');
            if (v is int i) sb.Append(i.ToString(CultureInfo.InvariantCulture));
            else AppendText(sb, (string)v);
        }
        sb.Append('}');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static void AppendText(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private void Save()
    {
        if (FilePath == null || SavingStopped) return;
        // Another copy of the game may share the folder: under the folder's lock, read what the file holds now
        // and put only this copy's changes over it, so a change made there is not undone here.
        using var held = Lock();
        Merge();
        var data = Serialize();
        if (data.Length > MaxFileBytes)
        {
            Failed($"they would make a file of {data.Length} bytes, more than the {MaxFileBytes} the game reads back");
            return;
        }
        // A name of its own for every write: two copies of the game sharing the folder never meet in one file.
        string tmp = Path.Combine(Folder!, FileName + "." + Path.GetRandomFileName().Replace(".", "", StringComparison.Ordinal) + ".tmp");
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            KeepMode(tmp);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            Failed(e.Message);
            return;
        }
        _changed.Clear();
        if (!CanSave)
        {
            CanSave = true;
            _saidCannotSave = false;
            _log?.Info($"settings: saved to {FilePath} again");
        }
    }

    /// <summary>
    /// Takes in what the file holds now (another copy's changes) under this copy's own changes. A best score
    /// is never lowered: of the stored value and this copy's, the higher stays. A file that cannot be read now
    /// changes nothing: this copy's values are written as they are.
    /// </summary>
    private void Merge()
    {
        var disk = new SortedDictionary<string, object>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(FilePath)) return;
            var bytes = SmallFile.Read(FilePath!, MaxFileBytes, out _);
            if (bytes == null) return;
            Parse(bytes, disk);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var (key, stored) in disk)
        {
            if (_changed.TryGetValue(key, out var mine))
            {
                if (IsRising(key) && mine is int m && stored is int s && s > m) _values[key] = stored;
                continue;
            }
            if (IsRising(key) && _values.TryGetValue(key, out var held) && held is int h && stored is int t && h > t) continue;
            _values[key] = stored;
        }
    }

    /// <summary>Two copies of the game take turns at the file: the lock is held only for a read and a write.</summary>
    private FileStream? Lock()
    {
        string path = FilePath + ".lock";
        for (int attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                Directory.CreateDirectory(Folder!);
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 49) { Thread.Sleep(10); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        // Without the lock (a folder that cannot be written) the write goes ahead, and fails or not on its own.
        return null;
    }

    /// <summary>A settings file the player made read-only stays read-only after the write (a new file would be writable).</summary>
    private void KeepMode(string tmp)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(FilePath)) return;
        try
        {
            var mode = File.GetUnixFileMode(FilePath!);
            File.SetUnixFileMode(tmp, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void Failed(string why)
    {
        CanSave = false;
        if (_saidCannotSave) return;
        _saidCannotSave = true;
        _log?.Warn($"settings: cannot write to {Folder} ({why}); settings are kept in memory and every later change tries again");
    }

    /// <summary>Removes temporary files left by writes that were cut off long ago (see <see cref="StaleTemporaryAge"/>).</summary>
    private void ClearStaleTemporaries()
    {
        try
        {
            if (Folder == null || !Directory.Exists(Folder)) return;
            var cutoff = DateTime.UtcNow - StaleTemporaryAge;
            foreach (var path in Directory.EnumerateFiles(Folder, FileName + ".*tmp"))
            {
                string name = Path.GetFileName(path);
                if (!name.EndsWith(".tmp", StringComparison.Ordinal)) continue;
                if (File.GetLastWriteTimeUtc(path) < cutoff) File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for a later start */ }
    }
}
