using System.Text.Json;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// A small configuration file of text values ({"key": "value", …}) kept beside the game: first in the
/// player's config folder (beside settings.json), else next to the executable. A missing file gives the
/// defaults; a damaged file gives the defaults too, with one log line that names the file and the fault.
/// Unknown keys are ignored and non-text values are skipped, so one bad entry loses nothing else.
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
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                log?.Warn($"config: {path} is {info.Length} bytes, too large for a configuration file; using the defaults");
                return values;
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 4, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Warn($"config: {path} does not hold an object of \"key\": \"value\" entries; using the defaults");
                return values;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString() ?? "";
                else log?.Warn($"config: {path}: \"{p.Name}\" is not a text value; its default is used");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warn($"config: cannot read {path} ({e.Message}); using the defaults");
            values.Clear();
        }
        return values;
    }
}
