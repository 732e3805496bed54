using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bankshot.Platform;

/// <summary>
/// The persisted key-value store: integers and texts by key, kept in settings.json in the config folder.
/// Every write reaches the disk at once and atomically (a temporary file, then a rename), so a crash or a
/// power cut leaves either the old file or the new one, never half of one.
///
/// A file that cannot be read never stops the game: the store starts with whatever entries it could read,
/// keeps the damaged file beside it as settings.json.bad, and logs one line. A folder that cannot be
/// written is said once; the game goes on with its settings kept in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>Files larger than this are not settings any more; they are read no further.</summary>
    public const long MaxFileBytes = 1 << 20;
    private const int MaxTextLength = 4096;

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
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
    /// <summary>False once a write failed; the values are then kept in memory only.</summary>
    public bool CanSave { get; private set; } = true;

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

    /// <summary>The stored integer, or 0 when the key is absent or holds a text.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    /// <summary>The stored text, or the empty text when the key is absent or holds an integer.</summary>
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxTextLength) throw new ArgumentException($"Setting '{key}' is too long ({value.Length} characters; at most {MaxTextLength}).", nameof(value));
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values[key] = value;
        Save();
    }

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A setting needs a non-empty key.", nameof(key));
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath)) return;
        string? problem = null;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Length > MaxFileBytes)
            {
                problem = $"it is {info.Length} bytes, larger than any settings file";
            }
            else
            {
                var bytes = File.ReadAllBytes(FilePath);
                if (bytes.Length == 0) problem = "it is empty";
                else problem = Parse(bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"settings: cannot read {FilePath} ({e.Message}); starting with default settings");
            return;
        }

        if (problem == null) return;
        string bad = FilePath + ".bad";
        try
        {
            File.Copy(FilePath, bad, overwrite: true);
            _log?.Warn($"settings: {FilePath} could not be read fully ({problem}); kept what was readable, the old file is saved as {bad}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"settings: {FilePath} could not be read fully ({problem}) and could not be copied aside ({e.Message})");
        }
    }

    /// <summary>Reads what it can; returns null when the whole file was good, else what was wrong.</summary>
    private string? Parse(byte[] bytes)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { MaxDepth = 8, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return SalvageLines(bytes) + "it is not valid JSON";
        }
        if (root is not JsonObject obj) return "it does not hold an object of settings";
        string? problem = null;
        foreach (var (key, value) in obj)
        {
            if (string.IsNullOrEmpty(key) || value is not JsonValue v) { problem = $"entry '{key}' is not a number or a text"; continue; }
            if (v.TryGetValue(out string? s) && s != null)
            {
                if (s.Length > MaxTextLength) { problem = $"entry '{key}' is too long"; continue; }
                _values[key] = s;
            }
            else if (v.TryGetValue(out int i)) _values[key] = i;
            else if (v.TryGetValue(out long l)) { _values[key] = (int)Math.Clamp(l, int.MinValue, int.MaxValue); problem = $"entry '{key}' is out of range"; }
            else if (v.TryGetValue(out double d) && double.IsFinite(d)) { _values[key] = (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue); problem = $"entry '{key}' is not a whole number"; }
            else problem = $"entry '{key}' is not a number or a text";
        }
        return problem;
    }

    /// <summary>
    /// For a damaged file (cut short, say), picks out lines of the form "key": value that still read cleanly.
    /// Returns a prefix for the problem text.
    /// </summary>
    private string SalvageLines(byte[] bytes)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { return ""; }
        int found = 0;
        // "key": "text" or "key": 123, each followed by a separator, so an entry cut off mid-way is left out.
        foreach (System.Text.RegularExpressions.Match m in SalvagePattern.Matches(text))
        {
            string key = m.Groups[1].Value;
            if (m.Groups[2].Success)
            {
                try
                {
                    var s = JsonNode.Parse("\"" + m.Groups[2].Value + "\"")?.GetValue<string>();
                    if (s != null && s.Length <= MaxTextLength) { _values[key] = s; found++; }
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException) { }
            }
            else if (int.TryParse(m.Groups[3].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int i))
            {
                _values[key] = i;
                found++;
            }
        }
        return found > 0 ? $"recovered {found} entries; " : "";
    }

    private static readonly System.Text.RegularExpressions.Regex SalvagePattern = new(
        "\"([A-Za-z0-9_]{1,64})\"\\s*:\\s*(?:\"((?:[^\"\\\\]|\\\\.){0,4096})\"|(-?\\d{1,10}))(?=\\s*[,}\\r\\n])",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private void Save()
    {
        if (FilePath == null || !CanSave) return;
        var obj = new JsonObject();
        foreach (var (k, v) in _values)
            obj[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        var json = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var data = Encoding.UTF8.GetBytes(json + "\n");
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CanSave = false;
            if (!_saidCannotSave)
            {
                _saidCannotSave = true;
                _log?.Warn($"settings: cannot write to {Folder} ({e.Message}); settings will not be saved this session");
            }
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
