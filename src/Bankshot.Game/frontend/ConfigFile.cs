using System.Text.Json;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A small configuration file of text values ({"key": "value", …}) kept beside the game: first in the
/// player's config folder (beside settings.json), else next to the executable. A missing file gives the
/// defaults; a damaged file gives the defaults too, with one log line that names the file and the fault.
/// Unknown keys are ignored and entries that are not readable text are skipped, so one bad entry loses
/// nothing else. The game only reads these files; it never writes or moves them.
/// </summary>
public static class ConfigFile
{
    /// <summary>Larger files are not configuration; they are not read.</summary>
    public const long MaxBytes = 64 * 1024;

    /// <summary>The folders searched, in order.</summary>
    public static IEnumerable<string> Folders(Engine engine)
    {
        if (!string.IsNullOrEmpty(engine.Store.Folder)) yield return engine.Store.Folder!;
        yield return AppContext.BaseDirectory;
    }

    /// <summary>The text values of the first file named <paramref name="fileName"/> found, or an empty set.</summary>
    public static Dictionary<string, string> Read(Engine engine, string fileName)
    {
        foreach (var folder in Folders(engine))
        {
            string path = Path.Combine(folder, fileName);
            if (!File.Exists(path)) continue;
            return ReadFile(path, engine.Log);
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    public static Dictionary<string, string> ReadFile(string path, Log? log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? problem = null;
        try
        {
            // Only an ordinary file is opened, and never read past the limit (a pipe or /dev/zero in its place).
            var bytes = SmallFile.Read(path, MaxBytes, out var unreadable);
            if (bytes == null)
            {
                log?.Warn($"config: {path}: {unreadable}; using the defaults");
                return values;
            }
            var memory = new ReadOnlyMemory<byte>(bytes);
            if (memory.Span.StartsWith("\uFEFF"u8)) memory = memory[3..];
            using var doc = JsonDocument.Parse(memory, new JsonDocumentOptions { MaxDepth = 4, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warn($"config: {path} does not hold an object of \"key\": \"value\" entries; using the defaults");
                return values;
            }
            // Keys and texts are decoded here, inside the guard: one that is not valid UTF-8, or holds half of a
            // surrogate pair, throws only when it is read, and then only that entry falls back to its default.
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { problem ??= "a key is not valid text"; continue; }
                if (p.Value.ValueKind != JsonValueKind.String) { problem ??= $"\"{Shown(name)}\" is not a text value"; continue; }
                try { values[name] = p.Value.GetString() ?? ""; }
                catch (InvalidOperationException) { problem ??= $"\"{Shown(name)}\" is not valid text"; }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warn($"config: {path} cannot be read ({e.Message}); using the defaults");
            values.Clear();
            return values;
        }
        if (problem != null) log?.Warn($"config: {path}: {problem}; its default is used");
        return values;
    }

    /// <summary>A key as it may appear in a one-line message: control characters shown as '?', long keys cut.</summary>
    private static string Shown(string key)
    {
        var chars = new System.Text.StringBuilder(Math.Min(key.Length, 41));
        foreach (char c in key)
        {
            if (chars.Length == 40) { chars.Append('…'); break; }
            chars.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        }
        return chars.ToString();
    }
}
